using System.Globalization;
using Slipstream.Engine.Logging;
using Slipstream.Engine.Settings;

namespace Slipstream.Engine.Rendering;

/// <summary>Whether the world's resolution follows the frame time (<see cref="ResolutionGovernor"/>).</summary>
public enum DynamicResolutionMode
{
    /// <summary>At the levels whose preset asks for it (<see cref="QualityPreset.DynamicResolution"/>).</summary>
    Auto,
    /// <summary>At every level drawn at full resolution.</summary>
    On,
    Off,
}

/// <summary>
/// The frame-rate settings: the target ("frameRateTarget": 60, 90, 120 or "none" for no cap), which caps
/// the window's rate and sets the budget the resolution governor holds frames to, and
/// "dynamicResolution" ("auto", "on", "off"). A value outside those gets one log line and the default.
/// </summary>
public static class FrameRateTarget
{
    public const int DefaultRate = 60;
    /// <summary>The targets a player can choose; 0 is no cap.</summary>
    public static IReadOnlyList<int> Choices { get; } = new[] { 60, 90, 120, 0 };
    /// <summary>What the governor holds frames to when the rate is not capped.</summary>
    public const int UncappedBudgetRate = 60;
    public const string NoCap = "none";

    /// <summary>The frame-rate cap, 0 for none.</summary>
    public static int Read(GameSettings settings, Log log)
    {
        var text = settings.GetString(SettingKeys.FrameRateTarget, "").Trim();
        if (text.Length == 0) return DefaultRate;
        if (TryParse(text, out int rate)) return rate;
        log.Error($"Settings: '{SettingKeys.FrameRateTarget}' is '{LogText.Escape(text)}', not one of 60, 90, 120, {NoCap}; using {DefaultRate}.");
        return DefaultRate;
    }

    public static bool TryParse(string text, out int rate)
    {
        rate = 0;
        if (text.Equals(NoCap, StringComparison.OrdinalIgnoreCase) || text == "0") return true;
        return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out rate) && rate != 0 && Choices.Contains(rate);
    }

    /// <summary>The rate the governor aims at for a cap (<see cref="UncappedBudgetRate"/> when there is none).</summary>
    public static int BudgetRate(int cap) => cap > 0 ? cap : UncappedBudgetRate;

    public static DynamicResolutionMode ReadMode(GameSettings settings, Log log)
    {
        var text = settings.GetString(SettingKeys.DynamicResolution, "").Trim();
        if (TryParseMode(text, out var mode)) return mode;
        log.Error($"Settings: '{SettingKeys.DynamicResolution}' is '{LogText.Escape(text)}', not one of auto, on, off; using auto.");
        return DynamicResolutionMode.Auto;
    }

    /// <summary>"auto" (or empty), "on" (true, 1) or "off" (false, 0), in any case.</summary>
    public static bool TryParseMode(string text, out DynamicResolutionMode mode)
    {
        switch (text.Trim().ToLowerInvariant())
        {
            case "": case "auto": mode = DynamicResolutionMode.Auto; return true;
            case "on": case "true": case "1": mode = DynamicResolutionMode.On; return true;
            case "off": case "false": case "0": mode = DynamicResolutionMode.Off; return true;
        }
        mode = DynamicResolutionMode.Auto;
        return false;
    }
}
