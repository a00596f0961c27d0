using System.Numerics;
using Slipstream.Engine.Rendering;
using Slipstream.TestKit;
using Slipstream.Game.Motorbike;
using Slipstream.Game.Scenes;
using Slipstream.Game.Tests.Kit;
using Slipstream.Game.Tests.Scenes.Showcase;

namespace Slipstream.Game.Tests.Models;

/// <summary>The game's own scenes carry the shared models.</summary>
public class SceneModelsTests
{
    [Fact]
    public void Garage_turntable_carries_the_run_motorbike_side_on_and_still()
    {
        using var te = GameEngines.InScene(GameScenes.Garage);
        te.Frames(3);

        var bike = te.Runtime.Find("BikeModel")!;
        var wheels = bike.GetComponentInChildren<WheelRotator>()!;
        Assert.Equal(Quaternion.Identity, wheels.wheels[0].LocalRotation);
        // Its length runs along the world's x axis, so the menu camera sees its side.
        var axis = wheels.wheels[0].Position - wheels.wheels[1].Position;
        Assert.True(MathF.Abs(axis.X) > 1f && MathF.Abs(axis.Z) < 0.01f, $"wheel to wheel {axis}");
        Assert.NotNull(bike.GetComponentInChildren<Light>());
        Assert.Empty(te.Recorder.Errors);
    }
}
