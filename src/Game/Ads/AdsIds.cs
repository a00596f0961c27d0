using Slipstream.Engine.Core;
using Slipstream.Engine.Net;
using Slipstream.Game.Ads.Networks;
using Slipstream.Game.Vocabulary;

namespace Slipstream.Game.Ads;

/// <summary>
/// The ad identifiers of this app and the remotely tuned ad settings. At creation it reads the
/// network priorities and the Chartboost switch (fixed defaults when the device has no network),
/// hands each network its identifiers, and publishes the property list's address and this app's
/// store page. Every scene that holds one repeats this and overwrites the shared values.
/// </summary>
public sealed class AdsIds : Component
{
    public BannerPosition bannerPosition = BannerPosition.Bottom;
    public BannerSize bannerSize = BannerSize.Banner;
    public string chartboostId = "";
    public string chartboostSignature = "";
    public string adAppId = "";
    public string adMobBanner = "";
    public string adMobInterstitial = "";
    public string vungleId = "";
    public string vunglePlacementId = "";
    public string applovinSdkKey = "";
    public string orvelAdsId = "";
    public string mainPlistUrl = "";

    private static AdProcessState S => AdProcessState.Current;

    /// <summary>Network value for sequence slot 0: 0 Chartboost, 1 AdMob, 2 Orvel Ads, 3 AppLovin, others none.</summary>
    public static int AdPriority0 { get => S.AdPriority0; set => S.AdPriority0 = value; }
    public static int AdPriority1 { get => S.AdPriority1; set => S.AdPriority1 = value; }
    public static int AdPriority2 { get => S.AdPriority2; set => S.AdPriority2 = value; }
    public static int AdPriority3 { get => S.AdPriority3; set => S.AdPriority3 = value; }
    /// <summary>Read and kept; no placement consults it.</summary>
    public static int AdPriority4 { get => S.AdPriority4; set => S.AdPriority4 = value; }
    /// <summary>Chartboost may be used by the placement sequencer.</summary>
    public static bool CB_Promotion { get => S.CB_Promotion; set => S.CB_Promotion = value; }
    /// <summary>The process's placement counter; only the placement sequencer changes it.</summary>
    public static int adsCount { get => S.adsCount; set => S.adsCount = value; }
    /// <summary>This app's store web page (details path with "id=" and the package identifier); null until set.</summary>
    public static string? appId { get => S.appId; set => S.appId = value; }

    /// <summary>The Vungle placement id last handed to the Vungle wrapper; the per-screen driver plays it.</summary>
    public static string VunglePlacement { get => S.vunglePlacementId; set => S.vunglePlacementId = value; }

    /// <summary>The store's web path of an app's page; the more-games links use the same form.</summary>
    public const string StoreDetailsPath = "/store/apps/details?id=";

    protected override void Awake()
    {
        var networks = AdNetworkSet.Of(Runtime);
        ReadPriorities();
        networks.AdMob.SetBanner(bannerPosition, bannerSize);
        networks.OrvelAds.Initialize(orvelAdsId, testMode: false);
        networks.AdMob.SetIds(adMobBanner, adMobInterstitial, adAppId);
        networks.Vungle.Init(vungleId, vunglePlacementId);
        VunglePlacement = vunglePlacementId;
        Lovin.sdkKey = applovinSdkKey;
        GetSplashLink.mainServerUrl = mainPlistUrl;
        appId = Runtime.Settings.StoreWebHost.TrimEnd('/') + StoreDetailsPath + Runtime.App.PackageIdentifier;
    }

    /// <summary>The authoring-time step: the Chartboost app id and signature go into the network's settings.</summary>
    public void OnValidate() => AdNetworkSet.Of(Runtime).Chartboost.SetAppId(chartboostId, chartboostSignature);

    private void ReadPriorities()
    {
        if (Runtime.Network.InternetReachability == NetworkReachability.NotReachable)
        {
            (AdPriority0, AdPriority1, AdPriority2, AdPriority3, AdPriority4) = (0, 1, 2, 3, 4);
            CB_Promotion = false;
            return;
        }
        var remote = Runtime.RemoteSettings;
        AdPriority0 = remote.GetInt(RemoteKeys.AdPriority0, 0);
        AdPriority1 = remote.GetInt(RemoteKeys.AdPriority1, 1);
        AdPriority2 = remote.GetInt(RemoteKeys.AdPriority2, 2);
        AdPriority3 = remote.GetInt(RemoteKeys.AdPriority3, 3);
        AdPriority4 = remote.GetInt(RemoteKeys.AdPriority4, 4);
        CB_Promotion = remote.GetBool(RemoteKeys.CB_promotion, false);
    }
}

/// <summary>The keys of the remote settings document.</summary>
public static class RemoteKeys
{
    public const string AdPriority0 = "AdPriority0";
    public const string AdPriority1 = "AdPriority1";
    public const string AdPriority2 = "AdPriority2";
    public const string AdPriority3 = "AdPriority3";
    public const string AdPriority4 = "AdPriority4";
    /// <summary>Spelled with a lower-case p, unlike the static it fills.</summary>
    public const string CB_promotion = "CB_promotion";
}
