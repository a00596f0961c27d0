using System.Globalization;

namespace Slipstream.Desktop.Hosting;

/// <summary>
/// The window-only switches (<see cref="GameCommandLine"/> reads them): <c>--script-click X,Y@FRAME</c>
/// (a primary click at window pixel X,Y, origin top left, pressed on frame FRAME and released on the
/// next; may repeat), <c>--no-vsync</c> (no frame-rate cap) and <c>--no-msaa</c> (no anti-aliasing, even
/// at the High quality level).
/// </summary>
public sealed class WindowOptions
{
    public List<(float X, float Y, int Frame)> ScriptedClicks { get; } = new();
    public bool NoVsync { get; set; }
    public bool NoMsaa { get; set; }
    /// <summary>The hidden <c>--debug-crash N</c>: the run fails on purpose at frame N, headless or in the window, to test the crash report.</summary>
    public int? DebugCrashFrame { get; set; }
    /// <summary><c>--replay FILE</c>: ride this replay (watched in the window, or checked headless) instead of playing.</summary>
    public string? ReplayPath { get; set; }

    /// <summary>Reads X,Y@FRAME: two numbers and a frame of 1 or more.</summary>
    public static bool TryParseClick(string text, out (float X, float Y, int Frame) click)
    {
        click = default;
        var at = text.Split('@');
        if (at.Length != 2) return false;
        var xy = at[0].Split(',');
        if (xy.Length != 2) return false;
        var inv = CultureInfo.InvariantCulture;
        if (!float.TryParse(xy[0], NumberStyles.Float, inv, out var x) || !float.TryParse(xy[1], NumberStyles.Float, inv, out var y)
            || !int.TryParse(at[1], NumberStyles.Integer, inv, out var f) || f < 1) return false;
        click = (x, y, f);
        return true;
    }
}
