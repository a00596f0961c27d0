using Slipstream.Engine.Core;
using Slipstream.Engine.Settings;
using Slipstream.Game.Ads;
using Slipstream.Game.Platform.AdNetworks;

namespace Slipstream.Game.Scenes;

/// <summary>The online pieces of the menu scene: ad configuration, promotion links and the connectivity probe, set from the settings.</summary>
public static class OnlineSetup
{
    public static SceneObject AddTo(EngineRuntime rt)
    {
        var s = rt.Settings;
        var obj = rt.CreateObject("Ads");
        // Fields are set while inactive so that the components wake with them, as authored values would.
        obj.SetActive(false);
        var ids = obj.AddComponent<AdsIds>();
        ids.chartboostId = s.GetString(OnlineSettingKeys.ChartboostId);
        ids.chartboostSignature = s.GetString(OnlineSettingKeys.ChartboostSignature);
        ids.adAppId = s.GetString(OnlineSettingKeys.AdMobAppId);
        ids.adMobBanner = s.GetString(OnlineSettingKeys.AdMobBannerId);
        ids.adMobInterstitial = s.GetString(OnlineSettingKeys.AdMobInterstitialId);
        ids.vungleId = s.GetString(OnlineSettingKeys.VungleId);
        ids.vunglePlacementId = s.GetString(OnlineSettingKeys.VunglePlacementId);
        ids.applovinSdkKey = s.GetString(OnlineSettingKeys.AppLovinSdkKey);
        ids.orvelAdsId = s.GetString(OnlineSettingKeys.OrvelAdsId);
        ids.mainPlistUrl = s.PromoPropertyListUrl;
        // The banner's place on this screen: the top bar's middle is free, the bottom holds the play button.
        ids.bannerPosition = Enum.TryParse<BannerPosition>(s.GetString(OnlineSettingKeys.BannerPosition), out var at) ? at : BannerPosition.Top;
        ids.bannerSize = Enum.TryParse<BannerSize>(s.GetString(OnlineSettingKeys.BannerSize), out var size) ? size : BannerSize.Banner;
        obj.AddComponent<GetSplashLink>();
        var probe = obj.AddComponent<CheckInternetConnectivity_Quillmoor>();
        probe.probeAddress = s.ProbeAddress;
        ids.OnValidate();
        obj.SetActive(true);
        return obj;
    }
}

/// <summary>The settings keys of the ad networks' identifiers (opaque texts issued by each network).</summary>
public static class OnlineSettingKeys
{
    public const string ChartboostId = "chartboostId";
    public const string ChartboostSignature = "chartboostSignature";
    public const string AdMobAppId = "adMobAppId";
    public const string AdMobBannerId = "adMobBannerId";
    public const string AdMobInterstitialId = "adMobInterstitialId";
    public const string VungleId = "vungleId";
    public const string VunglePlacementId = "vunglePlacementId";
    public const string AppLovinSdkKey = "appLovinSdkKey";
    public const string OrvelAdsId = "orvelAdsId";
    public const string BannerPosition = "bannerPosition";
    public const string BannerSize = "bannerSize";
}
