using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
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
/// "render-run": the frame rate of the real scenes in the window (vsync off, the resolution governor aiming
/// at 60 frames a second as in the game with no cap). For "GamePlay" (ridden by the autopilot, seed 1),
/// "Race" (driven by it) and "Garage", at each quality level, it plays the scene in short blocks, in two
/// modes taking turns in the same run: quiet, and busy (CPU-bound threads on all cores but two beside the
/// game, <see cref="BusyLoad"/>). After each change of mode the scene plays on unmeasured for a while so the
/// governor can settle. Per mode it reports frames per second, the 1 % low (the rate of the 99th percentile
/// frame), the mean world scale and the governor's changes of scale while measured, draw calls and
/// triangles per frame, the shares of the frame spent in the game's update, in working out the draw lists
/// and in the driver, and managed bytes per frame. Each engine block records the draw lists of its frames;
/// a bare Raylib loop then replays exactly those frames (the same meshes, matrices, colours, scale, shader
/// and texts) with nothing of the engine. The two sides alternate which runs first (see PairedBlocks);
/// the ratio of their frame times says what the engine adds to the GPU's work. Needs a display.
/// Arguments: [frames per block, default 30] [blocks per mode, default 8] [--scene NAME] [--level N]
/// [--mode quiet|busy|both] [--dynamic auto|on|off] [--settle FRAMES, default 150] [--busy-threads N]
/// [--msaa-window] [--screenshots DIR] (per scene and level, at full scale and, where the governor runs, at its floor).
/// </summary>
public sealed class RenderRunBenchmark : IBenchmark
{
    public string Name => "render-run";

    private const double Step = 1.0 / 60.0;
    private static readonly string[] Scenes = { GameScenes.GamePlay, GameScenes.Race, GameScenes.Garage };

    private sealed record Options(int Frames, int Blocks, bool[] Modes, DynamicResolutionMode Dynamic, int Settle, string? Shots);

    public IReadOnlyDictionary<string, object> Run(string[] args)
    {
        var named = new[] { "--scene", "--level", "--screenshots", "--mode", "--dynamic", "--settle", "--busy-threads" };
        var positional = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            if (named.Contains(args[i])) { i++; continue; }
            if (!args[i].StartsWith("--")) positional.Add(args[i]);
        }
        string? onlyScene = Option(args, "--scene");
        string? onlyLevel = Option(args, "--level");
        string mode = Option(args, "--mode") ?? "both";
        var modes = mode switch { "quiet" => new[] { false }, "busy" => new[] { true }, _ => new[] { false, true } };
        var options = new Options(
            positional.Count > 0 ? int.Parse(positional[0], CultureInfo.InvariantCulture) : 30,
            positional.Count > 1 ? int.Parse(positional[1], CultureInfo.InvariantCulture) : 8,
            modes,
            Enum.Parse<DynamicResolutionMode>(Option(args, "--dynamic") ?? "auto", ignoreCase: true),
            int.Parse(Option(args, "--settle") ?? "150", CultureInfo.InvariantCulture),
            Option(args, "--screenshots"));
        int threads = int.Parse(Option(args, "--busy-threads") ?? BusyLoad.AllButTwo.ToString(CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);
        bool msaa = args.Contains("--msaa-window");
        var log = new Log();
        using var host = new WindowHost(log, vsync: false, msaa: msaa);
        using var load = new BusyLoad(modes.Contains(true) ? threads : 0);
        var results = new Dictionary<string, object>
        {
            ["gl"] = Rlgl.GetVersion().ToString(),
            ["window"] = $"{Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}",
            ["multisampledWindow"] = host.Multisampled,
            ["framesPerBlock"] = options.Frames,
            ["blocksPerMode"] = options.Blocks,
            ["settleFrames"] = options.Settle,
            ["busyThreads"] = load.Threads,
            ["cores"] = Environment.ProcessorCount,
            ["dynamicResolution"] = options.Dynamic.ToString(),
            ["loadAverageStart"] = LoadAverage(),
        };
        bool first = true;
        foreach (var scene in Scenes)
        {
            if (onlyScene != null && onlyScene != scene) continue;
            for (int level = 0; level < 3; level++)
            {
                if (onlyLevel != null && int.Parse(onlyLevel, CultureInfo.InvariantCulture) != level) continue;
                results[scene + "/" + Slipstream.Game.Menu.QualityLevels.All[level].Name] =
                    Measure(host, load, scene, level, options, warmupSeconds: first ? 8 : 3);
                first = false;
            }
        }
        results["loadAverageEnd"] = LoadAverage();
        return results;
    }

