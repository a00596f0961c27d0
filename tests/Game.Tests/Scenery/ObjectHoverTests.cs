using System.Numerics;
using Slipstream.Engine.Core;
using Slipstream.Engine.Physics;
using Slipstream.TestKit;
using EngineCamera = Slipstream.Engine.Rendering.Camera;
using Slipstream.Game.Cameras;
using Slipstream.Game.Scenery;
using Slipstream.Game.Tests.Cameras;
using Slipstream.Game.Tests.Motorbike;
using Slipstream.Game.Tests.Race;

namespace Slipstream.Game.Tests.Scenery;

public class ObjectHoverTests
{
    private static (SceneObject Model, OrbitCamera? Orbit) Build(TestEngine te, bool withOrbit = true)
    {
        SceneObject model = null!;
        OrbitCamera? orbit = null;
        te.LoadScene("Garage", rt =>
        {
            var cam = rt.CreateObject("Main Camera");
            cam.Tag = "MainCamera";
            cam.AddComponent<EngineCamera>();
            cam.Transform.Position = new Vector3(0, 1, -5);
            model = rt.CreateObject("BikeModel");
            model.AddComponent<BoxCollider>();
            model.AddComponent<@object>();
            if (withOrbit)
            {
                orbit = cam.AddComponent<OrbitCamera>();
                orbit.target = model.Transform;
            }
        });
        te.Frames(1);
        return (model, orbit);
    }

    private static void Hover(SceneObject model) => model.SendMessage("OnPointerOver");

    /// <summary>Through the engine's own pointer: the model must be under it, with the button held.</summary>
    [Theory]
    [InlineData(true, true, true)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    public void The_pointer_held_over_the_model_switches_auto_rotation_on(bool overModel, bool held, bool expected)
    {
        using var te = new TestEngine();
        var (model, orbit) = Build(te);
        var screen = te.Runtime.Screen;
        // The camera looks at the model's middle, so it sits in the middle of the picture.
        orbit!.lookOffset = Vector3.Zero;

        te.Input.SetPointer(overModel ? screen.Width / 2f : 5f, overModel ? screen.Height / 2f : 5f);
        te.Input.SetButton(0, held);
        te.Frames(2);

        Assert.Equal(overModel ? model : null, te.Runtime.UI.PointerOverObject);
        Assert.Equal(expected, orbit.AutoRotate);
    }

    [Fact]
    public void Hovering_with_the_button_up_changes_nothing()
    {
        using var te = new TestEngine();
        var (model, orbit) = Build(te);

        Hover(model);

        Assert.False(orbit!.AutoRotate);
    }

    [Fact]
    public void Hovering_with_the_button_held_switches_auto_rotation_on_for_good()
    {
        using var te = new TestEngine();
        var (model, orbit) = Build(te);

        te.Press();
        Hover(model);
        Assert.True(orbit!.AutoRotate);

        te.Release();
        Hover(model);
        Assert.True(orbit.AutoRotate);
    }

    [Fact]
    public void Without_an_orbit_camera_the_hover_is_harmless()
    {
        using var te = new TestEngine();
        var (model, _) = Build(te, withOrbit: false);
        te.Press();

        Hover(model);
        te.Frames(1);

        Assert.Empty(te.Recorder.Errors);
    }

    [Fact]
    public void Auto_rotation_circles_the_target_at_a_constant_distance_and_keeps_facing_it()
    {
        using var te = new TestEngine();
        var (model, orbit) = Build(te);
        orbit!.lookOffset = Vector3.Zero;
        var cam = orbit.Transform;
        var start = cam.Position;

        te.Frames(30);
        Assert.Equal(start, cam.Position);

        orbit.AutoRotate = true;
        te.Seconds(1);

        var focus = model.Transform.Position;
        Assert.Equal(Vector3.Distance(start, focus), Vector3.Distance(cam.Position, focus), 3);
        Assert.Equal(start.Y, cam.Position.Y, 4);
        var angle = MathF.Acos(Vector3.Dot(Vector3.Normalize(new Vector3(start.X, 0, start.Z)), Vector3.Normalize(new Vector3(cam.Position.X, 0, cam.Position.Z)))) * MathUtil.Rad2Deg;
        Assert.Equal(orbit.autoRotateSpeed, angle, 1);
        var toTarget = Vector3.Normalize(focus - cam.Position);
        Assert.True(Vector3.Dot(cam.Forward, toTarget) > 0.9999f);
    }
}
