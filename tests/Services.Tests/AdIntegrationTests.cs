/*
 * Runs the game's ad networks against a real ad service on loopback, inside a test engine whose
 * frames and seconds the tests step by hand. Start builds a content folder, the service that reads
 * it and an engine pointed at that service, then installs the network clients; the Rig it returns
 * holds them and takes them down again. A typical test asks a network to load, calls Settle so
 * that the HTTP answers arrive, shows the ad, and steps the clock to see the overlay, the sound or
 * the reward change. The ad code keeps static state, so the constructor isolates it before the
 * test body runs.
 */
using Slipstream.Engine.Core;
using Slipstream.Engine.UI;
using Slipstream.TestKit;
using Slipstream.Game.Ads;
using Slipstream.Game.Ads.Networks;
using Slipstream.Game.Building;
using Slipstream.Game.Scenes;

namespace Slipstream.Services.Tests;

/// <summary>The game's ad networks against the service's ad simulation over real loopback HTTP.</summary>
[Collection("Ad statics over loopback")]
public class AdIntegrationTests
{
    // Set in the constructor: a value set inside an async method does not flow back out of it.
    public AdIntegrationTests() => AdProcessState.Isolate();

    /// <summary>
    /// Tests hold the rig with `await using`, so a failed assertion still stops the service and
    /// releases the content.
    /// </summary>
    private sealed class Rig : IAsyncDisposable
    {
        public required AdContent Content;
        public required GameService Service;
        public required TestEngine Te;
        public required AdNetworkSet Networks;
        public EngineRuntime Runtime => Te.Runtime;

        public async ValueTask DisposeAsync()
        {
            // Taken down in the reverse of the order in Start: the engine goes first because its
            // clients send requests to the service, and the content last because the service reads
            // from that folder.
            Te.Dispose();
            await Service.DisposeAsync();
            Content.Dispose();
        }

        /// <summary>
        /// Casts the clients in turn and returns the first that is a T, which lets a test reach
        /// members of a concrete class, such as `Sent` or `Banner`. The `!` checks nothing at run
        /// time: a T that matches none of the five comes back as null.
        /// </summary>
        public T Client<T>() where T : class => (Networks.Chartboost as T ?? Networks.AdMob as T ?? Networks.OrvelAds as T ?? Networks.AppLovin as T ?? Networks.Vungle as T)!;

        /// <summary>Frames (awaiting the transfers in flight) until no fill request is waiting.</summary>
        public Task Settle() => Loopback.FramesUntil(Te, () => AdServiceClient.Of(Runtime).PendingFills == 0);

        /// <summary>
        /// Looked up afresh on each call, so it turns null once the ad is gone. A test that checks
        /// the ad's end through IsDestroyed has to keep the object from before.
        /// </summary>
        public AdOverlay? Overlay => Runtime.FindObjectOfType<AdOverlay>();
    }

    /// <summary>
    /// `change` edits the ad settings the service will read, keyed by network and then by setting,
    /// as in n["vungle"]["delayMs"]; `settings` edits the engine's own.
    /// </summary>
    private static async Task<Rig> Start(Action<Dictionary<string, Dictionary<string, object>>>? change = null, Action<Slipstream.Engine.Settings.GameSettings>? settings = null,
        double? interstitialCap = null)
    {
        var content = new AdContent(change, interstitialCap: interstitialCap);
        var service = await GameService.StartAsync(contentFolder: content.Folder);
        // HTTP and ping use the real transports, while reachability is fixed so that the machine's
        // network state does not decide the result. The service's address is known only once it
        // runs; the test's settings are applied after it and can override it.
        var te = new TestEngine(web: new Slipstream.Engine.Net.HttpWebTransport(Patience.AnswerSeconds), ping: new Slipstream.Engine.Net.SystemPingTransport(),
            reachability: new Slipstream.Engine.Net.FixedReachability(Slipstream.Engine.Net.NetworkReachability.ReachableViaLocalAreaNetwork),
            settings: s => { s.Set("serviceUrl", service.Address); settings?.Invoke(s); });
        return new Rig { Content = content, Service = service, Te = te, Networks = AdNetworkClients.Install(te.Runtime) };
    }

