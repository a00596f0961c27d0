using System.Globalization;
using Slipstream.Engine.IO;

namespace Slipstream.Engine.Hosting;

/// <summary>
/// The command line: <c>--scene NAME</c>, <c>--data-dir DIR</c>, <c>--frames N</c>, <c>--seed N</c>,
/// <c>--step SECONDS</c>, <c>--screenshot FILE</c>, <c>--headless</c>, <c>--autopilot</c>,
/// <c>--set key=value</c> (a settings override).
/// </summary>
public sealed class HostOptions
{
    public string? Scene { get; set; }
    public string DataFolder { get; set; } = GameFiles.DefaultDataFolder();
    public int? Frames { get; set; }
    public int Seed { get; set; } = Environment.TickCount;
    public bool SeedGiven { get; set; }
    public double HeadlessStep { get; set; } = 1.0 / 60.0;
    public string? Screenshot { get; set; }
    public bool Headless { get; set; }
    public bool Autopilot { get; set; }
    public List<KeyValuePair<string, string>> SettingOverrides { get; } = new();
    public List<string> Errors { get; } = new();

    public static HostOptions Parse(IReadOnlyList<string> args)
    {
        var o = new HostOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string Next()
            {
                if (i + 1 < args.Count) return args[++i];
                o.Errors.Add($"{args[i]} needs a value");
                return "";
            }
            switch (args[i])
            {
                case "--scene": o.Scene = Next(); break;
                case "--data-dir": o.DataFolder = Path.GetFullPath(Next()); break;
                case "--frames":
                    if (int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var f) && f >= 0) o.Frames = f;
                    else o.Errors.Add("--frames needs a whole number");
                    break;
                case "--seed":
                    if (int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var s)) { o.Seed = s; o.SeedGiven = true; }
                    else o.Errors.Add("--seed needs a whole number");
                    break;
                case "--step":
                    if (double.TryParse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture, out var st) && st > 0 && st <= 1) o.HeadlessStep = st;
                    else o.Errors.Add("--step needs seconds between 0 and 1");
                    break;
                case "--screenshot": o.Screenshot = Next(); break;
                case "--headless": o.Headless = true; break;
                case "--autopilot": o.Autopilot = true; break;
                case "--set":
                    var kv = Next();
                    var eq = kv.IndexOf('=');
                    if (eq > 0) o.SettingOverrides.Add(new(kv[..eq], kv[(eq + 1)..]));
                    else o.Errors.Add("--set needs key=value");
                    break;
                default: o.Errors.Add($"unknown argument '{args[i]}'"); break;
            }
        }
        if (o.Autopilot) o.SettingOverrides.Add(new("autopilot", "true"));
        return o;
    }
}
