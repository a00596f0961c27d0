using Jitter2.Dynamics;

namespace Slipstream.Engine.Physics;

/// <summary>
/// What a prewarmed instance's colliders and bodies get while the scene builds: what their first placing
/// would make, so that a first life in the solver makes nothing new, as a recycled one makes nothing.
/// </summary>
internal sealed partial class PhysicsBodies
{
    /// <summary>
    /// A collider of an instance made ahead (outside the engine, while a scene builds) gets the entry its first
    /// placing would make, with its shape and, a trigger, its tree proxy, a solid on a body, its list of
    /// trigger candidates, or a static solid, its holder body (shapeless in the solver's world): kept as a
    /// recycled collider's is, and numbered when placed, as a new entry would be.
    /// </summary>
    public void Prepare(Collider c)
    {
        if (c.Entry != null || c.Spare != null) return;
        var e = c.Spare = new ColliderEntry(0, c);
        c.Renumber = true;
        ColliderShapes.Build(e, c, c.Transform.LossyScale);
        if (c.isTrigger) e.Proxy = new TriggerProxy(e);
        // Moving with a body, it keeps a list of the static triggers about it, with room for a road's.
        if (c.attachedRigidbody != null) e.Candidates = new TriggerCandidates(PreparedCandidateRoom);
        else if (!c.isTrigger)
        {
            // A static solid meets the triggers about it once, when placed; its holder is kept shapeless
            // in the world, as a recycled one's is, with room for its one collider.
            e.Candidates = new TriggerCandidates();
            EnsureWorld();
            var holder = e.SpareHolder = NewBody(null, c.Transform);
            holder.J.MotionType = MotionType.Static;
            holder.Colliders.Capacity = 1;
        }
    }

    /// <summary>A body of an instance made ahead gets its solver body, parked (shapeless and static) as a pooled car's is.</summary>
    public void Prepare(RigidBody rb)
    {
        if (rb.Entry != null || rb.Parked != null) return;
        EnsureWorld();
        var b = NewBody(rb, rb.Transform);
        b.J.MotionType = MotionType.Static;
        rb.Parked = b;
        // Room for the colliders it will carry.
        _scratchColliders.Clear();
        rb.SceneObject.GetComponentsInChildren(_scratchColliders);
        b.Colliders.Capacity = Math.Max(b.Colliders.Capacity, _scratchColliders.Count);
        _scratchColliders.Clear();
    }

    /// <summary>Static triggers a prepared collider on a body has room for in its candidate list.</summary>
    internal const int PreparedCandidateRoom = 16;
}
