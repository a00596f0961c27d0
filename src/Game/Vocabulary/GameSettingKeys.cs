using Slipstream.Engine.Settings;

namespace Slipstream.Game.Vocabulary;

/// <summary>
/// The game's own settings, each named once with its rule and default; the installer adds them to the
/// engine's catalog (so <c>--set</c> and settings files know them). The stored names never change:
/// players' settings files must keep working.
/// </summary>
public static class GameSettingKeys
{
    /// <summary>The game's identifier on its store.</summary>
    public static readonly SettingKey PackageIdentifier = SettingKeys.PackageIdentifier with { Default = "com.tarnwick.slipstream" };
    /// <summary>The store's web pages; empty means the game's own service serves them.</summary>
    public static readonly SettingKey StoreWebHost = new("storeWebHost", SettingRule.WebAddress(""));
    public static readonly SettingKey DeveloperId = new("developerId", SettingRule.Text, "Tarnwick");
    public static readonly SettingKey PromoPropertyListUrl = new("promoPropertyListUrl", SettingRule.WebAddress(""));
    public static readonly SettingKey PromoDescriptorUrl = new("promoDescriptorUrl", SettingRule.WebAddress(""));
    public static readonly SettingKey AdServiceUrl = new("adServiceUrl", SettingRule.WebAddress(""));

    // The ad networks' identifiers of this app: opaque texts issued by each network.
    public static readonly SettingKey ChartboostId = new("chartboostId", SettingRule.Text);
    public static readonly SettingKey ChartboostSignature = new("chartboostSignature", SettingRule.Text);
    public static readonly SettingKey AdMobAppId = new("adMobAppId", SettingRule.Text);
    public static readonly SettingKey AdMobBannerId = new("adMobBannerId", SettingRule.Text);
    public static readonly SettingKey AdMobInterstitialId = new("adMobInterstitialId", SettingRule.Text);
    public static readonly SettingKey VungleId = new("vungleId", SettingRule.Text);
    public static readonly SettingKey VunglePlacementId = new("vunglePlacementId", SettingRule.Text);
    public static readonly SettingKey AppLovinSdkKey = new("appLovinSdkKey", SettingRule.Text);
    public static readonly SettingKey OrvelAdsId = new("orvelAdsId", SettingRule.Text);

    /// <summary>The names of the banner's enumerations, which the game maps by name.</summary>
    public static readonly string[] BannerPositions = ["Bottom", "Top", "TopLeft", "TopRight", "BottomLeft", "BottomRight", "Center"];
    public static readonly string[] BannerSizes = ["Banner", "SmartBanner", "MediumRectangle", "IABBanner", "Leaderboard"];
    public static readonly SettingKey BannerPosition = new("bannerPosition", SettingRule.OneOf(BannerPositions));
    public static readonly SettingKey BannerSize = new("bannerSize", SettingRule.OneOf(BannerSizes));
    /// <summary>A fill slower than this many seconds of real time counts as no fill.</summary>
    public static readonly SettingKey AdFillTimeoutSeconds = new("adFillTimeoutSeconds", SettingRule.Number(0.1, 600));

    /// <summary>The bike's or car's autopilot drives (<c>--autopilot</c> sets it).</summary>
    public static readonly SettingKey Autopilot = SettingKeys.Autopilot;
    public static readonly SettingKey AutopilotRestart = new("autopilotRestart", SettingRule.Flag, "false");
    public static readonly SettingKey AutopilotReckless = new("autopilotReckless", SettingRule.Flag, "false");
    /// <summary>The game's keys, in the order help and error lines list them after the engine's (the race's mode,
    /// "raceMode", is named beside the modes' table it counts, and the installer adds it last).</summary>
    public static IReadOnlyList<SettingKey> All { get; } =
    [
        PackageIdentifier, StoreWebHost, DeveloperId, PromoPropertyListUrl, PromoDescriptorUrl, AdServiceUrl,
        ChartboostId, ChartboostSignature, AdMobAppId, AdMobBannerId, AdMobInterstitialId, VungleId, VunglePlacementId,
        AppLovinSdkKey, OrvelAdsId, BannerPosition, BannerSize, AdFillTimeoutSeconds, AutopilotRestart, AutopilotReckless,
    ];
}

/// <summary>The game's addresses and names read from its settings, with the defaults worked out from the game's service.</summary>
public static class GameSettingValues
{
    extension(GameSettings s)
    {
        /// <summary>The store's web pages; by default the game's own service serves them.</summary>
        public string StoreWebHost => GameSettings.NonEmpty(s.GetString(GameSettingKeys.StoreWebHost), s.ServiceBase is "" ? "http://127.0.0.1:8085" : s.ServiceBase);
        public string DeveloperId => s.Get(GameSettingKeys.DeveloperId);
        public string PromoPropertyListUrl => s.ServiceAddress(GameSettingKeys.PromoPropertyListUrl, "/promo.plist");
        public string PromoDescriptorUrl => s.ServiceAddress(GameSettingKeys.PromoDescriptorUrl, "/promo.json");
        public string AdServiceUrl => s.ServiceAddress(GameSettingKeys.AdServiceUrl, "/ads");
    }
}
