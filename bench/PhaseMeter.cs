using System.Diagnostics;
using Slipstream.Desktop.Hosting;
using Slipstream.Desktop.Rendering;
using Slipstream.Engine.Core;

namespace Slipstream.Bench;

/// <summary>
/// Runs the window's frames with the renderer split into its two steps, timing the game's update,
/// the draw lists and the driver, and keeping a copy of each frame's lists for the bare replay.
/// </summary>
internal sealed class PhaseMeter
{
    private readonly Renderer _renderer;
    private long _prepare, _submit, _copy;
    /// <summary>Managed bytes allocated inside the renderer's two steps, and the frames that allocated any.</summary>
    public long RenderBytes;
    public int AllocatingFrames;
    private bool _record;
    private int _slot;

    /// <summary>Each frame of the last <see cref="Frames"/> call: its time (the replay's copy left out) and the world's scale.</summary>
    public double[] FrameSeconds { get; }
    public float[] FrameScales { get; }

    public PhaseMeter(Renderer renderer, int slots)
    {
        FrameSeconds = new double[Math.Max(slots, 1)];
        FrameScales = new float[Math.Max(slots, 1)];
        _renderer = renderer;
        Recorded = new RecordedFrame[Math.Max(slots, 1)];
        for (int i = 0; i < Recorded.Length; i++) Recorded[i] = new RecordedFrame();
    }

    public RecordedFrame[] Recorded { get; }

    public readonly record struct Block(double FrameSeconds, double Update, double Prepare, double Driver, long DrawCalls, long Triangles);

    public sealed class Totals
    {
        public double Frame, Update, Prepare, Driver;
        public long DrawCalls, Triangles;

        public void Add(Block b)
        {
            Frame += b.FrameSeconds; Update += b.Update; Prepare += b.Prepare; Driver += b.Driver;
            DrawCalls += b.DrawCalls; Triangles += b.Triangles;
        }
    }

    public void Render(EngineRuntime runtime)
    {
        long b0 = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        _renderer.Prepare(runtime);
        long t1 = Stopwatch.GetTimestamp();
        long b1 = GC.GetAllocatedBytesForCurrentThread();
        if (_record)
        {
            var slot = Recorded[_slot++ % Recorded.Length];
            _renderer.WorldList.CopyTo(slot.World);
            _renderer.UiList.CopyTo(slot.Ui);
        }
        long t2 = Stopwatch.GetTimestamp();
        long b2 = GC.GetAllocatedBytesForCurrentThread();
        _renderer.Submit();
        long t3 = Stopwatch.GetTimestamp();
        long bytes = (b1 - b0) + (GC.GetAllocatedBytesForCurrentThread() - b2);
        RenderBytes += bytes;
        if (bytes > 0) AllocatingFrames++;
        _prepare += t1 - t0;
        _copy += t2 - t1;
        _submit += t3 - t2;
    }

    public Block Frames(WindowHost host, EngineRuntime runtime, int frames, bool record)
    {
        _record = record;
        _slot = 0;
        _prepare = _submit = _copy = 0;
        long present = 0, tick = 0, drawCalls = 0, triangles = 0, copied = 0;
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < frames; i++)
        {
            long a = Stopwatch.GetTimestamp();
            host.BeginFrame(runtime);
            long b = Stopwatch.GetTimestamp();
            runtime.Tick(1.0 / 60.0);
            long c = Stopwatch.GetTimestamp();
            host.EndFrame(runtime);
            long d = Stopwatch.GetTimestamp();
            if (i < FrameSeconds.Length)
            {
                FrameSeconds[i] = (d - a - (_copy - copied)) / (double)Stopwatch.Frequency;
                FrameScales[i] = runtime.Quality.WorldScale;
            }
            copied = _copy;
            present += (b - a) + (d - c);
            tick += c - b;
            var list = _renderer.WorldList;
            drawCalls += list.Count;
            triangles += list.Triangles;
        }
        double f = Stopwatch.Frequency;
        // The copy for the replay is the benchmark's own work, not the game's.
        double frame = (Stopwatch.GetTimestamp() - start - _copy) / f;
        double update = (tick - _prepare - _submit - _copy) / f;
        return new Block(frame, update, _prepare / f, (_submit + present) / f, drawCalls, triangles);
    }
}
