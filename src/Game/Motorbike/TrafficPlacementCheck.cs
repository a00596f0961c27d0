using Slipstream.Engine.Core;
using Slipstream.Engine.Physics;
using Slipstream.Game.Vocabulary;

namespace Slipstream.Game.Motorbike;

/// <summary>
/// On a traffic vehicle: one that appears inside another one (a road segment placed over traffic
/// already driving there) leaves as it joins the scene, before the physics sees the overlap. Left in, the solver would push
/// the two apart upwards, onto each other or onto a barrier, before their contact removed them.
/// </summary>
public sealed class TrafficPlacementCheck : Component
{
    // One list per thread: engines of parallel tests each run on their own thread.
    [ThreadStatic] private static List<SceneObject>? _traffic;

    /// <summary>True once this vehicle found itself inside another and left.</summary>
    public bool leftOverlap;

    // At creation, when the vehicle joins the scene: before any physics step can see it.
    protected override void Awake()
    {
        if (SceneObject.Runtime == null) return;
        var own = GetComponent<BoxCollider>();
        if (own == null || own.isTrigger) return;
        var mine = own.bounds;
        var traffic = _traffic ??= new List<SceneObject>();
        traffic.Clear();
        Runtime.FindObjectsWithTag(Tags.TrafficCar, traffic);
        foreach (var other in traffic)
        {
            if (other == SceneObject || !other.ActiveInHierarchy) continue;
            var box = other.GetComponent<BoxCollider>();
            if (box == null || box.isTrigger || !box.bounds.Intersects(mine)) continue;
            leftOverlap = true;
            // Inactive at once, so the next physics step no longer holds it; removed at the end of the frame.
            SceneObject.SetActive(false);
            Destroy(SceneObject);
            break;
        }
        traffic.Clear();
    }
}
