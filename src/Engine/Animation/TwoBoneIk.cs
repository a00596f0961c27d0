using System.Numerics;

namespace Slipstream.Engine.Animation;

/// <summary>
/// Analytic two-bone inverse kinematics (shoulder-elbow-hand, hip-knee-foot) and the small rotation
/// helpers it needs. Pure math: no scene objects, no allocation, never returns NaN.
/// </summary>
public static class TwoBoneIk
{
    private const float Epsilon = 1e-6f;

    /// <summary>
    /// Places the middle and end joints of a chain whose root stays at <paramref name="root"/>, so that the
    /// end reaches <paramref name="target"/> when it can and otherwise points straight at it, stretched or
    /// folded as far as the bones allow. The chain bends to the side of <paramref name="bendHint"/>
    /// (a direction; only its part across the root-target line counts).
    /// </summary>
    /// <param name="fallbackDirection">direction to reach in when the target sits on the root</param>
    /// <returns>true when the target was within reach</returns>
    public static bool Solve(Vector3 root, float upperLength, float lowerLength, Vector3 target, Vector3 bendHint,
        Vector3 fallbackDirection, out Vector3 mid, out Vector3 end)
    {
        upperLength = MathF.Max(0f, upperLength);
        lowerLength = MathF.Max(0f, lowerLength);
        var toTarget = target - root;
        float distance = toTarget.Length();
        float maxReach = upperLength + lowerLength;
        float minReach = MathF.Abs(upperLength - lowerLength);

        if (!float.IsFinite(distance) || maxReach < Epsilon)
        {
            mid = root;
            end = root;
            return distance < Epsilon;
        }

        Vector3 dir = distance > Epsilon ? toTarget / distance : SafeNormalize(fallbackDirection, Vector3.UnitY);
        float reach = Math.Clamp(distance, minReach, maxReach);
        bool reached = distance >= minReach - 1e-4f && distance <= maxReach + 1e-4f;

        // Law of cosines for the angle at the root between the reach line and the upper bone.
        float cos = 1f;
        if (upperLength > Epsilon && reach > Epsilon)
            cos = Math.Clamp((upperLength * upperLength + reach * reach - lowerLength * lowerLength) / (2f * upperLength * reach), -1f, 1f);
        float sin = MathF.Sqrt(MathF.Max(0f, 1f - cos * cos));

        var bend = bendHint - dir * Vector3.Dot(bendHint, dir);
        bend = bend.LengthSquared() > Epsilon * Epsilon ? Vector3.Normalize(bend) : Perpendicular(dir);

        mid = root + (dir * cos + bend * sin) * upperLength;
        end = root + dir * reach;
        return reached;
    }

    /// <summary>
    /// Solves a chain given by its current joint positions; bone lengths and the bend side come from the
    /// current pose, so a chain authored slightly bent keeps bending the same way.
    /// </summary>
    public static bool Solve(Vector3 root, Vector3 mid, Vector3 end, Vector3 target, out Vector3 newMid, out Vector3 newEnd)
    {
        float upper = Vector3.Distance(root, mid);
        float lower = Vector3.Distance(mid, end);
        var hint = mid - root;
        var line = end - root;
        if (line.LengthSquared() > Epsilon * Epsilon)
        {
            var lineDir = Vector3.Normalize(line);
            hint -= lineDir * Vector3.Dot(hint, lineDir);
        }
        return Solve(root, upper, lower, target, hint, line.LengthSquared() > Epsilon * Epsilon ? line : hint, out newMid, out newEnd);
    }

    /// <summary>The shortest rotation that turns direction <paramref name="from"/> onto <paramref name="to"/>; identity for zero vectors.</summary>
    public static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        float lf = from.Length(), lt = to.Length();
        if (lf < Epsilon || lt < Epsilon || !float.IsFinite(lf) || !float.IsFinite(lt)) return Quaternion.Identity;
        var u = from / lf;
        var v = to / lt;
        float d = Vector3.Dot(u, v);
        if (d >= 1f - 1e-7f) return Quaternion.Identity;
        if (d <= -1f + 1e-6f) return Quaternion.CreateFromAxisAngle(Perpendicular(u), MathF.PI);
        var c = Vector3.Cross(u, v);
        return Quaternion.Normalize(new Quaternion(c.X, c.Y, c.Z, 1f + d));
    }

    /// <summary>Some unit vector at right angles to <paramref name="v"/>.</summary>
    public static Vector3 Perpendicular(Vector3 v)
    {
        var other = MathF.Abs(v.X) < 0.9f ? Vector3.UnitX : Vector3.UnitZ;
        return SafeNormalize(Vector3.Cross(v, other), Vector3.UnitZ);
    }

    private static Vector3 SafeNormalize(Vector3 v, Vector3 fallback)
    {
        float l = v.Length();
        return l > Epsilon && float.IsFinite(l) ? v / l : fallback;
    }
}
