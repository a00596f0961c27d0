using Slipstream.Engine.Replays;

namespace Slipstream.Game.Replays.Watch;

/// <summary>
/// A replay being watched: the engine that rides it, played at a chosen speed, and a timeline that can
/// jump anywhere. An engine cannot be copied, so the kept points are engines of their own, ridden to every
/// <see cref="KeptEverySeconds"/> seconds of the run by a background thread and parked there; a jump takes
/// the nearest kept point at or before the target (or rides on, when the target is a little ahead) and
/// rides the rest, so no jump rides more than the stretch between two kept points.
/// </summary>
public sealed class ReplayTimeline : IDisposable
{
    public const double KeptEverySeconds = 20;
    public const int MaxKeptPoints = 16;
    /// <summary>Most frames one watched frame plays (4x at a low frame rate).</summary>
    public const int MaxFramesPerAdvance = 64;

    private readonly Func<ReplaySimulation> _start;
    private readonly double[] _endTime;
    private readonly int[] _keptFrames;
    private readonly ReplaySimulation?[] _kept;
    private readonly object _lock = new();
    private readonly SemaphoreSlim _wake = new(0);
    private readonly Thread? _keeper;
    private volatile bool _stopping;
    private double _carry;

    /// <param name="start">Builds a new engine at the replay's first frame (the same every time).</param>
    public ReplayTimeline(Replay replay, Func<ReplaySimulation> start, bool keepPoints = true)
    {
        Replay = replay;
        _start = start;
        _endTime = new double[replay.FrameCount];
        var frames = new ReplayFrameReader(replay);
        double t = 0;
        while (frames.Next()) _endTime[frames.Frame - 1] = t += frames.FrameTime;
        var kept = new List<int>();
        for (double at = KeptEverySeconds; at < Length && kept.Count < MaxKeptPoints; at += KeptEverySeconds) kept.Add(FrameAt(at));
        _keptFrames = kept.ToArray();
        _kept = new ReplaySimulation?[_keptFrames.Length];
        Current = start();
        if (keepPoints && _keptFrames.Length > 0)
        {
            _keeper = new Thread(KeepPoints) { IsBackground = true, Name = "Replay kept points", Priority = ThreadPriority.BelowNormal };
            _keeper.Start();
        }
    }

    public Replay Replay { get; }
    public ReplaySimulation Current { get; private set; }
    /// <summary>Raised when a jump puts another engine in <see cref="Current"/> (the one before is disposed after).</summary>
    public event Action<ReplaySimulation>? CurrentChanged;

    public bool Playing { get; set; } = true;
    /// <summary>Play speed, 0.25 to 4.</summary>
    public float Speed { get; private set; } = 1f;
    public static readonly float[] Speeds = { 0.25f, 0.5f, 1f, 2f, 4f };

    public int FrameCount => Replay.FrameCount;
    public int Frame => Current.Playback.Frame;
    public double Length => FrameCount == 0 ? 0 : _endTime[^1];
    /// <summary>Seconds of the run shown now.</summary>
    public double Time => Frame == 0 ? 0 : _endTime[Frame - 1];
    public bool AtEnd => Frame >= FrameCount;

    /// <summary>Kept points ready now (for the screen, and tests).</summary>
    public int KeptReady
    {
        get { lock (_lock) return _kept.Count(k => k != null); }
    }

    public int KeptPoints => _keptFrames.Length;

    public void SetSpeed(float speed) => Speed = Math.Clamp(speed, Speeds[0], Speeds[^1]);

    /// <summary>The next speed up (<paramref name="step"/> 1) or down (-1) in <see cref="Speeds"/>.</summary>
    public void StepSpeed(int step)
    {
        int i = Array.IndexOf(Speeds, Speed);
        if (i < 0) i = 2;
        SetSpeed(Speeds[Math.Clamp(i + step, 0, Speeds.Length - 1)]);
    }