    /// <summary>Each network loads its interstitial over HTTP, reports it ready, and shows it as a labelled test ad.</summary>
    public static TheoryData<string, Action<AdNetworkSet>, Func<AdNetworkSet, bool>, Action<AdNetworkSet>> Interstitials => new()
    {
        { "Chartboost", n => n.Chartboost.CacheInterstitial("Static"), n => n.Chartboost.HasInterstitial("Static"), n => n.Chartboost.ShowInterstitial("Static") },
        { "AdMob", n => n.AdMob.SetIds("b", "i", "a"), n => n.AdMob.IsInterstitialLoaded(), n => n.AdMob.ShowInterstitial() },
        { "Orvel Ads", n => n.OrvelAds.Initialize("g", false), n => n.OrvelAds.IsReady(), n => n.OrvelAds.Show() },
        { "AppLovin", n => n.AppLovin.PreloadInterstitial(), n => n.AppLovin.HasPreloadedInterstitial(), n => n.AppLovin.ShowInterstitial() },
        { "Vungle", n => n.Vungle.Init("app", "vp"), n => n.Vungle.IsAdAvailable("vp"), n => n.Vungle.PlayAd("vp") },
    };

    /// <summary>
    /// A row gives the network's label, then how to load, how to ask for readiness and how to show.
    /// The label is also compared with the text on the overlay, so the two must match to the
    /// letter.
    /// </summary>
    [Theory]
    [MemberData(nameof(Interstitials))]
    public async Task A_fill_is_ready_at_once_and_shows_a_labelled_test_ad_that_ends_by_itself(string network, Action<AdNetworkSet> load,
        Func<AdNetworkSet, bool> ready, Action<AdNetworkSet> show)
    {
        await using var rig = await Start();
        load(rig.Networks);
        // Loading only sends the request; its answer cannot count before frames have run, even
        // with the service on the same machine.
        Assert.False(ready(rig.Networks));
        await rig.Settle();
        Assert.True(ready(rig.Networks), network);
        show(rig.Networks);
        Assert.False(ready(rig.Networks)); // the shown fill is used up (AdMob already asks for its next one)
        var overlay = rig.Overlay!;
        Assert.Equal($"TEST AD - {network} - interstitial", rig.Runtime.Find("Ad Label")!.GetComponent<Text>()!.text);
        // Made before it, a full-screen panel still draws under the ad, and so does the banner.
        new UiBuilder(rig.Runtime, UiStyle.Menu).Shade("Later Panel", null, Slipstream.Engine.Rendering.Color.White);
        rig.Te.Frames(1);
        // The last node without a parent is the topmost root. The panel was created after the ad
        // and still must not take that place.
        Assert.Equal(overlay.SceneObject, rig.Runtime.UI.Nodes.Last(n => n.Object.Transform.Parent == null).Object);
        Assert.False(overlay.closeButton!.ActiveSelf);
        // The ad has run for one frame and cannot be closed yet; 3.1 s later the button is there.
        // The next 5.1 s bring the total to a little over 8.2 s, by which the ad has ended with
        // nobody pressing the button.
        rig.Te.Seconds(3.1);
        Assert.True(overlay.closeButton.ActiveSelf);
        rig.Te.Seconds(5.1);
        Assert.True(overlay.SceneObject.IsDestroyed);
    }

