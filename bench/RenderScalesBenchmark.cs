using System.Globalization;
using Slipstream.Desktop.Hosting;
using Slipstream.Desktop.Rendering;
using Slipstream.Engine.Audio;
using Slipstream.Engine.Core;
using Slipstream.Engine.Hosting;
using Slipstream.Engine.Input;
using Slipstream.Engine.Logging;
using Slipstream.Engine.Rendering;
using Slipstream.Engine.Settings;
using Slipstream.Game.Scenes;

namespace Slipstream.Bench;

/// <summary>
/// "render-scales": what the world's render scale buys. One scene at one level in the window (vsync off, the
/// governor off), the world drawn at each of the given scales in turn, in short blocks whose order is
/// reversed every round; reports the median frames per second at each scale. A frame bound by its pixels
/// runs about 1 / scale² as fast; one bound by its triangles, its draw calls or the game barely moves.
/// Arguments: scales (default 1.0,0.9,0.8,0.7,0.6), level (default 1), rounds (default 8), [--scene NAME] [--busy].
/// </summary>
public sealed class RenderScalesBenchmark : IBenchmark
{
    public string Name => "render-scales";

    public IReadOnlyDictionary<string, object> Run(string[] args)
    {
        var positional = args.Where(a => !a.StartsWith("--")).ToList();
        string scene = args.SkipWhile(a => a != "--scene").Skip(1).FirstOrDefault() ?? GameScenes.GamePlay;
        positional.Remove(scene);
        var scales = (positional.Count > 0 ? positional[0] : "1.0,0.9,0.8,0.7,0.6").Split(',')
            .Select(x => float.Parse(x, CultureInfo.InvariantCulture)).ToArray();
        int level = positional.Count > 1 ? int.Parse(positional[1], CultureInfo.InvariantCulture) : 1;
        int rounds = positional.Count > 2 ? int.Parse(positional[2], CultureInfo.InvariantCulture) : 8;
        bool busy = args.Contains("--busy");
        using var load = new BusyLoad(busy ? BusyLoad.AllButTwo : 0) { On = busy };
        var log = new Log();
        using var host = new WindowHost(log, vsync: false, msaa: false);
        var dir = Path.Combine(Path.GetTempPath(), "slipstream-bench-render-scales-" + Guid.NewGuid().ToString("N"));
        using var runtime = new EngineRuntime(EngineServices.Create(HostOptions.Parse(new[] { "--data-dir", dir, "--seed", "1" }), log,
            new NullInputDevice(), new SilentAudioDevice()));
        runtime.Settings.Set(SettingKeys.Autopilot, "true");
        runtime.Settings.Set(Slipstream.Game.Vocabulary.GameSettingKeys.AutopilotRestart, "true");
        using var renderer = new Renderer(runtime, log, host.Multisampled);
        var meter = new PhaseMeter(renderer, 30);
        runtime.RenderCallback = meter.Render;
        GameScenes.Register(runtime);
        runtime.Scenes.LoadImmediately(scene);
        runtime.Quality.SetQualityLevel(level);
        runtime.Quality.DynamicResolution = DynamicResolutionMode.Off;
        // The level's preset with another scale, in a copy of the game's table this engine takes: the only way to hold the world at a scale.
        var table = runtime.Quality.Presets.ToArray();
        var preset = table[level];
        var results = new Dictionary<string, object> { ["scene"] = scene, ["level"] = preset.Name, ["busy"] = busy, ["loadAverage"] = RenderRunBenchmark.LoadAverage() };
        {
            meter.Frames(host, runtime, 400, record: false);
            var times = scales.ToDictionary(s => s, _ => new List<double>());
            for (int r = 0; r < rounds; r++)
                foreach (var s in r % 2 == 0 ? scales : scales.Reverse())
                {
                    table[level] = preset with { RenderScale = s };
                    runtime.Quality.Use(table, level);
                    meter.Frames(host, runtime, 10, record: false);
                    times[s].Add(meter.Frames(host, runtime, 30, record: false).FrameSeconds / 30);
                }
            foreach (var (s, t) in times) results["fps@" + s.ToString("0.00", CultureInfo.InvariantCulture)] = Math.Round(1 / PairedBlocks.Median(t), 1);
        }
        try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        return results;
    }
}
