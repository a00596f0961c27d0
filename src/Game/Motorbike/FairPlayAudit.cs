using System.Numerics;
using Slipstream.Engine.Core;
using Slipstream.Engine.Physics;
using Slipstream.Game.Vocabulary;

namespace Slipstream.Game.Motorbike;

/// <summary>
/// Watches a run for unfair moments, every frame, for soak runs and tests: a traffic vehicle's body
/// reaching into or over a barrier, and a respawn that puts the rider next to a vehicle. It only
/// observes and counts; nothing of the run reads it.
/// </summary>
public sealed class FairPlayAudit : Component
{
    /// <summary>The barriers' inner faces, each side of the centre line.</summary>
    public float barrierInnerX = 20f;
    /// <summary>How far a body may sink into a barrier it rests against (the solver's contact slop): a touch, not a drive through.</summary>
    public float contactSlop = 0.3f;
    /// <summary>Highest a vehicle's origin may sit above the road surface (a vehicle pushed onto a barrier rises).</summary>
    public float maxLift = 0.25f;
    /// <summary>Around the rider at a respawn, nothing may stand this close ahead or behind (the road's full width).</summary>
    public float respawnAhead = 40f;
    public float respawnBehind = 25f;
    /// <summary>A crash this many seconds after a respawn counts as a crash into what the respawn left there.</summary>
    public float quickCrashSeconds = 2f;

    /// <summary>Vehicle-frames with a body into or over a barrier.</summary>
    public int barrierFrames;
    /// <summary>Vehicles that were ever into or over a barrier.</summary>
    public int barrierVehicles;
    public int respawns;
    /// <summary>Respawns with a vehicle within the clear stretch around the rider.</summary>
    public int respawnsBlocked;
    /// <summary>Crashes within <see cref="quickCrashSeconds"/> of a respawn.</summary>
    public int quickCrashes;
    /// <summary>Frames watched.</summary>
    public long framesWatched;
    /// <summary>Largest number of live objects seen after the first minute, and the first such count.</summary>
    public int liveObjectsPeak;
    public int liveObjectsAfterMinute = -1;

    private readonly List<SceneObject> _traffic = new();
    private readonly List<SceneObject> _barriers = new();
    /// <summary>Each life of a vehicle counts once: the engine recycles vehicles left behind into new ones.</summary>
    private readonly HashSet<ObjectHandle> _offenders = new();
    private IRiderState? _rider;
    private bool _wasDown;
    private bool _checkRespawn;
    private int _crashesSeen;
    private float _sinceRespawn = float.MaxValue;

    protected override void Start() => _rider = FindObjectOfType<IRiderState>();

    protected override void LateUpdate()
    {
        // Frozen time (the end of the run) moves nothing: only frames that ride are watched.
        if (Time.DeltaTime <= 0f) return;
        framesWatched++;
        _traffic.Clear();
        Runtime.FindObjectsWithTag(Tags.TrafficCar, _traffic);
        foreach (var vehicle in _traffic)
        {
            var box = vehicle.GetComponent<BoxCollider>();
            if (box == null) continue;
            var bounds = box.bounds;
            if (!OnBarrier(bounds, vehicle.Transform.Position.Y) || !BarrierStandsBeside(bounds)) continue;
            barrierFrames++;
            if (_offenders.Add(vehicle.Handle)) barrierVehicles++;
        }
        if (_offenders.Count > 64) _offenders.RemoveWhere(static o => !o.Exists);

        if (Time.TimeSinceLevelLoad > 60f)
        {
            int live = Runtime.Objects.Count;
            if (liveObjectsAfterMinute < 0) liveObjectsAfterMinute = live;
            if (live > liveObjectsPeak) liveObjectsPeak = live;
        }

        if (_rider == null) return;
        _sinceRespawn += Time.DeltaTime;
        if (_rider.CrashCount > _crashesSeen)
        {
            _crashesSeen = _rider.CrashCount;
            if (_sinceRespawn <= quickCrashSeconds) quickCrashes++;
        }
        // The stretch is checked a frame after the respawn, when whatever the respawn cleared is gone.
        if (_checkRespawn)
        {
            _checkRespawn = false;
            if (!RespawnClear(_rider.Transform.Position)) respawnsBlocked++;
        }
        bool down = _rider.IsDown;
        if (_wasDown && !down)
        {
            respawns++;
            _sinceRespawn = 0f;
            _checkRespawn = true;
        }
        _wasDown = down;
    }

    /// <summary>One log line with the run's figures, when the run's scene goes.</summary>
    protected override void OnDestroy() =>
        Log.Info($"Fair play: {framesWatched} frames, {barrierFrames} vehicle-frames on a barrier ({barrierVehicles} vehicles), " +
                 $"{respawns} respawns, {respawnsBlocked} blocked, {quickCrashes} crashes just after one, live objects peak {liveObjectsPeak}.");

    /// <summary>True when a vehicle body with these bounds reaches into a barrier or rides above the road.</summary>
    public bool OnBarrier(Bounds body, float originY) =>
        body.max.X > barrierInnerX + contactSlop || body.min.X < -barrierInnerX - contactSlop || originY > maxLift;

    /// <summary>
    /// True when a barrier stands where the body is. Behind the rider the road is removed piece by
    /// piece; a vehicle left back there, out of sight, has no barrier to keep to.
    /// </summary>
    private bool BarrierStandsBeside(Bounds body)
    {
        _barriers.Clear();
        Runtime.FindObjectsWithTag(Tags.Road, _barriers);
        foreach (var barrier in _barriers)
        {
            var box = barrier.GetComponent<BoxCollider>();
            if (box == null) continue;
            var b = box.bounds;
            if (b.min.Z <= body.max.Z && b.max.Z >= body.min.Z) return true;
        }
        return false;
    }

    /// <summary>True when no traffic vehicle stands within the clear stretch around <paramref name="rider"/>.</summary>
    public bool RespawnClear(Vector3 rider)
    {
        _traffic.Clear();
        Runtime.FindObjectsWithTag(Tags.TrafficCar, _traffic);
        foreach (var vehicle in _traffic)
        {
            float dz = vehicle.Transform.Position.Z - rider.Z;
            if (dz < respawnAhead && dz > -respawnBehind) return false;
        }
        return true;
    }
}
