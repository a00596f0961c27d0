using System.Numerics;
using Slipstream.Engine.Core;
using Slipstream.Engine.Physics;
using Slipstream.Engine.Rendering;

namespace Slipstream.Game.Race;

/// <summary>
/// A pooled race traffic vehicle: drives its lane along its own forward at its own top speed with a
/// physics body, keeps its distance to what is ahead in its lane, changes to a free neighbouring lane
/// of the same direction with its indicator flashing, and stands still after the player hit it. The
/// pool places it and sends "OnReAligned", on which it starts afresh.
/// </summary>
public sealed class RaceTrafficVehicle : Component
{
    /// <summary>The trigger box whose world bounds the pool's clipping test reads.</summary>
    public BoxCollider? trafficCarBound;
    /// <summary>Index into the pool's lane markers; the pool sets it.</summary>
    public int currentLane;
    public float baseTopSpeed = 16f;
    /// <summary>This trip's top speed, between the base and 1.5 times it.</summary>
    public float topSpeed = 16f;
    public float acceleration = 6f;
    public float braking = 10f;
    /// <summary>Sideways speed of a lane change, m/s.</summary>
    public float laneChangeSpeed = 2.5f;
    /// <summary>How far ahead it watches its lane, metres.</summary>
    public float lookAhead = 45f;
    /// <summary>Seconds between two looks along the lane.</summary>
    public float lookInterval = 0.1f;
    /// <summary>The gap it keeps to the vehicle ahead, metres between the boxes.</summary>
    public float keepGap = 10f;
    public Light? leftIndicator;
    public Light? rightIndicator;
    public float blinkInterval = 0.35f;

    /// <summary>Stopped after a hit by the player; cleared by the next realignment.</summary>
    public bool immobilised;
    public bool changingLane;
    public int targetLane;
    public bool indicatorLeft;
    public bool indicatorRight;
    /// <summary>The player's car has passed this vehicle since its realignment (near misses count once).</summary>
    public bool passedByPlayer;

    /// <summary>Forward speed along its own facing, m/s.</summary>
    public float speed;

    private RigidBody? _body;
    private float _targetSpeed;
    private float _nextLook;
    private float _blink;
    private float _rideHeight;

    public RigidBody? Body => _body;

    protected override void Awake()
    {
        _body = GetComponent<RigidBody>();
        _rideHeight = Transform.Position.Y;
        SetIndicators(false, false);
    }

    /// <summary>The pool's answer after placing it: motion dropped, states cleared, a new top speed.</summary>
    public void OnReAligned()
    {
        if (_body != null)
        {
            _body.velocity = Vector3.Zero;
            _body.angularVelocity = Vector3.Zero;
        }
        immobilised = false;
        changingLane = false;
        targetLane = currentLane;
        SetIndicators(false, false);
        topSpeed = Random.Range(baseTopSpeed, baseTopSpeed * 1.5f);
        _targetSpeed = topSpeed;
        // The body stands still now; from its next step the vehicle drives on at its new top speed, so a
        // vehicle placed just ahead of another is not a standing obstacle in its lane.
        speed = topSpeed;
        passedByPlayer = false;
        _nextLook = 0f;
    }

    /// <summary>Hit by the player: it stops and stays stopped until it is realigned.</summary>
    public void Immobilise()
    {
        immobilised = true;
        changingLane = false;
        SetIndicators(false, false);
    }

    protected override void Update()
    {
        if (!changingLane) return;
        _blink += Time.DeltaTime;
        if (_blink < blinkInterval) return;
        _blink = 0f;
        bool on = !(leftIndicator?.intensity > 0f || rightIndicator?.intensity > 0f);
        SetLamp(leftIndicator, on && indicatorLeft);
        SetLamp(rightIndicator, on && indicatorRight);
    }

    protected override void FixedUpdate()
    {
        if (_body == null) return;
        float dt = Time.DeltaTime;
        var p = Transform.Position;
        if (immobilised)
        {
            _body.velocity = Vector3.Zero;
            return;
        }

        // The pool's own vehicles reach it by its class, in this folder: they ask every fixed step, and the
        // narrow view (IRaceTraffic) that the rest of the race kit uses costs this loop a measurable share.
        var pool = ZR_TrafficPooling.InstanceIn(Runtime);
        var lines = pool?.lines;
        _nextLook -= dt;
        if (_nextLook <= 0f && pool != null)
        {
            _nextLook = lookInterval;
            Look(pool, p);
        }

        speed = _targetSpeed > speed ? MathF.Min(_targetSpeed, speed + acceleration * dt) : MathF.Max(_targetSpeed, speed - braking * dt);
        if (pool != null)
        {
            // Close behind what is ahead (a vehicle just placed there, slower): never close in faster
            // than the gap allows, whatever the braking, so the two boxes never meet.
            float forwardSign = Transform.Forward.Z >= 0f ? 1f : -1f;
            float gap = GapAhead(pool, p.X, p.Z, forwardSign, out float leaderSpeed);
            if (gap < keepGap) speed = MathF.Min(speed, MathF.Max(0f, leaderSpeed + MathF.Max(0f, gap - 1f) * 1.5f));
        }
        float laneX = lines != null && targetLane >= 0 && targetLane < lines.Count ? lines[targetLane].Transform.Position.X : p.X;
        float vx;
        if (changingLane)
        {
            float dx = laneX - p.X;
            if (MathF.Abs(dx) <= laneChangeSpeed * dt)
            {
                changingLane = false;
                SetIndicators(false, false);
                vx = dx / dt;
            }
            else vx = MathF.CopySign(laneChangeSpeed, dx);
        }
        else vx = (laneX - p.X) * 4f;
        float forward = Transform.Forward.Z >= 0f ? 1f : -1f;
        _body.velocity = new Vector3(vx, (_rideHeight - p.Y) * 4f, forward * speed);
    }

