using System.Numerics;
using Slipstream.Engine.Core;
using Slipstream.Engine.Replays;
using Slipstream.Game.Vocabulary;

namespace Slipstream.Game.Replays.Ghost;

/// <summary>
/// Where a replayed run's rider was at every moment: a background thread rides the replay in an engine of its
/// own and writes down, frame by frame, the time since the run began, the drawn bike's pose and the rider's
/// distance along the road. The run being ridden reads what is written so far; nothing is shared but the arrays.
/// </summary>
public sealed class GhostTrack : IDisposable
{
    private readonly float[] _time;
    private readonly Vector3[] _position;
    private readonly Quaternion[] _rotation;
    private readonly float[] _z;
    private readonly Thread _thread;
    private volatile bool _stopping;
    private int _count;

    /// <summary>Rides <paramref name="replay"/> on a thread of its own, in an engine <paramref name="install"/> fills with the game's scenes.</summary>
    public GhostTrack(Replay replay, Action<EngineRuntime> install)
    {
        int n = replay.FrameCount;
        _time = new float[n];
        _position = new Vector3[n];
        _rotation = new Quaternion[n];
        _z = new float[n];
        _thread = new Thread(() => Ride(replay, install)) { IsBackground = true, Name = "Ghost rider", Priority = ThreadPriority.BelowNormal };
        _thread.Start();
    }

    /// <summary>Frames written so far.</summary>
    public int Count => Volatile.Read(ref _count);
    public bool Done { get; private set; }

    /// <summary>Why the ghost could not be ridden, if it could not (the ghost is then simply not shown).</summary>
    public string? Problem { get; private set; }

    private readonly TaskCompletionSource _finished = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>Completes once the whole track is written (or could not be).</summary>
    public Task Finished => _finished.Task;

    private void Ride(Replay replay, Action<EngineRuntime> install)
    {
        Slipstream.Game.Ads.AdProcessState.Isolate();
        Slipstream.Game.Promo.PromoProcessState.Isolate();
        try
        {
            using var sim = ReplaySimulation.Start(replay, install);
            var rider = sim.Runtime.FindWithTag(Tags.Player)?.Transform;
            Transform? model = rider?.Find("Pose")?.Find("Model");
            if (rider == null || model == null) return;
            for (int i = 0; i < _time.Length && !_stopping && sim.Step(); i++)
            {
                _time[i] = sim.Runtime.Time.TimeSinceLevelLoad;
                _position[i] = model.Position;
                _rotation[i] = model.Rotation;
                _z[i] = rider.Position.Z;
                Volatile.Write(ref _count, i + 1);
            }
        }
        catch (Exception e) { Problem = e.GetType().Name + ": " + e.Message; }
        finally
        {
            Done = true;
            _finished.TrySetResult();
        }
    }

    /// <summary>The pose at <paramref name="seconds"/> since the run began (between the two frames around it); false before the first or past what is written.</summary>
    public bool At(float seconds, out Vector3 position, out Quaternion rotation, out float z)
    {
        int n = Count;
        position = default; rotation = Quaternion.Identity; z = 0f;
        if (n == 0 || seconds < _time[0]) return false;
        int i = Array.BinarySearch(_time, 0, n, seconds);
        if (i < 0) i = ~i;
        if (i >= n)
        {
            if (!Done) return false;
            i = n - 1;
        }
        int a = Math.Max(0, i - 1);
        float span = _time[i] - _time[a];
        float f = span > 0f ? Math.Clamp((seconds - _time[a]) / span, 0f, 1f) : 1f;
        position = Vector3.Lerp(_position[a], _position[i], f);
        rotation = Quaternion.Slerp(_rotation[a], _rotation[i], f);
        z = _z[a] + (_z[i] - _z[a]) * f;
        return true;
    }

    public void Dispose()
    {
        _stopping = true;
        _thread.Join();
    }
}
