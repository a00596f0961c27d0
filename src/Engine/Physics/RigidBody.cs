using System.Numerics;
using Slipstream.Engine.Core;

namespace Slipstream.Engine.Physics;

/// <summary>
/// A physics body on its scene object; its colliders are the ones on this object and on descendants
/// that have no nearer body of their own.
/// <para>Forces: <see cref="AddForce"/> accumulates (typically from Update, scaled by the frame time);
/// the next fixed step applies the whole sum as a constant force over that step and clears it. Several
/// frames without a step add up; a step without new forces applies none.</para>
/// <para>Drag: over a step of length dt with constant acceleration a (forces / mass) the velocity
/// follows dv/dt = a - drag * v exactly, so v' = v * e^(-drag dt) + a / drag * (1 - e^(-drag dt)).
/// Without forces the slowdown after t seconds is e^(-drag t) whatever the fixed step length, and a
/// constant force reaches the same top speed a / drag at any step rate. <see cref="angularDrag"/>
/// slows turning the same way.</para>
/// <para>Kinematic: the body is moved only by code through its transform; forces, gravity and
/// contacts do not move it, it reads as zero velocity and velocity writes are ignored, but it still
/// pushes dynamic bodies and feeds triggers. Made dynamic again it starts from rest where its
/// transform is and moves on under forces.</para>
/// <para>Transform writes: moving a dynamic body's transform by code (respawn, lane change) teleports
/// the body at the next step and keeps its velocity.</para>
/// </summary>
public sealed class RigidBody : Component
{
    private float _mass = 1f;
    private bool _useGravity = true;
    private bool _freezeRotation;
    private float _drag;
    private float _angularDrag = 0.05f;
    private bool _kinematic;
    private Vector3 _velocity;
    private Vector3 _angularVelocity;

    [TemplateCloner.NotCloned] internal BodyEntry? Entry;
    /// <summary>The solver body of a body gone inactive: parked in the world, shapeless and static, for when it comes back.</summary>
    [TemplateCloner.NotCloned, KeptOnReuse] internal BodyEntry? Parked;
    [TemplateCloner.NotCloned] internal bool PhysicsDirty;
    /// <summary>
    /// Bumped by every change of mass, gravity, rotation lock, angular drag or the kinematic flag, so
    /// the physics step compares one number per body instead of each setting (drag, which traffic
    /// eases every frame, is compared on its own).
    /// </summary>
    [TemplateCloner.NotCloned, KeptOnReuse] internal int SettingsVersion;

    internal override bool ReadyForReuse => Entry == null && !PhysicsDirty;
    internal override void Retired() => SceneObject.Runtime?.Physics.Release(this);
    internal override void Prewarmed(EngineRuntime runtime) => runtime.Physics.Prepare(this);

    public float mass
    {
        get => _mass;
        set { if (_mass != value) { _mass = value; SettingsVersion++; } }
    }

    public bool useGravity
    {
        get => _useGravity;
        set { if (_useGravity != value) { _useGravity = value; SettingsVersion++; } }
    }

    /// <summary>Keeps the body upright: contacts and forces never turn it.</summary>
    public bool freezeRotation
    {
        get => _freezeRotation;
        set { if (_freezeRotation != value) { _freezeRotation = value; SettingsVersion++; } }
    }

    /// <summary>Linear drag per second (see the drag law in the summary of this class).</summary>
    public float drag
    {
        get => _drag;
        set => _drag = value < 0f ? 0f : value;
    }

    /// <summary>Angular drag per second, same law as <see cref="drag"/>.</summary>
    public float angularDrag
    {
        get => _angularDrag;
        set
        {
            float v = value < 0f ? 0f : value;
            if (v == _angularDrag) return;
            _angularDrag = v;
            SettingsVersion++;
        }
    }

    /// <summary>Moved only by code; can flip at any time and takes effect at once.</summary>
    public bool isKinematic
    {
        get => _kinematic;
        set
        {
            if (_kinematic == value) return;
            _kinematic = value;
            SettingsVersion++;
            if (value) { _velocity = Vector3.Zero; _angularVelocity = Vector3.Zero; }
            Entry?.ApplyMotionType();
        }
    }

    /// <summary>World-space velocity in metres per second; zero (and not writable) while kinematic.</summary>
    public Vector3 velocity
    {
        get => Entry != null ? Entry.Velocity : (_kinematic ? Vector3.Zero : _velocity);
        set
        {
            if (_kinematic) return;
            _velocity = value;
            Entry?.SetVelocity(value);
        }
    }

    /// <summary>World-space angular velocity in radians per second; zero while kinematic.</summary>
    public Vector3 angularVelocity
    {
        get => Entry != null ? Entry.AngularVelocity : (_kinematic ? Vector3.Zero : _angularVelocity);
        set
        {
            if (_kinematic) return;
            _angularVelocity = value;
            Entry?.SetAngularVelocity(value);
        }
    }

    /// <summary>True while the physics engine has put this body to rest (it wakes on contact, force or a move).</summary>
    public bool IsSleeping => Entry != null && !Entry.Awake;

    /// <summary>Force accumulated since the last fixed step, in newtons.</summary>
    public Vector3 PendingForce { get; private set; }

    /// <summary>Adds a force (newtons, world space) that the next fixed step applies; ignored while kinematic.</summary>
    public void AddForce(Vector3 force)
    {
        if (!_kinematic) PendingForce += force;
    }

    internal void ClearForce() => PendingForce = Vector3.Zero;

    /// <summary>The velocity a new engine body starts with.</summary>
    internal Vector3 InitialVelocity => _kinematic ? Vector3.Zero : _velocity;
    internal Vector3 InitialAngularVelocity => _kinematic ? Vector3.Zero : _angularVelocity;

    protected internal override void OnEnable() => SceneObject.Runtime?.Physics.MarkDirty(this);
    protected internal override void OnDisable() => SceneObject.Runtime?.Physics.MarkDirty(this);
}
