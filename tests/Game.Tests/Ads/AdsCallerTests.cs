/*
 * Checks which ad networks AdsCaller asks, in which order, and what becomes of its loading
 * overlay. Ready sets what the recording networks report; AdsCall runs a placement directly, while
 * _rig.Enable runs it through the connectivity probe. The tests then read the recorded calls, the
 * caller's flags and count, and the overlay. The ad state is static and the AdRig made for each
 * test resets it in its constructor, so a test must set AdsIds values after the rig exists, and
 * the shared collection keeps these tests from running side by side.
 */
using Slipstream.Engine.Net;
using static Slipstream.Game.Ads.AdsCaller;
using Slipstream.Game.Ads;

namespace Slipstream.Game.Tests.Ads;

[Collection(AdStatics.Name)]
public class AdsCallerTests : IDisposable
{
    private readonly AdRig _rig = new();
    private RecordingAdNetworks N => _rig.Networks;

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Takes a comma-separated list. An empty string leaves the networks as they were, and a name
    /// missing from the switch is passed over in silence. CB caches three placements at once, so
    /// one word serves the game-end, selection and main menu tests.
    /// </summary>
    private void Ready(string networks)
    {
        foreach (var n in networks.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            switch (n)
            {
                case "CB": N.ChartboostCached.Add(GameLoopEnd); N.ChartboostCached.Add(Static); N.ChartboostCached.Add(MainMenuEnd); break;
                case "AdMob": N.AdMobLoaded = true; break;
                case "Orvel": N.OrvelReady = true; break;
                case "AppLovin": N.AppLovinPreloaded = true; break;
            }
        }
    }

    /// <summary>Priorities, Chartboost switch, ready networks → the shows of one game-end walk and the count after it.</summary>
    public static TheoryData<string, int[], bool, string, string, int> Walks => new()
    {
        { "only AppLovin ready: the other three fail in turn", [0, 1, 2, 3], true, "AppLovin", "AppLovin.Show", 0 },
        { "all ready: Chartboost first", [0, 1, 2, 3], true, "CB,AdMob,Orvel,AppLovin", "Chartboost.Show(GameLoopEnd)", 0 },
        { "Chartboost switched off fails at once", [0, 1, 2, 3], false, "CB,AdMob", "AdMob.Show", 0 },
        { "swapped slots: AppLovin first", [3, 1, 2, 0], true, "CB,AppLovin", "AppLovin.Show", 0 },
        { "Orvel in slot 2", [0, 1, 2, 3], true, "Orvel", "Orvel.Show()", 0 },
        { "all four fail: count ends at 4", [0, 1, 2, 3], true, "", "", 4 },
        { "a slot holding 4 stops the walk there", [4, 1, 2, 3], true, "AdMob", "", 0 },
        { "a slot holding -1 after a failure stops at that slot", [1, -1, 3, 3], true, "AppLovin", "", 1 },
        { "the same network twice is tried twice", [1, 1, 1, 3], true, "AppLovin", "AppLovin.Show", 0 },
    };

    /// <summary>
    /// The slots hold network numbers (0 Chartboost, 1 AdMob, 2 Orvel, 3 AppLovin) and count is the
    /// slot being tried. A network that is not ready moves count on by one; a show sets it back to
    /// 0. With slots 1, -1, 3, 3 and only AppLovin ready, AdMob fails in slot 0, count becomes 1,
    /// and the -1 there matches no network, so the walk stops with count 1 and AppLovin is not
    /// reached.
    /// </summary>
    [Theory]
    [MemberData(nameof(Walks))]
    public void Game_end_walks_the_priority_slots(string because, int[] p, bool cb, string ready, string shows, int count)
    {
        _rig.Priorities(p[0], p[1], p[2], p[3]);
        AdsIds.CB_Promotion = cb;
        Ready(ready);
        var caller = _rig.Caller(AdLocation.GameEnd);
        caller.AdsCall();
        Assert.True(string.Join(";", _rig.Shows) == shows, $"{because}: {string.Join(";", _rig.Shows)}");
        Assert.True(count == caller.count, because);
        Assert.False(AdRig.OverlayUp(caller.AdloadP!), because);
        Assert.Equal(1, AdsIds.adsCount);
        Assert.True(caller.isGameLoopEnd && !caller.isStatic && !caller.isMainMenuEnd && !caller.isMainMenuStart);
        Assert.Equal(1, _rig.Runtime.Prefs.GetInt("AdsShow"));
    }

