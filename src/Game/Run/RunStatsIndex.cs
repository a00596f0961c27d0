using Slipstream.Engine.Core;
using Slipstream.Game.Traffic;

namespace Slipstream.Game.Run;

/// <summary>
/// The run's segment triggers and traffic cars, kept as they join and leave the engine, so that the run's
/// stats need not look through the thousand-odd objects of a run four times a second. It holds every live
/// one, active or not; <see cref="RunStats"/> keeps those a look-up of active objects would find.
/// </summary>
internal sealed class RunStatsIndex : EngineSystem
{
    public readonly List<NextTrigger> Triggers = new();
    public readonly List<TrafficCar> Cars = new();

    /// <summary>The runtime's index, made on first use from the components already live.</summary>
    public static RunStatsIndex Of(EngineRuntime runtime)
    {
        if (runtime.GetSystem<RunStatsIndex>() is { } index) return index;
        index = new RunStatsIndex();
        runtime.FindObjectsOfType(index.Triggers, includeInactive: true);
        runtime.FindObjectsOfType(index.Cars, includeInactive: true);
        runtime.AddSystem(index);
        return index;
    }

    public override void ComponentAdded(Component component)
    {
        if (component is NextTrigger t) Triggers.Add(t);
        else if (component is TrafficCar car) Cars.Add(car);
    }

    public override void ComponentRemoved(Component component)
    {
        if (component is NextTrigger t) Triggers.Remove(t);
        else if (component is TrafficCar car) Cars.Remove(car);
    }
}
