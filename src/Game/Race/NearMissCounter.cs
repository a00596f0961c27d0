using Slipstream.Engine.Core;

namespace Slipstream.Game.Race;

/// <summary>
/// Counts near misses: passing a pooled vehicle at <see cref="minSpeedKmh"/> or more with less than
/// <see cref="maxGap"/> metres between the sides of the two boxes. Each vehicle counts at most once
/// between two realignments, however often it is passed; one the car has hit never counts.
/// </summary>
public sealed class NearMissCounter : Component
{
    [Slipstream.Engine.Core.TemplateCloner.NotCloned] private IRaceTraffic? _traffic;

    public float maxGap = 2f;
    public float minSpeedKmh = 70f;
    public int nearMisses;
    public CarController? car;

    protected override void Start() => car ??= GetComponent<CarController>();

    protected override void Update()
    {
        if (car == null) return;
        var pool = RaceTraffic.In(Runtime, ref _traffic);
        if (pool == null) return;
        var p = Transform.Position;
        var list = pool.Vehicles;
        for (int i = 0; i < list.Count; i++)
        {
            var v = list[i];
            if (v == null || v.passedByPlayer || !v.SceneObject.ActiveInHierarchy) continue;
            var q = v.Transform.Position;
            // Passed once the vehicle's middle is behind the car's.
            if (q.Z > p.Z) continue;
            v.passedByPlayer = true;
            if (v.immobilised || car.SpeedKmh < minSpeedKmh) continue;
            float halfWidth = v.trafficCarBound != null ? v.trafficCarBound.bounds.extents.X : 1f;
            float gap = MathF.Abs(q.X - p.X) - halfWidth - car.halfWidth;
            if (gap >= 0f && gap < maxGap) nearMisses++;
        }
    }
}
