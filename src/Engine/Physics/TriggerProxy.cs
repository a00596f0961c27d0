using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Slipstream.Engine.Physics;

/// <summary>
/// A trigger volume in the trigger tree; triggers never enter the solver's world. The tree holds
/// <see cref="Fat"/>: the trigger's bounds for one standing still, and for one carried by a body its
/// bounds padded and stretched along its motion, so the tree is updated only when the trigger leaves
/// that box. Queries of the trees return candidates only; overlaps are confirmed on the exact bounds.
/// </summary>
internal sealed class TriggerProxy : IDynamicTreeProxy, IUpdatableBoundingBox
{
    public TriggerProxy(ColliderEntry entry) => Entry = entry;

    public readonly ColliderEntry Entry;
    /// <summary>The box the tree holds for this trigger; contains <see cref="ColliderEntry.Box"/>.</summary>
    public JBoundingBox Fat;
    /// <summary>The trigger tree holding this proxy, or null.</summary>
    public DynamicTree? Tree;
    public int NodePtr { get; set; }
    int Jitter2.DataStructures.IPartitionedSetIndex.SetIndex { get; set; } = -1;
    public JVector Velocity => JVector.Zero;
    public JBoundingBox WorldBoundingBox => Fat;
    public void UpdateWorldBoundingBox(float dt = 0f) { }
}
