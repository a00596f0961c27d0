using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Slipstream.Engine.Core;

namespace Slipstream.Engine.Physics;

/// <summary>
/// Colliders and bodies joining, changing and leaving the solver's world. Components tell it when
/// they appear, change, go inactive or are removed; the changes are taken in at the start of the next
/// step (or ray cast). A collider lands on its <see cref="RigidBody"/>'s solver body, on a static
/// holder body of its own, or (a trigger) in the trigger trees. The solver's world is made with the
/// first collider or body.
/// </summary>
internal sealed partial class PhysicsBodies
{
    private readonly EngineRuntime _runtime;
    private readonly TriggerOverlaps _overlaps;
    private readonly PhysicsReports _reports;
    private readonly List<BodyEntry> _rigids = new();
    private readonly List<BodyEntry> _holders = new();
    private readonly List<Collider> _dirtyColliders = new();
    private readonly List<RigidBody> _dirtyBodies = new();
    /// <summary>Colliders placed since the last step: they count as moved in it.</summary>
    private readonly List<ColliderEntry> _placed = new();
    private readonly List<Collider> _scratchColliders = new();
    private bool _anyMassDirty;
    private int _nextId;

    public PhysicsBodies(EngineRuntime runtime, TriggerOverlaps overlaps, PhysicsReports reports)
    {
        _runtime = runtime;
        _overlaps = overlaps;
        _reports = reports;
    }

    /// <summary>The solver's world; null until the first collider or body appears, and after <see cref="DisposeSolver"/>.</summary>
    public World? Solver { get; private set; }

    /// <summary>The bodies of <see cref="RigidBody"/> components; the step's loops walk it as a span.</summary>
    public List<BodyEntry> Rigids => _rigids;

    /// <summary>Engine bodies in the solver's world (RigidBodies plus one per static collider).</summary>
    public int Count => _rigids.Count + _holders.Count;

    public bool HasChanges => _dirtyBodies.Count != 0 || _dirtyColliders.Count != 0;

    public void MarkDirty(Collider c)
    {
        if (c.PhysicsDirty) return;
        c.PhysicsDirty = true;
        _dirtyColliders.Add(c);
    }

    public void MarkDirty(RigidBody rb)
    {
        if (rb.PhysicsDirty) return;
        rb.PhysicsDirty = true;
        _dirtyBodies.Add(rb);
    }

    /// <summary>Colliders placed since the last step count as moved in this one.</summary>
    public void MarkPlacedMoved()
    {
        for (int i = 0; i < _placed.Count; i++) _overlaps.MarkMoved(_placed[i]);
    }

    public void ForgetPlaced() => _placed.Clear();

    /// <summary>Frees the solver's unmanaged memory.</summary>
    public void DisposeSolver()
    {
        Solver?.Dispose();
        Solver = null;
    }

