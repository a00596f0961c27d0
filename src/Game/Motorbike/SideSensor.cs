using Slipstream.Engine.Core;
using Slipstream.Engine.Physics;
using Slipstream.Game.Traffic;
using Slipstream.Game.Vocabulary;

namespace Slipstream.Game.Motorbike;

/// <summary>
/// A trigger beside a traffic vehicle that keeps its driver's <c>canRight</c> or <c>canLeft</c>
/// current: cleared while another vehicle (or, where it watches the road, a barrier) is inside,
/// set again when the last of them leaves.
/// </summary>
/// <remarks>
/// It counts what is inside rather than flipping on each report: the barriers come in one piece per
/// road segment, and a sensor passing the seam enters the next piece before it leaves the last one,
/// so a plain flag would read "free" beside the barrier and let the vehicle change lanes through it.
/// </remarks>
public sealed class SideSensor : Component
{
    public TrafficCar? car;
    /// <summary>True for the right-hand sensor, false for the left.</summary>
    public bool rightSide = true;
    /// <summary>Whether a "Road" collider (a barrier) also blocks the side.</summary>
    public bool watchesRoad = true;

    /// <summary>
    /// Where the barriers' inner faces stand, each side of the centre line (0: not known). A side
    /// whose lane would lie beyond them is blocked even where no barrier piece stands beside the
    /// vehicle at that moment: behind the rider the road is removed piece by piece, and a vehicle
    /// left on a stretch with one piece gone must not turn into the other.
    /// </summary>
    public float roadEdge;

    private readonly List<Collider> _inside = new(4);

    /// <summary>Watched colliders inside the sensor now.</summary>
    public int BlockerCount => _inside.Count;

    protected override void Start() => car ??= GetComponentInParent<TrafficCar>();

    // A vehicle placed beside a barrier reports it in its first physics step, before its driver's
    // start sets both sides free: while something is inside, the side stays blocked.
    protected override void Update()
    {
        if (_inside.Count > 0 || BeyondTheRoad()) Set(false);
    }

    /// <summary>True when the lane on this side lies beyond the barriers.</summary>
    public bool BeyondTheRoad() => roadEdge > 0f && MathF.Abs(Transform.Position.X) > roadEdge - 1f;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!Watches(other)) return;
        if (!_inside.Contains(other)) _inside.Add(other);
        Set(false);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!Watches(other)) return;
        _inside.Remove(other);
        // A blocker removed from the scene without an exit of its own is no longer in the way.
        _inside.RemoveAll(static c => c.IsDestroyed || !c.SceneObject.Exists);
        if (_inside.Count == 0) Set(true);
    }

    private bool Watches(Collider other)
    {
        if (other.attachedRigidbody != null && car != null && other.attachedRigidbody == car.car) return false;
        return other.Tag == Tags.TrafficCar || (watchesRoad && other.Tag == Tags.Road);
    }

    private void Set(bool free)
    {
        if (car == null) return;
        if (rightSide) car.canRight = free;
        else car.canLeft = free;
    }
}
