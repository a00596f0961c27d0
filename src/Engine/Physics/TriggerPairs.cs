using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Jitter2.LinearMath;

namespace Slipstream.Engine.Physics;

/// <summary>
/// The trigger-collider pairs now overlapping, keyed by the two entries' ids. A pair starts with an
/// enter report and ends, by whichever way, through <see cref="End"/> with an exit report.
/// </summary>
internal sealed class TriggerPairs
{
    // Room for a busy road from the start, so pairs beginning in a steady state make no garbage.
    private readonly Dictionary<long, Pair> _pairs = new(256);
    private readonly PhysicsReports _reports;

    public TriggerPairs(PhysicsReports reports) => _reports = reports;

    public int Count => _pairs.Count;

    /// <summary>Confirms or records, in step <paramref name="stamp"/>, an overlap of trigger <paramref name="a"/> with collider <paramref name="b"/>.</summary>
    public void Test(ColliderEntry a, ColliderEntry b, int stamp)
    {
        if (JBoundingBox.Disjoint(in a.Box, in b.Box)) return;
        if (a.Owner != null && a.Owner == b.Owner) return;
        long key = ((long)a.Id << 32) | (uint)b.Id;
        ref var pair = ref CollectionsMarshal.GetValueRefOrNullRef(_pairs, key);
        if (!Unsafe.IsNullRef(ref pair))
        {
            // A known pair passed the same-object test when it began, and a collider never changes object.
            if (pair.Seen != stamp && ShapeOverlap.Test(a, b)) pair.Seen = stamp;
            return;
        }
        Begin(a, b, key, stamp);
    }

    /// <summary>A pair not yet known: recorded, with its enter report, when the two may pair and really overlap.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void Begin(ColliderEntry a, ColliderEntry b, long key, int stamp)
    {
        if (ReferenceEquals(a.Collider.SceneObject, b.Collider.SceneObject)) return;
        if (!ShapeOverlap.Test(a, b)) return;
        _pairs.Add(key, new Pair { A = a, B = b, Seen = stamp, AStatic = a.Owner == null });
        a.PairCount++;
        b.PairCount++;
        _reports.TriggerEnter(a, b);
    }

    /// <summary>Ends every overlap of a collider; the other sides get their exits with the next reports.</summary>
    public void EndAllOf(ColliderEntry e)
    {
        if (e.PairCount == 0) return;
        foreach (var kv in _pairs)
            if (kv.Value.A == e || kv.Value.B == e) End(kv.Key, kv.Value);
    }

    /// <summary>Ends the pairs not confirmed in step <paramref name="stamp"/> of which one side moved in it.</summary>
    public void EndUnseen(int stamp)
    {
        if (_pairs.Count == 0) return;
        foreach (var kv in _pairs)
        {
            var p = kv.Value;
            if (p.Seen == stamp) continue;
            var b = p.B;
            if (b.MovedStamp != stamp)
            {
                if (p.A.MovedStamp != stamp) continue;
            }
            // A static trigger's pair stands while the collider's quiet box holds it (its bounds
            // still touch). A trigger that stopped being static changed the epoch: no box holds then.
            else if (p.AStatic && b.HoldStamp == stamp) continue;
            End(kv.Key, p);
        }
    }

    // Removing the current entry while enumerating a dictionary is allowed.
    private void End(long key, in Pair p)
    {
        _pairs.Remove(key);
        p.A.PairCount--;
        p.B.PairCount--;
        // A quiet box that held this pair would hold it no more: the next test is in full.
        p.A.Quiet = QuietBox.None;
        p.B.Quiet = QuietBox.None;
        _reports.TriggerExit(p.A, p.B);
    }

    private struct Pair
    {
        public ColliderEntry A;
        public ColliderEntry B;
        public int Seen;
        /// <summary>The trigger side stood still (moved with no body) when the pair began.</summary>
        public bool AStatic;
    }
}
