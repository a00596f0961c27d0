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

/// <summary>
/// Every frame of a measured stretch, one by one: its time and its managed bytes, plus the live
/// objects seen. Benchmarks of whole scenes report the typical frame and the slow ones from it.
/// </summary>
public sealed class FrameSeries
{
    private readonly long[] _ticks;
    private readonly long[] _bytes;

    private FrameSeries(int frames)
    {
        _ticks = new long[frames];
        _bytes = new long[frames];
    }

    public int Frames => _ticks.Length;
    public TimeSpan Elapsed { get; private set; }
    public long TotalBytes { get; private set; }
    public int ObjectsStart { get; private set; }
    public int ObjectsEnd { get; private set; }
    public int ObjectsMin { get; private set; } = int.MaxValue;
    public int ObjectsMax { get; private set; }
    /// <summary>Frames in which a scene was loaded (the run's restart from its end-of-run menu), and what they allocated.</summary>
    public int SceneLoads { get; private set; }
    public long SceneLoadBytes { get; private set; }
    /// <summary>The median bytes of the frames without a scene load: the typical frame of riding.</summary>
    public long SteadyMedianBytes { get; private set; }
    /// <summary>Frames without a scene load after the first one in the stretch (the run ridden again), and their bytes.</summary>
    public int AfterLoadFrames { get; private set; }
    public long AfterLoadBytes { get; private set; }
    /// <summary>Bytes of the frames just after a load, in which the new scene's objects start and join physics (part of the above).</summary>
    public long FirstFrameAfterLoadBytes { get; private set; }

    /// <summary>Collects garbage first, then ticks <paramref name="frames"/> frames of <paramref name="step"/> seconds.</summary>
    public static FrameSeries Record(EngineRuntime rt, int frames, double step = 1.0 / 60.0)
    {
        var s = new FrameSeries(frames);
        var loads = new bool[frames];
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        s.ObjectsStart = rt.Objects.Count;
        // The stopwatch is the meter's own object, not the frames'.
        var sw = Stopwatch.StartNew();
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            int load = rt.Scenes.ActiveSceneLoad;
            long before = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            rt.Tick(step);
            s._ticks[i] = Stopwatch.GetTimestamp() - t0;
            s._bytes[i] = GC.GetAllocatedBytesForCurrentThread() - before;
            if (rt.Scenes.ActiveSceneLoad != load)
            {
                loads[i] = true;
                s.SceneLoads++;
                s.SceneLoadBytes += s._bytes[i];
            }
            int n = rt.Objects.Count;
            if (n < s.ObjectsMin) s.ObjectsMin = n;
            if (n > s.ObjectsMax) s.ObjectsMax = n;
        }
        sw.Stop();
        s.Elapsed = sw.Elapsed;
        s.TotalBytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        s.ObjectsEnd = rt.Objects.Count;
        s.SumRiding(loads);
        Array.Sort(s._ticks);
        Array.Sort(s._bytes);
        return s;
    }

    public double SimulatedFps => Math.Round(Frames / Elapsed.TotalSeconds, 0);
    public double MicrosecondsPerFrame => Math.Round(Elapsed.TotalMilliseconds * 1000.0 / Frames, 2);
    public double MedianMicroseconds => Micros(_ticks[Frames / 2]);
    public double P99Microseconds => Micros(_ticks[Frames * 99 / 100]);
    public double BytesPerFrame(int digits) => Math.Round(TotalBytes / (double)Frames, digits);
    public long MedianBytes => _bytes[Frames / 2];
    /// <summary>Bytes a frame over the frames without a scene load: what riding costs, not building a scene.</summary>
    public double SteadyBytesPerFrame(int digits) =>
        Math.Round((TotalBytes - SceneLoadBytes) / (double)Math.Max(1, Frames - SceneLoads), digits);
    public int AllocatingFrames => _bytes.Count(b => b > 0);
    /// <summary>Bytes a frame of the riding after the first scene load: the run ridden again, on what the last run left.</summary>
    public double AfterLoadBytesPerFrame(int digits) => Math.Round(AfterLoadBytes / (double)Math.Max(1, AfterLoadFrames), digits);

    /// <summary>The riding frames' median, and the riding after the first load, from the frames in their order.</summary>
    private void SumRiding(bool[] loads)
    {
        var riding = new List<long>(Frames);
        bool afterLoad = false;
        for (int i = 0; i < Frames; i++)
        {
            if (loads[i]) { afterLoad = true; continue; }
            riding.Add(_bytes[i]);
            if (i > 0 && loads[i - 1]) FirstFrameAfterLoadBytes += _bytes[i];
            if (!afterLoad) continue;
            AfterLoadFrames++;
            AfterLoadBytes += _bytes[i];
        }
        riding.Sort();
        SteadyMedianBytes = riding.Count == 0 ? 0 : riding[riding.Count / 2];
    }

    private static double Micros(long ticks) => Math.Round(ticks * 1e6 / Stopwatch.Frequency, 1);
}
