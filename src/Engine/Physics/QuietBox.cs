using System.Numerics;
using Jitter2.LinearMath;

namespace Slipstream.Engine.Physics;

/// <summary>
/// Where a moving solid collider's bounds can go without meeting a static trigger: the search box of
/// its candidate list, cut back short of each candidate. While its bounds stay inside and no static
/// trigger changed, the collider's test against the road's triggers is one box compare; a car in a
/// trigger has none, so it is tested in full every step (that is what keeps its pair alive).
/// </summary>
internal struct QuietBox
{
    public JBoundingBox Box;
    /// <summary>The static triggers' epoch the box was made for; -1: no box.</summary>
    public int Epoch;

    public static QuietBox None => new() { Epoch = -1 };

    /// <summary>True when <paramref name="bounds"/> lie inside the box made for <paramref name="epoch"/>.</summary>
    public readonly bool Holds(in JBoundingBox bounds, int epoch) => Epoch == epoch && ColliderPose.InsideFast(in bounds, in Box);

    /// <summary>
    /// The box for a collider whose candidates <paramref name="near"/> are current for
    /// <paramref name="epoch"/> and whose bounds lie in its search box: each candidate is cut off on
    /// the side the collider would take longest to reach at its velocity (a car keeps its lane, so
    /// the next lane's triggers are cut off sideways and the road ahead stays open). None when the
    /// bounds touch a candidate.
    /// </summary>
    public static QuietBox For(ColliderEntry e, TriggerCandidates near, int epoch)
    {
        Vector3 bMin = e.Box.Min, bMax = e.Box.Max;
        Vector3 min = e.SearchBox.Min, max = e.SearchBox.Max;
        Vector3 v = e.Owner is { Rigid: not null } o ? (Vector3)o.J.Velocity : Vector3.Zero;
        var boxes = near.Boxes;
        for (int h = 0; h < near.Count; h++)
        {
            Vector3 cMin = boxes[h].Min, cMax = boxes[h].Max;
            // Gaps to the candidate above and below on each axis (positive where it is clear of it).
            var above = cMin - bMax;
            var below = bMin - cMax;
            float best = 0f;
            int side = -1;
            for (int axis = 0; axis < 3; axis++)
            {
                float speed = Axis(v, axis);
                Consider(Axis(above, axis), MathF.Max(speed, 0f), axis * 2, ref best, ref side);
                Consider(Axis(below, axis), MathF.Max(-speed, 0f), axis * 2 + 1, ref best, ref side);
            }
            if (side < 0) return None;
            Cut(ref min, ref max, side, cMin, cMax);
        }
        return new QuietBox { Box = new JBoundingBox(min, max), Epoch = epoch };
    }

    /// <summary>A clear side with a gap of <paramref name="gap"/> approached at <paramref name="speed"/>: kept when it is reached last.</summary>
    private static void Consider(float gap, float speed, int candidateSide, ref float best, ref int side)
    {
        if (!(gap > 0f)) return;
        float time = gap / (speed + MinSpeed);
        if (side >= 0 && time <= best) return;
        best = time;
        side = candidateSide;
    }

    /// <summary>Speed floor of the choice, so a collider at rest keeps its widest gaps.</summary>
    private const float MinSpeed = 0.01f;

    /// <summary>Moves one face of the box to just short of the candidate (bounds that touch it overlap it).</summary>
    private static void Cut(ref Vector3 min, ref Vector3 max, int side, Vector3 cMin, Vector3 cMax)
    {
        int axis = side >> 1;
        if ((side & 1) == 0) SetAxis(ref max, axis, MathF.Min(Axis(max, axis), MathF.BitDecrement(Axis(cMin, axis))));
        else SetAxis(ref min, axis, MathF.Max(Axis(min, axis), MathF.BitIncrement(Axis(cMax, axis))));
    }

    private static float Axis(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    private static void SetAxis(ref Vector3 v, int axis, float value)
    {
        if (axis == 0) v.X = value;
        else if (axis == 1) v.Y = value;
        else v.Z = value;
    }
}
