using System.Numerics;
using Slipstream.Engine.Core;

namespace Slipstream.Engine.Physics;

/// <summary>
/// A collision shape on a scene object; a trigger reports overlaps and has no physical response.
/// Its tag is its scene object's tag. Without a body in its parents it is static (road, barriers);
/// static colliders may still be moved by code and are then moved in the physics world too.
/// Shape values (centre, size, radius, trigger flag) may change at run time; the next step uses them.
/// </summary>
public abstract class Collider : Component
{
    private bool _isTrigger;

    /// <summary>Reports overlaps instead of colliding.</summary>
    public bool isTrigger
    {
        get => _isTrigger;
        set { if (_isTrigger != value) { _isTrigger = value; ShapeChanged(); } }
    }

    /// <summary>A shape value changed: a collider in the physics world is rebuilt at the next step.</summary>
    private protected void ShapeChanged()
    {
        if (Entry != null) SceneObject.Runtime?.Physics.MarkDirty(this);
    }

    [TemplateCloner.NotCloned] internal ColliderEntry? Entry;
    /// <summary>The entry of a collider taken out of the world (inactive, disabled), kept with its shapes for when it comes back.</summary>
    [TemplateCloner.NotCloned, KeptOnReuse] internal ColliderEntry? Spare;
    [TemplateCloner.NotCloned] internal bool PhysicsDirty;
    /// <summary>Recycled into a new instance: its kept entry is numbered anew when placed, as a new entry would be.</summary>
    [TemplateCloner.NotCloned] internal bool Renumber;

    internal override bool ReadyForReuse => Entry == null && !PhysicsDirty;
    internal override void Recycled() => Renumber = true;
    internal override void Retired() => SceneObject.Runtime?.Physics.Release(this);
    internal override void Prewarmed(EngineRuntime runtime) => runtime.Physics.Prepare(this);

    protected internal override void OnEnable() => SceneObject.Runtime?.Physics.MarkDirty(this);
    protected internal override void OnDisable() => SceneObject.Runtime?.Physics.MarkDirty(this);

    /// <summary>The body this collider moves with: on its own object or the nearest ancestor.</summary>
    public RigidBody? attachedRigidbody => GetComponentInParent<RigidBody>();

    /// <summary>World-space axis-aligned bounds of the shape.</summary>
    public abstract Bounds bounds { get; }

    public Vector3 ClosestPoint(Vector3 point) => bounds.ClosestPoint(point);
}

/// <summary>A box collider: centre and full size in the object's local space.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _center;
    private Vector3 _size = Vector3.One;

    public Vector3 center
    {
        get => _center;
        set { if (_center != value) { _center = value; ShapeChanged(); } }
    }

    /// <summary>Full size along the object's local axes.</summary>
    public Vector3 size
    {
        get => _size;
        set { if (_size != value) { _size = value; ShapeChanged(); } }
    }

    public override Bounds bounds => Bounds.FromTransformedBox(Transform.LocalToWorld, center, size * 0.5f);
}

/// <summary>A sphere collider: centre in local space and radius (scaled by the largest axis of the object's scale).</summary>
public sealed class SphereCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;

    public Vector3 center
    {
        get => _center;
        set { if (_center != value) { _center = value; ShapeChanged(); } }
    }

    public float radius
    {
        get => _radius;
        set { if (_radius != value) { _radius = value; ShapeChanged(); } }
    }

    public override Bounds bounds
    {
        get
        {
            var s = Transform.LossyScale;
            var r = radius * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
            return new Bounds(Transform.TransformPoint(center), new Vector3(r * 2f));
        }
    }
}
