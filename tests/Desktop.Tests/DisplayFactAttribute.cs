namespace Slipstream.Desktop.Tests;

/// <summary>A test that opens the real window: skipped where no display is available (DISPLAY unset on Linux).</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    /// <summary>Why a window test was skipped. scripts/test-summary.sh finds skipped window tests by "needs a display".</summary>
    public const string SkipReason = "needs a display (set DISPLAY, e.g. run under Xvfb)";

    public DisplayFactAttribute()
    {
        if (!HasDisplay) Skip = SkipReason;
    }

    public static bool HasDisplay =>
        !OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
}

/// <summary>A theory that opens the real window; skipped without a display.</summary>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute()
    {
        if (!DisplayFactAttribute.HasDisplay) Skip = DisplayFactAttribute.SkipReason;
    }
}
