/*
 * Loads the garage and gameplay scenes in a test engine and checks which calls reach the ad
 * networks and which ad objects are present afterwards. The networks are replaced by a recorder
 * that logs calls, and pings wait in a manual transport, so an online placement stays at its probe
 * until AnswerPings releases it or it times out. Game must install the recorder before a scene is
 * loaded, because placements can act during the load. The ad counter is static and outlives an
 * engine, so the constructor resets it, and the counts asserted here start from zero.
 */
using Slipstream.Engine.Net;
using Slipstream.Engine.UI;
using Slipstream.TestKit;
using Slipstream.Game.Ads;
using Slipstream.Game.Run;
using Slipstream.Game.Scenes;
using Slipstream.Game.Tests.Ads;
using Slipstream.Game.Tests.Kit;
using Slipstream.Game.Wallet;

namespace Slipstream.Game.Tests.Scenes;

/// <summary>The ad pieces in the game's scenes: placements, reward panel, listener, developer panel.</summary>
[Collection(AdStatics.Name)]
public class AdWiringTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so the call log and the ping
    /// list start empty without being cleared.
    /// </summary>
    private readonly RecordingAdNetworks _networks = new();
    private readonly ManualPingTransport _pings = new();

    public AdWiringTests() => AdStatics.Reset();

    /// <summary>
    /// Returns an engine with scenes registered and networks installed but nothing loaded; the
    /// caller picks the scene and disposes the engine. Offline is simulated through reachability
    /// alone, and the debugKeys setting is left unset unless asked for, so the default is tested
    /// too.
    /// </summary>
    private TestEngine Game(bool online, bool debugKeys = false)
    {
        var te = new TestEngine(ping: _pings,
            reachability: new FixedReachability(online ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable),
            settings: s => { if (debugKeys) s.Set("debugKeys", "true"); });
        GameScenes.Register(te.Runtime);
        _networks.InstallOn(te.Runtime);
        return te;
    }

    /// <summary>Answers every ping not yet answered with a fast round trip, then runs a few frames.</summary>
    private void AnswerPings(TestEngine te)
    {
        // Count is read again on each pass, so a ping sent while the loop runs is answered as
        // well. The index starts at zero on each call, so a second call also goes over the pings
        // of the first.
        for (int i = 0; i < _pings.Count; i++) _pings.Answer(i, 20);
        te.Frames(3);
    }

    [Fact]
    public void Offline_the_garage_loading_overlay_is_gone_at_once_and_nothing_is_asked()
    {
        using var te = Game(online: false);
        te.Runtime.Scenes.LoadImmediately(GameScenes.Garage);
        // Checked before a single frame has run: offline, the overlay has to be gone by the time
        // the load returns, not one frame later.
        Assert.Null(te.Runtime.Find(AdPlacements.LoadingOverlayName));
        te.Frames(2);
        // No ping at all means the placement gave up on reachability alone, without starting a
        // probe.
        Assert.Equal(0, _pings.Count);
        Assert.DoesNotContain(_networks.Calls, c => c.Contains(".Show", StringComparison.Ordinal));
    }

    /// <summary>
    /// The first main-menu placement of a launch shows nothing by its rule: its overlay goes the moment
    /// that is decided, and is never drawn for a decision this quick.
    /// </summary>
    [Fact]
    public void The_main_menu_placement_runs_on_every_garage_visit_and_its_overlay_goes_once_nothing_will_show()
    {
        using var te = Game(online: true);
        // An ad is ready from the start, so the missing Show on the first visit proves the rule at
        // work and not an empty network.
        _networks.AdMobLoaded = true;
        te.Runtime.Scenes.LoadImmediately(GameScenes.Garage);
        te.Frames(1);
        var overlay = te.Runtime.Find(AdPlacements.LoadingOverlayName)!.GetComponent<AdLoadingOverlay>()!;
        // The ping is still open here, so the overlay exists but is fully transparent; a quick
        // decision would otherwise flash it on the screen.
        Assert.False(overlay.IsDrawn);
        Assert.Equal(0f, overlay.GetComponent<Image>()!.color.a);
        AnswerPings(te);
        // The counter goes to 1 although nothing was shown, so it counts placements that ran, not
        // ads displayed.
        Assert.Equal(1, AdsIds.adsCount);
        Assert.DoesNotContain("AdMob.Show", _networks.Calls);
        Assert.Null(te.Runtime.Find(AdPlacements.LoadingOverlayName));

        // The static counter is now 1, so the same ready ad that was held back on the first visit
        // is shown on the second.
        te.Runtime.Scenes.LoadImmediately(GameScenes.Garage);
        AnswerPings(te);
        Assert.Contains("AdMob.Show", _networks.Calls);
        Assert.Null(te.Runtime.Find(AdPlacements.LoadingOverlayName));
    }

    /// <summary>A ping that does not come back: the overlay is drawn after a moment and goes when the probe gives up.</summary>
    [Fact]
    public void A_slow_probe_leaves_the_overlay_drawn_only_until_it_gives_up()
    {
        using var te = Game(online: true);
        te.Runtime.Scenes.LoadImmediately(GameScenes.Garage);
        // No ping is answered in this test. Half a second is past the delay before drawing, and
        // the 2.1 seconds further down bring the total to 2.6, by which time the probe has given
        // up.
        te.Seconds(0.5);
        var overlay = te.Runtime.Find(AdPlacements.LoadingOverlayName)!.GetComponent<AdLoadingOverlay>()!;
        Assert.True(overlay.IsDrawn);
        Assert.True(overlay.GetComponent<Image>()!.color.a > 0.5f);
        Assert.Equal("LOADING AD...", te.Runtime.Find("AdLoadingText")!.GetComponent<Text>()!.text);
        te.Seconds(2.1);
        Assert.Null(te.Runtime.Find(AdPlacements.LoadingOverlayName));
    }

    [Fact]
    public void Opening_the_bike_selection_runs_the_selection_placement()
    {
        using var te = Game(online: true);
        te.Runtime.Scenes.LoadImmediately(GameScenes.Garage);
        AnswerPings(te);
        // The same 2.6 seconds after which even an unanswered probe is over, so the garage
        // placement cannot still be running when the panel opens.
        te.Seconds(2.6);
        // Made ready only now, so the Show asserted below has to come from the selection
        // placement.
        _networks.AdMobLoaded = true;
        te.ClickButton("PlayButton");
        AnswerPings(te);
        Assert.Contains("AdMob.Show", _networks.Calls);
        // One for the garage visit and one for opening the selection.
        Assert.Equal(2, AdsIds.adsCount);
        var selection = te.Runtime.Find("BikeSelectionPanel")!;
        Assert.Equal(AdsCaller.AdLocation.Selection, selection.GetComponent<AdsCaller>()!.adLocation);
        Assert.False(AdRig.OverlayUp(selection.GetComponent<AdsCaller>()!.AdloadP!));
    }

    [Fact]
    public void Free_cash_opens_the_reward_panel_and_a_finished_video_credits_currency_not_coins()
    {
        // The rewarded path does not depend on reachability: Show is expected below even though
        // the engine reports no network.
        using var te = Game(online: false);
        te.Runtime.Scenes.LoadImmediately(GameScenes.Garage);
        te.Frames(2);
        Assert.Null(te.Runtime.Find("RewardContent"));
        te.ClickButton("FreeCashButton");
        Assert.NotNull(te.Runtime.Find("RewardContent"));
        _networks.OrvelRewardedReady = true;
        te.ClickButton("Pack1Button");
        Assert.Contains("Orvel.Show(rewardedVideo)", _networks.Calls);
        // The recorder kept the callback passed to Show; calling it with Finished plays the part
        // of a video watched to its end. That pays 100 into Currency, while the 500 coins stay as
        // they were.
        _networks.OrvelResult!(Slipstream.Game.Ads.Networks.ShowResult.Finished);
        Assert.Equal(100, te.Runtime.Prefs.GetInt("Currency"));
        Assert.Equal("100", te.Runtime.Find("RewardCash")!.GetComponent<Text>()!.text);
        Assert.Equal("500", te.ShownCoins());
        te.ClickButton("RewardClose");
        Assert.Null(te.Runtime.Find("RewardContent"));
        // Credited with the panel closed: the payment goes to the store and needs no open panel,
        // so 100 + 100 gives 200.
        Data.RewardedAdWatched(te.Runtime);
        Assert.Equal(200, te.Runtime.Prefs.GetInt("Currency"));
    }

    [Fact]
    public void The_AppLovin_listener_is_made_once_and_kept_across_scene_loads()
    {
        using var te = Game(online: false);
        te.Runtime.Scenes.LoadImmediately(GameScenes.Garage);
        te.Frames(2);
        var lovin = te.Runtime.FindObjectOfType<Lovin>()!;
        te.Runtime.Scenes.LoadImmediately(GameScenes.GamePlay);
        te.Frames(1);
        te.Runtime.Scenes.LoadImmediately(GameScenes.Garage);
        te.Frames(1);
        var all = new List<Lovin>();
        te.Runtime.FindObjectsOfType(all);
        // The second garage load must not add another listener: the list has to hold just the one
        // found before the scene changes, and Initialize must have been logged once.
        Assert.Equal([lovin], all);
        Assert.Single(_networks.CallsOf("AppLovin.Initialize"));
        Assert.Contains("AppLovin.SetListener(Lovin)", _networks.Calls);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_developer_menu_with_the_ad_test_panel_is_there_only_with_debug_keys(bool debugKeys)
    {
        using var te = Game(online: false, debugKeys);
        te.Runtime.Scenes.LoadImmediately(GameScenes.Garage);
        te.Frames(2);
        Assert.Equal(debugKeys, te.Runtime.Find("DeveloperButton") != null);
        if (!debugKeys) return;
        te.ClickButton("DeveloperButton");
        te.ClickButton("BtnSelection");
        Assert.NotNull(te.Runtime.Find("selectionPannel"));
        Assert.Contains("Chartboost.Cache(Static)", _networks.Calls);
        te.ClickButton("BtnMainMenu");
        Assert.NotNull(te.Runtime.Find("MainMenuPannel"));
        // The test panels replace each other, so opening the main menu one has to take the
        // selection one away.
        Assert.Null(te.Runtime.Find("selectionPannel"));
        te.ClickButton("BtnGamePlay");
        te.Frames(1);
        Assert.Equal(GameScenes.GamePlay, te.Runtime.Scenes.ActiveSceneName);
    }

    [Fact]
    public void The_run_places_ads_at_the_pause_and_at_the_end_and_none_at_the_start()
    {
        using var te = Game(online: true);
        te.Runtime.Scenes.LoadImmediately(GameScenes.GamePlay);
        te.Frames(3);
        // The engine is online, so zero pings means that the start of a run has no placement, not
        // that the network was missing.
        Assert.Equal(0, _pings.Count);
        Assert.Empty(_networks.Calls);

        _networks.OrvelReady = true;
        te.Runtime.FindObjectOfType<PauseMenu>()!.Pause();
        AnswerPings(te);
        // Compared with the whole log, so a call to a second network would fail here. The pause ad
        // also leaves adsCount at 0, unlike the placement at the end.
        Assert.Equal(["Orvel.Show()"], _networks.Calls);
        Assert.Equal(0, AdsIds.adsCount);
        te.Runtime.FindObjectOfType<PauseMenu>()!.Resume();

        // Without the clear, the Show from the pause would satisfy the check on the finish menu.
        _networks.Calls.Clear();
        // Activating the menu is enough to run its placement, so no ride or crash is needed.
        te.Runtime.FindObjectOfType<GameManager>()!.finishMenu!.SetActive(true);
        AnswerPings(te);
        Assert.Contains("Orvel.Show()", _networks.Calls);
        Assert.Equal(1, AdsIds.adsCount);
        Assert.Equal(1, te.Runtime.Prefs.GetInt("AdsShow"));
    }
}
