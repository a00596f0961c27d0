using System.Numerics;
using Slipstream.Engine.Core;
using Slipstream.Engine.Physics;
using Slipstream.Engine.Rendering;
using Slipstream.TestKit;
using Slipstream.Game.Motorbike;
using Slipstream.Game.Run;
using Slipstream.Game.Tests.Race;
using Slipstream.Game.Traffic;

namespace Slipstream.Game.Tests.Traffic;

/// <summary>Traffic with the real physics: rays, contacts and the side sensors' trigger reports.</summary>
public class TrafficPhysicsTests
{
    private static SceneObject Vehicle(EngineRuntime rt, string name, Vector3 position, float drive, bool active = true)
    {
        var o = rt.CreateObject(name);
        o.Tag = "Traffic Car";
        o.Transform.Position = position;
        var body = o.AddComponent<RigidBody>();
        body.mass = 600f;
        body.useGravity = false;
        body.freezeRotation = true;
        body.drag = 1f;
        var box = o.AddComponent<BoxCollider>();
        box.size = new Vector3(6f, 4f, 14f);
        box.center = new Vector3(0f, 2f, 0f);
        var spot = rt.CreateObject("Ray Spot", o.Transform);
        spot.Transform.LocalPosition = new Vector3(0f, 2f, 7.5f);
        var car = o.AddComponent<TrafficCar>();
        car.minForce = car.maxForce = drive;
        car.raycastSpot = spot;
        car.isActive = active;
        foreach (var right in new[] { true, false })
        {
            var side = rt.CreateObject(right ? "Side Right" : "Side Left", o.Transform);
            side.Transform.LocalPosition = new Vector3(right ? 10f : -10f, 2f, 0f);
            var trigger = side.AddComponent<BoxCollider>();
            trigger.isTrigger = true;
            trigger.size = new Vector3(8f, 4f, 14f);
            var sensor = side.AddComponent<SideSensor>();
            sensor.rightSide = right;
        }
        return o;
    }

    [Theory]
    [InlineData(12f, 20f + (12f - 20f) / 6f)]
    [InlineData(25f, 20f + (25f - 20f) / 6f)]
    public void An_obstacle_ahead_pulls_the_drive_value_towards_its_distance(float ahead, float expected)
    {
        using var e = new TestEngine();
        TrafficCar car = null!;
        e.LoadScene("Look", rt =>
        {
            car = Vehicle(rt, "Car", Vector3.Zero, drive: 20f, active: false).GetComponent<TrafficCar>()!;
            // The obstacle's origin sits exactly `ahead` in front of the ray spot.
            var wall = rt.CreateObject("Wall");
            wall.Transform.Position = new Vector3(0f, 2f, 7.5f + ahead);
            wall.AddComponent<BoxCollider>().size = new Vector3(10f, 4f, 1f);
        });
        e.Frames(1);
        Assert.Equal(20f, car.moveSpeed);
        e.Frames(1);
        Assert.Equal(expected, car.moveSpeed, 2);
        Assert.Equal(Color.Red, car.rayColor);
        Assert.Equal(1f + 2f / 6f, car.car!.drag, 3);
        Assert.Equal("Wall", car.hitInfo.collider.SceneObject.Name);
    }

    [Fact]
    public void The_distance_is_to_the_hit_objects_origin_not_the_hit_point()
    {
        using var e = new TestEngine();
        TrafficCar car = null!;
        e.LoadScene("Look", rt =>
        {
            car = Vehicle(rt, "Car", Vector3.Zero, drive: 20f, active: false).GetComponent<TrafficCar>()!;
            var truck = rt.CreateObject("Long Truck");
            truck.Transform.Position = new Vector3(0f, 2f, 7.5f + 26f);
            truck.AddComponent<BoxCollider>().size = new Vector3(6f, 4f, 40f); // near face 6 ahead
        });
        e.Frames(2);
        Assert.InRange(car.hitInfo.distance, 5.9f, 6.1f);
        Assert.Equal(20f + (26f - 20f) / 6f, car.moveSpeed, 2);
    }

