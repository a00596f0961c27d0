using System.Numerics;
using Slipstream.Engine.Core;
using Slipstream.Engine.Physics;
using Slipstream.Engine.UI;
using Slipstream.TestKit;
using Slipstream.Game.Audio;
using Slipstream.Game.Motorbike;
using Slipstream.Game.Run;

namespace Slipstream.Game.Tests;

/// <summary>A small run scene for tests: a game manager with its labels, and optionally a rider.</summary>
public sealed class RunWorld : IDisposable
{
    public TestEngine Engine { get; }
    public EngineRuntime Runtime => Engine.Runtime;
    public GameManager Manager { get; private set; } = null!;
    public SceneObject? Rider { get; private set; }
    public BikeController? Bike { get; private set; }

    public RunWorld(Action<RunWorld>? build = null, Action<EngineRuntime>? prefs = null)
    {
        Engine = new TestEngine();
        prefs?.Invoke(Engine.Runtime);
        Engine.LoadScene("Test Run", rt =>
        {
            var m = rt.CreateObject("Game Manager");
            Manager = m.AddComponent<GameManager>();
            Manager.timeDownSound = GameClips.CountdownWarning;
            Manager.windSound = GameClips.Wind;
            Manager.totalScoreText = Label(rt, "Score");
            Manager.currentSpeedText = Label(rt, "Speed");
            Manager.distanceText = Label(rt, "Distance");
            Manager.endMenuScore = Label(rt, "End Score");
            Manager.timeCountText = Label(rt, "Time");
            Manager.timeTrialMenu = rt.CreateObject("Time Trial");
            Manager.healthImage = rt.CreateObject("Crash Overlay");
            Manager.healthImage.SetActive(false);
            Manager.finishMenu = rt.CreateObject("Finish Menu");
            Manager.finishMenu.SetActive(false);
            m.AddComponent<RoadManager>();
            build?.Invoke(this);
        });
    }

    private static Text Label(EngineRuntime rt, string name) => rt.CreateObject(name).AddComponent<Text>();

    /// <summary>A rider tagged "Player" with the bike kit and crash handling; the bike is switched off so tests set its speed.</summary>
    public CollisionController AddRider(Vector3 position)
    {
        var r = Runtime.CreateObject("Rider");
        r.Tag = "Player";
        r.Transform.Position = position;
        r.AddComponent<RigidBody>().useGravity = false;
        r.AddComponent<BoxCollider>();
        var input = r.AddComponent<BikeInput>();
        input.controlsGroup = Runtime.CreateObject("Controls");
        Bike = r.AddComponent<BikeController>();
        r.AddComponent<BikeAudio>();
        var anim = r.AddComponent<Slipstream.Engine.Animation.Animator>();
        var crash = r.AddComponent<CollisionController>();
        crash.deadAnimation = anim;
        crash.collisionSound = GameClips.Collision;
        crash.deadSound = GameClips.Crash;
        Rider = r;
        return crash;
    }

    /// <summary>Holds the bike at a speed: its own updates are off, as if it were being ridden at exactly that speed.</summary>
    public void RideAt(float speed, bool wheelie = false)
    {
        Bike!.Enabled = false;
        Bike.currentSpeed = speed;
        Bike.wheelie = wheelie;
    }

    public static Collider ColliderTagged(EngineRuntime rt, string tag, Vector3 position = default)
    {
        var o = rt.CreateObject(tag + " Thing");
        o.Tag = tag;
        o.Transform.Position = position;
        return o.AddComponent<BoxCollider>();
    }

    public void Frames(int n = 1) => Engine.Frames(n);
    public void Seconds(double s) => Engine.Seconds(s);

    public void Dispose() => Engine.Dispose();
}

/// <summary>Calls the engine's physics report hooks directly, as the physics step would.</summary>
public static class Reports
{
    public static void TriggerEnter(Component c, Collider other) => c.OnTriggerEnter(other);
    public static void TriggerExit(Component c, Collider other) => c.OnTriggerExit(other);

    public static void CollisionEnter(Component c, Collider other, Vector3 relativeVelocity) =>
        c.OnCollisionEnter(new Collision(other, relativeVelocity, other.Transform.Position, Vector3.UnitY));
}
