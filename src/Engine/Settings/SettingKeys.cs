namespace Slipstream.Engine.Settings;

/// <summary>
/// The engine's own settings, each with its rule and default. A game adds its own keys to its
/// <see cref="SettingCatalog"/>; none of them is named here.
/// </summary>
public static class SettingKeys
{
    /// <summary>The application's identifier on its store; the game gives it its value.</summary>
    public static readonly SettingKey PackageIdentifier = new("packageIdentifier", SettingRule.Text);
    public static readonly SettingKey DebugKeys = new("debugKeys", SettingRule.Flag, "false");
    public static readonly SettingKey Platform = new("platform", SettingRule.OneOf("", "Android", "WindowsPlayer", "OSXPlayer", "LinuxPlayer"));
    public static readonly SettingKey RemoteSettingsUrl = new("remoteSettingsUrl", SettingRule.WebAddress(""));
    /// <summary>The address the connectivity probe pings (dotted-decimal IPv4).</summary>
    public static readonly SettingKey ProbeAddress = new("probeAddress", SettingRule.Ipv4, "127.0.0.1");
    /// <summary>The game's web service: "embedded" (started by the host, which then sets the real address), or an http(s) address.</summary>
    public static readonly SettingKey ServiceUrl = new("serviceUrl", SettingRule.WebAddress(GameSettings.EmbeddedService), GameSettings.EmbeddedService);
    public static readonly SettingKey Offline = new("offline", SettingRule.Flag, "false");
    public static readonly SettingKey WebTimeoutSeconds = new("webTimeoutSeconds", SettingRule.Number(0.1, 600), "10");
    public static readonly SettingKey WebMaxBytes = new("webMaxBytes", SettingRule.Whole(1024, 64 * 1024 * 1024), "4194304");
    /// <summary>The game plays itself (<c>--autopilot</c>): demos, soak runs, benchmarks.</summary>
    public static readonly SettingKey Autopilot = new("autopilot", SettingRule.Flag, "false");
    /// <summary>Shows the frame-rate readout from the start (F3 shows and hides it in the window).</summary>
    public static readonly SettingKey ShowFps = new("showFps", SettingRule.Flag, "false");
    /// <summary>The frame-rate cap and the resolution governor's target: 60, 90, 120 or "none".</summary>
    public static readonly SettingKey FrameRateTarget = new("frameRateTarget", SettingRule.ReadBy("60, 90, 120 or none",
        static v => v.Trim().Length == 0 || Rendering.FrameRateTarget.TryParse(v.Trim(), out _)));
    /// <summary>The world's resolution follows the frame time: "auto" (at the levels whose preset asks for it), "on" (every level at full resolution), "off".</summary>
    public static readonly SettingKey DynamicResolution = new("dynamicResolution", SettingRule.ReadBy("auto, on or off",
        static v => Rendering.FrameRateTarget.TryParseMode(v, out _)));

    /// <summary>The engine's keys, in the order help and error lines list them.</summary>
    public static IReadOnlyList<SettingKey> All { get; } =
        [PackageIdentifier, DebugKeys, Platform, RemoteSettingsUrl, ProbeAddress, ServiceUrl, Offline, WebTimeoutSeconds, WebMaxBytes, Autopilot, ShowFps,
        FrameRateTarget, DynamicResolution];
}
