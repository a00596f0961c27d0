namespace Slipstream.Desktop.Tests;

/// <summary>A test that opens the real window: skipped where no display is available (DISPLAY unset on Linux).</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (!HasDisplay) Skip = "needs a display (set DISPLAY, e.g. run under Xvfb)";
    }

    public static bool HasDisplay =>
        !OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
}

/// <summary>A theory that opens the real window; skipped without a display.</summary>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute()
    {
        if (!DisplayFactAttribute.HasDisplay) Skip = "needs a display (set DISPLAY, e.g. run under Xvfb)";
    }
}
