/*
 * Drives the AppLovin listener Lovin with event texts and reads the effects from recorded network
 * calls, preferences, log lines and the master volume. The constructor loads the GamePlay scene,
 * creates the listener and a RewardPanel, runs one frame and then clears the call record, so tests
 * see only what their own events cause. An approved reward travels from the listener to the panel,
 * which pays into the Currency preference. Other tests cover the cap on load retries, behaviour
 * without internet, and who may lift a mute.
 */
using Slipstream.Engine.Net;
using Slipstream.Game.Ads;

namespace Slipstream.Game.Tests.Ads;

[Collection(AdStatics.Name)]
public class LovinTests : IDisposable
{
    private readonly AdRig _rig = new(probe: false);
    private RecordingAdNetworks N => _rig.Networks;
    private readonly Lovin _lovin;
    private readonly RewardPanel _panel;

    public LovinTests()
    {
        _rig.Runtime.Scenes.LoadImmediately("GamePlay");
        // The key is static and is handed to the plugin during start-up, so it has to be set
        // before the component's first frame.
        Lovin.sdkKey = "key-1";
        _lovin = _rig.Te.Create("Lovin").AddComponent<Lovin>();
        _panel = _rig.Te.Create("RewardPanel").AddComponent<RewardPanel>();
        _rig.Te.Frames(1);
        // Drops the start-up calls; otherwise the counts of LoadRewarded and Preload below would
        // include them.
        N.Calls.Clear();
    }

    public void Dispose() => _rig.Dispose();

    private int Currency => _rig.Runtime.Prefs.GetInt("Currency");
    private float Volume { get => _rig.Runtime.Audio.MasterVolume; set => _rig.Runtime.Audio.MasterVolume = value; }

    [Fact]
    public void Before_its_first_frame_it_starts_the_plugin_in_order_and_survives_scene_loads()
    {
        // Uses a rig of its own because the shared one has already cleared its start-up calls.
        using var rig = new AdRig(probe: false);
        Lovin.sdkKey = "key-2";
        var lovin = rig.Te.Create("AppLovinListener").AddComponent<Lovin>();
        rig.Te.Frames(1);
        // The key must come before Initialize, and the listener is registered under the name of
        // its scene object, here AppLovinListener.
        Assert.Equal(["AppLovin.SetSdkKey(key-2)", "AppLovin.Initialize", "AppLovin.LoadRewarded", "AppLovin.SetListener(AppLovinListener)", "AppLovin.Preload"],
            rig.Networks.Calls);
        rig.Runtime.Scenes.LoadImmediately("GamePlay");
        Assert.False(lovin.IsDestroyed);
        Assert.True(lovin.SceneObject.Exists);
    }

    /// <summary>Event text → reward granted, rewarded loads asked, "a" stored, the master volume after (from 0).</summary>
    public static TheoryData<string, bool, int, bool, float> Events => new()
    {
        { "REWARDAPPROVEDINFO|10|Coins", true, 1, true, 1f },
        { "REWARDAPPROVEDINFO|99999|Gems", true, 1, true, 1f },
        { "xxREWARDAPPROVEDINFOyy|-3|c|extra", true, 1, true, 1f },
        { "REWARDAPPROVEDINFO|10", false, 0, true, 1f },
        { "REWARDAPPROVEDINFO|ten|Coins", false, 0, true, 0f },
        { "REWARDAPPROVEDINFO", false, 0, true, 0f },
        { "REWARDAPPROVEDINFO||Coins", false, 0, true, 0f },
        { "HIDDENINTER", false, 0, false, 1f },
        { "VIDEOSTOPPED", false, 0, false, 1f },
        { "LOADEDINTER", false, 0, false, 0f },
        { "hiddeninter", false, 0, false, 0f },
        { "HIDDENINTER ", false, 0, false, 0f },
        { "", false, 0, false, 0f },
    };

    /// <summary>
    /// The reward text is matched anywhere in the event, as "xx...yy" shows, while the others need
    /// an exact match in case and length. With "REWARDAPPROVEDINFO|10" the amount parses and the
    /// volume returns before the missing third part stops the reward; with "ten" it stops earlier,
    /// so the volume stays 0.
    /// </summary>
    [Theory]
    [MemberData(nameof(Events))]
    public void Handles_each_event(string ev, bool granted, int reloads, bool storesA, float volume)
    {
        // Starting from silence makes a restored volume visible, as 1 is also the normal level.
        Volume = 0f;
        _lovin.onAppLovinEventReceived(ev);
        Assert.Equal(granted ? 1 : 0, _rig.Te.Recorder.Infos.Count(l => l == "Reward Received"));
        Assert.Equal(reloads, N.CallsOf("AppLovin.LoadRewarded").Count());
        Assert.Equal(storesA ? "rewarded ad is called" : "", _rig.Runtime.Prefs.GetString("a"));
        Assert.Equal(volume, Volume);
        // A reward event that can't be read must leave exactly one error and must not throw.
        if (ev.Contains("REWARDAPPROVEDINFO") && !granted) Assert.Single(_rig.Te.Recorder.Errors);
    }

    [Fact]
    public void The_amount_does_not_change_the_reward()
    {
        // Pack 1 pays 100 for each video, so two events give 200 whether they name 10 or 5000
        // coins.
        _panel.currentReward = 1;
        _lovin.onAppLovinEventReceived("REWARDAPPROVEDINFO|10|Coins");
        _lovin.onAppLovinEventReceived("REWARDAPPROVEDINFO|5000|Coins");
        Assert.Equal(200, Currency);
    }

