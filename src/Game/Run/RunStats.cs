using System.Collections;
using Slipstream.Engine.Core;
using Slipstream.Engine.Routines;
using Slipstream.Game.Traffic;

namespace Slipstream.Game.Run;

/// <summary>
/// Watches a run from the outside for reports, smoke tests and benchmarks: segments placed and
/// removed, traffic seen driving. It only observes; nothing of the run reads it.
/// </summary>
public sealed class RunStats : Component
{
    public float sampleInterval = 0.25f;
    public int segmentsPlaced;
    public int segmentsRemoved;
    public int trafficDriving;
    public int trafficDrivingMax;
    public float fastestTraffic;

    /// <summary>By handle: the road recycles pieces that went, and a piece back as a new one is placed again.</summary>
    private readonly Dictionary<ObjectHandle, NextTrigger> _seen = new();
    private readonly List<NextTrigger> _triggers = new();
    private readonly List<ObjectHandle> _gone = new();
    private readonly List<TrafficCar> _cars = new();
    private bool _first = true;
    [TemplateCloner.NotCloned] private RunStatsIndex? _index;

    protected override void Start() => StartRoutine("Sample");

    private IEnumerator Sample()
    {
        var wait = new WaitForSeconds(sampleInterval);
        while (true)
        {
            Count();
            yield return wait;
        }
    }

    /// <summary>Takes one sample now.</summary>
    public void Count()
    {
        _gone.Clear();
        foreach (var (piece, t) in _seen)
            if (t.IsDestroyed || !piece.Exists) _gone.Add(piece);
        foreach (var piece in _gone) _seen.Remove(piece);
        segmentsRemoved += _gone.Count;

        FindTriggersAndCars();
        foreach (var t in _triggers)
            if (_seen.TryAdd(t.SceneObject.Handle, t) && !_first) segmentsPlaced++;
        _first = false;

        trafficDriving = 0;
        foreach (var car in _cars)
        {
            if (!car.isActive || !car.Enabled || car.car == null) continue;
            float v = car.car.velocity.Z;
            if (v > 1f) trafficDriving++;
            if (v > fastestTraffic) fastestTraffic = v;
        }
        if (trafficDriving > trafficDrivingMax) trafficDrivingMax = trafficDriving;
    }

    /// <summary>
    /// The triggers and cars on active objects: what FindObjectsOfType finds, read from the index rather than
    /// from every object. The index keeps the order they joined in, not creation order; nothing counted here
    /// depends on the order.
    /// </summary>
    private void FindTriggersAndCars()
    {
        _index ??= RunStatsIndex.Of(Runtime);
        _triggers.Clear();
        foreach (var t in _index.Triggers)
            if (Found(t)) _triggers.Add(t);
        _cars.Clear();
        foreach (var car in _index.Cars)
            if (Found(car)) _cars.Add(car);
    }

    private static bool Found(Component c) => !c.IsDestroyed && c.SceneObject is { IsDestroyed: false, ActiveInHierarchy: true };
}
