using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using Jitter2.LinearMath;

namespace Slipstream.Engine.Physics;

/// <summary>
/// Where a moving solid collider's bounds can go without their meetings with the static triggers
/// changing: inside <see cref="Box"/> (its candidates' search box cut back short of each candidate it
/// does not touch) and, when it touches some, still touching <see cref="Touch"/> (their common
/// part, axis by axis). While that holds and no static trigger changed, the collider's test against
/// the road's triggers is a few vector compares: a quiet collider meets none, and a held one's pairs
/// stand (they count as seen, see <see cref="TriggerPairs.EndUnseen"/>).
/// </summary>
internal struct QuietBox
{
    // Epoch and box first: the write-back reads them for every car, beside the collider's bounds.
    /// <summary>The static triggers' epoch the box was made for; -1: no box.</summary>
    public int Epoch;
    public JBoundingBox Box;
    /// <summary>The bounds touched candidates when the box was made (their pairs are held).</summary>
    public bool Touching;
    /// <summary>Bounds that reach this box on every axis still touch every candidate they touched.</summary>
    public JBoundingBox Touch;

    public static QuietBox None => new() { Epoch = -1 };

    /// <summary>True when the bounds <paramref name="min"/>..<paramref name="max"/> lie inside the box made for <paramref name="epoch"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly bool Holds(Vector3 min, Vector3 max, int epoch) => Epoch == epoch && ColliderPose.InsideFast(min, max, in Box);

    /// <summary>True when the bounds <paramref name="min"/>..<paramref name="max"/> still reach <see cref="Touch"/> on every axis.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly bool KeepsTouching(Vector3 min, Vector3 max) => ColliderPose.ReachesFast(min, max, in Touch);

    /// <summary>
    /// The box for a collider whose candidates <paramref name="near"/> are current for
    /// <paramref name="epoch"/> and whose bounds lie in its search box. Each candidate it does not
    /// touch is cut off on the side the collider would take longest to reach at its velocity (a car
    /// keeps its lane, so the next lane's triggers are cut off sideways and the road ahead stays
    /// open). The candidates it touches must be unturned boxes, as it must itself (their overlap is
    /// then their bounds' overlap); else there is no box and it is tested in full.
    /// </summary>
    public static QuietBox For(ColliderEntry e, TriggerCandidates near, int epoch)
    {
        Vector3 bMin = e.Box.Min, bMax = e.Box.Max;
        Vector3 min = e.SearchBox.Min, max = e.SearchBox.Max;
        var touchMin = new Vector3(float.NegativeInfinity);
        var touchMax = new Vector3(float.PositiveInfinity);
        bool touching = false;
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
            if (side >= 0)
            {
                Cut(ref min, ref max, side, cMin, cMax);
                continue;
            }
            if (!IsUnturnedBox(e) || !IsUnturnedBox(near.Entries[h])) return None;
            touching = true;
            touchMin = Vector3.Max(touchMin, cMin);
            touchMax = Vector3.Min(touchMax, cMax);
        }
        return new QuietBox { Box = new JBoundingBox(min, max), Touch = new JBoundingBox(touchMin, touchMax), Epoch = epoch, Touching = touching };
    }

    private static bool IsUnturnedBox(ColliderEntry e) => !e.IsSphere && e.AxisAligned;

    /// <summary>A clear side with a gap of <paramref name="gap"/> approached at <paramref name="speed"/>: kept when it is reached last.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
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

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Axis(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    private static void SetAxis(ref Vector3 v, int axis, float value)
    {
        if (axis == 0) v.X = value;
        else if (axis == 1) v.Y = value;
        else v.Z = value;
    }
}
