using Slipstream.Game.Run;
using Slipstream.Game.Scenes;
using Slipstream.Game.Tests.Kit;
using Slipstream.Game.Traffic;

namespace Slipstream.Game.Tests.Run;

/// <summary>The run's stats read the segment triggers and traffic cars from an index kept as they come and go.</summary>
public class RunStatsIndexTests
{
    [Fact]
    public void The_index_holds_exactly_the_live_triggers_and_cars_through_recycled_pieces_and_traffic()
    {
        using var e = GameEngines.InScene(GameScenes.GamePlay, seed: 7, autopilot: true);
        var rt = e.Runtime;
        e.Frames(1);
        var index = rt.GetSystem<RunStatsIndex>()!;
        var triggers = new List<NextTrigger>();
        var cars = new List<TrafficCar>();
        int recycledBefore = rt.RecycledObjects;

        for (int frame = 0; frame < 3600; frame += 30)
        {
            e.Frames(30);
            triggers.Clear();
            rt.FindObjectsOfType(triggers, includeInactive: true);
            cars.Clear();
            rt.FindObjectsOfType(cars, includeInactive: true);
            // Each once (a recycled piece joins again as a new one), and nothing that left.
            Assert.Equal(triggers.Count, index.Triggers.Count);
            Assert.Equal(triggers.ToHashSet(), index.Triggers.ToHashSet());
            Assert.Equal(cars.Count, index.Cars.Count);
            Assert.Equal(cars.ToHashSet(), index.Cars.ToHashSet());
        }
        Assert.True(rt.RecycledObjects > recycledBefore, "pieces and cars came back from the pool");
    }
}