    [Theory]
    [InlineData("DISPLAYEDINTER")]
    [InlineData("VIDEOBEGAN")]
    public void An_ad_that_begins_mutes_the_game_and_asks_for_the_next_interstitial(string ev)
    {
        // The mute holds only while the network reports a showing ad; without this flag the next
        // frame would lift it.
        N.AppLovinShowing = true;
        _lovin.onAppLovinEventReceived(ev);
        Assert.Equal(0f, Volume);
        Assert.Equal(["AppLovin.Preload"], N.Calls);
        _rig.Te.Frames(2);
        Assert.Equal(0f, Volume);
    }

    [Fact]
    public void Load_failures_in_the_run_are_retried_100_times_and_an_event_in_the_menu_starts_them_again()
    {
        // Of 150 failures the first 100 each ask for a new load and raise the count; the last 50
        // do nothing.
        for (int i = 0; i < 150; i++) _lovin.onAppLovinEventReceived("LOADFAILED");
        Assert.Equal(100, N.CallsOf("AppLovin.LoadRewarded").Count());
        Assert.Equal(100, _lovin.count);
        Assert.Equal(2, _lovin.ActiveSceneName);

        // The first event after entering the menu resets the count to 0, even though it is not a
        // failure. The next failure can therefore load again, giving 100 + 1 = 101.
        _rig.Runtime.Scenes.LoadImmediately("Garage");
        _lovin.onAppLovinEventReceived("LOADEDINTER");
        Assert.Equal(0, _lovin.count);
        Assert.Equal(1, _lovin.ActiveSceneName);
        _lovin.onAppLovinEventReceived("LOADFAILED");
        Assert.Equal(101, N.CallsOf("AppLovin.LoadRewarded").Count());
    }

    [Fact]
    public void In_the_menu_the_retries_stop_at_100_until_the_menu_is_loaded_again()
    {
        _rig.Runtime.Scenes.LoadImmediately("Garage");
        // The first failure of this visit also performs the menu reset, and the cap still allows
        // exactly 100 loads after it.
        for (int i = 0; i < 150; i++) _lovin.onAppLovinEventReceived("LOADFAILED");
        Assert.Equal(100, N.CallsOf("AppLovin.LoadRewarded").Count());

        // Other events on the same visit do not lift the cap either.
        _lovin.onAppLovinEventReceived("LOADEDINTER");
        _lovin.onAppLovinEventReceived("LOADFAILED");
        Assert.Equal(100, N.CallsOf("AppLovin.LoadRewarded").Count());

        // Back in the menu (here: the menu loaded anew), the first event lets them start again.
        _rig.Runtime.Scenes.LoadImmediately("Garage");
        // A new load of the same scene counts as a new visit: the count starts over and adds
        // another 100, 200 in total.
        for (int i = 0; i < 150; i++) _lovin.onAppLovinEventReceived("LOADFAILED");
        Assert.Equal(200, N.CallsOf("AppLovin.LoadRewarded").Count());
    }

    [Theory]
    [InlineData("REWARDAPPROVEDINFO|10|Coins")]
    [InlineData("LOADFAILED")]
    [InlineData("DISPLAYEDINTER")]
    public void With_no_internet_every_event_is_ignored(string ev)
    {
        _rig.Reach.InternetReachability = NetworkReachability.NotReachable;
        _lovin.onAppLovinEventReceived(ev);
        Assert.Empty(N.Calls);
        // The volume is still at its starting 1, so DISPLAYEDINTER did not mute; offline events
        // are dropped before they have any effect.
        Assert.Equal(1f, Volume);
        Assert.Equal(0, Currency);
        Assert.Equal("", _rig.Runtime.Prefs.GetString("a"));
    }

    [Theory]
    [InlineData("HIDDENINTER")]
    [InlineData("VIDEOSTOPPED")]
    public void The_end_of_an_ad_sets_the_volume_back_even_after_the_connection_dropped(string end)
    {
        N.AppLovinShowing = true;
        _lovin.onAppLovinEventReceived("DISPLAYEDINTER");
        // The end events have to work without a connection, or a game muted by an ad would stay
        // silent when the network drops during it.
        _rig.Reach.InternetReachability = NetworkReachability.NotReachable;
        _lovin.onAppLovinEventReceived(end);
        Assert.Equal(1f, Volume);
    }

    [Fact]
    public void A_mute_of_its_own_is_lifted_at_the_next_frame_once_no_AppLovin_ad_shows()
    {
        N.AppLovinShowing = true;
        _lovin.onAppLovinEventReceived("VIDEOBEGAN");
        // Going offline here shows that the frame check lifts the mute by itself, without an event
        // or a connection.
        _rig.Reach.InternetReachability = NetworkReachability.NotReachable;
        _rig.Te.Frames(5);
        Assert.Equal(0f, Volume);
        N.AppLovinShowing = false; // the end event was lost
        _rig.Te.Frames(1);
        Assert.Equal(1f, Volume);
    }

    [Fact]
    public void A_Vungle_mute_is_not_lifted_by_the_listener()
    {
        // The volume is set directly, not through an event, so the listener has no mute of its own
        // to undo even though no AppLovin ad is showing.
        Volume = 0f;
        _rig.Te.Frames(3);
        Assert.Equal(0f, Volume);
    }
}