    /// <summary>
    /// The frequency cap end to end: once an interstitial closes, the networks let go of the ones they
    /// held and the service fills none ("no fill: frequency cap") until 90 seconds of real time have
    /// passed; rewarded videos are not capped.
    /// </summary>
    [Fact]
    public async Task After_an_interstitial_closes_no_network_shows_another_until_the_frequency_cap_has_passed()
    {
        // The same 90 seconds as in the shipped settings. The three fills below are asked for
        // before any ad has closed, so the cap does not touch them yet.
        await using var rig = await Start(interstitialCap: 90);
        rig.Networks.AppLovin.PreloadInterstitial();
        rig.Networks.OrvelAds.Initialize("g", false);
        rig.Networks.Chartboost.CacheInterstitial("Static");
        await rig.Settle();
        Assert.True(rig.Networks.AppLovin.HasPreloadedInterstitial());
        Assert.True(rig.Networks.OrvelAds.IsReady());
        // On failure the message prints the recorded log, where a refused fill states its reason.
        Assert.True(rig.Networks.Chartboost.HasInterstitial("Static"), string.Join("\n", rig.Te.Recorder.Infos));

        rig.Networks.OrvelAds.Show();
        rig.Te.Seconds(8.5);                         // the interstitial plays to its end; Orvel Ads asks for its next one
        Assert.Null(rig.Overlay);
        // Orvel Ads sent its next request by itself, and the refusal has to arrive before it can
        // be checked.
        await rig.Settle();
        Assert.False(rig.Networks.OrvelAds.IsReady());
        Assert.False(rig.Networks.AppLovin.HasPreloadedInterstitial());   // held since before the close: let go
        Assert.False(rig.Networks.Chartboost.HasInterstitial("Static"));
        // The exact text ties the refusal to the cap: a fill lost to the fill rate is logged as a
        // plain "no fill."
        Assert.Contains(rig.Te.Recorder.Infos, l => l == "Ads: Orvel Ads interstitial 'video': no fill: frequency cap.");
        Assert.Contains(rig.Te.Recorder.Infos, l => l.StartsWith("Ads: AppLovin lets go of its interstitial", StringComparison.Ordinal));

        // Two requests go to the same network and only the rewarded one gets an ad, so the refusal
        // depends on the format and not on the network.
        rig.Networks.AppLovin.PreloadInterstitial();
        rig.Networks.AppLovin.LoadRewardedInterstitial();
        await rig.Settle();
        Assert.False(rig.Networks.AppLovin.HasPreloadedInterstitial());
        Assert.True(rig.Networks.AppLovin.IsIncentInterstitialReady());   // a rewarded video is the player's own choice

        rig.Te.Seconds(90);                          // more than 90 s after the close, by the game's real-time clock
        rig.Networks.AppLovin.PreloadInterstitial();
        await rig.Settle();
        Assert.True(rig.Networks.AppLovin.HasPreloadedInterstitial());
    }

    /// <summary>
    /// A rate of 0.0 refuses whatever the draw, so chance plays no part. The networks differ in how
    /// they pass the refusal on: AdMob and Orvel Ads just stay not ready, while AppLovin also
    /// reports LOADFAILED.
    /// </summary>
    [Fact]
    public async Task A_network_with_no_fill_is_never_ready_and_AppLovin_reports_a_failed_rewarded_load()
    {
        await using var rig = await Start(n => { foreach (var v in n.Values) v["fillRate"] = 0.0; });
        rig.Networks.AdMob.SetIds("b", "i", "a");
        rig.Networks.AppLovin.LoadRewardedInterstitial();
        rig.Networks.OrvelAds.Initialize("g", false);
        await rig.Settle();
        rig.Te.Frames(1);
        Assert.False(rig.Networks.AdMob.IsInterstitialLoaded());
        Assert.False(rig.Networks.AppLovin.IsIncentInterstitialReady());
        Assert.False(rig.Networks.OrvelAds.IsReady("rewardedVideo"));
        Assert.Contains("LOADFAILED", rig.Client<AppLovinClient>().Sent);
        Assert.Contains(rig.Te.Recorder.Infos, l => l == "Ads: AdMob interstitial 'interstitial': no fill.");
        // SetIds asks for a banner as well as an interstitial, so the refusal must leave no banner
        // behind.
        Assert.Null(rig.Client<AdMobClient>().Banner);
    }

    [Fact]
    public async Task A_fill_slower_than_the_time_out_counts_as_no_fill_and_its_late_answer_is_dropped()
    {
        // The service would answer after 60 s, but the client gives up after 1 s. The test steps
        // the clock itself instead of calling Settle, to look on both sides of the limit: at 0.9 s
        // the request is pending, at 1.1 s it has been counted as no fill.
        await using var rig = await Start(n => n["chartboost"]["delayMs"] = 60_000, s => s.Set("adFillTimeoutSeconds", "1"));
        rig.Networks.Chartboost.CacheInterstitial("GameLoopEnd");
        rig.Te.Seconds(0.9);
        Assert.Equal(1, AdServiceClient.Of(rig.Runtime).PendingFills);
        rig.Te.Seconds(0.2);
        Assert.Equal(0, AdServiceClient.Of(rig.Runtime).PendingFills);
        Assert.False(rig.Networks.Chartboost.HasInterstitial("GameLoopEnd"));
        Assert.Contains(rig.Te.Recorder.Infos, l => l.StartsWith("Ads: Chartboost interstitial 'GameLoopEnd': no fill: no answer within 1 s", StringComparison.Ordinal));
    }

