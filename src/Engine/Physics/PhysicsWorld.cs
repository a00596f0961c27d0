using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Slipstream.Engine.Core;

namespace Slipstream.Engine.Physics;

/// <summary>
/// The engine's physics, on the Jitter2 solver, stepped once per fixed step after the components'
/// FixedUpdate, single-threaded, so a run replays identically.
/// <para>Each step: new, changed, disabled and removed colliders and bodies are taken in; transforms
/// moved by code since the last step are pushed into the solver (kinematic and static ones, and
/// dynamic ones, which are teleported keeping their velocity); forces added since the last step are
/// applied; the solver steps; awake dynamic bodies' poses are written back to their transforms; then
/// the trigger overlaps of what moved are updated and the reports are sent.</para>
/// <para>Costs: transforms of bodies and colliders tell the physics world when code writes them or
/// one of their parents, and shape values tell it when they change, so colliders standing still
/// (the road, its triggers) cost nothing per step.</para>
/// <para>Reports, after the step, in this order: trigger exits, trigger enters, collision enters.
/// Each goes to every active, enabled component of the collider's own object and, when the collider
/// sits on a child of its body, of the body's object too (both sides of every pair).</para>
/// <para>Triggers: one enter when a collider starts to overlap a trigger volume and one exit when it
/// stops, for triggers that are static, moved by code, kinematic or carried by a moving body, against
/// dynamic, kinematic and static colliders alike (a static collider moved by code through a static
/// trigger is reported too). A trigger and another trigger report only when at least one of them moves
/// with a body. A body's triggers ignore that body's own colliders. Overlaps are exact for the boxes
/// and spheres, not merely their bounds. A body resting (or asleep) in a trigger gets no second enter.
/// When a collider in a trigger is deactivated, disabled or destroyed, the pair is dropped and the
/// side that is still active gets the exit at the next step; the gone side gets nothing. Coming back
/// into the trigger reports enter again.</para>
/// <para>Collisions: one enter per new contact of two colliders, reported to both with the other
/// collider and <see cref="Collision.relativeVelocity"/>, the other body's velocity minus this one's,
/// as they were at first contact before the contact was resolved (static colliders count as at rest).
/// Contacts need a dynamic body on one side: kinematic bodies touching static or kinematic colliders
/// make no contact.</para>
/// <para>Drag, forces and kinematic bodies: see <see cref="RigidBody"/>.</para>
/// </summary>
public sealed class PhysicsWorld : EngineSystem, IDisposable
{
    private readonly EngineRuntime _runtime;

    private World? _world;
    private DynamicTree? _staticTriggerTree;
    private DynamicTree? _bodyTriggerTree;
    private int _bodyTriggerCount;
    /// <summary>Triggers carried by bodies that moved in this step (they are in the moved list).</summary>
    private int _movedBodyTriggers;
    /// <summary>Bumped when a trigger that does not move with a body appears, moves or goes.</summary>
    private int _staticTriggerEpoch;
    private readonly List<BodyEntry> _rigids = new();
    private readonly List<BodyEntry> _holders = new();
    private readonly List<ColliderEntry> _triggers = new();
    private readonly List<Collider> _dirtyColliders = new();
    private readonly List<RigidBody> _dirtyBodies = new();
    private readonly List<ColliderEntry> _fresh = new();
    private readonly List<ColliderEntry> _moved = new();
    /// <summary>Watched transforms written by code since the last step (each once).</summary>
    private readonly List<Transform> _movedTransforms = new();
    private bool _anyMassDirty;
    private readonly List<Collider> _scratchColliders = new();
    private readonly Dictionary<long, Pair> _pairs = new();
    private readonly List<TriggerReport> _exits = new();
    private readonly List<TriggerReport> _enters = new();
    private readonly List<CollisionReport> _collisions = new();
    private ProxySink _sink = new(new List<IDynamicTreeProxy>());
    private int _stamp;
    private int _nextId;
    private bool _inStep;
    private bool _dispatching;
    private bool _disposed;
    private Vector3 _appliedGravity = new(float.NaN);
    private float _settingsDt = float.NaN;

    /// <summary>A settings version no body has: the next step re-reads all of that body's settings.</summary>
    private const int StaleSettings = int.MinValue;

    /// <summary>Longer moves of a kinematic body by code are jumps (a respawn), not sweeps.</summary>
    private const float MaxKinematicSweep = 5f;

    /// <summary>Padding of a moving collider's cached trigger search box, in metres.</summary>
    private const float CandidatePadding = 3f;

    /// <summary>Steps of recent motion a moving collider's trigger search box reaches ahead.</summary>
    private const float CandidateLookAheadSteps = 50f;

    /// <summary>Longest stretch of a search box ahead, in metres (a jump is not a motion to follow).</summary>
    private const float MaxCandidateLookAhead = 60f;

    private static bool Inside(in JBoundingBox box, in JBoundingBox outer) =>
        box.Min.X >= outer.Min.X && box.Min.Y >= outer.Min.Y && box.Min.Z >= outer.Min.Z &&
        box.Max.X <= outer.Max.X && box.Max.Y <= outer.Max.Y && box.Max.Z <= outer.Max.Z;

    // Rays that start inside a collider do not hit it (the engine reports those with a zero normal),
    // so a vehicle can look ahead from a point inside its own box.
    private static readonly DynamicTree.RayCastFilterPost RayPost =
        static r => !(r.Normal.X == 0f && r.Normal.Y == 0f && r.Normal.Z == 0f);

    internal PhysicsWorld(EngineRuntime runtime) => _runtime = runtime;

    public Vector3 gravity = new(0f, -9.81f, 0f);

    public int StepCount { get; private set; }

    /// <summary>Engine bodies in the solver's world (RigidBodies plus one per static collider).</summary>
    public int BodyCount => _rigids.Count + _holders.Count;

    public int TriggerCount => _triggers.Count;

    /// <summary>Trigger-collider pairs currently overlapping.</summary>
    public int OverlapCount => _pairs.Count;

    /// <summary>The solver's world, for measurements; null until the first collider or body appears.</summary>
    internal World? SolverWorld => _world;

    // ----- frame-loop hooks -----

