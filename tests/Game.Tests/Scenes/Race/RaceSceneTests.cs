using System.Text.Json;
using Slipstream.Engine.Physics;
using Slipstream.Game.Platform.Racing;
using Slipstream.Game.Scenes;
using Slipstream.Game.Traffic;
using Slipstream.TestKit;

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
}
