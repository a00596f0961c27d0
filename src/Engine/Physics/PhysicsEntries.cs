using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Jitter2.Unmanaged;
using Slipstream.Engine.Core;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Slipstream.Engine.Physics;

/// <summary>
/// One engine body: either the body of a <see cref="RigidBody"/> (dynamic or kinematic) carrying the
/// solid colliders below it, or the static body that holds one static collider.
/// </summary>
internal sealed class BodyEntry
{
    public BodyEntry(JBody body, RigidBody? rigid, Transform transform)
    {
        J = body;
        _step.Handle = body.Handle;
        Rigid = rigid;
        Transform = transform;
        body.Tag = this;
    }

    /// <summary>Null for the static holder of a static collider.</summary>
    public readonly RigidBody? Rigid;
    public readonly Transform Transform;
    /// <summary>The only collider when there is exactly one (most bodies), so the step skips the list.</summary>
    public ColliderEntry? Solo { get; private set; }
    public readonly JBody J;
    /// <summary>Colliders that move with this body: solids on the engine body, and triggers carried along.</summary>
    public readonly List<ColliderEntry> Colliders = new();
    public Action<Arbiter>? OnBegin;

    // What the steps before and after the solver read for every body every step, side by side right
    // after the references (a class's value-type fields lie in the order declared, after its other
    // fields), then the rest: a car touches as few cache lines of its entry as can be.
    private StepFields _step = new() { Drag = float.NaN, InvMass = float.NaN, SettingsVersion = -1, Decay = 1f };
    private ColdFields _cold = new() { Mass = float.NaN, AngularDrag = float.NaN, DampingDt = float.NaN, KickScale = 1f };

    /// <summary>The solver's data of <see cref="J"/>; the handle is stable, the step loops read through it directly.</summary>
    public ref readonly JHandle<RigidBodyData> Handle => ref _step.Handle;
    public ref int MovedStamp => ref _step.MovedStamp;
    public ref bool WasAwake => ref _step.WasAwake;
    public ref bool Sweeping => ref _step.Sweeping;
    public ref Vector3 SweepTarget => ref _cold.SweepTarget;
    public ref bool MassDirty => ref _cold.MassDirty;
    public ref Vector3 Scale => ref _cold.Scale;

    // Settings last pushed into the engine body, so unchanged ones cost only a compare per step.
    public ref bool Kinematic => ref _step.Kinematic;
    public ref bool Gravity => ref _cold.Gravity;
    public ref bool Freeze => ref _step.Freeze;
    public ref float Mass => ref _cold.Mass;
    public ref float InvMass => ref _step.InvMass;
    public ref float Drag => ref _step.Drag;
    public ref float AngularDrag => ref _cold.AngularDrag;
    public ref float DampingDt => ref _cold.DampingDt;
    public ref float AngularDamping => ref _cold.AngularDamping;
    /// <summary>The <see cref="RigidBody.SettingsVersion"/> these settings were taken from.</summary>
    public ref int SettingsVersion => ref _step.SettingsVersion;
    /// <summary>Velocity kept over one step under the current drag (see DragLaw).</summary>
    public ref float Decay => ref _step.Decay;
    /// <summary>Scale of a push over one step under the current drag (see DragLaw).</summary>
    public ref float KickScale => ref _cold.KickScale;
    /// <summary><see cref="KickScale"/> over the mass: velocity change per newton-second.</summary>
    public ref float ForceFactor => ref _step.ForceFactor;

    private struct StepFields
    {
        public JHandle<RigidBodyData> Handle;
        public int MovedStamp;
        public int SettingsVersion;
        public float Drag;
        public float Decay;
        public float ForceFactor;
        public float InvMass;
        public bool WasAwake;
        public bool Sweeping;
        public bool Kinematic;
        public bool Freeze;
    }

    private struct ColdFields
    {
        public Vector3 SweepTarget;
        public Vector3 Scale;
        public float Mass;
        public float AngularDrag;
        public float DampingDt;
        public float AngularDamping;
        public float KickScale;
        public bool MassDirty;
        public bool Gravity;
    }

    public bool Awake => J.IsActive;

    public Vector3 Velocity => Kinematic || Rigid == null ? Vector3.Zero : (Vector3)J.Velocity;
    /// <summary>Velocity as the solver moves the body this step, sweeps of kinematic bodies included.</summary>
    public Vector3 ContactVelocity => Rigid == null ? Vector3.Zero : (Vector3)J.Velocity;

    public Vector3 AngularVelocity => Kinematic || Rigid == null ? Vector3.Zero : (Vector3)J.AngularVelocity;

    public void SetVelocity(Vector3 v)
    {
        if (Kinematic || Rigid == null) return;
        J.Velocity = v;
        J.SetActivationState(true);
    }

    public void SetAngularVelocity(Vector3 w)
    {
        if (Kinematic || Rigid == null) return;
        J.AngularVelocity = w;
        J.SetActivationState(true);
    }

    /// <summary>Pushes the component's kinematic flag into the engine body and wakes it.</summary>
    public void ApplyMotionType()
    {
        if (Rigid == null) return;
        Kinematic = Rigid.isKinematic;
        // A kinematic body here is moved by its transform only, so it must not drift on at its old speed.
        J.Velocity = JVector.Zero;
        J.AngularVelocity = JVector.Zero;
        J.MotionType = Kinematic ? MotionType.Kinematic : MotionType.Dynamic;
        // A body that changes motion type may be asleep and would otherwise stay put.
        J.SetActivationState(true);
    }

    public void AddCollider(ColliderEntry e)
    {
        Colliders.Add(e);
        Solo = Colliders.Count == 1 ? e : null;
    }

