using System.Diagnostics;
using Slipstream.Engine.Core;
using Slipstream.Game.Run;
using Slipstream.Game.Scenes;

namespace Slipstream.Bench;

/// <summary>
/// The whole motorbike run: "GamePlay" ridden by the autopilot for 20,000 frames at a fixed 60 Hz
/// step (about five and a half minutes of game time), with segments, traffic, physics and clean-up.
/// The autopilot rides again from the end-of-run menu, so every frame is a live run.
/// </summary>
public sealed class RunBenchmark : IBenchmark
{
    public string Name => "run";

    public IReadOnlyDictionary<string, object> Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 20_000;
        var folder = Path.Combine(Path.GetTempPath(), "slipstream-bench-run");
        var rt = EngineBenchmark.CreateRuntime(folder);
        rt.Settings.Set("autopilot", "true");
        rt.Settings.Set("autopilotRestart", "true");
        GameScenes.Register(rt);
        rt.Scenes.LoadImmediately(GameScenes.GamePlay);
        const double step = 1.0 / 60.0;
        rt.RunFrames(600, step); // warm-up: JIT, first segments and traffic

        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        int objectsStart = rt.Objects.Count;
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) rt.Tick(step);
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        int objectsEnd = rt.Objects.Count;
        var report = RunReport.ToJson(rt);

        return new Dictionary<string, object>
        {
            ["frames"] = frames,
            ["simulatedFps"] = Math.Round(frames / sw.Elapsed.TotalSeconds, 0),
            ["microsecondsPerFrame"] = Math.Round(sw.Elapsed.TotalMilliseconds * 1000.0 / frames, 2),
            ["bytesPerFrame"] = Math.Round(bytes / (double)frames, 1),
            ["liveObjectsStart"] = objectsStart,
            ["liveObjectsEnd"] = objectsEnd,
            ["physicsBodies"] = rt.Physics.BodyCount,
            ["physicsTriggers"] = rt.Physics.TriggerCount,
            ["physicsOverlaps"] = rt.Physics.OverlapCount,
            ["run"] = System.Text.Json.JsonDocument.Parse(report).RootElement.Clone(),
        };
    }
}
