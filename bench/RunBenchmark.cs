using System.Diagnostics;
using Slipstream.Engine.Core;
using Slipstream.Game.Run;
using Slipstream.Game.Scenes;

namespace Slipstream.Bench;

/// <summary>
/// The whole motorbike run: "GamePlay" ridden by the autopilot for 20,000 frames at a fixed 60 Hz
/// step (about five and a half minutes of game time), with segments, traffic, physics and clean-up.
/// The autopilot rides again from the end-of-run menu, so every frame is a live run. Timing starts ten
/// seconds into a fresh run, after a JIT warm-up on a throwaway run (arguments: measured frames, warm-up frames).
/// </summary>
public sealed class RunBenchmark : IBenchmark
{
    public string Name => "run";

    /// <summary>
    /// Brackets the physics step (order 0) and the animation pass (the only order-0 after-update system)
    /// between two timestamps, so their shares can be told apart.
    /// </summary>
    private sealed class StepTimer : EngineSystem
    {
        private readonly bool _start;
        private readonly long[] _clock;
        public StepTimer(bool start, long[] clock) { _start = start; _clock = clock; }
        public override int Order => _start ? -1000 : 1000;
        public override void FixedStep(EngineRuntime runtime, float dt)
        {
            if (_start) _clock[1] = Stopwatch.GetTimestamp();
            else _clock[0] += Stopwatch.GetTimestamp() - _clock[1];
        }
        public override void AfterUpdate(EngineRuntime runtime)
        {
            if (_start) _clock[3] = Stopwatch.GetTimestamp();
            else _clock[2] += Stopwatch.GetTimestamp() - _clock[3];
        }
    }

    private static EngineRuntime CreateRun(string folder)
    {
        var rt = EngineBenchmark.CreateRuntime(folder);
        rt.Settings.Set("autopilot", "true");
        rt.Settings.Set("autopilotRestart", "true");
        GameScenes.Register(rt);
        rt.Scenes.LoadImmediately(GameScenes.GamePlay);
        return rt;
    }

    public IReadOnlyDictionary<string, object> Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 20_000;
        var folder = Path.Combine(Path.GetTempPath(), "slipstream-bench-run");
        const double step = 1.0 / 60.0;
        // JIT warm-up on a throwaway run of the same scene, long enough (a few seconds of wall time)
        // for the tiered JIT to optimise the hot paths. The measured run then starts fresh with the
        // same seed, so it rides exactly the same road and traffic as an unwarmed run would.
        // A second argument sets the warm-up frames (0 measures first-tier code).
        int warmup = args.Length > 1 && int.TryParse(args[1], out var w) ? w : 20_000;
        if (warmup > 0)
        {
            using var warm = CreateRun(folder);
            warm.RunFrames(warmup, step);
        }
        var rt = CreateRun(folder);
        // The first segments and traffic appear during the first ten seconds.
        rt.RunFrames(600, step);
        var physicsClock = new long[4];
        rt.AddSystem(new StepTimer(true, physicsClock));
        rt.AddSystem(new StepTimer(false, physicsClock));
        int objectsMin = int.MaxValue, objectsMax = 0;

        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        int objectsStart = rt.Objects.Count;
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        var frameBytes = new long[frames];
        var frameTicks = new long[frames];
        for (int i = 0; i < frames; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            rt.Tick(step);
            frameTicks[i] = Stopwatch.GetTimestamp() - t0;
            frameBytes[i] = GC.GetAllocatedBytesForCurrentThread() - before;
            int n = rt.Objects.Count;
            if (n < objectsMin) objectsMin = n;
            if (n > objectsMax) objectsMax = n;
        }
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        int objectsEnd = rt.Objects.Count;
        Array.Sort(frameBytes);
        Array.Sort(frameTicks);
        double TickMicros(long t) => Math.Round(t * 1e6 / Stopwatch.Frequency, 1);
        int allocatingFrames = frameBytes.Count(b => b > 0);
        var report = RunReport.ToJson(rt);

        return new Dictionary<string, object>
        {
            ["frames"] = frames,
            ["simulatedFps"] = Math.Round(frames / sw.Elapsed.TotalSeconds, 0),
            ["microsecondsPerFrame"] = Math.Round(sw.Elapsed.TotalMilliseconds * 1000.0 / frames, 2),
            // The typical frame, and the slow ones: segments and vehicles being instanced and taken into the physics world.
            ["medianMicrosecondsPerFrame"] = TickMicros(frameTicks[frames / 2]),
            ["p99MicrosecondsPerFrame"] = TickMicros(frameTicks[frames * 99 / 100]),
            ["bytesPerFrame"] = Math.Round(bytes / (double)frames, 1),
            // Segments and vehicles are instanced from templates now and then; frames in between allocate nothing.
            ["medianBytesPerFrame"] = frameBytes[frames / 2],
            ["allocatingFrames"] = allocatingFrames,
            ["liveObjectsStart"] = objectsStart,
            ["liveObjectsEnd"] = objectsEnd,
            ["liveObjectsMin"] = objectsMin,
            ["liveObjectsMax"] = objectsMax,
            ["physicsMicrosecondsPerFrame"] = Math.Round(physicsClock[0] * 1e6 / Stopwatch.Frequency / frames, 2),
            ["animationMicrosecondsPerFrame"] = Math.Round(physicsClock[2] * 1e6 / Stopwatch.Frequency / frames, 2),
            ["physicsBodies"] = rt.Physics.BodyCount,
            ["physicsTriggers"] = rt.Physics.TriggerCount,
            ["physicsOverlaps"] = rt.Physics.OverlapCount,
            ["run"] = System.Text.Json.JsonDocument.Parse(report).RootElement.Clone(),
        };
    }
}
