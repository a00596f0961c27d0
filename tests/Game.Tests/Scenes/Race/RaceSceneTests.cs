using System.Text.Json;
using Slipstream.Engine.Physics;
using Slipstream.TestKit;
using Slipstream.Game.Race;
using Slipstream.Game.Scenes;

namespace Slipstream.Game.Tests.Scenes.Race;

/// <summary>The "Race" scene driven by the autopilot through the real frame loop and physics.</summary>
public class RaceSceneTests
{
    private static TestEngine Race(int mode, int seed = 7)
    {
        var e = new TestEngine(seed: seed, settings: s =>
        {
            s.Set("autopilot", "true");
            s.Set("raceMode", mode.ToString(System.Globalization.CultureInfo.InvariantCulture));
        });
        GameScenes.Register(e.Runtime);
        e.Runtime.Scenes.LoadImmediately(GameScenes.Race);
        return e;
    }

    /// <summary>Two boxes overlap by more than a contact's depth on both road axes.</summary>
    private static bool Overlap(Bounds a, Bounds b, float depth = 0.05f) =>
        MathF.Min(a.max.X, b.max.X) - MathF.Max(a.min.X, b.min.X) > depth &&
        MathF.Min(a.max.Z, b.max.Z) - MathF.Max(a.min.Z, b.min.Z) > depth;

    [Theory]
    [InlineData(RaceModeController.OneWay, 7)]
    [InlineData(RaceModeController.TwoWay, 7)]
    [InlineData(RaceModeController.TimeAttack, 7)]
    [InlineData(RaceModeController.Bomb, 7)]
    // A vehicle placed just ahead of a faster one stands still until its first drive step.
    [InlineData(RaceModeController.OneWay, 68)]
    public void Two_minutes_of_autopilot_race_recycle_the_pool_without_overlaps_or_growth(int mode, int seed)
    {
        using var e = Race(mode, seed);
        var rt = e.Runtime;
        var pool = rt.FindObjectOfType<ZR_TrafficPooling>()!;
        int liveAt80 = 0, worst = 0;
        string? overlap = null;
        for (int frame = 1; frame <= 120 * 60; frame++)
        {
            e.Frames();
            if (frame == 80 * 60) liveAt80 = rt.Objects.Count;
            if (frame % 5 != 0 || overlap != null) continue;
            var list = pool._trafficCars;
            for (int i = 0; i < list.Count; i++)
            {
                if (!list[i].SceneObject.ActiveInHierarchy) continue;
                for (int j = i + 1; j < list.Count; j++)
                    if (list[j].SceneObject.ActiveInHierarchy && Overlap(list[i].trafficCarBound!.bounds, list[j].trafficCarBound!.bounds))
                        overlap = $"frame {frame}: {Describe(list[i])} and {Describe(list[j])}";
            }
            worst = Math.Max(worst, rt.Objects.Count);
        }
        Assert.True(overlap == null, overlap);
        Assert.Empty(e.Recorder.Errors);
        Assert.Equal(18, pool._trafficCars.Count);
        Assert.True(pool.realignCount > 2 * 18, $"realignments {pool.realignCount}");
        Assert.Equal(liveAt80, rt.Objects.Count);
        Assert.Equal(liveAt80, worst);

        var report = JsonDocument.Parse(RaceReport.ToJson(rt)).RootElement;
        Assert.Equal("Race", report.GetProperty("scene").GetString());
        Assert.Equal(mode, report.GetProperty("mode").GetInt32());
        Assert.Equal(120.0, report.GetProperty("gameSeconds").GetDouble(), 1);
        Assert.True(report.GetProperty("raceStarted").GetBoolean());
        Assert.True(report.GetProperty("distanceKm").GetDouble() > 0.5, report.ToString());
        Assert.Equal(rt.Objects.Count, report.GetProperty("liveObjects").GetInt32());
    }

    private static string Describe(RaceTrafficVehicle v) =>
        $"{v.Name} at {v.Transform.Position} facing {v.Transform.Forward.Z} speed {v.speed} lane {v.currentLane} changing {v.changingLane} immobilised {v.immobilised}";

    [Fact]
    public void The_same_seed_drives_the_same_race()
    {
        string Drive()
        {
            using var e = Race(RaceModeController.OneWay, seed: 11);
            e.Seconds(15);
            return RaceReport.ToJson(e.Runtime);
        }
        Assert.Equal(Drive(), Drive());
    }

    /// <summary>
    /// Twenty minutes of one-way race on the autopilot for seeds that once stalled for good (the car
    /// nose to tail with a vehicle its crash had stopped, taking that lane for clear): every minute it
    /// gets on, and it is still moving at the end.
    /// </summary>
    [Theory]
    [InlineData(42)]
    [InlineData(1)]
    [InlineData(3)]
    public void Twenty_minutes_on_the_autopilot_never_stall(int seed)
    {
        using var e = Race(RaceModeController.OneWay, seed);
        var car = e.Runtime.FindObjectOfType<CarController>()!;
        var race = e.Runtime.FindObjectOfType<RaceModeController>()!;
        float last = 0f;
        var slowest = (metres: float.MaxValue, minute: 0);
        for (int minute = 1; minute <= 20; minute++)
        {
            e.Frames(60 * 60);
            if (car.distance - last < slowest.metres) slowest = (car.distance - last, minute);
            last = car.distance;
        }
        Assert.False(race.raceOver, race.endReason);
        Assert.True(slowest.metres > 300f, $"seed {seed}: {slowest.metres:0} m in minute {slowest.minute}; {RaceReport.ToJson(e.Runtime)}");
        // And moving at the end: the next ten seconds take it on (a single frame may be one of braking).
        e.Frames(10 * 60);
        Assert.True(car.distance - last > 50f, $"{car.distance - last:0} m in ten seconds; {RaceReport.ToJson(e.Runtime)}");
    }
}
