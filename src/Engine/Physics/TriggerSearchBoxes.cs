using System.Numerics;
using Jitter2.LinearMath;

namespace Slipstream.Engine.Physics;

/// <summary>
/// Boxes padded and stretched ahead along a collider's motion, so trees are searched or updated
/// only when the collider leaves its box: a carried trigger's box in the trigger tree, and a moving
/// collider's search box for the static triggers near it.
/// </summary>
internal static class TriggerSearchBoxes
{
    /// <summary>Padding of a carried trigger's box in the trigger tree, in metres.</summary>
    private const float ProxyPadding = 1f;

    /// <summary>Seconds of its body's motion a carried trigger's tree box reaches ahead.</summary>
    private const float ProxyLookAheadSeconds = 0.25f;

    /// <summary>Padding of a moving collider's cached trigger search box, in metres.</summary>
    private const float CandidatePadding = 3f;

    /// <summary>Steps of recent motion a moving collider's trigger search box reaches ahead.</summary>
    private const float CandidateLookAheadSteps = 250f;

    /// <summary>Longest stretch of a box ahead, in metres (a jump is not a motion to follow).</summary>
    private const float MaxLookAhead = 60f;

    /// <summary>
    /// Longest stretch of a search box ahead, in metres: with a quiet box the candidates cost nothing
    /// per step, so the list may reach further and be searched again less often.
    /// </summary>
    private const float MaxCandidateLookAhead = 150f;

    /// <summary>
    /// The tree box of a trigger carried by a body: its bounds padded and stretched ahead along the
    /// body's velocity, so traffic's side zones are re-inserted a few times a second, not every step.
    /// </summary>
    public static JBoundingBox ForCarriedTrigger(ColliderEntry e)
    {
        Vector3 ahead = e.Owner is { Rigid: not null } o ? (Vector3)o.J.Velocity * ProxyLookAheadSeconds : Vector3.Zero;
        return Stretched(in e.Box, ProxyPadding, ClampLookAhead(ahead, MaxLookAhead));
    }

    /// <summary>
    /// The padded search box of a moving collider in step <paramref name="stamp"/>, stretched ahead
    /// along its motion since the last search, so traffic running down the road searches about once
    /// a second instead of every few steps.
    /// </summary>
    public static JBoundingBox ForCandidates(ColliderEntry e, int stamp)
    {
        Vector3 min = e.Box.Min, max = e.Box.Max;
        var center = (min + max) * 0.5f;
        var ahead = Vector3.Zero;
        int steps = stamp - e.SearchStamp;
        if (e.SearchStamp >= 0 && steps > 0)
            ahead = ClampLookAhead((center - e.SearchCenter) * (CandidateLookAheadSteps / (float)steps), MaxCandidateLookAhead);
        e.SearchStamp = stamp;
        e.SearchCenter = center;
        return Stretched(in e.Box, CandidatePadding, ahead);
    }

    /// <summary>A look-ahead no longer than <paramref name="longest"/>; a non-finite one is dropped.</summary>
    private static Vector3 ClampLookAhead(Vector3 ahead, float longest)
    {
        float len = ahead.Length();
        if (len <= longest) return ahead;
        return len > 0f && float.IsFinite(len) ? ahead * (longest / len) : Vector3.Zero;
    }

    private static JBoundingBox Stretched(in JBoundingBox box, float padding, Vector3 ahead)
    {
        Vector3 min = box.Min, max = box.Max;
        var pad = new Vector3(padding);
        return new JBoundingBox(min - pad + Vector3.Min(ahead, Vector3.Zero), max + pad + Vector3.Max(ahead, Vector3.Zero));
    }
}
