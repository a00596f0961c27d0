namespace Slipstream.Engine.Settings;

/// <summary>
/// Every setting key the game reads. A <c>--set</c> flag naming another key is refused, and a settings
/// file holding one gets a warning, so a misspelt key never silently does nothing.
/// </summary>
public static class SettingKeys
{
    public const string PackageIdentifier = "packageIdentifier";
    public const string StoreWebHost = "storeWebHost";
    public const string DeveloperId = "developerId";
    public const string DebugKeys = "debugKeys";
    public const string Platform = "platform";
    public const string RemoteSettingsUrl = "remoteSettingsUrl";
    public const string PromoPropertyListUrl = "promoPropertyListUrl";
    public const string PromoDescriptorUrl = "promoDescriptorUrl";
    public const string AdServiceUrl = "adServiceUrl";
    public const string ProbeAddress = "probeAddress";
    public const string ServiceUrl = "serviceUrl";
    public const string Offline = "offline";
    public const string WebTimeoutSeconds = "webTimeoutSeconds";
    public const string WebMaxBytes = "webMaxBytes";

    // The ad networks' identifiers of this app: opaque texts issued by each network.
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
    /// <summary>A fill slower than this many seconds of real time counts as no fill.</summary>
    public const string AdFillTimeoutSeconds = "adFillTimeoutSeconds";

    public const string Autopilot = "autopilot";
    public const string AutopilotRestart = "autopilotRestart";
    public const string AutopilotReckless = "autopilotReckless";
    /// <summary>The car race's mode (0 one-way, 1 two-way, 2 time attack, 3 bomb) for runs started with --scene Race.</summary>
    public const string RaceMode = "raceMode";
    /// <summary>Shows the frame-rate readout from the start (F3 shows and hides it in the window).</summary>
    public const string ShowFps = "showFps";
    /// <summary>The frame-rate cap and the resolution governor's target: 60, 90, 120 or "none".</summary>
    public const string FrameRateTarget = "frameRateTarget";
    /// <summary>The world's resolution follows the frame time: "auto" (Medium), "on" (Medium and High), "off".</summary>
    public const string DynamicResolution = "dynamicResolution";

    /// <summary>The known keys, in the order help and error lines list them.</summary>
    public static IReadOnlyList<string> All { get; } = new[]
    {
        PackageIdentifier, StoreWebHost, DeveloperId, DebugKeys, Platform, RemoteSettingsUrl,
        PromoPropertyListUrl, PromoDescriptorUrl, AdServiceUrl, ProbeAddress, ServiceUrl, Offline, WebTimeoutSeconds, WebMaxBytes,
        ChartboostId, ChartboostSignature, AdMobAppId, AdMobBannerId, AdMobInterstitialId, VungleId, VunglePlacementId,
        AppLovinSdkKey, OrvelAdsId, BannerPosition, BannerSize, AdFillTimeoutSeconds, Autopilot, AutopilotRestart, AutopilotReckless, RaceMode, ShowFps,
        FrameRateTarget, DynamicResolution,
    };

    public static bool IsKnown(string key) => All.Contains(key, StringComparer.Ordinal);
}