    /// <summary>The frame whose end is nearest after <paramref name="seconds"/> of the run.</summary>
    public int FrameAt(double seconds)
    {
        if (seconds <= 0 || FrameCount == 0) return 0;
        int i = Array.BinarySearch(_endTime, seconds);
        if (i < 0) i = ~i;
        return Math.Min(i + 1, FrameCount);
    }

    /// <summary>Plays <paramref name="realSeconds"/> of watching at the speed (nothing while paused).</summary>
    public void Advance(double realSeconds)
    {
        if (!Playing || AtEnd) { _carry = 0; return; }
        _carry += realSeconds * Speed;
        for (int n = 0; n < MaxFramesPerAdvance && !AtEnd; n++)
        {
            double next = _endTime[Frame] - Time;
            if (next > _carry) break;
            _carry -= next;
            Current.Step();
        }
        if (AtEnd) Playing = false;
        // Behind by more than a few frames (a slow machine at 4x): the run's time catches up, not the backlog.
        if (_carry > 0.25) _carry = 0;
    }

    public void SeekTime(double seconds) => Seek(FrameAt(seconds));

    /// <summary>Shows frame <paramref name="target"/> (0 is the start): from here when it is a little ahead, else from the nearest kept point.</summary>
    public void Seek(int target)
    {
        target = Math.Clamp(target, 0, FrameCount);
        _carry = 0;
        int near = -1;
        lock (_lock)
            for (int i = 0; i < _keptFrames.Length; i++)
                if (_kept[i] != null && _keptFrames[i] <= target && _keptFrames[i] > (near < 0 ? -1 : _keptFrames[near])) near = i;
        int from = near >= 0 ? _keptFrames[near] : 0;
        bool onward = target >= Frame && Frame >= from;
        if (!onward)
        {
            ReplaySimulation next;
            if (near >= 0)
            {
                lock (_lock)
                {
                    next = _kept[near]!;
                    _kept[near] = null;
                }
                _wake.Release();
            }
            else next = _start();
            var old = Current;
            Current = next;
            CurrentChanged?.Invoke(next);
            old.Dispose();
        }
        int before = Frame;
        while (Frame < target && Current.Step()) { }
        LastSeekFramesRidden = Frame - before;
    }

    /// <summary>Frames the last jump had to ride (from the kept point or from where it was).</summary>
    public int LastSeekFramesRidden { get; private set; }

    /// <summary>Builds every missing kept point on the caller's thread (tests and benchmarks; the watcher's thread does it in the background).</summary>
    public void BuildKeptPoints()
    {
        for (int i = 0; i < _kept.Length; i++)
        {
            lock (_lock) if (_kept[i] != null) continue;
            var sim = _start();
            while (sim.Playback.Frame < _keptFrames[i] && sim.Step()) { }
            lock (_lock)
            {
                if (_kept[i] == null) _kept[i] = sim;
                else sim.Dispose();
            }
        }
    }

    private void KeepPoints()
    {
        // The game's class-wide values are kept apart: riding here never touches the watcher's.
        Slipstream.Game.Ads.AdProcessState.Isolate();
        Slipstream.Game.Promo.PromoProcessState.Isolate();
        while (!_stopping)
        {
            int missing = -1;
            lock (_lock)
                for (int i = 0; i < _kept.Length; i++)
                    if (_kept[i] == null) { missing = i; break; }
            if (missing < 0) { _wake.Wait(); continue; }
            ReplaySimulation sim;
            try
            {
                sim = _start();
                while (!_stopping && sim.Playback.Frame < _keptFrames[missing] && sim.Step()) { }
            }
            catch (Exception) { return; }
            lock (_lock)
            {
                if (_stopping || _kept[missing] != null) { sim.Dispose(); continue; }
                _kept[missing] = sim;
            }
        }
    }

    public void Dispose()
    {
        _stopping = true;
        _wake.Release();
        _keeper?.Join();
        lock (_lock)
            for (int i = 0; i < _kept.Length; i++)
            {
                _kept[i]?.Dispose();
                _kept[i] = null;
            }
        Current.Dispose();
    }
}
