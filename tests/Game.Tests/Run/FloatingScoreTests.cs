using Slipstream.Engine.Rendering;
using Slipstream.Game.Motorbike;
using Slipstream.Game.Run;
using Slipstream.Game.Scenes;
using Slipstream.Game.Tests.Kit;

namespace Slipstream.Game.Tests.Run;

/// <summary>The floating award in the run: its caption, awards close together, and the wheelie's side view.</summary>
public class FloatingScoreTests
{
    private static List<FloatingScore> Floating(Slipstream.TestKit.TestEngine te)
    {
        var all = new List<FloatingScore>();
        te.Runtime.FindObjectsOfType(all);
        return all;
    }

    [Fact]
    public void An_award_says_what_it_was_for_and_a_second_one_close_behind_starts_above_the_first()
    {
        using var te = GameEngines.InScene(GameScenes.GamePlay);
        te.Frames(5);
        var rider = te.Runtime.FindObjectOfType<CollisionController>()!;
        var bike = te.Runtime.FindObjectOfType<BikeController>()!;

        rider.SpawnScoreTemplate(220);
        te.Frames(1);
        bike.wheelie = true;     // the second award is made in a wheelie
        rider.SpawnScoreTemplate(340);
        bike.wheelie = false;
        te.Frames(1);

        var shown = Floating(te).OrderBy(f => f.age).ToList();
        Assert.Equal(2, shown.Count);
        var (second, first) = (shown[0], shown[1]);
        Assert.Equal("220 +", first.GetComponent<TextMesh>()!.text);
        Assert.Equal(FloatingScore.NearMiss, first.caption!.text);
        Assert.Equal("340 +", second.GetComponent<TextMesh>()!.text);
        Assert.Equal(FloatingScore.Wheelie, second.caption!.text);
        // Above the first by at least the height of an award and its caption: the two never overlap.
        Assert.True(second.Transform.Position.Y >= first.Transform.Position.Y + second.stackHeight - first.riseSpeed / 30f,
            $"second at {second.Transform.Position.Y}, first at {first.Transform.Position.Y}");

        te.Seconds(2);
        Assert.Empty(Floating(te));
    }

    [Fact]
    public void In_a_wheelie_the_chase_camera_shows_the_bike_s_side_with_the_horizon_level_and_comes_back_after()
    {
        using var te = GameEngines.InScene(GameScenes.GamePlay);
        te.Frames(5);
        var bike = te.Runtime.FindObjectOfType<BikeController>()!;
        var camera = te.Runtime.MainCamera!.Transform;
        var behind = camera.Position - bike.Transform.Position;

        bike.Enabled = false;    // the test holds the bike in a full wheelie
        bike.wheelieAngle = bike.maxWheelieAngle;
        te.Frames(2);
        var side = camera.Position - bike.Transform.Position;
        Assert.True(side.X > behind.X + 5f, $"the camera moved to the side: {behind.X} -> {side.X}");
        var euler = Slipstream.Engine.Core.MathUtil.ToEuler(camera.Rotation);
        float roll = ((euler.Z + 540f) % 360f) - 180f;
        Assert.InRange(roll, -1f, 1f);
        // Still looking at the bike: it lies ahead of the camera, close to the middle of the view.
        var toBike = System.Numerics.Vector3.Normalize(bike.Transform.Position - camera.Position);
        var forward = System.Numerics.Vector3.Transform(System.Numerics.Vector3.UnitZ, camera.Rotation);
        Assert.True(System.Numerics.Vector3.Dot(toBike, forward) > 0.95f);

        bike.wheelieAngle = 0f;
        te.Frames(2);
        var back = camera.Position - bike.Transform.Position;
        Assert.Equal(behind.X, back.X, 1);
    }
}
