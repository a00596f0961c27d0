using System.Numerics;
using Slipstream.Engine.Core;

namespace Slipstream.Engine.Physics;

/// <summary>
/// What a collision-enter report carries: the other collider and the bodies' relative velocity at
/// first contact. The engine fills one object per side again for each report, so a receiver reads it
/// during its callback and keeps a copy (<see cref="Copy"/>) if it needs the values later.
/// </summary>
public sealed class Collision
{
    public Collision(Collider collider, Vector3 relativeVelocity, Vector3 point, Vector3 normal) =>
        Set(collider, relativeVelocity, point, normal);

    /// <summary>The other collider.</summary>
    public Collider collider { get; private set; } = null!;
    /// <summary>Velocity of the other body relative to this one, before the contact was resolved.</summary>
    public Vector3 relativeVelocity { get; private set; }
    public Vector3 point { get; private set; }
    public Vector3 normal { get; private set; }
    public SceneObject sceneObject => collider.SceneObject;
    public Transform transform => collider.Transform;
    public RigidBody? rigidbody => collider.attachedRigidbody;

    /// <summary>A collision of its own with the same values, to keep beyond the callback.</summary>
    public Collision Copy() => new(collider, relativeVelocity, point, normal);

    internal Collision Set(Collider other, Vector3 relative, Vector3 at, Vector3 towards)
    {
        collider = other;
        relativeVelocity = relative;
        point = at;
        normal = towards;
        return this;
    }
}

/// <summary>The nearest hit of a ray cast.</summary>
public struct RaycastHit
{
    public Collider collider;
    public Vector3 point;
    public float distance;
    public Vector3 normal;
    public readonly Transform? transform => collider?.Transform;
}
