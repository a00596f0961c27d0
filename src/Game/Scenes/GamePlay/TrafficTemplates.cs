using System.Numerics;
using Slipstream.Engine.Core;
using Slipstream.Engine.Physics;
using Slipstream.Engine.Rendering;
using static Slipstream.Game.Building.SceneBuilder;
using Slipstream.Game.Building;
using Slipstream.Game.Models;
using Slipstream.Game.Motorbike;
using Slipstream.Game.Run;
using Slipstream.Game.Scenery;
using Slipstream.Game.Traffic;
using Slipstream.Game.Vocabulary;

namespace Slipstream.Game.Scenes.GamePlay;

/// <summary>The traffic vehicle templates: a car and a van, both with side sensors and pass-scoring zones beside them.</summary>
public static class TrafficTemplates
{
    public const string Car = "Traffic Sedan";
    public const string Van = "Traffic Van";
    public const string Truck = "Traffic Truck";
    /// <summary>What the spawner picks from: cars twice as often as vans and trucks.</summary>
    public static readonly string[] Names = { Car, Van, Car, Truck };

    /// <summary>Vehicle body width; lanes are 10 units apart.</summary>
    public const float Width = 6.4f;

    public static void Register(EngineRuntime runtime)
    {
        runtime.Templates.Register(Recycling(ObjectTemplate.Build(Car, root => Vehicle(SceneBuilder.Detached, root, van: false, new Color(0.75f, 0.12f, 0.1f)))));
        runtime.Templates.Register(Recycling(ObjectTemplate.Build(Van, root => Vehicle(SceneBuilder.Detached, root, van: true, new Color(0.92f, 0.92f, 0.88f)))));
        runtime.Templates.Register(Recycling(ObjectTemplate.Build(Truck, root => Vehicle(SceneBuilder.Detached, root, VehicleKind.Truck, new Color(0.2f, 0.35f, 0.6f)))));
    }

    /// <summary>Vehicles left behind are made into the ones placed ahead: who keeps one across frames keeps its handle.</summary>
    private static ObjectTemplate Recycling(ObjectTemplate template)
    {
        template.RecycleInstances = true;
        return template;
    }

    /// <summary>Fills <paramref name="root"/> with one traffic vehicle facing +z, its origin on the road surface.</summary>
    public static void Vehicle(SceneBuilder b, SceneObject root, bool van, Color paint, bool active = false) =>
        Vehicle(b, root, van ? VehicleKind.Van : VehicleKind.Car, paint, active);

    /// <summary>Fills <paramref name="root"/> with one traffic vehicle of <paramref name="kind"/>: a car, a van or a long, slow truck.</summary>
    public static void Vehicle(SceneBuilder b, SceneObject root, VehicleKind kind, Color paint, bool active = false)
    {
        bool van = kind == VehicleKind.Van, truck = kind == VehicleKind.Truck;
        float length = truck ? 28f : van ? 18f : 15f;
        float height = truck ? 9f : van ? 7f : 5f;
        root.Tag = Tags.TrafficCar;

        var body = root.AddComponent<RigidBody>();
        body.mass = truck ? 1400f : van ? 900f : 600f;
        body.useGravity = false;
        body.freezeRotation = true;
        body.drag = 1f;
        AddBox(root, V(0f, height / 2f + 0.3f, 0f), V(Width, height - 0.6f, length));

        var spot = b.Node("Ray Spot", root, V(0f, 2.5f, length / 2f + 0.6f));
        var driver = root.AddComponent<TrafficCar>();
        driver.minForce = truck ? 14f : van ? 10f : 12f;
        driver.maxForce = truck ? 20f : van ? 15f : 20f;
        driver.raycastSpot = spot;
        driver.raycastUpdate = 0.2f;
        driver.isActive = active;
        root.AddComponent<DestroyByDistance>();
        root.AddComponent<TrafficPlacementCheck>();

        // Drawn parts: the shared vehicle model fitted to this body, vans with a roof bar, cars with hazard lamps.
        const float scale = RiderBuilder.ModelScale;
        var look = truck ? VehicleDesign.Truck(paint) : van ? VehicleDesign.Van(paint, FlashingLights.Beacons) : VehicleDesign.Car(paint);
        VehicleModel.Build(root, look with { Length = length / scale, Width = Width / scale, Height = height / scale, Scale = scale }, wheelSpin: 8f);
        Lamps(root, length);

        // Beside the vehicle, one zone per side: the lane sensor for the driver, and a pass award for the rider.
        Side(b, root, driver, right: true, length);
        Side(b, root, driver, right: false, length);
    }

    /// <summary>Head and tail lights that light up on a night road.</summary>
    private static void Lamps(SceneObject root, float length)
    {
        var lamps = new List<Light>(4);
        foreach (var x in new[] { -2.3f, 2.3f })
        {
            lamps.Add(ModelKit.Lamp(root, "Head Lamp", V(x, 1.9f, length / 2f + 0.1f), 0.7f, new Color(1f, 0.95f, 0.8f), 0f, 40f));
            lamps.Add(ModelKit.Lamp(root, "Tail Lamp", V(x, 2.2f, -length / 2f - 0.1f), 0.6f, new Color(1f, 0.12f, 0.06f), 0f, 9f));
        }
        root.AddComponent<NightLights>().lamps = lamps.ToArray();
    }

    /// <summary>
    /// The lane beside a vehicle, as the driver's lane sensor sees it: from 6 to 14 units out (the
    /// neighbouring lane's centre is 10 out).
    /// </summary>
    public const float SensorInner = 6f, SensorOuter = 14f;

    /// <summary>
    /// The pass award's zone beside a vehicle: from 7 to 13 units out. A bike in the neighbouring lane
    /// (its centre within 4.2 units of that lane's) passes through it; a bike on the line between
    /// the two lanes (5 out, its 2.4-unit body reaching from 3.8 to 6.2) does not, nor does one that
    /// keeps clear of the bodies in both lanes: room between two vehicles side by side pays nothing,
    /// riding a lane among the traffic does.
    /// </summary>
    public const float AwardInner = 7f, AwardOuter = 13f;

    private static void Side(SceneBuilder b, SceneObject root, TrafficCar driver, bool right, float length)
    {
        float sign = right ? 1f : -1f;
        var side = b.Node(right ? "Side Right" : "Side Left", root, V(sign * (SensorInner + SensorOuter) / 2f, 2.5f, 0f));
        AddBox(side, Vector3.Zero, V(SensorOuter - SensorInner, 5f, length), trigger: true);
        var sensor = side.AddComponent<SideSensor>();
        sensor.car = driver;
        sensor.rightSide = right;
        // Both sides watch the barriers, so no vehicle changes lane through them.
        sensor.watchesRoad = true;
        sensor.roadEdge = RoadSegments.BarrierX - 1f;

        var award = b.Node(right ? "Pass Award Right" : "Pass Award Left", root, V(sign * (AwardInner + AwardOuter) / 2f, 2.5f, 0f));
        AddBox(award, Vector3.Zero, V(AwardOuter - AwardInner, 5f, length), trigger: true);
        award.AddComponent<ScoreTrigger>();
    }
}