    [Fact]
    public void A_walk_that_ended_at_four_shows_nothing_on_the_next_game_end_until_a_driver_shows()
    {
        var caller = _rig.Caller(AdLocation.GameEnd);
        caller.AdsCall();
        Assert.Equal(4, caller.count);
        Ready("AdMob,AppLovin");
        // count is still 4, past the last slot, and AdsCall does not set it back, so the networks
        // that are now ready are not shown.
        caller.AdsCall();
        Assert.Empty(_rig.Shows);
        // The probe-failure path still runs the AdMob driver, which resets the walk.
        caller.InternetResponce(false, null!);
        Assert.Equal(["AdMob.Show"], _rig.Shows);
        Assert.Equal(0, caller.count);
    }

    [Fact]
    public void AppLovin_not_ready_is_asked_to_preload_before_the_walk_moves_on()
    {
        _rig.Priorities(3, 1, 2, 0);
        Ready("AdMob");
        _rig.Caller(AdLocation.GameEnd).AdsCall();
        // Compares the whole call log and not only the shows, since the preload request and its
        // place before the show are the point.
        Assert.Equal(["AppLovin.Preload", "AdMob.Show"], N.Calls);
    }

    /// <summary>Location, Chartboost switch, ready networks → the shows, the Chartboost cache requests, whether the overlay went.</summary>
    public static TheoryData<AdLocation, bool, string, string, string, bool> Screens => new()
    {
        { AdLocation.Selection, true, "CB", "Chartboost.Show(Static)", "", false },
        { AdLocation.Selection, true, "AdMob", "AdMob.Show", "Chartboost.Cache(Static)", false },
        { AdLocation.Selection, false, "CB,AdMob", "AdMob.Show", "", false },
        { AdLocation.Selection, false, "", "", "", false },
        { AdLocation.Pause, true, "CB,Orvel,AppLovin,AdMob", "Orvel.Show()", "", false },
        { AdLocation.Pause, true, "AppLovin,AdMob", "AppLovin.Show", "", false },
        { AdLocation.Pause, true, "AdMob", "AdMob.Show", "", false },
        { AdLocation.Pause, true, "CB", "", "", false },
        { AdLocation.MainMenu, true, "CB", "Chartboost.Show(MainMenuEnd)", "", false },
        { AdLocation.MainMenu, true, "AdMob", "AdMob.Show", "Chartboost.Cache(MainMenuEnd)", false },
        { AdLocation.MainMenu, false, "AdMob", "AdMob.Show", "", false },
        // Nothing ready and Chartboost off: the main menu leaves the overlay to its screen.
        { AdLocation.MainMenu, false, "", "", "", true },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void Each_screen_applies_its_own_order(AdLocation location, bool cb, string ready, string shows, string caches, bool overlayLeft)
    {
        AdsIds.CB_Promotion = cb;
        // At 0 a main menu placement would show nothing, so the MainMenu rows need a higher count
        // to reach their order.
        AdsIds.adsCount = 1;
        Ready(ready);
        var caller = _rig.Caller(location);
        caller.AdsCall();
        Assert.Equal(shows, string.Join(";", _rig.Shows));
        Assert.Equal(caches, string.Join(";", N.CallsOf("Chartboost.Cache")));
        Assert.Equal(overlayLeft, AdRig.OverlayUp(caller.AdloadP!));
        // The pause order asks AppLovin to preload once when neither Orvel nor AppLovin can show,
        // even in the CB row, where no ad follows. A ready Orvel ends the order before AppLovin is
        // asked.
        if (location == AdLocation.Pause) Assert.Equal(ready.Contains("Orvel") || ready.Contains("AppLovin") ? 0 : 1, N.CallsOf("AppLovin.Preload").Count());
    }

    [Fact]
    public void The_first_main_menu_placement_shows_nothing_and_the_second_shows_the_main_menu_ad()
    {
        Ready("AdMob");
        var caller = _rig.Caller(AdLocation.MainMenu);
        // adsCount goes from 0 to 1 here. The second call finds it at 1, shows the ad and leaves
        // the count alone.
        caller.AdsCall();
        Assert.Empty(_rig.Shows);
        Assert.Equal(1, AdsIds.adsCount);
        Assert.True(AdRig.OverlayUp(caller.AdloadP!));
        Assert.True(caller.isMainMenuEnd);
        caller.AdsCall();
        Assert.Equal(["AdMob.Show"], _rig.Shows);
        Assert.Equal(1, AdsIds.adsCount);
    }

    [Fact]
    public void A_selection_placement_first_lets_the_first_main_menu_placement_show_an_ad()
    {
        Ready("AdMob");
        // The selection screen raises adsCount to 1, which uses up the silent first placement, so
        // the main menu shows an ad at its first call.
        _rig.Caller(AdLocation.Selection, overlay: false).AdsCall();
        Assert.Equal(1, AdsIds.adsCount);
        N.AdMobLoaded = true;
        N.Calls.Clear();
        _rig.Caller(AdLocation.MainMenu).AdsCall();
        Assert.Equal(["AdMob.Show"], _rig.Shows);
    }

    [Theory]
    [InlineData(AdLocation.Pause, 0)]
    [InlineData(AdLocation.Selection, 1)]
    [InlineData(AdLocation.GameEnd, 1)]
    public void Only_selection_and_game_end_count_placements(AdLocation location, int added)
    {
        AdsIds.adsCount = 5;
        _rig.Caller(location).AdsCall();
        Assert.Equal(5 + added, AdsIds.adsCount);
    }

    /// <summary>The path through the probe: reachability, round trip → whether a show happened and whether the overlay is still up.</summary>
    public static TheoryData<string, NetworkReachability, int?, bool, bool> Paths => new()
    {
        { "usable network: the selection order runs", NetworkReachability.ReachableViaLocalAreaNetwork, 40, true, false },
        { "slow network: only AdMob, overlay left", NetworkReachability.ReachableViaCarrierDataNetwork, 300, true, true },
        { "ping never answered: AdMob after the time-out", NetworkReachability.ReachableViaLocalAreaNetwork, null, true, true },
        { "no network: nothing at all", NetworkReachability.NotReachable, 40, false, true },
    };

    [Theory]
    [MemberData(nameof(Paths))]
    public void A_placement_runs_through_the_probe(string because, NetworkReachability reach, int? ms, bool shown, bool overlayUp)
    {
        _rig.Reach.InternetReachability = reach;
        N.AdMobLoaded = true;
        var caller = _rig.Caller(AdLocation.Selection);
        // Enable answers a ping only if one was sent, so the 40 in the row without a network does
        // no harm when none goes out. For null nothing is answered, and the 1.2 seconds below take
        // the probe past its time-out.
        _rig.Enable(caller, ms);
        if (ms == null) _rig.Te.Seconds(1.2);
        Assert.True(shown == _rig.Shows.Contains("AdMob.Show"), because);
        Assert.True(overlayUp == AdRig.OverlayUp(caller.AdloadP!), because);
    }

    [Fact]
    public void A_failed_probe_with_AdMob_not_ready_walks_on_from_the_next_slot()
    {
        N.OrvelReady = true;
        var caller = _rig.Caller(AdLocation.GameEnd);
        // Hands over a failed result directly, so the probe plays no part. The AdMob driver runs
        // first; as AdMob is not ready, count moves on and the walk continues until Orvel shows
        // and sets count to 0.
        caller.InternetResponce(false, null!);
        Assert.Equal(["Orvel.Show()"], _rig.Shows);
        Assert.Equal(0, caller.count);
    }

    [Fact]
    public void A_busy_probe_gives_no_answer_so_nothing_happens()
    {
        N.AdMobLoaded = true;
        // This check is left unanswered and keeps the probe busy, so the placement's own request
        // gets no callback.
        _rig.Probe!.CheckInternetConnection((_, _) => { });
        var caller = _rig.Caller(AdLocation.Selection);
        _rig.Enable(caller, 40);
        Assert.Empty(_rig.Shows);
        Assert.True(AdRig.OverlayUp(caller.AdloadP!));
    }

    [Fact]
    public void No_live_probe_is_logged_and_nothing_happens()
    {
        _rig.Runtime.Destroy(_rig.Probe!.SceneObject);
        _rig.Te.Frames(1);
        N.AdMobLoaded = true;
        var caller = _rig.Caller(AdLocation.Selection);
        _rig.Enable(caller, 40);
        Assert.Empty(_rig.Shows);
        Assert.Contains(_rig.Te.Recorder.Errors, l => l.Contains("no connectivity probe", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(AdLocation.GameEnd)]
    [InlineData(AdLocation.Selection)]
    [InlineData(AdLocation.Pause)]
    [InlineData(AdLocation.MainMenu)]
    public void A_network_error_is_caught_logged_and_removes_the_overlay(AdLocation location)
    {
        AdsIds.adsCount = 1;
        N.Throws = new InvalidOperationException("network down");
        var caller = _rig.Caller(location);
        caller.AdsCall();
        Assert.False(AdRig.OverlayUp(caller.AdloadP!));
        Assert.Contains(_rig.Te.Recorder.Errors, l => l.Contains("network down", StringComparison.Ordinal));
    }

    [Fact]
    public void The_game_end_order_without_the_walk_leaves_the_overlay_even_on_an_error()
    {
        AdsIds.CB_Promotion = true;
        N.ChartboostCached.Add(GameLoopEnd);
        var caller = _rig.Caller(AdLocation.GameEnd);
        // Calls the order itself and not AdsCall, which takes the overlay down after a game-end
        // show. Here it is still up after both a show and an error.
        caller.ShowGameEndAd();
        Assert.Equal(["Chartboost.Show(GameLoopEnd)"], _rig.Shows);
        N.Throws = new InvalidOperationException("boom");
        caller.ShowGameEndAd();
        Assert.True(AdRig.OverlayUp(caller.AdloadP!));
        Assert.Contains(_rig.Te.Recorder.Errors, l => l.Contains("boom", StringComparison.Ordinal));
    }

    [Fact]
    public void The_game_end_order_falls_to_Orvel_AppLovin_then_AdMob()
    {
        AdsIds.CB_Promotion = true;
        N.AdMobLoaded = true;
        var caller = _rig.Caller(AdLocation.GameEnd, overlay: false);
        caller.ShowGameEndAd();
        // Orvel leaves no entry: when not ready it is passed over without a request, while
        // Chartboost is asked to cache and AppLovin to preload.
        Assert.Equal(["Chartboost.Cache(GameLoopEnd)", "AppLovin.Preload", "AdMob.Show"], N.Calls);
    }

    [Fact]
    public void The_Chartboost_slot_after_a_main_menu_placement_runs_no_driver_and_does_not_advance()
    {
        AdsIds.CB_Promotion = true;
        Ready("CB,AdMob");
        var caller = _rig.Caller(AdLocation.MainMenu);
        caller.AdsCall(); // the first main-menu placement: flags set, no ad
        caller.AdSequence();
        Assert.Empty(_rig.Shows);
        Assert.Equal(0, caller.count);
        // With the flags left by the first placement the slot neither shows nor counts as failed,
        // so AdMob is not tried although it is ready. Once isMainMenuStart is set, the same slot
        // shows the main menu placement.
        caller.isMainMenuStart = true;
        caller.AdSequence();
        Assert.Equal(["Chartboost.Show(MainMenuEnd)"], _rig.Shows);
    }

    [Fact]
    public void Removing_an_overlay_twice_or_none_is_harmless()
    {
        N.AdMobLoaded = true;
        var caller = _rig.Caller(AdLocation.Selection, overlay: false);
        caller.AdsCall();
        caller.AdsCall();
        Assert.Equal(2, _rig.Shows.Count);
        // AdsCall catches and logs what the ad code throws, so trouble with a missing overlay
        // could end up in this log without failing the calls above.
        Assert.Empty(_rig.Te.Recorder.Errors);
    }
}
