using System.Diagnostics;
using Slipstream.Engine.Core;

namespace Slipstream.Bench;

/// <summary>Times a run of headless frames and counts the managed bytes they allocate.</summary>
public static class FrameMeter
{
    public readonly record struct Result(int Frames, double MicrosecondsPerFrame, double BytesPerFrame);

    /// <summary>Runs <paramref name="warmup"/> frames untimed, then times <paramref name="frames"/> frames of 1/60 s.</summary>
    public static Result Measure(EngineRuntime rt, int frames, int warmup)
    {
        const double step = 1.0 / 60.0;
        rt.RunFrames(warmup, step);
        GC.Collect();
        var sw = Stopwatch.StartNew();
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++) rt.Tick(step);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        sw.Stop();
        return new Result(frames, Math.Round(sw.Elapsed.TotalMilliseconds * 1000.0 / frames, 2), Math.Round(bytes / (double)frames, 3));
    }
}
