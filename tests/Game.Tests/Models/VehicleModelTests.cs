using System.Numerics;
using Slipstream.Engine.Core;
using Slipstream.Engine.Physics;
using Slipstream.Engine.Rendering;
using Slipstream.TestKit;
using Slipstream.Game.Models;
using Slipstream.Game.Motorbike;
using Slipstream.Game.Scenery;
using Slipstream.Game.Tests.Scenes;
using Slipstream.Game.Tests.Scenes.Showcase;

namespace Slipstream.Game.Tests.Models;

public class VehicleModelTests
{
    public static TheoryData<VehicleKind, FlashingLights, int> Kinds => new()
    {
        { VehicleKind.Car, FlashingLights.Hazards, 4 },
        { VehicleKind.Car, FlashingLights.Beacons, 4 },
        { VehicleKind.Van, FlashingLights.Hazards, 4 },
        { VehicleKind.Truck, FlashingLights.Beacons, 6 },
    };

    private static VehicleDesign Design(VehicleKind kind, FlashingLights lights) => kind switch
    {
        VehicleKind.Van => VehicleDesign.Van(Color.Blue, lights),
        VehicleKind.Truck => VehicleDesign.Truck(Color.Red, lights),
        _ => VehicleDesign.Car(Color.Yellow, lights),
    };

    private static Bounds DrawnBounds(SceneObject root)
    {
        var renderers = root.GetComponentsInChildren<MeshRenderer>();
        var b = renderers[0].bounds;
        foreach (var r in renderers) b = b.Encapsulate(r.bounds);
        return b;
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Vehicle_fits_its_size_and_flashes_its_pair_of_lights(VehicleKind kind, FlashingLights lights, int wheelCount)
    {
        using var engine = new TestEngine();
        VehicleParts? parts = null;
        var design = Design(kind, lights);
        engine.LoadScene("GamePlay", rt => parts = VehicleModel.Build(rt.CreateObject("Traffic Car"), design, flashOn: 0.25f, flashOff: 0.5f));
        var p = parts!;

        var size = DrawnBounds(p.Root).size;
        Assert.InRange(size.Z, design.Length * 0.97f, design.Length * 1.03f);
        Assert.InRange(size.X, design.Width * 0.95f, design.Width * 1.06f);
        Assert.InRange(size.Y, design.Height * 0.9f, design.Height + 0.35f); // a roof bar may stand above the roof
        Assert.Equal(wheelCount, p.Wheels.Length);
        Assert.Same(p.FlashingLights, p.Flasher.SceneObject);
        Assert.True(p.Left.Transform.IsChildOf(p.FlashingLights.Transform));
        Assert.True(p.Right.Transform.IsChildOf(p.FlashingLights.Transform));

        engine.Seconds(0.6);
        Assert.Equal((1f, 0f), (p.Left.intensity, p.Right.intensity));
        var leftBulb = p.Left.SceneObject.GetComponentInChildren<MeshRenderer>()!;
        var rightBulb = p.Right.SceneObject.GetComponentInChildren<MeshRenderer>()!;
        Assert.True(leftBulb.color.r + leftBulb.color.g + leftBulb.color.b > rightBulb.color.r + rightBulb.color.g + rightBulb.color.b);
        engine.Seconds(0.3);
        Assert.Equal((0f, 1f), (p.Left.intensity, p.Right.intensity));
        Assert.NotEqual(Quaternion.Identity, p.Wheels[0].LocalRotation);
    }

    [Fact]
    public void Size_comes_from_the_design_not_from_the_kind()
    {
        using var engine = new TestEngine();
        var stretched = VehicleDesign.Car(Color.White) with { Length = 6f, Width = 2.2f };
        var parts = VehicleModel.Build(engine.Create("Limo"), stretched);
        var size = DrawnBounds(parts.Root).size;
        Assert.InRange(size.Z, 5.8f, 6.2f);
        Assert.InRange(size.X, 2.1f, 2.35f);

        var big = VehicleModel.Build(engine.Create("Big"), VehicleDesign.Truck(Color.White) with { Scale = 3f });
        Assert.InRange(DrawnBounds(big.Root).size.Z, 9.5f * 3f * 0.97f, 9.5f * 3f * 1.03f);
    }

    [Fact]
    public void In_the_menu_scene_only_the_flashing_lights_go()
    {
        using var engine = new TestEngine();
        VehicleParts? parts = null;
        engine.LoadScene("Garage", rt => parts = VehicleModel.Build(rt.CreateObject("Parked"), VehicleDesign.Van(Color.White, FlashingLights.Beacons)));

        engine.Frames(2);

        Assert.True(parts!.FlashingLights.IsDestroyed);
        Assert.False(parts.Root.IsDestroyed);
        Assert.NotNull(parts.Root.Transform.Find("Body"));
        Assert.Empty(engine.Recorder.Errors);
    }

    [Fact]
    public void Standard_fleet_mixes_kinds_paints_and_light_types()
    {
        var fleet = VehicleDesign.StandardFleet();
        Assert.Equal(3, fleet.Select(f => f.Kind).Distinct().Count());
        Assert.True(fleet.Select(f => f.Paint).Distinct().Count() >= 5);
        Assert.Contains(fleet, f => f.Lights == FlashingLights.Beacons);
        Assert.Contains(fleet, f => f.Lights == FlashingLights.Hazards);
    }

    [Fact]
    public void A_vehicle_template_instances_with_its_own_lights()
    {
        using var engine = new TestEngine();
        var template = ObjectTemplate.Build("Car", root => VehicleModel.Build(root, VehicleDesign.Car(Color.Red)));
        var a = engine.Runtime.Instantiate(template);
        var b = engine.Runtime.Instantiate(template);
        engine.Frames(1);

        var flasherA = a.GetComponentInChildren<LightFlasher>()!;
        var flasherB = b.GetComponentInChildren<LightFlasher>()!;
        Assert.True(flasherA.l1!.Transform.IsChildOf(a.Transform));
        Assert.NotSame(flasherA.l1, flasherB.l1);
        Assert.True(a.GetComponentInChildren<WheelRotator>()!.wheels.All(w => w.IsChildOf(a.Transform)));
    }
}
