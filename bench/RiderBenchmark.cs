using System.Diagnostics;
using Slipstream.Engine.Animation;
using Slipstream.Game.Models;
using Slipstream.Game.Scenes.Showcase;

namespace Slipstream.Bench;

/// <summary>
/// The presentation layer on its own: the model showcase's traffic scene (bike, rider with the animator's
/// IK pass and the humanoid rig, nine traffic vehicles with flashing lights and spinning wheels, five road
/// segments of scenery) stepped at 60 Hz. Reports the frame cost and the bytes allocated per frame.
/// </summary>
public sealed class RiderBenchmark : IBenchmark
{
    public string Name => "rider";

    public IReadOnlyDictionary<string, object> Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 20_000;
        var rt = EngineBenchmark.CreateRuntime(Path.Combine(Path.GetTempPath(), "slipstream-bench-rider"));
        // A second argument measures one part alone: "roads", "rider" or "cars".
        string only = args.Length > 1 ? args[1] : "";
        rt.Scenes.Add("Models", r =>
        {
            if (only == "roads") { for (int i = 0; i < 5; i++) RoadModel.BuildSegment(r.CreateObject("S" + i)); return; }
            if (only == "rider") { var p = r.CreateObject("P"); RiderModel.Build(p, MotorbikeModel.Build(p)); return; }
            if (only == "cars") { for (int i = 0; i < 9; i++) VehicleModel.Build(r.CreateObject("C" + i), VehicleDesign.StandardFleet()[i]); return; }
            ModelShowcase.Build(r, ShowcasePose.Traffic);
        });
        rt.Scenes.LoadImmediately("Models");
        const double step = 1.0 / 60.0;
        // Warm up for a second of wall time as well, so the tiered JIT has optimised the hot paths.
        var warm = Stopwatch.StartNew();
        for (int i = 0; i < 600 || warm.Elapsed.TotalSeconds < 1.0; i++) rt.Tick(step);

        var animation = rt.GetSystem<AnimationSystem>()!;
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) rt.Tick(step);
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;

        // The animation pass alone, for its share of the frame.
        var sw2 = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) animation.AfterUpdate(rt);
        sw2.Stop();

        return new Dictionary<string, object>
        {
            ["frames"] = frames,
            ["liveObjects"] = rt.Objects.Count,
            ["simulatedFps"] = Math.Round(frames / sw.Elapsed.TotalSeconds, 0),
            ["microsecondsPerFrame"] = Math.Round(sw.Elapsed.TotalMilliseconds * 1000.0 / frames, 2),
            ["animationMicrosecondsPerFrame"] = Math.Round(sw2.Elapsed.TotalMilliseconds * 1000.0 / frames, 2),
            ["bytesPerFrame"] = Math.Round(bytes / (double)frames, 1),
        };
    }
}
