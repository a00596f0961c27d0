using System.Numerics;
using Slipstream.Engine.Core;
using Slipstream.Engine.Physics;
using Slipstream.Engine.Rendering;
using Slipstream.TestKit;
using Slipstream.Game.Race;
using Slipstream.Game.Traffic;
using Slipstream.Game.Vocabulary;

namespace Slipstream.Game.Tests.Race;

/// <summary>
/// A small race scene for the pool's rules: a main camera at a chosen z, a race-mode controller in a
/// chosen mode (started unless told), lane markers at chosen x, and vehicles placed by hand. The
/// vehicles have no physics body, so they stand where they are put.
/// </summary>
public sealed class PoolWorld : IDisposable
{
    public PoolWorld(float cameraZ = 1000f, int mode = RaceModeController.OneWay, float[]? lanes = null, bool started = true, int seed = 1234,
        int nullEntries = 9)
    {
        Engine = new TestEngine(seed: seed);
        Engine.LoadScene("Pool", rt =>
        {
            Camera = rt.CreateObject("Main Camera");
            Camera.Tag = Tags.MainCamera;
            Camera.AddComponent<Camera>();
            Camera.Transform.Position = new Vector3(0f, 2f, cameraZ);
            Race = rt.CreateObject("Race").AddComponent<RaceModeController>();
            Race.mode = mode;
            Race.gameStarted = started;
            Pool = rt.CreateObject("Pool").AddComponent<ZR_TrafficPooling>();
            foreach (var x in lanes ?? new[] { -5.25f, -1.75f, 1.75f, 5.25f })
                Pool.lines.Add(rt.CreateObject("Lane", null).Let(o => o.Transform.Position = new Vector3(x, 0f, 0f)));
            for (int i = 0; i < nullEntries; i++) Pool.trafficCars.Add(new TrafficCars());
        });
    }

    public TestEngine Engine { get; }
    public EngineRuntime Runtime => Engine.Runtime;
    public SceneObject Camera { get; private set; } = null!;
    public RaceModeController Race { get; private set; } = null!;
    public ZR_TrafficPooling Pool { get; private set; } = null!;

    /// <summary>A pooled vehicle at (x, 0, z), its trigger box on a child at the box's centre.</summary>
    public RaceTrafficVehicle Vehicle(float z, float x = 1.75f, bool active = true, float length = 4f, float width = 1.8f, bool pooled = true)
    {
        var root = BuildVehicle(Runtime.CreateObject("Vehicle"), length, width);
        root.Transform.Position = new Vector3(x, 0f, z);
        root.SetActive(active);
        var v = root.GetComponent<RaceTrafficVehicle>()!;
        if (pooled) Pool._trafficCars.Add(v);
        return v;
    }

    /// <summary>A template of such a vehicle, stored at <paramref name="stored"/>.</summary>
    public static ObjectTemplate Template(string name, Vector3 stored, float length = 4f) =>
        ObjectTemplate.Build(name, root =>
        {
            BuildVehicle(root, length, 1.8f);
            root.Transform.LocalPosition = stored;
        });

    private static SceneObject BuildVehicle(SceneObject root, float length, float width)
    {
        root.Tag = Tags.TrafficCar;
        SceneObject box;
        if (root.Runtime != null) box = root.Runtime.CreateObject("Trigger Box", root.Transform);
        else
        {
            box = new SceneObject("Trigger Box");
            box.Transform.SetParent(root.Transform, keepWorldPose: false);
        }
        box.Tag = Tags.TrafficCar;
        box.Transform.LocalPosition = new Vector3(0f, 0.75f, 0f);
        var trigger = box.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        trigger.size = new Vector3(width, 1.5f, length);
        var v = root.AddComponent<RaceTrafficVehicle>();
        v.trafficCarBound = trigger;
        v.baseTopSpeed = 10f;
        return root;
    }

    public void Frames(int n = 1) => Engine.Frames(n);

    public void Dispose() => Engine.Dispose();
}

internal static class ObjectExtensions
{
    public static SceneObject Let(this SceneObject o, Action<SceneObject> set)
    {
        set(o);
        return o;
    }
}