    [Fact]
    public void A_driving_vehicle_gets_up_to_speed_along_the_road()
    {
        using var e = new TestEngine();
        SceneObject car = null!;
        PushLog log = null!;
        e.LoadScene("Drive", rt =>
        {
            car = Vehicle(rt, "Car", Vector3.Zero, drive: 16f);
            log = car.AddComponent<PushLog>();
        });
        e.Seconds(6);
        var body = car.GetComponent<RigidBody>()!;
        var v = body.velocity;

        // The drag law step by step, from rest, with the push each step carried:
        // v' = v e^(-drag dt) + F / m / drag (1 - e^(-drag dt)).
        double dt = e.Runtime.Time.FixedDeltaTime, decay = Math.Exp(-body.drag * dt), expected = 0;
        foreach (var push in log.Pushes) expected = expected * decay + push / body.mass / body.drag * (1 - decay);
        Assert.Equal(expected, v.Z, 2);
        // On average 16 x 100000 N s per second of frames, a 0.02 s step each: 32000 / 600 / drag 1
        // = 53.3 at the top, and 53.3 (1 - e^-6) = 53.2 after six seconds. A step carries one or two
        // frames' push (0.89 m/s each), so the speed ripples about that curve by under half of one.
        Assert.InRange(v.Z, 53.2f - 0.5f, 53.2f + 0.5f);
        Assert.InRange(MathF.Abs(v.X), 0f, 0.5f);
    }

    /// <summary>Notes the push each fixed step carries, before the step applies it.</summary>
    private sealed class PushLog : Component
    {
        public readonly List<float> Pushes = new();

        protected internal override void FixedUpdate() => Pushes.Add(GetComponent<RigidBody>()!.PendingForce.Z);
    }

    [Fact]
    public void Two_vehicles_that_run_into_each_other_both_vanish()
    {
        using var e = new TestEngine();
        SceneObject fast = null!, slow = null!;
        e.LoadScene("Crash", rt =>
        {
            fast = Vehicle(rt, "Fast", Vector3.Zero, drive: 20f);
            slow = Vehicle(rt, "Slow", new Vector3(0f, 0f, 40f), drive: 2f);
            fast.GetComponent<TrafficCar>()!.raycastLength = 0.1f; // not looking ahead: it will not brake
        });
        e.Seconds(8);
        Assert.False(fast.Exists);
        Assert.False(slow.Exists);
    }

    [Fact]
    public void Side_sensors_see_a_neighbour_arrive_and_leave()
    {
        using var e = new TestEngine();
        SceneObject a = null!, b = null!;
        e.LoadScene("Sides", rt =>
        {
            a = Vehicle(rt, "A", Vector3.Zero, drive: 0f, active: false);
            b = Vehicle(rt, "B", new Vector3(10f, 0f, 60f), drive: 0f, active: false);
        });
        e.Frames(2);
        var car = a.GetComponent<TrafficCar>()!;
        Assert.True(car.canRight);
        b.Transform.Position = new Vector3(10f, 0f, 2f);
        e.Frames(3);
        Assert.False(car.canRight);
        Assert.True(car.canLeft);
        Assert.False(b.GetComponent<TrafficCar>()!.canLeft);
        b.Transform.Position = new Vector3(10f, 0f, 80f);
        e.Frames(3);
        Assert.True(car.canRight);
        Assert.True(b.GetComponent<TrafficCar>()!.canLeft);
    }

    [Fact]
    public void A_barrier_blocks_the_side_that_watches_the_road()
    {
        using var e = new TestEngine();
        SceneObject a = null!;
        e.LoadScene("Barrier", rt =>
        {
            a = Vehicle(rt, "A", new Vector3(15f, 0f, 0f), drive: 0f, active: false);
            var barrier = rt.CreateObject("Barrier");
            barrier.Tag = "Road";
            barrier.Transform.Position = new Vector3(21f, 1.5f, 0f);
            barrier.Transform.LocalScale = new Vector3(2f, 3f, 300f);
            barrier.AddComponent<BoxCollider>();
        });
        e.Frames(3);
        Assert.False(a.GetComponent<TrafficCar>()!.canRight);
        Assert.True(a.GetComponent<TrafficCar>()!.canLeft);
    }

    [Fact]
    public void A_fast_rider_hitting_a_vehicle_crashes_and_the_vehicle_stays_switched_off()
    {
        using var w = new RunWorld(world =>
        {
            var crash = world.AddRider(new System.Numerics.Vector3(0f, 0f, 0f));
            var box = world.Rider!.GetComponent<BoxCollider>()!;
            box.size = new Vector3(2.4f, 4f, 7f);
            box.center = new Vector3(0f, 2.5f, 0f);
            Vehicle(world.Runtime, "Car", new Vector3(0f, 0f, 40f), drive: 0f, active: false);
        });
        w.Frames(1);
        w.Rider!.GetComponent<RigidBody>()!.velocity = new Vector3(0f, 0f, 80f);
        w.Bike!.speedFactor = 80f / w.Bike.maxSpeed;
        w.Seconds(1.5);
        var crash = w.Rider.GetComponent<CollisionController>()!;
        Assert.Equal(2, crash.maxDead);
        var car = w.Runtime.Find("Car")!;
        Assert.True(car.Exists);
        Assert.False(car.GetComponent<TrafficCar>()!.Enabled);
        Assert.True(car.GetComponent<RigidBody>()!.isKinematic);
    }
}