    /// <summary>The machine's load averages over 1, 5 and 15 minutes, as the system reports them.</summary>
    public static string LoadAverage()
    {
        try { return string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "?"; }
        catch (UnauthorizedAccessException) { return "?"; }
    }

    private static string? Option(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    /// <summary>What one mode's measured blocks add up to.</summary>
    private sealed class ModeFigures
    {
        public readonly List<double> Engine = new(), Bare = new(), Ratios = new(), Frames = new();
        public double ScaleSum;
        public int ScaleChanges;
        public long Allocated;
        public readonly PhaseMeter.Totals Phases = new();
    }

    private static Dictionary<string, object> Measure(WindowHost host, BusyLoad load, string scene, int level, Options o, double warmupSeconds)
    {
        var dir = Path.Combine(Path.GetTempPath(), "slipstream-bench-render-run-" + Guid.NewGuid().ToString("N"));
        var log = new Log();
        var hostOptions = HostOptions.Parse(new[] { "--data-dir", dir, "--seed", "1" });
        using var runtime = new EngineRuntime(EngineServices.Create(hostOptions, log, new NullInputDevice(), new SilentAudioDevice()));
        runtime.Settings.Set(SettingKeys.Autopilot, "true");
        runtime.Settings.Set(Slipstream.Game.Vocabulary.GameSettingKeys.AutopilotRestart, "true");
        using var renderer = new Renderer(runtime, log, host.Multisampled);
        var meter = new PhaseMeter(renderer, o.Frames);
        runtime.RenderCallback = meter.Render;
        GameScenes.Register(runtime);
        runtime.Scenes.LoadImmediately(scene);
        runtime.Quality.SetQualityLevel(level);
        runtime.Quality.DynamicResolution = o.Dynamic;
        using var bare = new BareReplay(renderer, host.Multisampled);
        string loadAtStart = LoadAverage();

        // Warm-up: the first segments and traffic, texture and glyph uploads, the JIT and its tiering, the first
        // release of a merged mesh; both sides.
        load.On = false;
        var warm = JitSettle.Run(() =>
        {
            meter.Frames(host, runtime, 1, record: true);
            bare.Replay(meter.Recorded, 1);
        }, minSteps: MeshStore.RetireAfterFrames + 60, quietSeconds: 0.5, maxSeconds: warmupSeconds);

        var figures = o.Modes.ToDictionary(m => m, _ => new ModeFigures());
        int stints = o.Modes.Length * 2, perStint = Math.Max(1, o.Blocks / 2);
        for (int s = 0; s < stints; s++)
        {
            bool busy = o.Modes[s % o.Modes.Length];
            var f = figures[busy];
            load.On = busy;
            if (o.Modes.Length > 1 || s > 0) meter.Frames(host, runtime, o.Settle, record: false);
            meter.RenderBytes = 0;
            meter.AllocatingFrames = 0;
            int changes = runtime.Quality.Resolution.Changes;
            var measured = PairedBlocks.Run(perStint, () =>
            {
                if (runtime.Quality.Level != level) runtime.Quality.SetQualityLevel(level);
                long before = GC.GetAllocatedBytesForCurrentThread();
                var t = meter.Frames(host, runtime, o.Frames, record: true);
                f.Allocated += GC.GetAllocatedBytesForCurrentThread() - before;
                f.Phases.Add(t);
                for (int i = 0; i < o.Frames; i++) { f.Frames.Add(meter.FrameSeconds[i]); f.ScaleSum += meter.FrameScales[i]; }
                return t.FrameSeconds / o.Frames;
            }, () => bare.Replay(meter.Recorded, o.Frames) / o.Frames);
            f.ScaleChanges += runtime.Quality.Resolution.Changes - changes;
            f.Engine.AddRange(measured.Engine);
            f.Bare.AddRange(measured.Baseline);
            f.Ratios.AddRange(measured.Ratios);
        }
        load.On = false;

        if (o.Shots != null) Screenshots(host, runtime, o.Shots, $"{scene}-{Slipstream.Game.Menu.QualityLevels.All[level].Name}");
        var result = new Dictionary<string, object>
        {
            ["warmupFrames"] = warm.Steps,
            ["jitSettled"] = warm.Settled,
            ["dynamicResolution"] = runtime.Quality.DynamicResolutionActive,
            ["loadAverage"] = loadAtStart,
        };
        foreach (var (busy, f) in figures) result[busy ? "busy" : "quiet"] = Report(f);
        try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        return result;
    }

    private static Dictionary<string, object> Report(ModeFigures f)
    {
        var engine = PairedBlocks.Spread.Of(f.Engine);
        var bare = PairedBlocks.Spread.Of(f.Bare);
        var ratios = PairedBlocks.Spread.Of(f.Ratios);
        int total = f.Frames.Count;
        return new Dictionary<string, object>
        {
            ["fps"] = Math.Round(1.0 / engine.Median, 1),
            ["frame_ms_quartiles"] = engine.Scaled(1000).Range(),
            // The rate of the slowest frames: one frame in a hundred is slower than this.
            ["low_1pct_fps"] = Math.Round(1.0 / PairedBlocks.Quantile(f.Frames, 0.99), 1),
            ["mean_scale"] = Math.Round(f.ScaleSum / total, 3),
            ["scale_changes"] = f.ScaleChanges,
            ["draw_calls_per_frame"] = Math.Round(f.Phases.DrawCalls / (double)total, 1),
            ["triangles_per_frame"] = Math.Round(f.Phases.Triangles / (double)total, 0),
            ["share_update"] = Math.Round(f.Phases.Update / f.Phases.Frame, 3),
            ["share_draw_list"] = Math.Round(f.Phases.Prepare / f.Phases.Frame, 3),
            ["share_driver"] = Math.Round(f.Phases.Driver / f.Phases.Frame, 3),
            ["bare_fps"] = Math.Round(1.0 / bare.Median, 1),
            ["frame_time_ratio"] = Math.Round(engine.Median / bare.Median, 3),
            ["block_ratio_quartiles"] = ratios.Range(),
            ["bytes_per_frame"] = Math.Round(f.Allocated / (double)total, 1),
        };
    }

    /// <summary>
    /// The scene as it is now at full scale, and, where the governor runs, at its floor: the governor is handed
    /// slow frames that a lower scale makes faster (as a machine short of pixel throughput does) until it gets there.
    /// </summary>
    private static void Screenshots(WindowHost host, EngineRuntime runtime, string dir, string name)
    {
        Directory.CreateDirectory(dir);
        var quality = runtime.Quality;
        quality.Resolution.Reset();
        Screenshot(host, runtime, Path.Combine(dir, name + ".png"));
        if (!quality.DynamicResolutionActive) return;
        for (int i = 0; i < 40 * ResolutionGovernor.WindowFrames && quality.Resolution.Scale > quality.Resolution.Floor; i++)
            quality.AddFrameTime(1.0 * quality.Resolution.Scale * quality.Resolution.Scale);
        Screenshot(host, runtime, Path.Combine(dir, name + $"-scale{quality.WorldScale.ToString("0.00", CultureInfo.InvariantCulture)}.png"));
    }

    private static void Screenshot(WindowHost host, EngineRuntime runtime, string path)
    {
        host.BeginFrame(runtime);
        runtime.Tick(Step);
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
        host.EndFrame(runtime);
    }
}
