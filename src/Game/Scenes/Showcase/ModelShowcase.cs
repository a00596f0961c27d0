using System.Numerics;
using Slipstream.Engine.Core;
using Slipstream.Engine.Rendering;
using Slipstream.Game.Building;
using Slipstream.Game.Models;
using Slipstream.Game.Vocabulary;

namespace Slipstream.Game.Scenes.Showcase;

/// <summary>What the model showcase shows.</summary>
public enum ShowcasePose { Riding, Leaning, Wheelie, Fallen, Traffic }

/// <summary>
/// A small scene for looking at the models: the bike and rider riding a road with scenery and traffic,
/// posed as asked, with a chase view. The window host can register it to take pictures; tests build it
/// headless to keep the models wired.
/// </summary>
public static class ModelShowcase
{
    public const string SceneName = "Models";

    /// <summary>Build-list entry: the pose comes from the scene-name suffix, e.g. "Models:Wheelie".</summary>
    public static void Register(EngineRuntime runtime)
    {
        foreach (var pose in Enum.GetValues<ShowcasePose>())
            runtime.Scenes.Add(SceneName + ":" + pose, rt => Build(rt, pose));
    }

    public static void Build(EngineRuntime rt, ShowcasePose pose)
    {
        var b = SceneBuilder.Live(rt);
        b.Light("Sun", null, LightType.Directional, 0.9f, new Vector3(45f, -35f, 0f));
        rt.RenderSettings.fog = true;
        rt.RenderSettings.fogStartDistance = 80f;
        rt.RenderSettings.fogEndDistance = 320f;

        var road = new RoadLayout();
        for (int i = 0; i < 5; i++)
        {
            var segment = b.Node("Segment" + i, null, new Vector3(0f, 0f, -50f + i * road.Length));
            RoadModel.BuildSegment(segment, road, seed: i + 1);
        }

        var player = b.Node("Player", null, new Vector3(road.LaneCenter(1), 0f, 0f));
        player.Tag = Tags.Player;
        var bike = MotorbikeModel.Build(player, MotorbikeLook.Sport, wheelSpin: 25f);
        var rider = RiderModel.Build(player, bike, RiderLook.Red);
        var drive = player.AddComponent<ShowcaseDrive>();
        drive.speed = pose == ShowcasePose.Fallen ? 0f : 28f;
        switch (pose)
        {
            case ShowcasePose.Leaning: drive.roll = -32f; break;
            case ShowcasePose.Wheelie: drive.pitch = -22f; break;
            case ShowcasePose.Fallen: rider.Animator.SetBool("Dead", true); break;
        }

        var fleet = VehicleDesign.StandardFleet();
        int n = pose == ShowcasePose.Traffic ? fleet.Length : 4;
        for (int i = 0; i < n; i++)
        {
            int lane = (i * 3 + 1) % road.LaneCount;
            float ahead = pose == ShowcasePose.Traffic ? 9f + i * 7f : 18f + i * 14f;
            var car = b.Node("Traffic " + i, null, new Vector3(road.LaneCenter(lane), 0f, ahead));
            car.Tag = Tags.TrafficCar;
            var design = fleet[i % fleet.Length];
            VehicleModel.Build(car, design, wheelSpin: 12f, flashOn: 0.3f + 0.05f * i, flashOff: 0.35f);
            var carDrive = car.AddComponent<ShowcaseDrive>();
            carDrive.speed = pose switch { ShowcasePose.Fallen => 0f, ShowcasePose.Traffic => 28f, _ => 20f };
        }

        // Everything that drives jumps back together every 100 m, so the picture never runs off the road.
        player.AddComponent<ShowcaseLoop>();

        var cam = b.MainCamera("Main Camera", null, Vector3.Zero, Vector3.Zero, 60f).SceneObject;
        var follow = cam.AddComponent<ShowcaseChase>();
        follow.target = player.Transform;
        follow.offset = pose switch
        {
            ShowcasePose.Fallen => new Vector3(4.5f, 2.6f, -3.5f),
            ShowcasePose.Wheelie => new Vector3(3.2f, 1.6f, -2.2f),
            ShowcasePose.Traffic => new Vector3(0.5f, 3.2f, -7f),
            _ => new Vector3(1.2f, 2f, -4.8f),
        };
    }
}

/// <summary>Carries an object forward at a steady speed in a fixed pose (showcase only).</summary>
public sealed class ShowcaseDrive : Component
{
    public float speed;
    public float roll;
    public float pitch;

    /// <summary>Pitch turns about the rear tyre's contact point, as a wheelie does.</summary>
    public Vector3 pitchPivot = new(0f, 0f, -MotorbikeModel.HalfWheelbase);

    protected override void Start()
    {
        var rotation = MathUtil.Euler(pitch, 0f, roll);
        Transform.LocalRotation = rotation;
        var pivot = pitch != 0f ? pitchPivot : Vector3.Zero;
        Transform.LocalPosition += pivot - Vector3.Transform(pivot, rotation);
    }

    protected override void Update() => Transform.LocalPosition += new Vector3(0f, 0f, speed * Time.DeltaTime);
}

/// <summary>Moves every driving object back by one road segment once the rider is 150 m in (showcase only).</summary>
public sealed class ShowcaseLoop : Component
{
    private readonly List<ShowcaseDrive> _drivers = new();

    protected override void Start() => Runtime.FindObjectsOfType(_drivers);

    protected override void Update()
    {
        if (Transform.Position.Z < 150f) return;
        foreach (var d in _drivers) d.Transform.Position -= new Vector3(0f, 0f, 100f);
    }
}

/// <summary>Keeps the camera at an offset from its target, looking at the rider (showcase only).</summary>
public sealed class ShowcaseChase : Component
{
    public Transform? target;
    public Vector3 offset = new(0f, 2f, -5f);

    protected override void LateUpdate()
    {
        if (target == null) return;
        var focus = new Vector3(target.Position.X, 0.9f, target.Position.Z + 1f);
        Transform.Position = new Vector3(target.Position.X, 0f, target.Position.Z) + offset;
        var dir = Vector3.Normalize(focus - Transform.Position);
        float yaw = MathF.Atan2(dir.X, dir.Z) * MathUtil.Rad2Deg;
        float pitch = -MathF.Asin(dir.Y) * MathUtil.Rad2Deg;
        Transform.LocalRotation = MathUtil.Euler(pitch, yaw, 0f);
    }
}
