using System.Numerics;
using Slipstream.Engine.Core;
using Slipstream.Engine.Physics;
using Slipstream.Engine.Rendering;
using static Slipstream.Game.Building.SceneBuilder;
using Slipstream.Game.Building;
using Slipstream.Game.Menu;
using Slipstream.Game.Models;
using Slipstream.Game.Race;
using Slipstream.Game.Traffic;
using Slipstream.Game.Vocabulary;

namespace Slipstream.Game.Scenes.Race;

/// <summary>
/// The "Race" scene: the car race on an endless four-lane road, with the traffic pool, the chase
/// camera, the player's car (the garage's chosen car and paint), the race-mode controller in the
/// stored mode, the HUD and the result screen.
/// </summary>
public static class RaceScene
{
    public const string Name = Slipstream.Game.Vocabulary.SceneNames.Race;
    public const float LaneWidth = 3.5f;
    public const int LaneCount = 4;
    public const float TileLength = 100f;
    public const int TileCount = 6;
    /// <summary>Where the player's car starts: a little ahead of the camera's start pose, on the second lane from the right.</summary>
    public static readonly Vector3 CarStart = new(1.75f, 0f, 62f);

    public static readonly RoadLayout Layout = new(TileLength, LaneCount, LaneWidth, ShoulderWidth: 1.5f, Scenery: true);

    public static void Build(EngineRuntime runtime)
    {
        RaceTrafficTemplates.Register(runtime);
        var b = SceneBuilder.Live(runtime);
        runtime.RenderSettings.fog = true;
        runtime.RenderSettings.fogColor = new Color(0.72f, 0.8f, 0.9f);
        runtime.RenderSettings.fogStartDistance = 90f;
        runtime.RenderSettings.fogEndDistance = 380f;

        // The marked real-time sun; the image effects switch it by "HQLights".
        var sun = b.Light("Sun", null, LightType.Directional, 1.1f, new Vector3(50f, -30f, 0f), new Vector3(0f, 50f, 0f));
        sun.SceneObject.AddComponent<ZR_DirectionalLight_RT>();

        var camera = b.MainCamera("Main Camera", null, CarCamera.StartPosition, CarCamera.StartEuler, 65f, new Color(0.55f, 0.72f, 0.92f));
        camera.farClipPlane = 600f;
        camera.SceneObject.AddComponent<CarCamera>();

        var road = b.Node("Road", null);
        var loop = road.AddComponent<RoadLoop>();
        loop.tileLength = TileLength;
        loop.tiles = new Transform[TileCount];
        for (int i = 0; i < TileCount; i++)
        {
            var tile = b.Node("Road Tile " + i, road, V(0f, 0f, -TileLength + i * TileLength + TileLength / 2f));
            RoadModel.BuildSegment(tile, Layout, seed: i + 11);
            loop.tiles[i] = tile.Transform;
        }

        var manager = b.Node("Race Manager", null);
        var race = manager.AddComponent<RaceModeController>();
        race.mode = RaceModeController.ChosenMode(runtime);
        manager.AddComponent<RaceImageEffects>();
        race.checkpointGate = CheckpointGate(b);

        var pool = b.Node("Traffic Pool", null).AddComponent<ZR_TrafficPooling>();
        var lanes = b.Node("Lanes", null);
        for (int i = 0; i < LaneCount; i++)
            pool.lines.Add(b.Node("Lane " + i, lanes, V(Layout.LaneCenter(i), 0f, 0f)));
        foreach (var entry in RaceTrafficTemplates.Entries)
            pool.trafficCars.Add(new TrafficCars { trafficCar = runtime.Templates.Load(entry.Name) });

        var car = PlayerCar(b, runtime);
        race.car = car;

        var ui = new UiBuilder(b, UiStyle.Hud);
        race.resultScreen = RaceHudBuilder.Build(ui, manager, race, car);
    }

    /// <summary>The player's car: the garage's chosen car in the chosen paint, with its input, autopilot and near-miss count.</summary>
    public static CarController PlayerCar(SceneBuilder b, EngineRuntime runtime)
    {
        var offer = CarCatalog.Car(runtime.Prefs.GetInt(PrefKeys.SelectedRaceCar));
        var paint = CarCatalog.Paint(runtime.Prefs.GetInt(PrefKeys.SelectedRaceColour));
        var root = b.Node("Player Car", null, CarStart);
        root.Tag = Tags.Player;
        var body = root.AddComponent<RigidBody>();
        body.mass = 1200f;
        body.useGravity = false;
        body.freezeRotation = true;
        AddBox(root, V(0f, offer.Height / 2f, 0f), V(offer.Width, offer.Height, offer.Length));
        var model = b.Node("Model", root);
        var parts = VehicleModel.Build(model, new VehicleDesign(VehicleKind.Car, offer.Length, offer.Width, offer.Height, paint.Paint), wheelSpin: 20f);
        parts.Flasher.Enabled = false;
        parts.Left.intensity = 0f;
        parts.Right.intensity = 0f;

        var car = root.AddComponent<CarController>();
        car.maxSpeed = offer.MaxSpeed;
        car.acceleration = offer.Acceleration;
        car.halfLength = offer.Length / 2f;
        car.halfWidth = offer.Width / 2f;
        car.roadHalfWidth = Layout.CarriagewayWidth / 2f - offer.Width / 2f - 0.1f;
        car.model = model.Transform;
        car.input = root.AddComponent<CarInput>();
        car.input.autopilot = root.AddComponent<CarAutopilot>();
        root.AddComponent<NearMissCounter>().car = car;
        root.AddComponent<CarAudio>();
        return car;
    }

    /// <summary>The time attack's checkpoint gate: two posts and a banner across the road.</summary>
    private static SceneObject CheckpointGate(SceneBuilder b)
    {
        var gate = b.Node("Checkpoint Gate", null);
        float half = Layout.TotalWidth / 2f + 0.5f;
        var post = new Color(0.9f, 0.9f, 0.92f);
        b.Box("Post Left", gate, V(-half, 3f, 0f), V(0.4f, 6f, 0.4f), post);
        b.Box("Post Right", gate, V(half, 3f, 0f), V(0.4f, 6f, 0.4f), post);
        b.Box("Banner", gate, V(0f, 5.6f, 0f), V(half * 2f, 0.9f, 0.2f), new Color(0.1f, 0.75f, 0.35f));
        return gate;
    }
}
