using System.Collections.Concurrent;
using System.Diagnostics.Tracing;

namespace Slipstream.Bench;

/// <summary>
/// "alloc-types": what the run (or the race, or the garage) allocates, by type. The runtime reports an allocation
/// tick about every 100 KB with the type that crossed it, so over tens of thousands of frames the
/// counts show where the bytes go. Arguments: [run|race|garage] [frames, default 20,000] [as-run], after a warm-up of 20,000 (as-run: on a throwaway run, then 600 frames into a fresh one, as `run` measures).
/// </summary>
public sealed class AllocationTypesBenchmark : IBenchmark
{
    public string Name => "alloc-types";

    private sealed class Listener : EventListener
    {
        public readonly ConcurrentDictionary<string, long> Bytes = new();
        public volatile bool On;
        /// <summary>The measured thread's OS id: the ghost rider rides its replay on a thread of its own, which `run` does not count.</summary>
        public long Thread;
        protected override void OnEventSourceCreated(EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime")
                EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
        }
        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            if (!On || e.EventName is null || !e.EventName.StartsWith("GCAllocationTick")) return;
            if (Thread != 0 && e.OSThreadId != Thread) return;
            int ti = e.PayloadNames!.IndexOf("TypeName");
            int ai = e.PayloadNames!.IndexOf("AllocationAmount64");
            string t = ti >= 0 ? e.Payload![ti]?.ToString() ?? "?" : "?";
            long a = ai >= 0 ? Convert.ToInt64(e.Payload![ai]) : 100_000;
            Bytes.AddOrUpdate(t, a, (_, v) => v + a);
        }
    }

    public IReadOnlyDictionary<string, object> Run(string[] args)
    {
        var name = args.Length > 0 ? args[0] : "run";
        int frames = args.Length > 1 ? int.Parse(args[1]) : 20000;
        var folder = Path.Combine(Path.GetTempPath(), "slipstream-bench-alloc");
        // "as-run": measured as `run` measures, on a fresh run ten seconds in after a warm-up on a throwaway one.
        bool asRun = args.Length > 2 && args[2] == "as-run";
        if (asRun)
        {
            using var warm = Create(name, folder);
            warm.RunFrames(20000, 1 / 60.0);
        }
        var rt = Create(name, folder);
        rt.RunFrames(asRun ? 600 : 20000, 1 / 60.0);
        using var l = new Listener { Thread = OperatingSystem.IsLinux() ? gettid() : 0 };
        // The runtime hands its events over late: the scene build's would otherwise be counted as the frames'.
        Thread.Sleep(3000);
        l.On = true;
        long b0 = GC.GetAllocatedBytesForCurrentThread();
        rt.RunFrames(frames, 1 / 60.0);
        long b = GC.GetAllocatedBytesForCurrentThread() - b0;
        l.On = false;
        var d = new Dictionary<string, object> { ["bytesPerFrame"] = b / (double)frames };
        foreach (var (k, v) in l.Bytes.OrderByDescending(p => p.Value).Take(40)) d[k] = v;
        return d;
    }

    [System.Runtime.InteropServices.DllImport("libc")]
    private static extern int gettid();

    private static Slipstream.Engine.Core.EngineRuntime Create(string name, string folder)
    {
        var rt = EngineBenchmark.CreateRuntime(folder);
        rt.Settings.Set("autopilot", "true");
        rt.Settings.Set("autopilotRestart", "true");
        Slipstream.Game.Scenes.GameScenes.Register(rt);
        rt.Scenes.LoadImmediately(name switch
        {
            "race" => Slipstream.Game.Scenes.GameScenes.Race,
            "garage" => Slipstream.Game.Scenes.GameScenes.Garage,
            _ => Slipstream.Game.Scenes.GameScenes.GamePlay,
        });
        return rt;
    }
}