    public override void ComponentAdded(Component component)
    {
        if (component is Collider c) MarkDirty(c);
        else if (component is RigidBody rb) MarkDirty(rb);
    }

    public override void ComponentRemoved(Component component) => ComponentAdded(component);

    public override void ActiveChanged(SceneObject obj, bool active)
    {
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++) ComponentAdded(comps[i]);
    }

    internal void MarkDirty(Collider c)
    {
        if (c.PhysicsDirty) return;
        c.PhysicsDirty = true;
        _dirtyColliders.Add(c);
    }

    /// <summary>A watched transform (or an ancestor of it) was written by code; the next step takes the move.</summary>
    internal void TransformMoved(Transform t) => _movedTransforms.Add(t);

    internal void MarkDirty(RigidBody rb)
    {
        if (rb.PhysicsDirty) return;
        rb.PhysicsDirty = true;
        _dirtyBodies.Add(rb);
    }

    public override void FixedStep(EngineRuntime runtime, float dt)
    {
        StepCount++;
        if (_disposed) return;
        if (_world == null && _dirtyBodies.Count == 0 && _dirtyColliders.Count == 0) return;
        _stamp++;
        _moved.Clear();
        _movedBodyTriggers = 0;
        ProcessDirty();
        if (_world == null) return;
        if (dt <= 0f) return;
        SyncBeforeStep(dt);
        _inStep = true;
        try { _world.Step(dt, multiThread: false); }
        finally { _inStep = false; }
        WriteBack();
        FindOverlaps();
        Dispatch();
    }

    /// <summary>Frees the solver's unmanaged memory; later steps do nothing.</summary>
    public void Dispose()
    {
        _disposed = true;
        _world?.Dispose();
        _world = null;
    }

    // ----- structure: colliders and bodies joining, changing and leaving -----

    private void EnsureWorld()
    {
        if (_world != null) return;
        _world = new World();
        _world.SubstepCount = 1;
        StartPairSetSmall(_world.DynamicTree);
        _world.BroadPhaseFilter = DynamicPairsOnly.Instance;
        _staticTriggerTree = new DynamicTree(static (_, _) => false);
        _bodyTriggerTree = new DynamicTree(static (_, _) => false);
    }

    /// <summary>
    /// Only pairs with a dynamic body reach the narrow phase: static and kinematic colliders make no
    /// contact with each other anyway, and the touching barriers of neighbouring road segments
    /// otherwise cost a full contact search every step.
    /// </summary>
    private sealed class DynamicPairsOnly : IBroadPhaseFilter
    {
        public static readonly DynamicPairsOnly Instance = new();

        public bool Filter(IDynamicTreeProxy a, IDynamicTreeProxy b) =>
            a is not RigidBodyShape sa || b is not RigidBodyShape sb ||
            sa.RigidBody.MotionType == MotionType.Dynamic || sb.RigidBody.MotionType == MotionType.Dynamic;
    }

    /// <summary>Slots the solver's broad-phase pair set starts with (a power of two; half of it fills before it grows).</summary>
    internal const int InitialPairSlots = 1024;

    /// <summary>
    /// The solver keeps its broad-phase pairs in an open-addressing set that never has fewer than
    /// 16,384 slots, and its narrow phase walks every slot each step: about 25-45 µs per step however
    /// few bodies there are, more than the rest of a run's physics together. A scene of a few dozen
    /// bodies holds a handful of pairs, so the set starts small; past half full it grows by itself
    /// to the solver's usual size, so nothing is lost. The set is not public, hence reflection; if a
    /// later solver version renames it, the world simply keeps the large set.
    /// </summary>
    internal static void StartPairSetSmall(DynamicTree tree)
    {
        const BindingFlags Inst = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        var set = typeof(DynamicTree).GetField("potentialPairs", Inst)?.GetValue(tree);
        if (set == null || tree.HashSetInfo.Count != 0) return;
        var slots = set.GetType().GetField("Slots", Inst);
        if (slots?.GetValue(set) is not Array current || current.Length <= InitialPairSlots) return;
        slots.SetValue(set, Array.CreateInstance(current.GetType().GetElementType()!, InitialPairSlots));
    }

    /// <summary>Takes in colliders and bodies that appeared, changed, went inactive or were removed.</summary>
    private void ProcessDirty()
    {
        if (_inStep || _dispatching || _disposed) return;
        while (_dirtyBodies.Count > 0 || _dirtyColliders.Count > 0)
        {
            for (int i = 0; i < _dirtyBodies.Count; i++)
            {
                var rb = _dirtyBodies[i];
                rb.PhysicsDirty = false;
                bool live = rb.IsActiveAndEnabled;
                if (live && rb.Entry == null) CreateBody(rb);
                else if (!live && rb.Entry != null) DestroyBody(rb.Entry);
            }
            _dirtyBodies.Clear();

            // Placing a collider may not add to the list (bodies are settled above), so index freely.
            for (int i = 0; i < _dirtyColliders.Count; i++)
            {
                var c = _dirtyColliders[i];
                c.PhysicsDirty = false;
                if (c.IsActiveAndEnabled) Place(c);
                else if (c.Entry != null) RemoveCollider(c.Entry);
            }
            _dirtyColliders.Clear();
        }

        if (!_anyMassDirty) return;
        _anyMassDirty = false;
        for (int i = 0; i < _rigids.Count; i++)
        {
            var b = _rigids[i];
            if (!b.MassDirty) continue;
            b.MassDirty = false;
            b.Mass = MathF.Max(b.Rigid!.mass, 1e-4f);
            b.InvMass = 1f / b.Mass;
            b.J.SetMassInertia(b.Mass);
            b.ForceFactor = b.KickScale * b.InvMass;
        }
    }

    private void MarkMassDirty(BodyEntry b)
    {
        b.MassDirty = true;
        b.SettingsVersion = StaleSettings;
        _anyMassDirty = true;
    }

    private void CreateBody(RigidBody rb)
    {
        EnsureWorld();
        var t = rb.Transform;
        var j = _world!.CreateRigidBody();
        var b = new BodyEntry(j, rb, t);
        b.OnBegin = arb => OnBeginCollide(b, arb);
        j.BeginCollide += b.OnBegin;
        j.Position = t.Position;
        j.Orientation = t.Rotation;
        t.WatchPhysics(1);
        b.Scale = t.LossyScale;
        rb.Entry = b;
        b.Gravity = rb.useGravity;
        j.AffectedByGravity = b.Gravity;
        b.Freeze = rb.freezeRotation;
        j.AllowedMotion = b.Freeze ? MotionAxes.Linear : MotionAxes.All;
        b.ApplyMotionType();
        if (!b.Kinematic)
        {
            j.Velocity = rb.InitialVelocity;
            j.AngularVelocity = rb.InitialAngularVelocity;
        }
        b.SettingsVersion = rb.SettingsVersion;
        ApplySettings(b, rb, _runtime.Time.FixedDeltaTime);
        MarkMassDirty(b);
        _rigids.Add(b);

        // Colliders below it that were static (or waiting) now move with it.
        _scratchColliders.Clear();
        rb.SceneObject.GetComponentsInChildren(_scratchColliders);
        foreach (var c in _scratchColliders) MarkDirty(c);
        _scratchColliders.Clear();
    }

    private void DestroyBody(BodyEntry b)
    {
        var rb = b.Rigid!;
        rb.Entry = null;
        rb.velocity = Vector3.Zero;
        rb.angularVelocity = Vector3.Zero;
        rb.ClearForce();
        b.Transform.WatchPhysics(-1);
        _world!.Remove(b.J);
        _rigids.Remove(b);
        foreach (var e in b.Colliders)
        {
            if (e.IsTrigger) { e.Owner = null; }
            else { e.Owner = null; e.Attached = null; }
            // Still-live colliders become static; gone ones are removed.
            MarkDirty(e.Collider);
        }
        b.ClearColliders();
    }

    /// <summary>(Re)builds a live collider's shape and puts it on its body, its static holder or the trigger tree.</summary>
    private void Place(Collider c)
    {
        EnsureWorld();
        var e = c.Entry ??= new ColliderEntry(++_nextId, c);
        Detach(e);
        e.Removed = false;
        if (!e.Watching)
        {
            e.Watching = true;
            e.T.WatchPhysics(1);
        }
        // A collider that turns into a trigger (or back) starts its overlaps afresh.
        if (e.IsTrigger != c.isTrigger) DropPairs(e);

        var t = c.Transform;
        var scale = Abs(t.LossyScale);
        // New sizes: the cached world extents no longer fit.
        e.ExtentsRot = new JQuaternion(float.NaN, 0f, 0f, 0f);
        e.BuiltScale = t.LossyScale;
        e.IsTrigger = c.isTrigger;
        if (c is SphereCollider sc)
        {
            e.IsSphere = true;
            e.BuiltCenter = sc.center;
            e.BuiltRadius = sc.radius;
            e.Radius = MathF.Max(MathF.Abs(sc.radius) * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z)), 1e-4f);
            e.HalfExtents = new Vector3(e.Radius);
            e.Shape = new SphereShape(e.Radius);
        }
        else
        {
            var bc = (BoxCollider)c;
            e.IsSphere = false;
            e.BuiltCenter = bc.center;
            e.BuiltSize = bc.size;
            var full = Vector3.Max(Abs(bc.size) * scale, new Vector3(1e-4f));
            e.HalfExtents = full * 0.5f;
            e.Shape = new BoxShape(full.X, full.Y, full.Z);
        }

        var rb = c.attachedRigidbody;
        var owner = rb is { Entry: not null } ? rb.Entry : null;
        if (owner != null)
        {
            // Pose in the body's frame; the body's own scale is already in the shape's size.
            var bodyRotInv = Quaternion.Inverse(owner.Transform.Rotation);
            e.LocalOffset = Vector3.Transform(t.TransformPoint(e.BuiltCenter) - owner.Transform.Position, bodyRotInv);
            e.LocalRotation = Quaternion.Normalize(bodyRotInv * t.Rotation);
            e.LocalKey = ChainKey(t, owner.Transform);
            e.AtBodyOrigin = e.LocalOffset.LengthSquared() <= 1e-12f && MathF.Abs(e.LocalRotation.W) >= 0.999999f;
            e.Owner = owner;
            owner.AddCollider(e);
            if (!e.IsTrigger)
            {
                e.Attached = e.AtBodyOrigin
                    ? e.Shape
                    : new TransformedShape(e.Shape, e.LocalOffset, JMatrix.CreateFromQuaternion(e.LocalRotation));
                owner.J.AddShape(e.Attached, MassInertiaUpdateMode.Preserve);
                MarkMassDirty(owner);
            }
        }
        else
        {
            if (!e.IsTrigger)
            {
                var j = _world!.CreateRigidBody();
                var holder = new BodyEntry(j, null, t);
                holder.OnBegin = arb => OnBeginCollide(holder, arb);
                j.BeginCollide += holder.OnBegin;
                j.AddShape(e.Shape, MassInertiaUpdateMode.Preserve);
                j.MotionType = MotionType.Static;
                holder.AddCollider(e);
                e.Owner = holder;
                e.Attached = e.Shape;
                _holders.Add(holder);
            }
        }

        RefreshPose(e);
        if (e.Owner is { Rigid: null } h)
        {
            h.J.Position = e.Pos;
            h.J.Orientation = e.Rot;
        }
        if (e.IsTrigger)
        {
            e.Proxy ??= new TriggerProxy(e);
            e.Proxy.Tree = e.MovesWithBody ? _bodyTriggerTree : _staticTriggerTree;
            e.Proxy.Fat = e.MovesWithBody ? ProxyBox(e) : e.Box;
            e.Proxy.Tree!.AddProxy(e.Proxy, false);
            if (e.MovesWithBody) _bodyTriggerCount++;
            else _staticTriggerEpoch++;
            e.TriggerIndex = _triggers.Count;
            _triggers.Add(e);
        }
        _fresh.Add(e);
    }

    /// <summary>Takes a collider's shape off wherever it is, keeping its overlaps.</summary>
    private void Detach(ColliderEntry e)
    {
        if (e.Proxy is { Tree: not null } p)
        {
            p.Tree.RemoveProxy(p);
            if (p.Tree == _bodyTriggerTree) _bodyTriggerCount--;
            else _staticTriggerEpoch++;
            p.Tree = null;
        }
        if (e.TriggerIndex >= 0)
        {
            // Swap-remove keeps removal O(1) with hundreds of road triggers.
            var last = _triggers[^1];
            _triggers[e.TriggerIndex] = last;
            last.TriggerIndex = e.TriggerIndex;
            _triggers.RemoveAt(_triggers.Count - 1);
            e.TriggerIndex = -1;
        }
        var owner = e.Owner;
        if (owner != null)
        {
            if (owner.Rigid == null)
            {
                _world!.Remove(owner.J);
                _holders.Remove(owner);
            }
            else
            {
                if (e.Attached != null)
                {
                    owner.J.RemoveShape(e.Attached, MassInertiaUpdateMode.Preserve);
                    MarkMassDirty(owner);
                }
                owner.RemoveCollider(e);
            }
        }
        e.Owner = null;
        e.Attached = null;
    }

    private void RemoveCollider(ColliderEntry e)
    {
        Detach(e);
        e.Removed = true;
        if (e.Watching)
        {
            e.Watching = false;
            e.T.WatchPhysics(-1);
        }
        e.Collider.Entry = null;
        _fresh.Remove(e);
        DropPairs(e);
    }

    /// <summary>Ends every overlap of a collider; the other sides get their exits with the next reports.</summary>
    private void DropPairs(ColliderEntry e)
    {
        if (e.PairCount == 0) return;
        foreach (var kv in _pairs)
        {
            var p = kv.Value;
            if (p.A != e && p.B != e) continue;
            _pairs.Remove(kv.Key);
            p.A.PairCount--;
            p.B.PairCount--;
            _exits.Add(TriggerReport.From(p.A, p.B));
        }
    }

    // ----- before the step: settings, moves by code, forces -----

    private void SyncBeforeStep(float dt)
    {
        if (gravity != _appliedGravity)
        {
            _appliedGravity = gravity;
            _world!.Gravity = gravity;
        }

        for (int i = 0; i < _fresh.Count; i++) MarkMoved(_fresh[i]);

        bool changed = false;
        // Moves by code: only the transforms that were written (or sit below a written one).
        for (int i = 0; i < _movedTransforms.Count; i++)
        {
            var t = _movedTransforms[i];
            t.PhysicsMoveQueued = false;
            var comps = t.SceneObject.Components;
            for (int k = 0; k < comps.Count; k++)
            {
                if (comps[k] is RigidBody { Entry: { } b }) changed |= MoveBody(b, dt);
                else if (comps[k] is Collider { Entry: { Removed: false } e }) changed |= MoveCollider(e);
            }
        }
        _movedTransforms.Clear();

        var rigids = CollectionsMarshal.AsSpan(_rigids);
        if (dt != _settingsDt)
        {
            // A new step length changes every body's damping.
            _settingsDt = dt;
            foreach (var b in rigids) b.SettingsVersion = StaleSettings;
        }
        for (int i = 0; i < rigids.Length; i++)
        {
            var b = rigids[i];
            var rb = b.Rigid!;
            float drag = rb.drag;
            if (rb.SettingsVersion != b.SettingsVersion)
            {
                b.SettingsVersion = rb.SettingsVersion;
                ApplySettings(b, rb, dt);
            }
            else if (drag != b.Drag)
            {
                // Only the drag changed (traffic eases it every step): the short way through ApplySettings.
                b.Drag = drag;
                DragFactors(drag * dt, out b.Decay, out float kick);
                b.ForceFactor = kick * b.InvMass;
            }
            var force = rb.PendingForce;
            bool pushed = force != Vector3.Zero;
            if (pushed) rb.ClearForce();
            if (b.Kinematic) continue;
            // Straight into the solver's body data: the body is dynamic, so the checks of the
            // velocity setter have nothing to do. A body at rest without a push has nothing to slow.
            ref var d = ref b.Handle.Data;
            bool awake = d.IsActive;
            if (!awake && !pushed) continue;
            // The drag law over this step, with the push as a constant acceleration (see DragFactors).
            d.Velocity = d.Velocity * b.Decay + (JVector)(force * (b.ForceFactor * dt));
            if (!awake) b.J.SetActivationState(true);
        }

        if (changed)
        {
            ProcessDirty();
            for (int i = 0; i < _fresh.Count; i++) MarkMoved(_fresh[i]);
        }
        _fresh.Clear();
    }

    /// <summary>Takes a body's transform moved by code; true when colliders must be rebuilt.</summary>
    private bool MoveBody(BodyEntry b, float dt)
    {
        var t = b.Transform;
        var target = t.Position;
        var move = target - (Vector3)b.J.Position;
        if (b.Kinematic && move.LengthSquared() <= MaxKinematicSweep * MaxKinematicSweep)
        {
            // A kinematic body moved by code sweeps to its new place during the step at the
            // matching speed, so it pushes what it meets and contacts see how fast it went.
            b.J.Velocity = move / dt;
            b.SweepTarget = target;
            b.Sweeping = true;
        }
        else
        {
            // A dynamic body moved by code (or a far jump) teleports and keeps its velocity.
            b.J.Position = target;
        }
        b.J.Orientation = t.Rotation;
        b.MovedStamp = _stamp;
        var s = t.LossyScale;
        if (s == b.Scale) return false;
        b.Scale = s;
        for (int k = 0; k < b.Colliders.Count; k++) MarkDirty(b.Colliders[k].Collider);
        return true;
    }

    /// <summary>Takes a collider's transform moved by code; true when it must be rebuilt.</summary>
    private bool MoveCollider(ColliderEntry e)
    {
        var owner = e.Owner;
        if (owner is { Rigid: not null })
        {
            // Carried by a body: only a move relative to the body matters (the body's own moves
            // come through the body).
            if (ReferenceEquals(e.T, owner.Transform) || ChainKey(e.T, owner.Transform) == e.LocalKey) return false;
            MarkDirty(e.Collider);
            return true;
        }
        if (e.BuiltScale != e.T.LossyScale)
        {
            MarkDirty(e.Collider);
            return true;
        }
        RefreshPose(e);
        MarkMoved(e);
        if (owner != null)
        {
            owner.J.Position = e.Pos;
            owner.J.Orientation = e.Rot;
        }
        else if (e.Proxy is { Tree: not null } p)
        {
            p.Fat = e.Box;
            p.Tree.Update(p);
            _staticTriggerEpoch++;
        }
        return false;
    }

    private static void ApplySettings(BodyEntry b, RigidBody rb, float dt)
    {
        if (rb.isKinematic != b.Kinematic) b.ApplyMotionType();
        if (rb.useGravity != b.Gravity)
        {
            b.Gravity = rb.useGravity;
            b.J.AffectedByGravity = b.Gravity;
        }
        if (rb.freezeRotation != b.Freeze)
        {
            b.Freeze = rb.freezeRotation;
            b.J.AllowedMotion = b.Freeze ? MotionAxes.Linear : MotionAxes.All;
            if (b.Freeze && !b.Kinematic) b.J.AngularVelocity = JVector.Zero;
        }
        float mass = MathF.Max(rb.mass, 1e-4f);
        if (mass != b.Mass) b.MassDirty = true;
        bool factor = false;
        if (b.MassDirty)
        {
            b.MassDirty = false;
            b.Mass = mass;
            b.InvMass = 1f / mass;
            b.J.SetMassInertia(mass);
            factor = true;
        }
        if (rb.drag != b.Drag || rb.angularDrag != b.AngularDrag || dt != b.DampingDt)
        {
            // Linear drag is applied by the step itself (see SyncBeforeStep), so the solver's own
            // linear damping is off; turning is slowed by the solver, which multiplies the angular
            // velocity by (1 - damping) once per step: e^(-angularDrag dt) is the exact decay, the
            // same after one second at any step rate.
            if (rb.angularDrag != b.AngularDrag || dt != b.DampingDt)
            {
                b.AngularDamping = 1f - MathF.Exp(-rb.angularDrag * dt);
                b.J.Damping = (0f, b.AngularDamping);
            }
            b.Drag = rb.drag;
            b.AngularDrag = rb.angularDrag;
            b.DampingDt = dt;
            DragFactors(b.Drag * dt, out b.Decay, out b.KickScale);
            factor = true;
        }
        if (factor) b.ForceFactor = b.KickScale * b.InvMass;
    }

    /// <summary>
    /// The drag law over one step of length dt for x = drag * dt: with a constant acceleration a,
    /// dv/dt = a - drag v gives v' = v e^(-x) + a dt (1 - e^(-x)) / x exactly, so this returns the
    /// velocity's decay e^(-x) and the push's scale (1 - e^(-x)) / x. Traffic eases its drag every
    /// step, so this runs for most bodies each step: small x (every ordinary drag and step) takes a
    /// series, exact to float precision, instead of an exponential and a division.
    /// </summary>
    internal static void DragFactors(float x, out float decay, out float kickScale)
    {
        if (x >= 0f && x <= 0.125f)
        {
            // (1 - e^(-x)) / x = 1 - x/2 + x^2/6 - x^3/24 + ...; the first dropped term is below
            // x^7 / 40320, far under float precision here.
            float x2 = x * x;
            float even = 1f + x2 * (1f / 6f + x2 * (1f / 120f + x2 * (1f / 5040f)));
            float odd = x * (0.5f + x2 * (1f / 24f + x2 * (1f / 720f)));
            kickScale = even - odd;
            decay = 1f - x * kickScale;
            return;
        }
        decay = MathF.Exp(-x);
        kickScale = x > 1e-6f ? (1f - decay) / x : 1f;
    }

    // ----- after the step: poses back to transforms, triggers, overlaps -----

    private void WriteBack()
    {
        // Solid colliders meet the static triggers here, while their entries are at hand; only
        // triggers, and solids that triggers carried by bodies may touch, go on to FindOverlaps.
        bool toOverlapPass = _bodyTriggerCount > 0;
        var rigids = CollectionsMarshal.AsSpan(_rigids);
        for (int i = 0; i < rigids.Length; i++)
        {
            var b = rigids[i];
            ref var d = ref b.Handle.Data;
            bool awake = d.IsActive;
            if (b.Sweeping)
            {
                b.Sweeping = false;
                b.J.Velocity = JVector.Zero;
                b.J.Position = b.SweepTarget;
            }
            // Asleep bodies do not move: only awake ones (and one last time the ones that just fell
            // asleep) are written back.
            if (!b.Kinematic && (awake || b.WasAwake))
            {
                // The body watches its transform and each of its colliders watches its own.
                b.Transform.SetPoseFromPhysics(d.Position, d.Orientation, withRotation: !b.Freeze, ownWatchers: 1 + b.Colliders.Count);
                b.MovedStamp = _stamp;
            }
            b.WasAwake = awake;
            if (b.MovedStamp != _stamp) continue;
            if (b.Solo is { } solo)
            {
                FollowBody(solo, in d, toOverlapPass);
                continue;
            }
            var list = b.Colliders;
            for (int k = 0; k < list.Count; k++) FollowBody(list[k], in d, toOverlapPass);
        }
    }

    /// <summary>Brings a collider carried by a body that moved this step to the body's new pose.</summary>
    private void FollowBody(ColliderEntry e, in RigidBodyData d, bool toOverlapPass)
    {
        if (e.AtBodyOrigin && SameBits(in d.Orientation, in e.Rot))
        {
            // Only moved: the shape's world extents stay.
            e.Pos = d.Position;
            e.Box = new JBoundingBox(e.Pos - e.BoxExtents, e.Pos + e.BoxExtents);
        }
        else RefreshPose(e);
        if (e.Proxy is { Tree: not null } p && !Inside(in e.Box, in p.Fat))
        {
            p.Fat = ProxyBox(e);
            p.Tree.Update(p);
        }
        if (e.IsTrigger)
        {
            MarkMoved(e);
            return;
        }
        TestStaticTriggers(e);
        e.StaticTestStamp = _stamp;
        if (toOverlapPass) MarkMoved(e);
        else e.MovedStamp = _stamp;
    }

    /// <summary>World pose and bounds of a collider from its owner body, or from its transform.</summary>
    private static void RefreshPose(ColliderEntry e)
    {
        var owner = e.Owner;
        if (owner is { Rigid: not null })
        {
            JQuaternion q = owner.J.Orientation;
            JVector p = owner.J.Position;
            if (e.AtBodyOrigin)
            {
                e.Pos = p;
                e.Rot = q;
            }
            else
            {
                Quaternion bq = q;
                e.Pos = p + (JVector)Vector3.Transform(e.LocalOffset, bq);
                e.Rot = Quaternion.Normalize(bq * e.LocalRotation);
            }
        }
        else
        {
            var t = e.Collider.Transform;
            e.Pos = t.TransformPoint(e.BuiltCenter);
            e.Rot = t.Rotation;
        }
        Vector3 c = e.Pos;
        Vector3 ext;
        if (e.IsSphere) ext = e.HalfExtents;
        else if (e.Rot.Equals(e.ExtentsRot)) ext = e.WorldExtents;
        else if (IsUnrotated(e.Rot))
        {
            // Unrotated (most road pieces and upright traffic): the bounds are the box itself.
            ext = e.HalfExtents;
            e.ExtentsRot = e.Rot;
            e.WorldExtents = ext;
            e.AxisAligned = true;
        }
        else
        {
            e.AxisAligned = false;
            var m = Matrix4x4.CreateFromQuaternion(e.Rot);
            var h = e.HalfExtents;
            ext = new Vector3(
                MathF.Abs(m.M11) * h.X + MathF.Abs(m.M21) * h.Y + MathF.Abs(m.M31) * h.Z,
                MathF.Abs(m.M12) * h.X + MathF.Abs(m.M22) * h.Y + MathF.Abs(m.M32) * h.Z,
                MathF.Abs(m.M13) * h.X + MathF.Abs(m.M23) * h.Y + MathF.Abs(m.M33) * h.Z);
            e.ExtentsRot = e.Rot;
            e.WorldExtents = ext;
        }
        e.BoxExtents = ext;
        e.Box = new JBoundingBox(c - ext, c + ext);
    }

    private void MarkMoved(ColliderEntry e)
    {
        if (e.MovedStamp == _stamp) return;
        e.MovedStamp = _stamp;
        _moved.Add(e);
        if (e.IsTrigger && e.MovesWithBody) _movedBodyTriggers++;
    }

    private void FindOverlaps()
    {
        var tree = _world!.DynamicTree;
        var hits = _sink.Hits;
        for (int i = 0; i < _moved.Count; i++)
        {
            var e = _moved[i];
            if (e.Removed) continue;
            if (e.IsTrigger)
            {
                hits.Clear();
                tree.Query(ref _sink, in e.Box);
                for (int h = 0; h < hits.Count; h++)
                {
                    if (hits[h] is not RigidBodyShape s || s.RigidBody?.Tag is not BodyEntry be) continue;
                    var other = be.FindByShape(s);
                    if (other != null) Test(e, other);
                }
                // Two triggers standing still never report, so only a carried trigger looks at the static ones.
                if (e.MovesWithBody)
                {
                    var near = StaticTriggerCandidates(e);
                    for (int h = 0; h < near.Count; h++)
                    {
                        var other = near.Entries[h];
                        if (other == e || JBoundingBox.Disjoint(in near.Boxes[h], in e.Box)) continue;
                        if (e.Id < other.Id) Test(e, other); else Test(other, e);
                    }
                }
                if (_bodyTriggerCount > 0)
                {
                    hits.Clear();
                    _bodyTriggerTree!.Query(ref _sink, in e.Box);
                    for (int h = 0; h < hits.Count; h++)
                    {
                        var other = ((TriggerProxy)hits[h]).Entry;
                        if (other == e) continue;
                        if (e.Id < other.Id) Test(e, other); else Test(other, e);
                    }
                }
            }
            else
            {
                if (e.StaticTestStamp != _stamp) TestStaticTriggers(e);

                // Carried triggers that moved this step look for colliders themselves, so only the
                // ones left standing (asleep or unmoved bodies) need looking up from this side.
                if (_bodyTriggerCount > _movedBodyTriggers)
                {
                    hits.Clear();
                    _bodyTriggerTree!.Query(ref _sink, in e.Box);
                    for (int h = 0; h < hits.Count; h++)
                    {
                        var t = ((TriggerProxy)hits[h]).Entry;
                        // A trigger that moved this step looks for colliders itself.
                        if (t.MovedStamp != _stamp) Test(t, e);
                    }
                }
            }
        }
        hits.Clear();

        if (_pairs.Count == 0) return;
        foreach (var kv in _pairs)
        {
            var p = kv.Value;
            if (p.Seen == _stamp) continue;
            if (p.A.MovedStamp != _stamp && p.B.MovedStamp != _stamp) continue;
            _pairs.Remove(kv.Key);
            p.A.PairCount--;
            p.B.PairCount--;
            _exits.Add(TriggerReport.From(p.A, p.B));
        }
    }

    /// <summary>Tests a moved solid collider against the static triggers near it.</summary>
    private void TestStaticTriggers(ColliderEntry e)
    {
        var near = StaticTriggerCandidates(e);
        var boxes = near.Boxes;
        for (int h = 0; h < near.Count; h++)
            if (!JBoundingBox.Disjoint(in boxes[h], in e.Box)) Test(near.Entries[h], e);
    }

    /// <summary>
    /// The static triggers near a moved collider (solid, or a trigger carried by a body): a cached
    /// candidate list for a padded box, queried again only when the collider leaves that box or a
    /// static trigger changed. Cars cross hundreds of road triggers, so this keeps the per-step cost
    /// to a few box tests.
    /// </summary>
    private TriggerCandidates StaticTriggerCandidates(ColliderEntry e) =>
        e.CandidateEpoch == _staticTriggerEpoch && Inside(in e.Box, in e.FatBox) ? e.Candidates! : FindStaticTriggerCandidates(e);

    private TriggerCandidates FindStaticTriggerCandidates(ColliderEntry e)
    {
        var candidates = e.Candidates ??= new TriggerCandidates();
        candidates.Clear();
        e.FatBox = FatBox(e);
        e.CandidateEpoch = _staticTriggerEpoch;
        var hits = _sink.Hits;
        hits.Clear();
        _staticTriggerTree!.Query(ref _sink, in e.FatBox);
        for (int h = 0; h < hits.Count; h++) candidates.Add(((TriggerProxy)hits[h]).Entry);
        hits.Clear();
        return candidates;
    }

    /// <summary>Padding of a carried trigger's box in the trigger tree, in metres.</summary>
    private const float ProxyPadding = 1f;

    /// <summary>Seconds of its body's motion a carried trigger's tree box reaches ahead.</summary>
    private const float ProxyLookAheadSeconds = 0.25f;

    /// <summary>
    /// The tree box of a trigger carried by a body: its bounds padded and stretched ahead along the
    /// body's velocity, so traffic's side zones are re-inserted a few times a second, not every step.
    /// </summary>
    private static JBoundingBox ProxyBox(ColliderEntry e)
    {
        Vector3 ahead = e.Owner is { Rigid: not null } o ? (Vector3)o.J.Velocity * ProxyLookAheadSeconds : Vector3.Zero;
        float len = ahead.Length();
        if (!(len <= MaxCandidateLookAhead)) ahead = len > 0f && float.IsFinite(len) ? ahead * (MaxCandidateLookAhead / len) : Vector3.Zero;
        var pad = new Vector3(ProxyPadding);
        Vector3 min = e.Box.Min, max = e.Box.Max;
        return new JBoundingBox(min - pad + Vector3.Min(ahead, Vector3.Zero), max + pad + Vector3.Max(ahead, Vector3.Zero));
    }

    /// <summary>
    /// The padded search box of a moving collider, stretched ahead along its motion since the last
    /// search, so traffic running down the road searches about once a second instead of every few steps.
    /// </summary>
    private JBoundingBox FatBox(ColliderEntry e)
    {
        Vector3 min = e.Box.Min, max = e.Box.Max;
        var center = (min + max) * 0.5f;
        var ahead = Vector3.Zero;
        int steps = _stamp - e.FatStamp;
        if (e.FatStamp >= 0 && steps > 0)
        {
            ahead = (center - e.FatCenter) * (CandidateLookAheadSteps / (float)steps);
            float len = ahead.Length();
            if (!(len <= MaxCandidateLookAhead)) ahead = len > 0f && float.IsFinite(len) ? ahead * (MaxCandidateLookAhead / len) : Vector3.Zero;
        }
        e.FatStamp = _stamp;
        e.FatCenter = center;
        var pad = new Vector3(CandidatePadding);
        return new JBoundingBox(min - pad + Vector3.Min(ahead, Vector3.Zero), max + pad + Vector3.Max(ahead, Vector3.Zero));
    }

    /// <summary>Confirms or records an overlap of trigger <paramref name="a"/> with collider <paramref name="b"/>.</summary>
    private void Test(ColliderEntry a, ColliderEntry b)
    {
        if (JBoundingBox.Disjoint(in a.Box, in b.Box)) return;
        if (a.Owner != null && a.Owner == b.Owner) return;
        if (ReferenceEquals(a.Collider.SceneObject, b.Collider.SceneObject)) return;
        long key = ((long)a.Id << 32) | (uint)b.Id;
        ref var pair = ref CollectionsMarshal.GetValueRefOrNullRef(_pairs, key);
        bool known = !Unsafe.IsNullRef(ref pair);
        if (known && pair.Seen == _stamp) return;
        if (!Overlaps(a, b)) return;
        if (known)
        {
            pair.Seen = _stamp;
            return;
        }
        _pairs.Add(key, new Pair { A = a, B = b, Seen = _stamp });
        a.PairCount++;
        b.PairCount++;
        _enters.Add(TriggerReport.From(a, b));
    }

    /// <summary>Bit-for-bit equality of two rotations in one vector compare (a mismatch only costs a full refresh).</summary>
    private static bool SameBits(in JQuaternion a, in JQuaternion b) =>
        Unsafe.As<JQuaternion, Vector128<int>>(ref Unsafe.AsRef(in a)) == Unsafe.As<JQuaternion, Vector128<int>>(ref Unsafe.AsRef(in b));

    private static bool IsUnrotated(in JQuaternion q) => q.X * q.X + q.Y * q.Y + q.Z * q.Z < 1e-12f;

    private static bool Overlaps(ColliderEntry a, ColliderEntry b)
    {
        if (JBoundingBox.Disjoint(in a.Box, in b.Box)) return false;
        if (a.IsSphere && b.IsSphere)
        {
            float r = a.Radius + b.Radius;
            return (a.Pos - b.Pos).LengthSquared() <= r * r;
        }
        // Unrotated boxes are their own bounds, so the bounds test above was exact; a sphere against
        // one needs only its nearest point. That leaves the general test to turned shapes.
        bool aBox = !a.IsSphere && a.AxisAligned, bBox = !b.IsSphere && b.AxisAligned;
        if (aBox && bBox) return true;
        if (aBox && b.IsSphere) return SphereTouchesBox(b, a);
        if (bBox && a.IsSphere) return SphereTouchesBox(a, b);
        var sa = a.Shape!;
        var sb = b.Shape!;
        return NarrowPhase.Overlap(in sa, in sb, in a.Rot, in b.Rot, in a.Pos, in b.Pos);
    }

    // ----- contacts -----

    /// <summary>Runs inside the solver's step, after contact detection and before the solver: velocities are pre-impact.</summary>
    private void OnBeginCollide(BodyEntry self, Arbiter arb)
    {
        // The solver raises this on both bodies; keep one.
        if (!ReferenceEquals(arb.Body1, self.J)) return;
        if (arb.Body1.Tag is not BodyEntry b1 || arb.Body2.Tag is not BodyEntry b2) return;
        ref var cd = ref arb.Handle.Data;
        var e1 = b1.FindByShapeId(cd.Key.Key1) ?? b1.FindByShapeId(cd.Key.Key2);
        var e2 = b2.FindByShapeId(cd.Key.Key1) ?? b2.FindByShapeId(cd.Key.Key2);
        if (e1 == null || e2 == null) return;
        var report = new CollisionReport
        {
            A = e1,
            B = e2,
            VelocityA = b1.ContactVelocity,
            VelocityB = b2.ContactVelocity,
        };
        if ((cd.UsageMask & 1u) != 0)
        {
            report.Point = (Vector3)arb.Body1.Position + (Vector3)cd.Contact0.RelativePosition1;
            report.Normal = cd.Contact0.Normal;
        }
        _collisions.Add(report);
    }

    // ----- reports -----

    private void Dispatch()
    {
        if (_exits.Count == 0 && _enters.Count == 0 && _collisions.Count == 0) return;
        _dispatching = true;
        try
        {
            for (int i = 0; i < _exits.Count; i++)
            {
                var r = _exits[i];
                SendTrigger(r.A, r.ABody, r.B, enter: false);
                SendTrigger(r.B, r.BBody, r.A, enter: false);
            }
            for (int i = 0; i < _enters.Count; i++)
            {
                var r = _enters[i];
                SendTrigger(r.A, r.ABody, r.B, enter: true);
                SendTrigger(r.B, r.BBody, r.A, enter: true);
            }
            for (int i = 0; i < _collisions.Count; i++)
            {
                var r = _collisions[i];
                // Normal: points from the other collider towards the one receiving it.
                SendCollision(r.A, new Collision(r.B.Collider, r.VelocityB - r.VelocityA, r.Point, -r.Normal));
                SendCollision(r.B, new Collision(r.A.Collider, r.VelocityA - r.VelocityB, r.Point, r.Normal));
            }
        }
        finally
        {
            _exits.Clear();
            _enters.Clear();
            _collisions.Clear();
            _dispatching = false;
        }
    }

    private void SendTrigger(Collider self, SceneObject? body, Collider other, bool enter)
    {
        SendTrigger(self.SceneObject, other, enter);
        if (body != null && !ReferenceEquals(body, self.SceneObject)) SendTrigger(body, other, enter);
    }

    private void SendTrigger(SceneObject obj, Collider other, bool enter)
    {
        var comps = obj.Components;
        int n = comps.Count;
        for (int i = 0; i < n && i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsActiveAndEnabled) continue;
            try
            {
                if (enter) c.OnTriggerEnter(other);
                else c.OnTriggerExit(other);
            }
            catch (Exception ex) { _runtime.ReportException(c, ex); }
        }
    }

    private void SendCollision(ColliderEntry self, Collision collision)
    {
        var obj = self.Collider.SceneObject;
        SendCollision(obj, collision);
        var body = self.BodyObject;
        if (body != null && !ReferenceEquals(body, obj)) SendCollision(body, collision);
    }

    private void SendCollision(SceneObject obj, Collision collision)
    {
        var comps = obj.Components;
        int n = comps.Count;
        for (int i = 0; i < n && i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsActiveAndEnabled) continue;
            try { c.OnCollisionEnter(collision); }
            catch (Exception ex) { _runtime.ReportException(c, ex); }
        }
    }

    // ----- ray casts -----

    /// <summary>
    /// Casts a ray and reports the nearest non-trigger collider within <paramref name="maxDistance"/>
    /// (exclusive): its collider, the hit point, the distance from <paramref name="origin"/> and the
    /// surface normal. Triggers and colliders the ray starts inside are not hit. Colliders see the
    /// poses of the last physics step (or of their creation). Allocates nothing.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        ProcessDirty();
        if (_world == null) return false;
        float len = direction.Length();
        if (!(len > 0f) || !(maxDistance > 0f)) return false;
        JVector dir = direction / len;
        JVector from = origin;
        IDynamicTreeProxy? proxy;
        JVector normal;
        float lambda;
        bool found = float.IsPositiveInfinity(maxDistance)
            ? _world.DynamicTree.RayCast(from, dir, null, RayPost, out proxy, out normal, out lambda)
            : _world.DynamicTree.RayCast(from, dir, maxDistance, null, RayPost, out proxy, out normal, out lambda);
        if (!found || proxy is not RigidBodyShape s || s.RigidBody?.Tag is not BodyEntry be) return false;
        var e = be.FindByShape(s);
        if (e == null) return false;
        hit.collider = e.Collider;
        hit.distance = lambda;
        hit.point = origin + (Vector3)dir * lambda;
        hit.normal = normal;
        return true;
    }

    // ----- helpers -----

    /// <summary>
    /// A number that changes whenever a transform from <paramref name="t"/> up to (not including)
    /// <paramref name="stop"/> is written; poses moved by code show up without reading matrices.
    /// </summary>
    private static long ChainKey(Transform t, Transform? stop)
    {
        long key = 17;
        for (var p = t; p != null && p != stop; p = p.Parent)
            key = key * 1_000_003L + p.Version + 1;
        return key;
    }

    private static Vector3 Abs(Vector3 v) => Vector3.Abs(v);

    private static bool SphereTouchesBox(ColliderEntry sphere, ColliderEntry box)
    {
        Vector3 c = sphere.Pos;
        var nearest = Vector3.Clamp(c, box.Box.Min, box.Box.Max);
        return Vector3.DistanceSquared(nearest, c) <= sphere.Radius * sphere.Radius;
    }

    private struct Pair
    {
        public ColliderEntry A;
        public ColliderEntry B;
        public int Seen;
    }

    private struct TriggerReport
    {
        public Collider A;
        public SceneObject? ABody;
        public Collider B;
        public SceneObject? BBody;

        public static TriggerReport From(ColliderEntry a, ColliderEntry b) => new()
        {
            A = a.Collider,
            ABody = a.BodyObject ?? a.Collider.attachedRigidbody?.SceneObject,
            B = b.Collider,
            BBody = b.BodyObject ?? b.Collider.attachedRigidbody?.SceneObject,
        };
    }

    private struct CollisionReport
    {
        public ColliderEntry A;
        public ColliderEntry B;
        public Vector3 VelocityA;
        public Vector3 VelocityB;
        public Vector3 Point;
        public Vector3 Normal;
    }

    private struct ProxySink : ISink<IDynamicTreeProxy>
    {
        public ProxySink(List<IDynamicTreeProxy> hits) => Hits = hits;
        public readonly List<IDynamicTreeProxy> Hits;
        public void Add(in IDynamicTreeProxy item) => Hits.Add(item);
    }
}
