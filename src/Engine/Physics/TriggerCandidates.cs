using Jitter2.LinearMath;

namespace Slipstream.Engine.Physics;

/// <summary>
/// The static triggers near one moving collider, with copies of their bounds side by side, so the
/// per-step test of a car against the road's triggers reads one small array and touches a trigger's
/// entry only when the bounds meet. The copies stay right while the list does: a static trigger
/// that appears, moves or goes makes every list stale.
/// </summary>
internal sealed class TriggerCandidates
{
    public ColliderEntry[] Entries;
    public JBoundingBox[] Boxes;
    public int Count;

    public TriggerCandidates(int room = 4)
    {
        Entries = new ColliderEntry[room];
        Boxes = new JBoundingBox[room];
    }

    public void Clear()
    {
        Array.Clear(Entries, 0, Count);
        Count = 0;
    }

    public void Add(ColliderEntry e)
    {
        if (Count == Entries.Length)
        {
            Array.Resize(ref Entries, Count * 2);
            Array.Resize(ref Boxes, Count * 2);
        }
        Entries[Count] = e;
        Boxes[Count] = e.Box;
        Count++;
    }
}
