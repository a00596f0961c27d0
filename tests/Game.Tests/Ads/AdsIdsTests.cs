/*
 * Runs AdsIds in a test engine with a doubled web transport, a fixed reachability and recording ad
 * networks, then checks the static fields it fills and the calls it makes. Create serves and
 * fetches the remote document first and activates the component last, so the component finds its
 * settings, networks and identifiers in place. The results live in static fields that outlast a
 * test, which is why the constructor resets them and the class joins the shared collection. The
 * last test needs no engine and checks only how GameSettings derives its addresses.
 */
using Slipstream.Engine.Net;
using Slipstream.Engine.Settings;
using Slipstream.TestKit;
using Slipstream.Game.Ads;
using Slipstream.Game.Ads.Networks;
using Slipstream.Game.Vocabulary;

namespace Slipstream.Game.Tests.Ads;

[Collection(AdStatics.Name)]
public class AdsIdsTests
{
    private const string SettingsUrl = "http://127.0.0.1:9/settings";

    public AdsIdsTests() => AdStatics.Reset();

    /// <summary>
    /// A null document means nothing is served or fetched, which stands for remote settings that
    /// have not arrived. The caller owns the returned engine and must dispose it.
    /// </summary>
    private static (TestEngine, RecordingAdNetworks, AdsIds) Create(string? remoteDocument, NetworkReachability reach, Action<AdsIds>? fields = null)
    {
        var web = new FakeWebTransport();
        if (remoteDocument != null) web.Serve(SettingsUrl, remoteDocument);
        var te = new TestEngine(web: web, reachability: new FixedReachability(reach),
            settings: s => { s.Set("packageIdentifier", "com.example.game"); s.Set("storeWebHost", "http://127.0.0.1:7001/"); });
        if (remoteDocument != null)
        {
            // The request alone delivers nothing to the component; the frame after it lets the
            // served document arrive before the component exists.
            te.Runtime.RemoteSettings.FetchOnce(SettingsUrl);
            te.Frames(1);
        }
        var networks = new RecordingAdNetworks();
        networks.InstallOn(te.Runtime);
        var obj = te.Create("Ads");
        // The object stays inactive while the identifiers are filled in, because activation is
        // when the component hands them to the networks.
        obj.SetActive(false);
        var ids = obj.AddComponent<AdsIds>();
        fields?.Invoke(ids);
        obj.SetActive(true);
        return (te, networks, ids);
    }

    private static string Statics() =>
        $"{AdsIds.AdPriority0},{AdsIds.AdPriority1},{AdsIds.AdPriority2},{AdsIds.AdPriority3},{AdsIds.AdPriority4},{AdsIds.CB_Promotion}";

    /// <summary>
    /// A key missing from the document keeps its own index as the value. With only AdPriority0=3
    /// and AdPriority3=0 sent, the text becomes 3,1,2,0,4.
    /// </summary>
    public static TheoryData<string, string?, NetworkReachability, string> Priorities => new()
    {
        { "remote values swap AppLovin and Chartboost", "{\"AdPriority0\":3,\"AdPriority3\":0,\"CB_promotion\":true}", NetworkReachability.ReachableViaLocalAreaNetwork, "3,1,2,0,4,True" },
        { "CB_promotion absent keeps Chartboost off", "{\"AdPriority1\":9}", NetworkReachability.ReachableViaCarrierDataNetwork, "0,9,2,3,4,False" },
        { "the key's spelling matters: CB_Promotion is not CB_promotion", "{\"CB_Promotion\":true}", NetworkReachability.ReachableViaLocalAreaNetwork, "0,1,2,3,4,False" },
        { "values of another type read as the defaults", "{\"AdPriority0\":\"3\",\"AdPriority2\":1.5,\"CB_promotion\":1}", NetworkReachability.ReachableViaLocalAreaNetwork, "0,1,2,3,4,False" },
        { "not delivered yet: the defaults", null, NetworkReachability.ReachableViaLocalAreaNetwork, "0,1,2,3,4,False" },
        { "no network: fixed defaults, remote values unread", "{\"AdPriority0\":3,\"AdPriority4\":7,\"CB_promotion\":true}", NetworkReachability.NotReachable, "0,1,2,3,4,False" },
    };

    [Theory]
    [MemberData(nameof(Priorities))]
    public void Reads_the_priorities_and_the_Chartboost_switch(string because, string? remote, NetworkReachability reach, string expected)
    {
        // Earlier values from another scene must be overwritten either way.
        (AdsIds.AdPriority0, AdsIds.AdPriority4, AdsIds.CB_Promotion) = (8, 8, true);
        var (te, _, _) = Create(remote, reach);
        using (te) Assert.True(expected == Statics(), $"{because}: {Statics()}");
    }

    [Fact]
    public void Hands_out_the_identifiers_in_order_and_publishes_the_links()
    {
        // Set after the constructor's reset, so the check below shows that start-up leaves a
        // running count alone.
        AdsIds.adsCount = 5;
        var (te, networks, ids) = Create(null, NetworkReachability.ReachableViaLocalAreaNetwork, a =>
        {
            a.bannerPosition = BannerPosition.TopRight;
            a.bannerSize = BannerSize.SmartBanner;
            (a.adAppId, a.adMobBanner, a.adMobInterstitial) = ("app", "banner", "inter");
            (a.vungleId, a.vunglePlacementId) = ("vapp", "vplace");
            (a.applovinSdkKey, a.orvelAdsId, a.mainPlistUrl) = ("lovin-key", "orvel", "http://127.0.0.1:9/list.plist");
            (a.chartboostId, a.chartboostSignature) = ("cb", "sig");
        });
        using (te)
        {
            // Comparing the whole list fixes both the order and the absence of further calls.
            // Chartboost does not appear here; its identifiers are seen only after OnValidate.
            Assert.Equal(new[]
            {
                "AdMob.SetBanner(TopRight,SmartBanner)",
                "Orvel.Initialize(orvel,False)",
                "AdMob.SetIds(banner,inter,app)",
                "Vungle.Init(vapp,vplace)",
            }, networks.Calls);
            Assert.Equal("lovin-key", Lovin.sdkKey);
            Assert.Equal("http://127.0.0.1:9/list.plist", GetSplashLink.mainServerUrl);
            // Joined from the storeWebHost and packageIdentifier set in Create; the host's
            // trailing slash must not be doubled.
            Assert.Equal("http://127.0.0.1:7001/store/apps/details?id=com.example.game", AdsIds.appId);
            Assert.Equal(5, AdsIds.adsCount);

            ids.OnValidate();
            Assert.Equal("Chartboost.SetAppId(cb,sig)", networks.Calls[^1]);
        }
    }

    [Fact]
    public void The_shipped_default_store_host_is_the_games_service()
    {
        var s = new GameSettings();
        s.Set("serviceUrl", "http://127.0.0.1:4321/");
        // With no storeWebHost set, the host falls back to serviceUrl, less its trailing slash.
        Assert.Equal("http://127.0.0.1:4321", s.StoreWebHost);
        Assert.Equal("http://127.0.0.1:4321/settings", s.RemoteSettingsUrl);
        // An address set explicitly wins over the one derived from serviceUrl.
        s.Set("remoteSettingsUrl", "http://127.0.0.1:9/own");
        Assert.Equal("http://127.0.0.1:9/own", s.RemoteSettingsUrl);
        Assert.Equal("", new GameSettings().RemoteSettingsUrl);
    }
}