    public void RemoveCollider(ColliderEntry e)
    {
        Colliders.Remove(e);
        Solo = Colliders.Count == 1 ? Colliders[0] : null;
    }

    public void ClearColliders()
    {
        Colliders.Clear();
        Solo = null;
    }

    public ColliderEntry? FindByShape(Shape shape)
    {
        var list = Colliders;
        for (int i = 0; i < list.Count; i++)
            if (ReferenceEquals(list[i].Attached, shape)) return list[i];
        return null;
    }

    public ColliderEntry? FindByShapeId(ulong id)
    {
        var list = Colliders;
        for (int i = 0; i < list.Count; i++)
            if (list[i].Attached is { } s && s.ShapeId == id) return list[i];
        return null;
    }
}

/// <summary>The physics state of one collider: its shape, owner, world pose and trigger proxy.</summary>
internal sealed class ColliderEntry
{
    public ColliderEntry(int id, Collider collider)
    {
        Id = id;
        Collider = collider;
        T = collider.Transform;
    }

    /// <summary>Numbered in the order colliders joined; a recycled collider's kept entry is numbered anew.</summary>
    public int Id;
    public readonly Collider Collider;
    public readonly Transform T;
    /// <summary>The last offset shape made for this collider on a body, taken again when the offset is the same.</summary>
    public TransformedShape? SpareOffsetShape;

    /// <summary>The static holder this solid had when it was last taken off, kept shapeless in the world to be taken again.</summary>
    public BodyEntry? SpareHolder;
    /// <summary>The body this collider moves with (a RigidBody's or its static holder); null for a static trigger.</summary>
    public BodyEntry? Owner;
    /// <summary>The bare box or sphere, used for exact overlap tests at <see cref="Pos"/>/<see cref="Rot"/>.</summary>
    public RigidBodyShape? Shape;
    /// <summary>The shape on the engine body (the bare one, or it offset into the body's frame); null for triggers.</summary>
    public RigidBodyShape? Attached;

    // What the write-back reads and writes for every moving collider every step, side by side (a
    // class's value-type fields lie in the order declared, after its other fields), so that a car
    // touches as few cache lines of its entry as can be.
    private StepFields _step = new() { MovedStamp = -1, StaticTestStamp = -1, HoldStamp = -1 };
    public JVector Pos;
    public JQuaternion Rot = JQuaternion.Identity;
    public JBoundingBox Box;
    /// <summary>Half-size of <see cref="Box"/>.</summary>
    public JVector BoxExtents;
    /// <summary>A solid collider's room free of static triggers (see <see cref="QuietBox"/>).</summary>
    public QuietBox Quiet = QuietBox.None;

    public ref int MovedStamp => ref _step.MovedStamp;
    /// <summary>Step whose static-trigger tests this solid collider already had (during the write-back).</summary>
    public ref int StaticTestStamp => ref _step.StaticTestStamp;
    /// <summary>The shape sits at its body's origin, unrotated: its pose is the body's.</summary>
    public ref bool AtBodyOrigin => ref _step.AtBodyOrigin;
    public ref bool IsTrigger => ref _step.IsTrigger;
    /// <summary>Step in which this solid collider's quiet box held its pairs with static triggers (they count as seen).</summary>
    public ref int HoldStamp => ref _step.HoldStamp;

    /// <summary>Pose of the shape in the owner body's frame (RigidBody owners only).</summary>
    public Vector3 LocalOffset;
    public Quaternion LocalRotation = Quaternion.Identity;
    public long LocalKey;
    /// <summary>Taken out of the physics world (it may still sit in this step's lists).</summary>
    public bool Removed;
    /// <summary>Counted as a physics watcher of <see cref="T"/>.</summary>
    public bool Watching;
    public Vector3 HalfExtents;
    public float Radius;
    public bool IsSphere;

    // Shape values the engine shape was built from.
    public Vector3 BuiltCenter;
    public Vector3 BuiltSize;
    public float BuiltRadius;
    public Vector3 BuiltScale;

    public int PairCount;
    public TriggerProxy? Proxy;
    /// <summary>Static triggers near <see cref="SearchBox"/> when <see cref="CandidateEpoch"/> was current.</summary>
    public TriggerCandidates? Candidates;
    public JBoundingBox SearchBox;
    /// <summary>Step and centre of the last search for <see cref="Candidates"/>, to follow the collider's motion.</summary>
    public int SearchStamp = -1;
    public Vector3 SearchCenter;
    public int CandidateEpoch = -1;
    /// <summary>Rotation for which <see cref="WorldExtents"/> was computed (boxes).</summary>
    public JQuaternion ExtentsRot = new(float.NaN, 0f, 0f, 0f);
    public Vector3 WorldExtents;
    /// <summary>Body rotation for which <see cref="WorldOffset"/> (the shape's offset turned into the world) was computed.</summary>
    public JQuaternion FollowedBodyRot = new(float.NaN, 0f, 0f, 0f);
    public JVector WorldOffset;
    /// <summary>The shape is unrotated, so <see cref="Box"/> is exactly the box (boxes only).</summary>
    public bool AxisAligned;
    public int TriggerIndex = -1;
    /// <summary>Place in the carried triggers' sweep list, or -1.</summary>
    public int CarriedIndex = -1;

    public bool MovesWithBody => Owner is { Rigid: not null };

    private struct StepFields
    {
        public int MovedStamp;
        public int StaticTestStamp;
        public int HoldStamp;
        public bool AtBodyOrigin;
        public bool IsTrigger;
    }
    public SceneObject? BodyObject => Owner?.Rigid?.SceneObject;
}
