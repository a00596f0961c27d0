using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Slipstream.Engine.Physics;

/// <summary>Exact overlap of two colliders' boxes and spheres at their current poses (not merely their bounds).</summary>
internal static class ShapeOverlap
{
    public static bool Test(ColliderEntry a, ColliderEntry b)
    {
        if (JBoundingBox.Disjoint(in a.Box, in b.Box)) return false;
        if (a.IsSphere && b.IsSphere)
        {
            float r = a.Radius + b.Radius;
            return (a.Pos - b.Pos).LengthSquared() <= r * r;
        }
        // Unrotated boxes are their own bounds, so the bounds test above was exact; a sphere against
        // one needs only its nearest point. That leaves the general test to turned shapes.
        bool aBox = !a.IsSphere && a.AxisAligned, bBox = !b.IsSphere && b.AxisAligned;
        if (aBox && bBox) return true;
        if (aBox && b.IsSphere) return SphereTouchesBox(b, a);
        if (bBox && a.IsSphere) return SphereTouchesBox(a, b);
        return TurnedShapesOverlap(a, b);
    }

    /// <summary>The solver's general test, kept out of line: its working state is large and most tests never need it.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static bool TurnedShapesOverlap(ColliderEntry a, ColliderEntry b)
    {
        var sa = a.Shape!;
        var sb = b.Shape!;
        return NarrowPhase.Overlap(in sa, in sb, in a.Rot, in b.Rot, in a.Pos, in b.Pos);
    }

    private static bool SphereTouchesBox(ColliderEntry sphere, ColliderEntry box)
    {
        Vector3 c = sphere.Pos;
        var nearest = Vector3.Clamp(c, box.Box.Min, box.Box.Max);
        return Vector3.DistanceSquared(nearest, c) <= sphere.Radius * sphere.Radius;
    }
}
