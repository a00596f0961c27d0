using Slipstream.Engine.Core;
using Slipstream.Engine.Physics;
using Slipstream.Game.Traffic;
using Slipstream.Game.Vocabulary;

namespace Slipstream.Game.Platform.Motorbike;

/// <summary>
/// A trigger beside a traffic vehicle that keeps its driver's <c>canRight</c> or <c>canLeft</c>
/// current: cleared while another vehicle (or, where it watches the road, a barrier) is inside,
/// set again when it leaves.
/// </summary>
public sealed class SideSensor : Component
{
    public TrafficCar? car;
    /// <summary>True for the right-hand sensor, false for the left.</summary>
    public bool rightSide = true;
    /// <summary>Whether a "Road" collider (a barrier) also blocks the side.</summary>
    public bool watchesRoad = true;

    protected override void Start() => car ??= GetComponentInParent<TrafficCar>();

    protected override void OnTriggerEnter(Collider other)
    {
        if (Watches(other)) Set(false);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (Watches(other)) Set(true);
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
