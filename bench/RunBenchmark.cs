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
        var series = FrameSeries.Record(rt, frames, step);
        var report = RunReport.ToJson(rt);

        return new Dictionary<string, object>
        {
            ["frames"] = frames,
            ["simulatedFps"] = series.SimulatedFps,
            ["microsecondsPerFrame"] = series.MicrosecondsPerFrame,
            // The typical frame, and the slow ones: segments and vehicles being instanced and taken into the physics world.
            ["medianMicrosecondsPerFrame"] = series.MedianMicroseconds,
            ["p99MicrosecondsPerFrame"] = series.P99Microseconds,
            ["bytesPerFrame"] = series.BytesPerFrame(1),
            // Segments and vehicles are instanced from templates now and then; frames in between allocate nothing.
            ["medianBytesPerFrame"] = series.MedianBytes,
            ["allocatingFrames"] = series.AllocatingFrames,
            // The autopilot rides again from the end-of-run menu: a new scene is built then, which is no frame of riding.
            ["sceneLoads"] = series.SceneLoads,
            ["sceneLoadBytes"] = series.SceneLoadBytes,
            // The steady state: every frame without a scene load, and those of the run ridden again after one.
            ["ridingBytesPerFrame"] = series.SteadyBytesPerFrame(1),
            ["ridingMedianBytesPerFrame"] = series.SteadyMedianBytes,
            ["ridingAgainFrames"] = series.AfterLoadFrames,
            ["ridingAgainBytesPerFrame"] = series.AfterLoadBytesPerFrame(1),
            ["ridingAgainFirstFrameBytes"] = series.FirstFrameAfterLoadBytes,
            ["liveObjectsStart"] = series.ObjectsStart,
            ["liveObjectsEnd"] = series.ObjectsEnd,
            ["liveObjectsMin"] = series.ObjectsMin,
            ["liveObjectsMax"] = series.ObjectsMax,
            ["physicsMicrosecondsPerFrame"] = Math.Round(physicsClock[0] * 1e6 / Stopwatch.Frequency / frames, 2),
            ["animationMicrosecondsPerFrame"] = Math.Round(physicsClock[2] * 1e6 / Stopwatch.Frequency / frames, 2),
            ["physicsBodies"] = rt.Physics.BodyCount,
            ["physicsTriggers"] = rt.Physics.TriggerCount,
            ["physicsOverlaps"] = rt.Physics.OverlapCount,
            ["run"] = System.Text.Json.JsonDocument.Parse(report).RootElement.Clone(),
        };
    }
}
