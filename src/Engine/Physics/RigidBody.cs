using System.Numerics;
using Slipstream.Engine.Core;

namespace Slipstream.Engine.Physics;

/// <summary>
/// A physics body on its scene object. Forces added during a frame accumulate and are applied over
/// the next fixed step. A kinematic body is moved only by code and ignores forces and contacts.
/// </summary>
public sealed class RigidBody : Component
{
    public float mass = 1f;
    public bool useGravity = true;
    /// <summary>Keeps the body upright: contacts and forces never turn it.</summary>
    public bool freezeRotation;

    /// <summary>Linear drag per second (see the physics world's drag law).</summary>
    public float drag { get; set; }

    public bool isKinematic { get; set; }

    public Vector3 velocity { get; set; }

    /// <summary>Force accumulated since the last fixed step, in newtons.</summary>
    public Vector3 PendingForce { get; private set; }

    public void AddForce(Vector3 force) => PendingForce += force;

    internal void ClearForce() => PendingForce = Vector3.Zero;
}
