using Slipstream.Engine.Core;
using Slipstream.Engine.Settings;
using Slipstream.Game.Ads;
using Slipstream.Game.Ads.Networks;
using Slipstream.Game.Vocabulary;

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
        ids.chartboostId = s.GetString(GameSettingKeys.ChartboostId);
        ids.chartboostSignature = s.GetString(GameSettingKeys.ChartboostSignature);
        ids.adAppId = s.GetString(GameSettingKeys.AdMobAppId);
        ids.adMobBanner = s.GetString(GameSettingKeys.AdMobBannerId);
        ids.adMobInterstitial = s.GetString(GameSettingKeys.AdMobInterstitialId);
        ids.vungleId = s.GetString(GameSettingKeys.VungleId);
        ids.vunglePlacementId = s.GetString(GameSettingKeys.VunglePlacementId);
        ids.applovinSdkKey = s.GetString(GameSettingKeys.AppLovinSdkKey);
        ids.orvelAdsId = s.GetString(GameSettingKeys.OrvelAdsId);
        ids.mainPlistUrl = s.PromoPropertyListUrl;
        // The banner's place on this screen: the top bar's middle is free, the bottom holds the play button.
        ids.bannerPosition = Enum.TryParse<BannerPosition>(s.GetString(GameSettingKeys.BannerPosition), out var at) ? at : BannerPosition.Top;
        ids.bannerSize = Enum.TryParse<BannerSize>(s.GetString(GameSettingKeys.BannerSize), out var size) ? size : BannerSize.Banner;
        obj.AddComponent<GetSplashLink>();
        var probe = obj.AddComponent<CheckInternetConnectivity_Quillmoor>();
        probe.probeAddress = s.ProbeAddress;
        ids.OnValidate();
        obj.SetActive(true);
        return obj;
    }
}
