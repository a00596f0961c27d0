namespace Slipstream.Engine.Settings;

/// <summary>
/// The type and range of every setting in <see cref="SettingKeys"/>, in one table: a new setting adds
/// its key there and its rule here (a test checks that every key has one).
/// </summary>
public static class SettingRules
{
    /// <summary>The names of the banner's enumerations, which the game maps by name.</summary>
    public static readonly string[] BannerPositions = ["Bottom", "Top", "TopLeft", "TopRight", "BottomLeft", "BottomRight", "Center"];
    public static readonly string[] BannerSizes = ["Banner", "SmartBanner", "MediumRectangle", "IABBanner", "Leaderboard"];
    /// <summary>The race's modes: 0 one-way, 1 two-way, 2 time attack, 3 bomb.</summary>
    public const int RaceModes = 4;

    private static readonly Dictionary<string, SettingRule> Rules = new(StringComparer.Ordinal)
    {
        [SettingKeys.PackageIdentifier] = SettingRule.Text,
        [SettingKeys.StoreWebHost] = SettingRule.WebAddress(""),
        [SettingKeys.DeveloperId] = SettingRule.Text,
        [SettingKeys.DebugKeys] = SettingRule.Flag,
        [SettingKeys.Platform] = SettingRule.OneOf("", "Android", "WindowsPlayer", "OSXPlayer", "LinuxPlayer"),
        [SettingKeys.RemoteSettingsUrl] = SettingRule.WebAddress(""),
        [SettingKeys.PromoPropertyListUrl] = SettingRule.WebAddress(""),
        [SettingKeys.PromoDescriptorUrl] = SettingRule.WebAddress(""),
        [SettingKeys.AdServiceUrl] = SettingRule.WebAddress(""),
        [SettingKeys.ProbeAddress] = SettingRule.Ipv4,
        [SettingKeys.ServiceUrl] = SettingRule.WebAddress(GameSettings.EmbeddedService),
        [SettingKeys.Offline] = SettingRule.Flag,
        [SettingKeys.WebTimeoutSeconds] = SettingRule.Number(0.1, 600),
        [SettingKeys.WebMaxBytes] = SettingRule.Whole(1024, 64 * 1024 * 1024),
        [SettingKeys.ChartboostId] = SettingRule.Text,
        [SettingKeys.ChartboostSignature] = SettingRule.Text,
        [SettingKeys.AdMobAppId] = SettingRule.Text,
        [SettingKeys.AdMobBannerId] = SettingRule.Text,
        [SettingKeys.AdMobInterstitialId] = SettingRule.Text,
        [SettingKeys.VungleId] = SettingRule.Text,
        [SettingKeys.VunglePlacementId] = SettingRule.Text,
        [SettingKeys.AppLovinSdkKey] = SettingRule.Text,
        [SettingKeys.OrvelAdsId] = SettingRule.Text,
        [SettingKeys.BannerPosition] = SettingRule.OneOf(BannerPositions),
        [SettingKeys.BannerSize] = SettingRule.OneOf(BannerSizes),
        [SettingKeys.AdFillTimeoutSeconds] = SettingRule.Number(0.1, 600),
        [SettingKeys.Autopilot] = SettingRule.Flag,
        [SettingKeys.AutopilotRestart] = SettingRule.Flag,
        [SettingKeys.AutopilotReckless] = SettingRule.Flag,
        [SettingKeys.RaceMode] = SettingRule.Whole(0, RaceModes - 1),
        [SettingKeys.ShowFps] = SettingRule.Flag,
        [SettingKeys.FrameRateTarget] = SettingRule.ReadBy("60, 90, 120 or none",
            static v => v.Trim().Length == 0 || Rendering.FrameRateTarget.TryParse(v.Trim(), out _)),
        [SettingKeys.DynamicResolution] = SettingRule.ReadBy("auto, on or off",
            static v => Rendering.FrameRateTarget.TryParseMode(v, out _)),
    };

    /// <summary>The rule of <paramref name="key"/>, or null for a key the game does not know.</summary>
    public static SettingRule? For(string key) => Rules.GetValueOrDefault(key);

    /// <summary>Null when <paramref name="value"/> is allowed for <paramref name="key"/> (or the key is unknown: that is reported apart), else the phrase of what is.</summary>
    public static string? Refusal(string key, string value) =>
        Rules.TryGetValue(key, out var rule) && !rule.Accepts(value) ? rule.Allowed : null;
}
