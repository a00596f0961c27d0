using System.Numerics;
using Slipstream.Engine.Core;
using Slipstream.Engine.Physics;
using Slipstream.Engine.Rendering;
using static Slipstream.Game.Building.SceneBuilder;
using Slipstream.Game.Building;
using Slipstream.Game.Models;
using Slipstream.Game.Race;
using Slipstream.Game.Vocabulary;

namespace Slipstream.Game.Scenes.Race;

/// <summary>
/// The race's traffic templates: cars, vans and trucks of varied sizes, paints and top speeds, drawn
/// with the run's vehicle model, each with a physics body, a trigger box and a race traffic vehicle.
/// Their stored place lies behind the start, so the pool places each copy at its first realignment.
/// </summary>
public static class RaceTrafficTemplates
{
    /// <summary>Where copies are created: on the road, far behind the camera's start.</summary>
    public static readonly Vector3 StoredPosition = new(1.75f, 0f, -200f);

    public sealed record Entry(string Name, VehicleKind Kind, float Length, float Width, float Height, Color Paint, float BaseSpeed, float Mass);

    public static readonly Entry[] Entries =
    {
        new("Race Sedan", VehicleKind.Car, 4.2f, 1.8f, 1.45f, VehicleDesign.Paints[0], 20f, 1300f),
        new("Race Van", VehicleKind.Van, 5.0f, 2.0f, 2.3f, VehicleDesign.Paints[2], 17f, 2200f),
        new("Race Truck", VehicleKind.Truck, 9.5f, 2.5f, 3.6f, VehicleDesign.Paints[1], 14f, 9000f),
        new("Race Hatch", VehicleKind.Car, 3.8f, 1.7f, 1.4f, VehicleDesign.Paints[3], 21f, 1100f),
        new("Race Box Van", VehicleKind.Van, 5.6f, 2.1f, 2.6f, VehicleDesign.Paints[4], 16f, 2600f),
        new("Race Lorry", VehicleKind.Truck, 11f, 2.5f, 3.8f, VehicleDesign.Paints[7], 13f, 12000f),
        new("Race Estate", VehicleKind.Car, 4.7f, 1.85f, 1.5f, VehicleDesign.Paints[6], 20f, 1500f),
        new("Race Minibus", VehicleKind.Van, 6.0f, 2.1f, 2.5f, VehicleDesign.Paints[5], 16f, 3000f),
        new("Race Tipper", VehicleKind.Truck, 8.0f, 2.4f, 3.2f, VehicleDesign.Paints[0], 14f, 8000f),
        new("Race Taxi", VehicleKind.Car, 4.4f, 1.8f, 1.5f, new Color(1f, 0.85f, 0.1f), 21f, 1300f),
    };

    /// <summary>Stores every template by name once per engine.</summary>
    public static void Register(EngineRuntime runtime)
    {
        foreach (var e in Entries)
            if (!runtime.Templates.Contains(e.Name))
                runtime.Templates.Register(ObjectTemplate.Build(e.Name, root => Vehicle(SceneBuilder.Detached, root, e)));
    }

    /// <summary>Fills <paramref name="root"/> with one race traffic vehicle facing +z, its origin on the road.</summary>
    public static void Vehicle(SceneBuilder b, SceneObject root, Entry e)
    {
        root.Tag = Tags.TrafficCar;
        root.Transform.LocalPosition = StoredPosition;
        var body = root.AddComponent<RigidBody>();
        body.mass = e.Mass;
        body.useGravity = false;
        body.freezeRotation = true;
        AddBox(root, V(0f, e.Height / 2f, 0f), V(e.Width, e.Height, e.Length));

        // The trigger box sits on its own object at the box's centre, so the pool's clipping test is
        // exactly the overlap of two boxes.
        var boxObject = b.Node("Trigger Box", root, V(0f, e.Height / 2f, 0f));
        boxObject.Tag = Tags.TrafficCar;
        var trigger = AddBox(boxObject, Vector3.Zero, V(e.Width, e.Height, e.Length), trigger: true);

        var parts = VehicleModel.Build(root, new VehicleDesign(e.Kind, e.Length, e.Width, e.Height, e.Paint), wheelSpin: 12f);
        // The rear amber lamps are the indicators: the vehicle flashes them itself.
        parts.Flasher.Enabled = false;
        parts.Left.intensity = 0f;
        parts.Right.intensity = 0f;

        var driver = root.AddComponent<RaceTrafficVehicle>();
        driver.trafficCarBound = trigger;
        driver.baseTopSpeed = e.BaseSpeed;
        driver.topSpeed = e.BaseSpeed;
        driver.leftIndicator = parts.Left;
        driver.rightIndicator = parts.Right;
    }
}