    /// <summary>
    /// Here the service does fill, and the picture is what fails. In the first case the file
    /// exists, so the download succeeds and decoding fails; in the second nothing is written under
    /// that name and the download ends in a 404. An ad may count as ready only once its picture is
    /// decoded, or there would be nothing to show.
    /// </summary>
    [Theory]
    [InlineData("broken.png", true, "the picture is not a picture")]
    [InlineData("missing.png", false, "the picture could not be downloaded: HTTP/1.1 404")]
    public async Task A_broken_creative_picture_is_no_fill(string picture, bool serveGarbage, string why)
    {
        await using var rig = await Start(n => n["vungle"]["interstitial"] = AdContent.Creative("broken", picture, 8));
        if (serveGarbage) rig.Content.Picture(picture, "\x89PNG but not really"u8.ToArray());
        rig.Networks.Vungle.Init("app", "vp");
        await rig.Settle();
        Assert.False(rig.Networks.Vungle.IsAdAvailable("vp"));
        Assert.Contains(rig.Te.Recorder.Infos, l => l.Contains(why, StringComparison.Ordinal));
        // Asking for the ad regardless of readiness has to put up no overlay.
        rig.Networks.Vungle.PlayAd("vp");
        Assert.Null(rig.Overlay);
    }

    /// <summary>
    /// Seven refusals are expected in the log: two each from AdMob and Orvel Ads, and one each from
    /// Chartboost, AppLovin and Vungle. A network that asks for another placement changes that
    /// count.
    /// </summary>
    [Fact]
    public async Task Offline_every_network_reports_no_fill_without_a_request()
    {
        await using var rig = await Start(settings: s => s.Set("offline", "true"));
        rig.Networks.AdMob.SetIds("b", "i", "a");
        rig.Networks.Chartboost.CacheInterstitial("Static");
        rig.Networks.OrvelAds.Initialize("g", false);
        rig.Networks.AppLovin.PreloadInterstitial();
        rig.Networks.Vungle.Init("app", "vp");
        // Checked before a frame has run: a request that had been sent would still be pending, so
        // zero shows that none went out.
        Assert.Equal(0, rig.Runtime.Network.PendingDownloads);
        rig.Te.Frames(2);
        Assert.False(rig.Networks.AdMob.IsInterstitialLoaded() || rig.Networks.Chartboost.HasInterstitial("Static") || rig.Networks.OrvelAds.IsReady()
            || rig.Networks.AppLovin.HasPreloadedInterstitial() || rig.Networks.Vungle.IsAdAvailable("vp"));
        // AdMob asks for its interstitial and its banner, Orvel Ads for both placements.
        Assert.Equal(7, rig.Te.Recorder.Infos.Count(l => l.EndsWith("no fill (offline).", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The rectangles are in a reference size of 1280 x 720, with y counted from the top. Top
    /// centres the 320-wide banner at (1280 - 320) / 2 = 480. BottomRight puts 728 x 90 at 1280 -
    /// 728 = 552 and 720 - 90 = 630. Center gives (1280 - 468) / 2 = 406 and (720 - 60) / 2 = 330.
    /// The smart banner takes the full width, so its x is 0.
    /// </summary>
    [Theory]
    [InlineData(BannerPosition.Top, BannerSize.Banner, 480f, 0f, 320f, 50f)]
    [InlineData(BannerPosition.Bottom, BannerSize.SmartBanner, 0f, 670f, 1280f, 50f)]
    [InlineData(BannerPosition.BottomRight, BannerSize.Leaderboard, 552f, 630f, 728f, 90f)]
    [InlineData(BannerPosition.TopLeft, BannerSize.MediumRectangle, 0f, 0f, 300f, 250f)]
    [InlineData(BannerPosition.Center, BannerSize.IABBanner, 406f, 330f, 468f, 60f)]
    public async Task The_banner_sits_where_it_was_told_with_its_size_and_goes_with_its_scene(BannerPosition at, BannerSize size,
        float x, float y, float w, float h)
    {
        await using var rig = await Start();
        rig.Runtime.Scenes.Add("Menu", _ => { });
        rig.Runtime.Scenes.LoadImmediately("Menu");
        // Position and size go in before the ids, because SetIds is what asks for the banner.
        rig.Networks.AdMob.SetBanner(at, size);
        rig.Networks.AdMob.SetIds("b", "i", "a");
        await rig.Settle();
        var banner = rig.Client<AdMobClient>().Banner!;
        Assert.Equal((x, y, w, h), banner.GetComponent<RectTransform>()!.ReferenceRect);
        // Loading the scene that is already open still unloads it first, and that has to take the
        // banner along.
        rig.Runtime.Scenes.LoadImmediately("Menu");
        Assert.True(banner.SceneObject.IsDestroyed);
    }

    [Fact]
    public async Task A_banner_that_arrives_after_its_scene_went_is_not_put_up()
    {
        // The 300 ms delay holds the answer back until the scene has been loaded a second time, so
        // the banner arrives for a scene that is gone.
        await using var rig = await Start(n => n["admob"]["delayMs"] = 300);
        rig.Runtime.Scenes.Add("Menu", _ => { });
        rig.Runtime.Scenes.LoadImmediately("Menu");
        rig.Networks.AdMob.SetIds("b", "i", "a");
        rig.Runtime.Scenes.LoadImmediately("Menu");
        await rig.Settle();
        // Both the client's reference and the scene are checked, since a late answer could leave a
        // banner in either.
        Assert.Null(rig.Client<AdMobClient>().Banner);
        Assert.Null(rig.Runtime.FindObjectOfType<AdBanner>());
    }

    [Fact]
    public async Task One_full_screen_ad_at_a_time_the_other_network_keeps_its_fill()
    {
        await using var rig = await Start();
        rig.Networks.AdMob.SetIds("b", "i", "a");
        rig.Networks.Vungle.Init("app", "vp");
        await rig.Settle();
        rig.Networks.AdMob.ShowInterstitial();
        // AdMob's ad is already up, so this call must be refused without using up the fill;
        // otherwise Vungle would lose an ad that nobody saw.
        rig.Networks.Vungle.PlayAd("vp");
        Assert.Equal("admob", rig.Overlay!.creative.Network);
        Assert.True(rig.Networks.Vungle.IsAdAvailable("vp"));
    }

    /// <summary>Screen, ad networks filling, probe address → whether a test ad shows; the loading overlay goes in every case.</summary>
    public static TheoryData<string, AdsCaller.AdLocation, bool, string> Placements => new()
    {
        { "selection with a fill", AdsCaller.AdLocation.Selection, true, "127.0.0.1" },
        { "selection with no fill", AdsCaller.AdLocation.Selection, false, "127.0.0.1" },
        { "game end with a fill", AdsCaller.AdLocation.GameEnd, true, "127.0.0.1" },
        { "pause with a fill", AdsCaller.AdLocation.Pause, true, "127.0.0.1" },
        { "the first main menu shows no ad", AdsCaller.AdLocation.MainMenu, false, "127.0.0.1" },
        { "a failed probe runs AdMob alone", AdsCaller.AdLocation.GameEnd, true, "127.0.0" },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public async Task A_placement_shows_a_test_ad_and_the_loading_overlay_goes_in_every_path(string because, AdsCaller.AdLocation location, bool fills, string probeAddress)
    {
        await using var rig = await Start(n => { if (!fills) foreach (var v in n.Values) v["fillRate"] = 0.0; });
        rig.Networks.AdMob.SetIds("b", "i", "a");
        rig.Networks.OrvelAds.Initialize("g", false);
        rig.Networks.AppLovin.PreloadInterstitial();
        await rig.Settle();
        var probe = rig.Te.Create("Probe").AddComponent<CheckInternetConnectivity_Quillmoor>();
        // With the shortened address of the last row the probe fails. Only AdMob is then asked,
        // and its fill was loaded above.
        probe.probeAddress = probeAddress;
        var ui = new UiBuilder(rig.Runtime, UiStyle.Menu);
        var screen = ui.Fill("Screen", null);
        // The screen stays inactive while the caller is attached, because activating it starts the
        // caller and with it the probe. The check of `busy` right after SetActive(true) relies on
        // that.
        screen.SetActive(false);
        var caller = AdPlacements.AddCaller(ui, screen, location);
        var loading = caller.AdloadP!;
        screen.SetActive(true);
        Assert.True(probe.busy);
        // Settle would not do here, as it watches only the fill requests and not the probe. The
        // extra frame afterwards lets the caller act on the result.
        await Loopback.FramesUntil(rig.Te, () => !probe.busy, maxFrames: 120);
        rig.Te.Frames(1);
        bool shows = fills && location != AdsCaller.AdLocation.MainMenu;
        Assert.True(shows == (rig.Overlay != null), because);
        rig.Te.Seconds(2.6);
        Assert.True(loading.IsDestroyed, because);
        // A failing probe logs an error of its own, which is expected; an error from anywhere else
        // fails the test.
        Assert.Empty(rig.Te.Recorder.Errors.Where(l => !l.StartsWith("Ping:", StringComparison.Ordinal)));
    }

    [Fact]
    public async Task An_Orvel_Ads_rewarded_video_watched_to_the_end_credits_the_pack()
    {
        await using var rig = await Start();
        rig.Networks.OrvelAds.Initialize("g", false);
        await rig.Settle();
        var ui = new UiBuilder(rig.Runtime, UiStyle.Menu);
        var canvas = ui.Fill("Canvas", null);
        var panel = AdPlacements.AddRewardPanel(ui, canvas, canvas, () => { });
        rig.Te.Frames(1);
        panel.BuyCoinPack1();
        var overlay = rig.Overlay!;
        Assert.Equal(AdFormat.Rewarded, overlay.creative.Format);
        // The video ends between 11.9 s and 12.1 s after the purchase. A reward given at the start
        // or for a partly watched video would show up in the first check, while at the second the
        // 100 coins must be both stored and shown.
        rig.Te.Seconds(11.9);
        Assert.Equal(0, rig.Runtime.Prefs.GetInt("Currency"));
        rig.Te.Seconds(0.2);
        Assert.Equal(100, rig.Runtime.Prefs.GetInt("Currency"));
        Assert.Equal("100", panel.coinsText!.text);
        Assert.Contains("The ad was successfully shown.", rig.Te.Recorder.Infos);
    }

    /// <summary>
    /// Plays three videos in a row. Watched to the end they bring 500 in total, not 500 each;
    /// closed early they bring nothing.
    /// </summary>
    [Theory]
    [InlineData(true, 500)]
    [InlineData(false, 0)]
    public async Task AppLovin_rewarded_videos_reach_the_listener_by_name_mute_the_game_and_credit_only_when_watched(bool watch, int currency)
    {
        // Orvel Ads has rewarded videos too, so its rate is 0 to keep it from supplying the ad.
        await using var rig = await Start(n => n["orvel"]["fillRate"] = 0.0);
        Lovin.sdkKey = "k";
        rig.Te.Create("Lovin").AddComponent<Lovin>();
        var ui = new UiBuilder(rig.Runtime, UiStyle.Menu);
        var canvas = ui.Fill("Canvas", null);
        var panel = AdPlacements.AddRewardPanel(ui, canvas, canvas, () => { });
        rig.Te.Frames(1);
        // The test has not asked for a video itself: the components created above do so once they
        // run, and the first pass of the loop needs the answer.
        await rig.Settle();
        for (int video = 0; video < 3; video++)
        {
            Assert.True(rig.Networks.AppLovin.IsIncentInterstitialReady());
            panel.BuyCoinPack2();
            rig.Te.Frames(2);
            Assert.Equal(0f, rig.Runtime.Audio.MasterVolume);
            if (watch) rig.Te.Seconds(12.1);
            else
            {
                // Close has no effect before the close button appears, so skipping has to wait for
                // it.
                rig.Te.Seconds(3.1);
                rig.Overlay!.Close();
            }
            rig.Te.Frames(2);
            // The sound must come back on both paths, or a skipped ad would leave the game silent.
            Assert.Equal(1f, rig.Runtime.Audio.MasterVolume);
            Assert.Null(rig.Overlay);
            if (!watch) rig.Networks.AppLovin.LoadRewardedInterstitial(); // a skipped video asks for no new one by itself
            await rig.Settle();
        }
        Assert.Equal(currency, rig.Runtime.Prefs.GetInt("Currency"));
        Assert.Equal(watch ? "0 / 3" : "0 / 3", panel.reward2Text!.text);
        Assert.Equal(watch ? 3 : 0, rig.Te.Recorder.Infos.Count(l => l == "Reward Received"));
    }

    [Fact]
    public async Task A_Vungle_ad_from_the_per_screen_driver_plays_on_a_paused_screen_muted_until_the_Vungle_wrapper_restores_the_volume()
    {
        // The other four networks fill nothing, so the driver can only end up with Vungle.
        await using var rig = await Start(n => { foreach (var k in new[] { "chartboost", "admob", "orvel", "applovin" }) n[k]["fillRate"] = 0.0; });
        AdsIds.VunglePlacement = "vp";
        rig.Networks.Vungle.Init("app", "vp");
        await rig.Settle();
        ChartBoostGeneric.firstTimeOnMainMenu = false;
        // A stopped game clock must not stop the ad: its close button still has to appear within
        // 3.1 s. Closing must leave TimeScale at 0, because the pause belongs to the game and not
        // to the ad.
        rig.Runtime.Time.TimeScale = 0f;
        var screen = rig.Te.Create("Pause Screen");
        // The driver acts when its object becomes active, so the object stays inactive until
        // CallTypeName is set.
        screen.SetActive(false);
        screen.AddComponent<ChartBoostGeneric>().CallTypeName = ChartBoostGeneric.CallType.Pause;
        screen.SetActive(true);
        var overlay = rig.Overlay!;
        Assert.Equal("vungle", overlay.creative.Network);
        Assert.Equal(0f, rig.Runtime.Audio.MasterVolume);
        overlay.Close(); // too early: the close button is not there yet
        Assert.False(overlay.SceneObject.IsPendingDestroy);
        rig.Te.Seconds(3.1);
        Assert.Equal(0f, rig.Runtime.Audio.MasterVolume);
        overlay.Close();
        Assert.Equal(1f, rig.Runtime.Audio.MasterVolume);
        Assert.Equal(0f, rig.Runtime.Time.TimeScale);
    }

    [Fact]
    public async Task An_ad_whose_scene_unloads_under_it_ends_as_skipped_and_gives_the_sound_back()
    {
        await using var rig = await Start();
        rig.Runtime.Scenes.Add("Menu", _ => { });
        rig.Runtime.Scenes.LoadImmediately("Menu");
        rig.Networks.OrvelAds.Initialize("g", false);
        rig.Networks.Vungle.Init("app", "vp");
        await rig.Settle();
        Slipstream.Game.Ads.Networks.ShowResult? result = null;
        rig.Networks.OrvelAds.Show("rewardedVideo", r => result = r);
        // Unloading the scene destroys the overlay, which must still answer its caller. No frame
        // runs before the result is read, so the callback has to come during the load; otherwise
        // `result` would stay null.
        rig.Runtime.Scenes.LoadImmediately("Menu");
        Assert.Equal(Slipstream.Game.Ads.Networks.ShowResult.Skipped, result);

        rig.Networks.Vungle.PlayAd("vp");
        // Set to 0 by hand, so that the 1 checked below can only come from the ad ending with its
        // scene.
        rig.Runtime.Audio.MasterVolume = 0f;
        rig.Runtime.Scenes.LoadImmediately("Menu");
        Assert.Equal(1f, rig.Runtime.Audio.MasterVolume);
        Assert.Null(rig.Overlay);
    }
}
