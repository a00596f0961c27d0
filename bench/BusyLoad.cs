namespace Slipstream.Bench;

/// <summary>
/// A busy machine on demand: CPU-bound threads, one per core but two (the game's thread and one more),
/// spinning at normal priority while <see cref="On"/>, parked otherwise. It stands for what shares a
/// player's laptop with the game (a browser, a call, an update).
/// </summary>
public sealed class BusyLoad : IDisposable
{
    private readonly Thread[] _threads;
    private readonly ManualResetEventSlim _gate = new(false);
    private volatile bool _on;
    private volatile bool _stop;

    public BusyLoad(int threads)
    {
        _threads = new Thread[Math.Max(0, threads)];
        for (int i = 0; i < _threads.Length; i++)
        {
            _threads[i] = new Thread(Spin) { IsBackground = true, Name = "busy-" + i };
            _threads[i].Start();
        }
    }

    /// <summary>Threads for all cores but two.</summary>
    public static int AllButTwo => Math.Max(1, Environment.ProcessorCount - 2);

    public int Threads => _threads.Length;

    public bool On
    {
        get => _on;
        set
        {
            _on = value;
            if (value) _gate.Set(); else _gate.Reset();
        }
    }

    private void Spin()
    {
        ulong x = 88172645463325252UL;
        while (!_stop)
        {
            if (!_on) { _gate.Wait(); continue; }
            // A few microseconds of arithmetic between looks at the switch.
            for (int i = 0; i < 20_000; i++) { x ^= x << 13; x ^= x >> 7; x ^= x << 17; }
            if (x == 0) Console.Write("");
        }
    }

    public void Dispose()
    {
        _stop = true;
        _gate.Set();
        foreach (var t in _threads) t.Join();
        _gate.Dispose();
    }
}

/// <summary>"burn": keeps the machine busy for a while, for measuring another program under the same load (arguments: seconds, threads).</summary>
public sealed class BurnBenchmark : IBenchmark
{
    public string Name => "burn";

    public IReadOnlyDictionary<string, object> Run(string[] args)
    {
        double seconds = args.Length > 0 ? double.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 60;
        int threads = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : BusyLoad.AllButTwo;
        using var load = new BusyLoad(threads) { On = true };
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
        return new Dictionary<string, object> { ["threads"] = threads, ["seconds"] = seconds };
    }
}
