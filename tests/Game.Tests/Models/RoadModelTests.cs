using System.Numerics;
using Slipstream.Engine.Core;
using Slipstream.Engine.Rendering;
using Slipstream.TestKit;
using Slipstream.Game.Models;
using Slipstream.Game.Tests.Scenes;
using Slipstream.Game.Tests.Scenes.Showcase;

namespace Slipstream.Game.Tests.Models;

public class RoadModelTests
{
    private static List<Vector3> Positions(SceneObject root, string name)
    {
        var list = new List<Vector3>();
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>())
            if (r.Name == name) list.Add(r.Transform.Position);
        return list;
    }

    [Fact]
    public void Four_lanes_have_their_centres_across_a_road_centred_on_zero()
    {
        var layout = new RoadLayout();
        Assert.Equal(new[] { -5.25f, -1.75f, 1.75f, 5.25f }, Enumerable.Range(0, 4).Select(layout.LaneCenter));
        Assert.Equal(17f, layout.TotalWidth);
    }

    [Fact]
    public void Segment_carries_dashed_lane_lines_a_solid_centre_and_rails_within_its_length()
    {
        using var engine = new TestEngine();
        var layout = new RoadLayout(Length: 90f);
        var road = RoadModel.BuildSegment(engine.Create("Segment"), layout, seed: 3);

        var dashes = Positions(road, "Dash");
        Assert.Equal(2 * 10, dashes.Count); // two dashed lines, one dash every 9 m
        Assert.All(dashes, d => Assert.Contains(d.X, new[] { -3.5f, 3.5f }));
        Assert.Equal(2, Positions(road, "CentreLine").Count);
        Assert.All(road.GetComponentsInChildren<MeshRenderer>(), r =>
        {
            var b = r.bounds;
            Assert.InRange(b.min.Z, -45.01f, 45f);
            Assert.InRange(b.max.Z, -45f, 45.01f);
        });
        // The driving surface is at y = 0 and markings lie on it.
        var asphalt = road.Transform.Find("Asphalt")!.SceneObject.GetComponent<MeshRenderer>()!;
        Assert.Equal(0f, asphalt.bounds.max.Y, 4);
        Assert.All(dashes, d => Assert.InRange(d.Y, 0f, 0.02f));
    }

    [Fact]
    public void Scenery_is_repeatable_by_seed_and_varies_between_seeds()
    {
        using var engine = new TestEngine();
        var a = Positions(RoadModel.BuildSegment(engine.Create("A"), seed: 7), "Crown");
        var b = Positions(RoadModel.BuildSegment(engine.Create("B"), seed: 7), "Crown");
        var c = Positions(RoadModel.BuildSegment(engine.Create("C"), seed: 8), "Crown");

        Assert.NotEmpty(a);
        Assert.Equal(a, b);
        Assert.NotEqual(a, c);
        // Trees stand off the road, never on it.
        Assert.All(a, t => Assert.True(MathF.Abs(t.X) > new RoadLayout().TotalWidth / 2f + 3f));
    }

    [Fact]
    public void A_scaled_road_keeps_its_world_size_and_lane_lines()
    {
        using var engine = new TestEngine();
        var layout = new RoadLayout(Length: 300f, LaneWidth: 10f, ShoulderWidth: 4f, Scale: 10f / 3.5f);
        var road = RoadModel.BuildSegment(engine.Create("Big"), layout, seed: 1);

        var asphalt = road.GetComponentsInChildren<MeshRenderer>().First(r => r.Name == "Asphalt").bounds;
        Assert.Equal(40f, asphalt.size.X, 2);
        Assert.Equal(300f, asphalt.size.Z, 2);
        Assert.All(Positions(road, "Dash"), d => Assert.True(MathF.Abs(MathF.Abs(d.X) - 10f) < 1e-3f, $"dash at {d.X}"));
        Assert.Equal(new[] { -15f, -5f, 5f, 15f }, Enumerable.Range(0, 4).Select(layout.LaneCenter));
    }

    [Fact]
    public void Without_scenery_only_the_road_is_built()
    {
        using var engine = new TestEngine();
        var road = RoadModel.BuildSegment(engine.Create("Bare"), new RoadLayout(Scenery: false));
        Assert.Empty(Positions(road, "Crown"));
        Assert.Empty(Positions(road, "Block"));
        Assert.NotEmpty(Positions(road, "Dash"));
    }
}
