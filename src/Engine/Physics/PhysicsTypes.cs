using System.Numerics;
using Slipstream.Engine.Core;

namespace Slipstream.Engine.Physics;

/// <summary>What a collision-enter report carries: the other collider and the bodies' relative velocity at first contact.</summary>
public sealed class Collision
{
    public Collision(Collider collider, Vector3 relativeVelocity, Vector3 point, Vector3 normal)
    {
        this.collider = collider;
        this.relativeVelocity = relativeVelocity;
        this.point = point;
        this.normal = normal;
    }

    /// <summary>The other collider.</summary>
    public Collider collider { get; }
    /// <summary>Velocity of the other body relative to this one, before the contact was resolved.</summary>
    public Vector3 relativeVelocity { get; }
    public Vector3 point { get; }
    public Vector3 normal { get; }
    public SceneObject sceneObject => collider.SceneObject;
    public Transform transform => collider.Transform;
    public RigidBody? rigidbody => collider.attachedRigidbody;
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
