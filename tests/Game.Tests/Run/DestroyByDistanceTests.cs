using System.Numerics;
using Slipstream.Engine.Core;
using Slipstream.Game.Run;

namespace Slipstream.Game.Tests.Run;

public class DestroyByDistanceTests
{
    [Theory]
    [InlineData(0f, 0f, -300f, true)]
    [InlineData(0f, 0f, 350f, true)]
    [InlineData(300f, 0f, 0f, true)]
    [InlineData(0f, 300f, 0f, true)]
    [InlineData(180f, 0f, 240f, true)]
    [InlineData(0f, 0f, -299.9f, false)]
    [InlineData(0f, 0f, 299.9f, false)]
    public void Objects_300_or_more_away_in_any_direction_go_at_the_following_step(float x, float y, float z, bool removed)
    {
        using var w = new RunWorld(w => w.AddRider(new Vector3(0f, 0f, 1000f)));
        var far = w.Runtime.CreateObject("Prop");
        var child = w.Runtime.CreateObject("Prop Part", far.Transform);
        far.Transform.Position = new Vector3(x, y, 1000f + z);
        var clean = far.AddComponent<DestroyByDistance>();

        w.Frames(1);
        Assert.Equal(MathF.Sqrt(x * x + y * y + z * z), clean.distance, 2);
        w.Frames(59);
        Assert.True(far.Exists);
        w.Frames(1);
        Assert.Equal(!removed, far.Exists);
        Assert.Equal(!removed, child.Exists);
    }

    [Fact]
    public void An_object_that_drifts_away_goes_one_to_two_seconds_after_it_first_gets_that_far()
    {
        using var w = new RunWorld(w => w.AddRider(new Vector3(0f, 0f, 0f)));
        var prop = w.Runtime.CreateObject("Prop");
        prop.AddComponent<DestroyByDistance>();
        w.Frames(30);
        prop.Transform.Position = new Vector3(0f, 0f, -301f);
        w.Frames(30);
        Assert.True(prop.Exists);
        w.Frames(60);
        Assert.True(prop.Exists);
        w.Frames(1);
        Assert.False(prop.Exists);
    }

    [Fact]
    public void Clean_up_pauses_while_game_time_is_frozen()
    {
        using var w = new RunWorld(w => w.AddRider(default));
        var prop = w.Runtime.CreateObject("Prop");
        prop.Transform.Position = new Vector3(0f, 0f, 500f);
        prop.AddComponent<DestroyByDistance>();
        w.Frames(1);
        w.Runtime.Time.TimeScale = 0f;
        w.Seconds(5);
        Assert.True(prop.Exists);
        w.Runtime.Time.TimeScale = 1f;
        w.Seconds(1.05);
        Assert.False(prop.Exists);
    }

    [Fact]
    public void Without_a_player_nothing_is_removed()
    {
        using var w = new RunWorld();
        var prop = w.Runtime.CreateObject("Prop");
        prop.Transform.Position = new Vector3(0f, 0f, 5000f);
        var clean = prop.AddComponent<DestroyByDistance>();
        w.Seconds(4);
        Assert.True(prop.Exists);
        Assert.Null(clean.target);
    }
}