    /// <summary>Looks along its lane: follows what is ahead, or changes lane when a free one is next to it.</summary>
    private void Look(ZR_TrafficPooling pool, Vector3 p)
    {
        float forward = Transform.Forward.Z >= 0f ? 1f : -1f;
        float gap = GapAhead(pool, p.X, p.Z, forward, out float leaderSpeed);
        _targetSpeed = topSpeed;
        if (gap >= lookAhead) return;
        if (!changingLane && TryChangeLane(pool, p, forward)) return;
        // Follow: match the leader's speed, a little slower when too close.
        float wanted = MathF.Max(0f, leaderSpeed);
        if (gap < keepGap) wanted = MathF.Max(0f, wanted - (keepGap - gap));
        _targetSpeed = MathF.Min(topSpeed, wanted);
    }

    /// <summary>Metres between this box and the nearest box ahead in the corridor at <paramref name="x"/>, and that one's speed along this one's forward.</summary>
    private float GapAhead(ZR_TrafficPooling pool, float x, float z, float forward, out float leaderSpeed)
    {
        float best = lookAhead;
        leaderSpeed = topSpeed;
        float half = HalfLength;
        var list = pool._trafficCars;
        for (int i = 0; i < list.Count; i++)
        {
            var other = list[i];
            if (other == this || other == null || !other.SceneObject.ActiveInHierarchy) continue;
            var q = other.Transform.Position;
            if (MathF.Abs(q.X - x) > 2.6f) continue;
            float ahead = (q.Z - z) * forward - half - other.HalfLength;
            if (ahead < -half || ahead >= best) continue;
            best = MathF.Max(0f, ahead);
            // How fast it really moves along this one's way: a vehicle placed this frame stands still
            // until its first drive step.
            float otherForward = other.Transform.Forward.Z >= 0f ? 1f : -1f;
            leaderSpeed = other.immobilised ? 0f : other._body != null ? other._body.velocity.Z * forward : other.speed * otherForward * forward;
        }
        var player = RacePlayer;
        if (player != null)
        {
            var q = player.Transform.Position;
            float ahead = (q.Z - z) * forward - half - player.halfLength;
            if (MathF.Abs(q.X - x) <= 2.6f && ahead >= -half && ahead < best)
            {
                best = MathF.Max(0f, ahead);
                leaderSpeed = player.currentSpeed * forward;
            }
        }
        return best;
    }

    private bool TryChangeLane(ZR_TrafficPooling pool, Vector3 p, float forward)
    {
        var lines = pool.lines;
        int from = currentLane;
        for (int d = -1; d <= 1; d += 2)
        {
            int lane = from + d;
            if (lane < 0 || lane >= lines.Count || lines[lane] == null) continue;
            float x = lines[lane].Transform.Position.X;
            // Only a lane of the same direction: in the two-way race the lanes at x <= 0 come the other way.
            if (TwoWay(pool) && (x > 0f) != (lines[from].Transform.Position.X > 0f)) continue;
            if (!LaneFree(pool, lane, x, p.Z)) continue;
            currentLane = lane;
            targetLane = lane;
            changingLane = true;
            _blink = blinkInterval;
            bool right = (x - p.X) * forward > 0f;
            SetIndicators(!right, right);
            return true;
        }
        return false;
    }

    private static bool TwoWay(ZR_TrafficPooling pool) => RaceModes.Of(pool.RaceMode).OncomingOnLeft;

    /// <summary>No vehicle (and not the player) within a stretch around <paramref name="z"/> in lane <paramref name="lane"/> at <paramref name="x"/>.</summary>
    private bool LaneFree(ZR_TrafficPooling pool, int lane, float x, float z)
    {
        float reach = HalfLength + 14f;
        var list = pool._trafficCars;
        for (int i = 0; i < list.Count; i++)
        {
            var other = list[i];
            if (other == this || other == null || !other.SceneObject.ActiveInHierarchy) continue;
            var q = other.Transform.Position;
            // A vehicle in the lane, or one already moving over into it from the other side.
            bool there = MathF.Abs(q.X - x) < 3f || (other.changingLane && other.targetLane == lane);
            if (there && MathF.Abs(q.Z - z) < reach + other.HalfLength) return false;
        }
        var player = RacePlayer;
        if (player != null)
        {
            var q = player.Transform.Position;
            if (MathF.Abs(q.X - x) < 3f && MathF.Abs(q.Z - z) < reach + player.halfLength + 10f) return false;
        }
        return true;
    }

    /// <summary>Half the length of the trigger box along z.</summary>
    public float HalfLength => trafficCarBound != null ? trafficCarBound.size.Z * 0.5f * trafficCarBound.Transform.LossyScale.Z : 2f;

    /// <summary>Half the width of the trigger box along x.</summary>
    public float HalfWidth => trafficCarBound != null ? trafficCarBound.size.X * 0.5f * trafficCarBound.Transform.LossyScale.X : 1f;

    private CarController? _player;

    private CarController? RacePlayer
    {
        get
        {
            if (_player is { IsDestroyed: false } p && p.SceneObject.Exists) return p;
            _player = FindObjectOfType<CarController>();
            return _player;
        }
    }

    private void SetIndicators(bool left, bool right)
    {
        indicatorLeft = left;
        indicatorRight = right;
        SetLamp(leftIndicator, false);
        SetLamp(rightIndicator, false);
        _blink = 0f;
    }

    private static void SetLamp(Light? lamp, bool on)
    {
        if (lamp != null) lamp.intensity = on ? 1f : 0f;
    }
}
