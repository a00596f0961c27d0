using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Slipstream.Engine.Physics;

/// <summary>Ray casts against the solid colliders in the solver's world (triggers are not in it).</summary>
internal static class RayCasts
{
    // Rays that start inside a collider do not hit it (the solver reports those with a zero normal),
    // so a vehicle can look ahead from a point inside its own box.
    private static readonly DynamicTree.RayCastFilterPost RayPost =
        static r => !(r.Normal.X == 0f && r.Normal.Y == 0f && r.Normal.Z == 0f);

    /// <summary>The nearest solid collider the ray meets within <paramref name="maxDistance"/> (exclusive); see <see cref="PhysicsWorld.Raycast"/>.</summary>
    public static bool Cast(World world, Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance)
    {
        hit = default;
        float len = direction.Length();
        if (!(len > 0f) || !(maxDistance > 0f)) return false;
        JVector dir = direction / len;
        JVector from = origin;
        IDynamicTreeProxy? proxy;
        JVector normal;
        float lambda;
        bool found = float.IsPositiveInfinity(maxDistance)
            ? world.DynamicTree.RayCast(from, dir, null, RayPost, out proxy, out normal, out lambda)
            : world.DynamicTree.RayCast(from, dir, maxDistance, null, RayPost, out proxy, out normal, out lambda);
        if (!found || proxy is not RigidBodyShape s || s.RigidBody?.Tag is not BodyEntry be) return false;
        var e = be.FindByShape(s);
        if (e == null) return false;
        hit.collider = e.Collider;
        hit.distance = lambda;
        hit.point = origin + (Vector3)dir * lambda;
        hit.normal = normal;
        return true;
    }
}