    /// <summary>Takes in colliders and bodies that appeared, changed, went inactive or were removed.</summary>
    public void TakeChanges()
    {
        while (_dirtyBodies.Count > 0 || _dirtyColliders.Count > 0)
        {
            for (int i = 0; i < _dirtyBodies.Count; i++)
            {
                var rb = _dirtyBodies[i];
                rb.PhysicsDirty = false;
                bool live = rb.IsActiveAndEnabled;
                if (live && rb.Entry == null) CreateBody(rb);
                else if (!live && rb.Entry != null) DestroyBody(rb.Entry);
                if (!live && rb.Parked != null && GoneForGood(rb)) ReleaseParked(rb);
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
            if (_rigids[i].MassDirty) BodySettings.RefreshMass(_rigids[i]);
    }

    private void EnsureWorld()
    {
        if (Solver != null) return;
        Solver = SolverTuning.CreateWorld(_runtime.Log);
        _overlaps.CreateTrees();
    }

    /// <summary>A new solver body for a RigidBody (or, with null, a static holder), with its contact hook.</summary>
    private BodyEntry NewBody(RigidBody? rb, Transform t)
    {
        var j = Solver!.CreateRigidBody();
        SolverRoom.ForBody(j);
        var b = new BodyEntry(j, rb, t);
        b.OnBegin = _reports.ContactHook(b);
        j.BeginCollide += b.OnBegin;
        return b;
    }

    private void MarkMassDirty(BodyEntry b)
    {
        BodySettings.MarkMassDirty(b);
        _anyMassDirty = true;
    }

    private static bool Gone(Component c) => c.Destroyed || c.SceneObject.IsDestroyed || c.SceneObject.IsPendingDestroy;

    /// <summary>Gone and not to be recycled: an object of a recycling instance keeps its solver body for its next life.</summary>
    private static bool GoneForGood(Component c) => Gone(c) && c.SceneObject.SourcePool == null;

    /// <summary>A kept collider or body that will not be taken again (see <see cref="GoneForGood"/>) lets go of its solver body.</summary>
    public void Release(Collider c)
    {
        if (c.Spare is { SpareHolder: { } holder } e && Solver != null)
        {
            Solver.Remove(holder.J);
            e.SpareHolder = null;
        }
    }

    public void Release(RigidBody rb)
    {
        if (rb.Parked != null && rb.Entry == null && Solver != null) ReleaseParked(rb);
    }

    private void CreateBody(RigidBody rb)
    {
        EnsureWorld();
        var t = rb.Transform;
        var b = rb.Parked ?? NewBody(rb, t);
        var j = b.J;
        if (rb.Parked != null)
        {
            // Back from the car park: dynamic again before anything sets its velocity (a static body refuses).
            rb.Parked = null;
            j.MotionType = MotionType.Dynamic;
            b.Sweeping = false;
            b.WasAwake = false;
            b.MovedStamp = 0;
        }
        j.Position = t.Position;
        j.Orientation = t.Rotation;
        t.WatchMoves(1);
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
        BodySettings.Apply(b, rb, _runtime.Time.FixedDeltaTime);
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
        b.Transform.WatchMoves(-1);
        _rigids.Remove(b);
        foreach (var e in b.Colliders)
        {
            // The shapes come off (so they can be taken again), the body keeps none.
            if (e.Attached != null) b.J.RemoveShape(e.Attached, MassInertiaUpdateMode.Preserve);
            e.Owner = null;
            e.Attached = null;
            // Still-live colliders become static; gone ones are removed.
            MarkDirty(e.Collider);
        }
        b.ClearColliders();
        if (GoneForGood(rb)) { Solver!.Remove(b.J); return; }
        // A body only gone inactive (traffic parked in a pool) keeps its solver body, shapeless and static, so
        // it touches, blocks and is hit by nothing; coming back it is taken again instead of made anew.
        b.J.Velocity = JVector.Zero;
        b.J.AngularVelocity = JVector.Zero;
        b.J.MotionType = MotionType.Static;
        rb.Parked = b;
    }

    /// <summary>The parked solver body of a body that is gone for good leaves the world.</summary>
    private void ReleaseParked(RigidBody rb)
    {
        Solver!.Remove(rb.Parked!.J);
        rb.Parked = null;
    }

    /// <summary>(Re)builds a live collider's shape and puts it on its body, its static holder or the trigger tree.</summary>
    private void Place(Collider c)
    {
        EnsureWorld();
        var e = c.Entry;
        if (e == null)
        {
            // A recycled instance's collider keeps its entry but takes the number a new one would get (pairs are ordered by it).
            if (c.Spare is { } spare && c.Renumber) spare.Id = ++_nextId;
            e = c.Entry = c.Spare ?? new ColliderEntry(++_nextId, c);
        }
        c.Spare = null;
        c.Renumber = false;
        Detach(e);
        e.Removed = false;
        if (!e.Watching)
        {
            e.Watching = true;
            e.T.WatchMoves(1);
        }
        // A collider that turns into a trigger (or back) starts its overlaps afresh.
        if (e.IsTrigger != c.isTrigger) _overlaps.EndPairsOf(e);

        var t = c.Transform;
        ColliderShapes.Build(e, c, t.LossyScale);
        var rb = c.attachedRigidbody;
        var owner = rb is { Entry: not null } ? rb.Entry : null;
        if (owner != null) AttachToBody(e, owner, t);
        else if (!e.IsTrigger) PutOnHolder(e, t);

        ColliderPose.Refresh(e);
        if (e.Owner is { Rigid: null } h)
        {
            h.J.Position = e.Pos;
            h.J.Orientation = e.Rot;
        }
        if (e.IsTrigger) _overlaps.AddTrigger(e);
        _placed.Add(e);
    }

    /// <summary>Carries a collider on a RigidBody's solver body: solids as shapes of it, triggers along with it.</summary>
    private void AttachToBody(ColliderEntry e, BodyEntry owner, Transform t)
    {
        // Pose in the body's frame; the body's own scale is already in the shape's size.
        var bodyRotInv = Quaternion.Inverse(owner.Transform.Rotation);
        e.LocalOffset = Vector3.Transform(t.TransformPoint(e.BuiltCenter) - owner.Transform.Position, bodyRotInv);
        e.LocalRotation = Quaternion.Normalize(bodyRotInv * t.Rotation);
        e.LocalKey = ColliderPose.ChainKey(t, owner.Transform);
        e.AtBodyOrigin = e.LocalOffset.LengthSquared() <= 1e-12f && MathF.Abs(e.LocalRotation.W) >= 0.999999f;
        e.Owner = owner;
        owner.AddCollider(e);
        if (e.IsTrigger) return;
        e.Attached = e.AtBodyOrigin ? e.Shape : OffsetShape(e);
        owner.J.AddShape(e.Attached!, MassInertiaUpdateMode.Preserve);
        MarkMassDirty(owner);
    }

    /// <summary>The collider's shape at its offset on the body; the last one made is taken again when it is the same.</summary>
    private static TransformedShape OffsetShape(ColliderEntry e)
    {
        var rotation = JMatrix.CreateFromQuaternion(e.LocalRotation);
        JVector offset = e.LocalOffset;
        if (e.SpareOffsetShape is { RigidBody: null } s && ReferenceEquals(s.OriginalShape, e.Shape) && s.Translation == offset && s.Transformation == rotation)
            return s;
        return e.SpareOffsetShape = new TransformedShape(e.Shape!, offset, rotation);
    }

    /// <summary>A solid collider without a body gets a static holder body of its own.</summary>
    private void PutOnHolder(ColliderEntry e, Transform t)
    {
        // The holder it had before is taken again: a road piece recycled, or a shape changed.
        var holder = e.SpareHolder ?? NewBody(null, t);
        e.SpareHolder = null;
        holder.MovedStamp = 0;
        holder.J.AddShape(e.Shape!, MassInertiaUpdateMode.Preserve);
        holder.J.MotionType = MotionType.Static;
        holder.AddCollider(e);
        e.Owner = holder;
        e.Attached = e.Shape;
        _holders.Add(holder);
    }

    /// <summary>Takes a collider's shape off wherever it is, keeping its overlaps.</summary>
    private void Detach(ColliderEntry e)
    {
        _overlaps.RemoveTrigger(e);
        var owner = e.Owner;
        if (owner != null)
        {
            if (owner.Rigid == null)
            {
                // Kept shapeless in the world for when the collider is placed again (see RemoveCollider for good).
                if (e.Attached != null) owner.J.RemoveShape(e.Attached, MassInertiaUpdateMode.Preserve);
                owner.ClearColliders();
                e.SpareHolder = owner;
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
            e.T.WatchMoves(-1);
        }
        e.Collider.Entry = null;
        e.Collider.Spare = e;
        if (GoneForGood(e.Collider)) Release(e.Collider);
        _placed.Remove(e);
        _overlaps.EndPairsOf(e);
    }
}
