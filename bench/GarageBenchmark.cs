using System.Diagnostics;
using Slipstream.Engine.Core;
using Slipstream.Game.Scenes;

namespace Slipstream.Bench;

/// <summary>
/// Steady-state frame cost of the menu scene without a renderer: the turntable, the orbit camera,
/// the debug-key check, audio sources advancing. Reports time and bytes allocated per frame.
/// </summary>
public sealed class GarageBenchmark : IBenchmark
{
    public string Name => "garage";

    public IReadOnlyDictionary<string, object> Run(string[] args)
    {
        var rt = EngineBenchmark.CreateRuntime(Path.Combine(Path.GetTempPath(), "slipstream-bench-garage"));
        GameScenes.Register(rt);
        rt.Scenes.LoadImmediately(GameScenes.Garage);
        const double step = 1.0 / 60.0;
        rt.RunFrames(600, step);

        const int frames = 20_000;
        GC.Collect();
        var sw = Stopwatch.StartNew();
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++) rt.Tick(step);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        sw.Stop();
        return new Dictionary<string, object>
        {
            ["objects"] = rt.Objects.Count,
            ["frames"] = frames,
            ["microsecondsPerFrame"] = Math.Round(sw.Elapsed.TotalMilliseconds * 1000.0 / frames, 2),
            ["bytesPerFrame"] = Math.Round(bytes / (double)frames, 3),
        };
    }
}
