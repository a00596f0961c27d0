using System.Diagnostics;
using Slipstream.Engine.Core;
using Slipstream.Game.Race;
using Slipstream.Game.Scenes;

namespace Slipstream.Bench;

/// <summary>
/// The car race: "Race" in one-way mode driven by the autopilot at a fixed 60 Hz step. Measuring
/// starts after 80 seconds of game time, when the pool is full (18 vehicles) and cycling, and runs
/// 20,000 frames (about five and a half minutes of game time) with traffic, physics, near misses,
/// the road loop and the HUD. A throwaway race of the same seed warms the JIT first
/// (arguments: measured frames, warm-up frames, mode).
/// </summary>
public sealed class RaceBenchmark : IBenchmark
{
    public string Name => "race";

    /// <summary>Counts the bytes allocated inside the physics step, between two systems around it.</summary>
    private sealed class Bracket : EngineSystem
    {
        private readonly bool _start; private readonly long[] _b;
        public Bracket(bool start, long[] b) { _start = start; _b = b; }
        public override int Order => _start ? -1000 : 1000;
        public override void FixedStep(EngineRuntime runtime, float dt)
        {
            if (_start) _b[1] = GC.GetAllocatedBytesForCurrentThread();
            else _b[0] += GC.GetAllocatedBytesForCurrentThread() - _b[1];
        }
    }

    private static EngineRuntime CreateRace(string folder, int mode)
    {
        var rt = EngineBenchmark.CreateRuntime(folder);
        rt.Settings.Set("autopilot", "true");
        rt.Settings.Set("raceMode", mode.ToString(System.Globalization.CultureInfo.InvariantCulture));
        GameScenes.Register(rt);
        rt.Scenes.LoadImmediately(GameScenes.Race);
        return rt;
    }

    public IReadOnlyDictionary<string, object> Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 20_000;
        int warmup = args.Length > 1 && int.TryParse(args[1], out var w) ? w : 20_000;
        int mode = args.Length > 2 && int.TryParse(args[2], out var m) ? m : RaceModeController.OneWay;
        var folder = Path.Combine(Path.GetTempPath(), "slipstream-bench-race");
        const double step = 1.0 / 60.0;
        if (warmup > 0)
        {
            using var warm = CreateRace(folder, mode);
            warm.RunFrames(warmup, step);
        }
        using var rt = CreateRace(folder, mode);
        // The pool fills over the first 60 seconds; 80 seconds in, all 18 vehicles cycle.
        rt.RunFrames(80 * 60, step);
        var pool = rt.FindObjectOfType<ZR_TrafficPooling>()!;
        int realignedBefore = pool.realignCount;

        var br = new long[2];
        rt.AddSystem(new Bracket(true, br));
        rt.AddSystem(new Bracket(false, br));
        var series = FrameSeries.Record(rt, frames, step);
        var report = RaceReport.ToJson(rt);

        return new Dictionary<string, object>
        {
            ["frames"] = frames,
            ["mode"] = mode,
            ["pooled"] = pool._trafficCars.Count,
            ["simulatedFps"] = series.SimulatedFps,
            ["microsecondsPerFrame"] = series.MicrosecondsPerFrame,
            ["medianMicrosecondsPerFrame"] = series.MedianMicroseconds,
            ["p99MicrosecondsPerFrame"] = series.P99Microseconds,
            ["bytesPerFrame"] = series.BytesPerFrame(2),
            ["medianBytesPerFrame"] = series.MedianBytes,
            ["allocatingFrames"] = series.AllocatingFrames,
            // Of those bytes, the ones the physics step allocated (the solver's new contacts).
            ["physicsBytesPerFrame"] = Math.Round(br[0] / (double)frames, 2),
            ["realignmentsMeasured"] = pool.realignCount - realignedBefore,
            ["liveObjectsStart"] = series.ObjectsStart,
            ["liveObjectsEnd"] = series.ObjectsEnd,
            ["race"] = System.Text.Json.JsonDocument.Parse(report).RootElement.Clone(),
        };
    }
}
