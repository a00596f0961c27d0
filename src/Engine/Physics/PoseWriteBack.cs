using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Slipstream.Engine.Physics;

/// <summary>
/// After the step: ends kinematic sweeps, writes awake dynamic bodies' poses back to their
/// transforms, and brings the colliders of every body that moved to its new pose.
/// </summary>
internal sealed class PoseWriteBack
{
    private readonly PhysicsBodies _bodies;
    private readonly TriggerOverlaps _overlaps;

    public PoseWriteBack(PhysicsBodies bodies, TriggerOverlaps overlaps)
    {
        _bodies = bodies;
        _overlaps = overlaps;
    }

    public void Run(int stamp)
    {
        var rigids = CollectionsMarshal.AsSpan(_bodies.Rigids);
        for (int i = 0; i < rigids.Length; i++)
        {
            var b = rigids[i];
            ref var d = ref b.Handle.Data;
            bool awake = d.IsActive;
            if (b.Sweeping) EndSweep(b);
            // Asleep bodies do not move: only awake ones (and one last time the ones that just fell
            // asleep) are written back.
            if (!b.Kinematic && (awake || b.WasAwake))
            {
                // The body watches its transform and each of its colliders watches its own (a lone
                // collider is counted without reading the list).
                int colliders = b.Solo != null ? 1 : b.Colliders.Count;
                b.Transform.SetPoseFromPhysics(d.Position, d.Orientation, withRotation: !b.Freeze, ownWatchers: 1 + colliders);
                b.MovedStamp = stamp;
            }
            b.WasAwake = awake;
            if (b.MovedStamp != stamp) continue;
            if (b.Solo is { } solo) Follow(solo, in d);
            else FollowAll(b, in d);
        }
    }

    /// <summary>A kinematic body's sweep to the place code moved it to ends with the step.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void EndSweep(BodyEntry b)
    {
        b.Sweeping = false;
        b.J.Velocity = JVector.Zero;
        b.J.Position = b.SweepTarget;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void FollowAll(BodyEntry b, in RigidBodyData d)
    {
        var list = b.Colliders;
        for (int k = 0; k < list.Count; k++) Follow(list[k], in d);
    }

    /// <summary>A collider carried by a body that moved this step, brought to the body's new pose.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Follow(ColliderEntry e, in RigidBodyData d)
    {
        ColliderPose.FollowBody(e, in d, out var min, out var max);
        _overlaps.CarriedColliderMoved(e, min, max);
    }
}
