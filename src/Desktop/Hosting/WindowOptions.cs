using System.Globalization;

namespace Slipstream.Desktop.Hosting;

/// <summary>
/// Window-only command-line switches, taken out before the engine's own options are parsed:
/// <c>--script-click X,Y@FRAME</c> (a primary click at window pixel X,Y, origin top left, pressed on
/// frame FRAME and released on the next; may repeat), <c>--no-vsync</c> (no frame-rate cap) and
/// <c>--no-msaa</c> (a window without a multisampled framebuffer).
/// </summary>
public sealed class WindowOptions
{
    public List<(float X, float Y, int Frame)> ScriptedClicks { get; } = new();
    public bool NoVsync { get; set; }
    public bool NoMsaa { get; set; }
    public List<string> Errors { get; } = new();

    /// <summary>Reads the window switches and returns the remaining arguments.</summary>
    public static (WindowOptions Options, string[] Remaining) Extract(IReadOnlyList<string> args)
    {
        var o = new WindowOptions();
        var rest = new List<string>();
        for (int i = 0; i < args.Count; i++)
        {
            switch (args[i])
            {
                case "--script-click":
                    if (i + 1 < args.Count && TryParseClick(args[++i], out var click)) o.ScriptedClicks.Add(click);
                    else o.Errors.Add("--script-click needs X,Y@FRAME");
                    break;
                case "--no-vsync": o.NoVsync = true; break;
                case "--no-msaa": o.NoMsaa = true; break;
                default: rest.Add(args[i]); break;
            }
        }
        return (o, rest.ToArray());
    }

    private static bool TryParseClick(string text, out (float X, float Y, int Frame) click)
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
