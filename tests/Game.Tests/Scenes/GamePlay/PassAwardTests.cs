using System.Numerics;
using Slipstream.Engine.Core;
using Slipstream.Engine.Input;
using Slipstream.Engine.Physics;
using Slipstream.Game.Motorbike;
using Slipstream.Game.Run;
using Slipstream.Game.Scenes;
using Slipstream.Game.Scenes.GamePlay;
using Slipstream.Game.Tests.Kit;
using Slipstream.Game.Vocabulary;

namespace Slipstream.Game.Tests.Scenes.GamePlay;

/// <summary>
/// Where the pass awards sit: a bike riding a lane passes through the award zones of the vehicles in
/// the lanes beside it; room between two vehicles side by side (the line between lanes, where the
/// respawn puts the bike) pays nothing, so no way of riding clear of every vehicle pays.
/// </summary>
public class PassAwardTests
{
    /// <summary>The rider's collider across the road at <paramref name="x"/>, as the run builds it.</summary>
    private static Bounds RiderAt(float x) => new(new Vector3(x, 2.9f, 0f), new Vector3(2.4f, 4.6f, 7.4f));

    private static (List<Bounds> Awards, List<Bounds> Bodies) Vehicles(EngineRuntime rt, params float[] lanes)
    {
        var awards = new List<Bounds>();
        var bodies = new List<Bounds>();
        foreach (var x in lanes)
        {
            var v = rt.Instantiate(rt.Templates.Load(TrafficTemplates.Car)!, new Vector3(x, 0f, 0f), Quaternion.Identity);
            foreach (var c in v.GetComponentsInChildren<Collider>(includeInactive: true))
            {
                if (c.SceneObject.GetComponent<ScoreTrigger>() != null) awards.Add(c.bounds);
                else if (!c.isTrigger) bodies.Add(c.bounds);
            }
        }
        return (awards, bodies);
    }

    [Theory]
    [InlineData(-5f, 2)]    // a middle lane: the vehicles either side pay
    [InlineData(5f, 2)]
    [InlineData(8f, 2)]     // off the lane's centre, still in it
    [InlineData(1.5f, 2)]
    [InlineData(-15f, 1)]   // an outer lane has one lane beside it
    [InlineData(15f, 1)]
    public void A_bike_in_a_lane_passes_through_the_awards_of_the_vehicles_in_the_lanes_beside(float x, int paying)
    {
        using var te = GameEngines.WithScenes();
        var lanes = RoadSegments.Lanes.Where(l => MathF.Abs(l - x) > 6f).ToArray();   // every lane but the bike's own
        var (awards, bodies) = Vehicles(te.Runtime, lanes);
        var rider = RiderAt(x);
        Assert.DoesNotContain(bodies, b => b.Intersects(rider));
        Assert.Equal(paying, awards.Count(a => a.Intersects(rider)));
    }

    [Fact]
    public void Between_two_vehicles_side_by_side_wherever_the_bike_clears_both_bodies_nothing_pays()
    {
        using var te = GameEngines.WithScenes();
        foreach (var line in new[] { -10f, 0f, 10f })
        {
            var (awards, bodies) = Vehicles(te.Runtime, line - 5f, line + 5f);
            int clear = 0;
            for (float x = line - 2f; x <= line + 2f; x += 0.05f)
            {
                var rider = RiderAt(x);
                if (bodies.Any(b => b.Intersects(rider))) continue;
                clear++;
                Assert.False(awards.Any(a => a.Intersects(rider)), $"a bike at {x} clears both vehicles and is paid");
            }
            Assert.True(clear > 10, "there is room between the two vehicles");
        }
    }

    /// <summary>The rider who never steers: the respawn puts it on the line, and the line pays nothing.</summary>
    [Fact]
    public void Riding_the_line_between_the_middle_lanes_never_steering_earns_nothing()
    {
        using var te = GameEngines.InScene(GameScenes.GamePlay, seed: 5, prefs: p =>
        {
            p.SetInt("ThrottleMode", 1);
            p.SetInt("KeyHintRuns", 9);
            p.SetInt("Coins", 1000);
        });
        te.Input.Press(KeyCode.W);
        int passes = 0;
        var seen = new HashSet<ScoreTrigger>();
        for (int i = 0; i < 60 * 60; i++)
        {
            te.Frames(1);
            var triggers = new List<ScoreTrigger>();
            te.Runtime.FindObjectsOfType(triggers);
            foreach (var t in triggers) if (t.entered && seen.Add(t)) passes++;
        }
        var bike = te.Runtime.FindObjectOfType<BikeController>()!;
        Assert.True(bike.distance > 3000f, $"rode {bike.distance}");
        Assert.Equal(0f, bike.Transform.Position.X, 1);
        Assert.Equal(0, passes);
        Assert.Equal(1000, te.Runtime.Prefs.GetInt(PrefKeys.Coins));
    }
}
