using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Slipstream.Engine.Core;

namespace Slipstream.Engine.Physics;

/// <summary>A collider's world pose and bounds, from its owner body or from its transform.</summary>
internal static class ColliderPose
{
    /// <summary>Sets <see cref="ColliderEntry.Pos"/>, <see cref="ColliderEntry.Rot"/> and the bounds from the owner body or the transform.</summary>
    public static void Refresh(ColliderEntry e)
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
                JVector offset = Vector3.Transform(e.LocalOffset, bq);
                e.Pos = p + offset;
                e.Rot = Quaternion.Normalize(bq * e.LocalRotation);
                e.FollowedBodyRot = q;
                e.WorldOffset = offset;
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

    /// <summary>
    /// Follows a body that moved this step: a shape whose body did not turn keeps its offset in the
    /// world and its world extents, so only its place changes (the same bits a full refresh gives);
    /// any other takes a full <see cref="Refresh"/>. Traffic's zones ride beside their cars, upright.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void FollowBody(ColliderEntry e, in RigidBodyData d, out Vector3 min, out Vector3 max)
    {
        if (e.AtBodyOrigin && SameBits(in d.Orientation, in e.Rot)) Place(e, Read(in d.Position), out min, out max);
        else if (!e.AtBodyOrigin && SameBits(in d.Orientation, in e.FollowedBodyRot)) Place(e, Read(in d.Position) + Read(in e.WorldOffset), out min, out max);
        else
        {
            Refresh(e);
            min = Read(in e.Box.Min);
            max = Read(in e.Box.Max);
        }
    }

    /// <summary>
    /// The collider at <paramref name="pos"/> with its extents kept, in vector registers (it runs for
    /// every car every step); the new bounds are handed on in registers too.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Place(ColliderEntry e, Vector3 pos, out Vector3 min, out Vector3 max)
    {
        var ext = Read(in e.BoxExtents);
        min = pos - ext;
        max = pos + ext;
        Write(ref e.Pos) = pos;
        Write(ref e.Box.Min) = min;
        Write(ref e.Box.Max) = max;
    }

    /// <summary>True when the bounds <paramref name="min"/>..<paramref name="max"/> lie wholly within <paramref name="outer"/>, in two vector compares (false for NaN bounds).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool InsideFast(Vector3 min, Vector3 max, in JBoundingBox outer) =>
        Vector128.GreaterThanOrEqualAll(min.AsVector128(), Read(in outer.Min).AsVector128()) &&
        Vector128.LessThanOrEqualAll(max.AsVector128(), Read(in outer.Max).AsVector128());

    /// <summary>True when the bounds <paramref name="min"/>..<paramref name="max"/> reach <paramref name="target"/> on every axis (touching counts; false for NaN bounds).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool ReachesFast(Vector3 min, Vector3 max, in JBoundingBox target) =>
        Vector128.GreaterThanOrEqualAll(max.AsVector128(), Read(in target.Min).AsVector128()) &&
        Vector128.LessThanOrEqualAll(min.AsVector128(), Read(in target.Max).AsVector128());

    /// <summary>The solver's vector as the vector type the JIT keeps in one register (the same three floats).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector3 Read(in JVector v) => Unsafe.As<JVector, Vector3>(ref Unsafe.AsRef(in v));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ref Vector3 Write(ref JVector v) => ref Unsafe.As<JVector, Vector3>(ref v);

    /// <summary>
    /// A number that changes whenever a transform from <paramref name="t"/> up to (not including)
    /// <paramref name="stop"/> is written; poses moved by code show up without reading matrices.
    /// </summary>
    public static long ChainKey(Transform t, Transform? stop)
    {
        long key = 17;
        for (var p = t; p != null && p != stop; p = p.Parent)
            key = key * 1_000_003L + p.Version + 1;
        return key;
    }

    /// <summary>True when <paramref name="box"/> lies wholly within <paramref name="outer"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool Inside(in JBoundingBox box, in JBoundingBox outer) =>
        box.Min.X >= outer.Min.X && box.Min.Y >= outer.Min.Y && box.Min.Z >= outer.Min.Z &&
        box.Max.X <= outer.Max.X && box.Max.Y <= outer.Max.Y && box.Max.Z <= outer.Max.Z;

    /// <summary>Bit-for-bit equality of two rotations in one vector compare (a mismatch only costs a full refresh).</summary>
    private static bool SameBits(in JQuaternion a, in JQuaternion b) =>
        Unsafe.As<JQuaternion, Vector128<int>>(ref Unsafe.AsRef(in a)) == Unsafe.As<JQuaternion, Vector128<int>>(ref Unsafe.AsRef(in b));

    private static bool IsUnrotated(in JQuaternion q) => q.X * q.X + q.Y * q.Y + q.Z * q.Z < 1e-12f;
}
