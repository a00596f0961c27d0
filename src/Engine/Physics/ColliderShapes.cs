using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Slipstream.Engine.Physics;

/// <summary>Builds a collider's solver shape from its values and its transform's world scale.</summary>
internal static class ColliderShapes
{
    /// <summary>Smallest radius or box side a shape is built with, in metres: the solver needs some volume.</summary>
    public const float MinSize = 1e-4f;

    /// <summary>Takes the collider's current values into the entry and builds its bare shape.</summary>
    public static void Build(ColliderEntry e, Collider c, Vector3 lossyScale)
    {
        var scale = Vector3.Abs(lossyScale);
        // New sizes: the cached world extents no longer fit.
        e.ExtentsRot = new JQuaternion(float.NaN, 0f, 0f, 0f);
        e.FollowedBodyRot = new JQuaternion(float.NaN, 0f, 0f, 0f);
        e.BuiltScale = lossyScale;
        e.IsTrigger = c.isTrigger;
        if (c is SphereCollider sc)
        {
            e.IsSphere = true;
            e.BuiltCenter = sc.center;
            e.BuiltRadius = sc.radius;
            e.Radius = MathF.Max(MathF.Abs(sc.radius) * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z)), MinSize);
            e.HalfExtents = new Vector3(e.Radius);
            // A collider back from being inactive takes its old shape again when it fits (no garbage).
            if (e.Shape is SphereShape { RigidBody: null } old && old.Radius == e.Radius) return;
            e.Shape = new SphereShape(e.Radius);
        }
        else
        {
            var bc = (BoxCollider)c;
            e.IsSphere = false;
            e.BuiltCenter = bc.center;
            e.BuiltSize = bc.size;
            var full = Vector3.Max(Vector3.Abs(bc.size) * scale, new Vector3(MinSize));
            e.HalfExtents = full * 0.5f;
            if (e.Shape is BoxShape { RigidBody: null } old && old.Size == (JVector)full) return;
            e.Shape = new BoxShape(full.X, full.Y, full.Z);
        }
    }
}
