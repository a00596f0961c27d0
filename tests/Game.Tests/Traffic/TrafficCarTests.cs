/*
 * Tests one traffic vehicle's behaviour: the drive value it draws at start, its push, its single
 * lane change, its look ahead and its reaction to contact. Scene builds an engine with one car,
 * and tests run a frame so that Start has filled the fields before they are read or overwritten.
 * Flags such as canLeft are forced after that frame, as Start would undo earlier values. Contacts
 * are handed over through Reports instead of being produced by physics.
 */
using System.Numerics;
using Slipstream.Engine.Core;
using Slipstream.Engine.Physics;
using Slipstream.Engine.Rendering;
using Slipstream.TestKit;
using Slipstream.Game.Tests.Race;
using Slipstream.Game.Traffic;

namespace Slipstream.Game.Tests.Traffic;

public class TrafficCarTests
{
    /// <summary>
    /// Gives back a loaded scene with one tagged car; the caller owns the engine and must dispose
    /// it. With withBody false the car gets no RigidBody, so its position changes through the
    /// transform alone.
    /// </summary>
    private static (TestEngine engine, TrafficCar car) Scene(Action<TrafficCar>? setup = null, Vector3 position = default, bool withBody = true)
    {
        var e = new TestEngine();
        TrafficCar car = null!;
        e.LoadScene("Traffic", rt =>
        {
            var o = rt.CreateObject("Car");
            o.Tag = "Traffic Car";
            o.Transform.Position = position;
            if (withBody)
            {
                var body = o.AddComponent<RigidBody>();
                body.useGravity = false;
                body.freezeRotation = true;
                body.drag = 1f;
            }
            car = o.AddComponent<TrafficCar>();
            car.minForce = 12f;
            car.maxForce = 20f;
            // Runs after the default bounds are set, so a test can replace them, and before the
            // first frame.
            setup?.Invoke(car);
        });
        return (e, car);
    }

    [Fact]
    public void Start_draws_the_drive_value_within_the_bounds_and_clears_the_way_both_sides()
    {
        var (e, car) = Scene();
        using var _ = e;
        // Set to false so that the true values below can only come from Start.
        car.canLeft = car.canRight = false;
        e.Frames(1);
        Assert.True(car.canLeft);
        Assert.True(car.canRight);
        Assert.InRange(car.moveSpeed, 12f, 20f);
        Assert.Equal(car.moveSpeed, car.startSpeed);
        Assert.Same(car.GetComponent<RigidBody>(), car.car);
    }

    [Fact]
    public void Equal_bounds_give_every_vehicle_that_drive_value()
    {
        var e = new TestEngine();
        using var _ = e;
        var cars = new List<TrafficCar>();
        e.LoadScene("Traffic", rt =>
        {
            for (int i = 0; i < 5; i++)
            {
                var c = rt.CreateObject("Car " + i).AddComponent<TrafficCar>();
                c.minForce = c.maxForce = 16.5f;
                cars.Add(c);
            }
        });
        e.Frames(1);
        Assert.All(cars, c => Assert.Equal(16.5f, c.moveSpeed));
    }

    [Fact]
    public void A_parked_vehicle_pushes_nothing_and_a_driving_one_pushes_along_its_forward_axis()
    {
        var (e, car) = Scene(c => c.Transform.Rotation = MathUtil.Euler(0f, 90f, 0f));
        using var _ = e;
        e.Frames(1);
        Assert.Equal(Vector3.Zero, car.car!.PendingForce);
        car.isActive = true;
        // Keeps the pending force at zero, so what is read below comes from the next tick alone.
        car.car.AddForce(-car.car.PendingForce);
        e.Runtime.Tick(1.0 / 60.0 * 0.5); // half a frame: no physics step consumes the force
        var f = car.car.PendingForce;
        // A drive value of 12 gives 12 * 100000 / 120 = 10000, compared to the nearest whole
        // number.
        Assert.Equal(car.moveSpeed * 100000f / 120f, f.Length(), 0);
        // A yaw of 90 degrees turns forward onto +X, so nearly all of the force must lie on that
        // axis.
        Assert.True(f.X > 0.99f * f.Length());
    }

    [Theory]
    [InlineData(true, 12.5f)]
    [InlineData(false, -7.5f)]
    public void The_one_lane_change_ends_one_lane_over(bool right, float expected)
    {
        var (e, car) = Scene(c => c.isActive = true, new Vector3(2.5f, 0f, 0f), withBody: false);
        using var _ = e;
        e.Frames(1);
        // Only the chosen side is open, whatever the random draw prefers.
        car.canRight = right;
        car.canLeft = !right;
        // Nothing may move for these 6.9 s; the whole change falls within the three seconds after.
        e.Seconds(6.9);
        Assert.Equal(2.5f, car.Transform.Position.X);
        e.Seconds(3);
        Assert.Equal(right, car.moveRight);
        Assert.Equal(!right, car.moveLeft);
        Assert.Equal(2.5f, car.sideMoveTemp);
        // The change may run past ten units by up to one frame's step of 10/60: 12.5 to about
        // 12.667 on the right, about -7.667 to -7.5 on the left.
        Assert.InRange(car.Transform.Position.X, Math.Min(expected, expected + (right ? 1 : -1) * 10f / 60f) - 0.001f,
            Math.Max(expected, expected + (right ? 1 : -1) * 10f / 60f) + 0.001f);
        var x = car.Transform.Position.X;
        e.Seconds(5);
        Assert.Equal(x, car.Transform.Position.X);
    }

    [Fact]
    public void With_both_sides_blocked_the_vehicle_never_changes_lane()
    {
        var (e, car) = Scene(c => c.isActive = true, new Vector3(5f, 0f, 0f), withBody: false);
        using var _ = e;
        e.Frames(1);
        car.canRight = car.canLeft = false;
        e.Seconds(20);
        Assert.False(car.moveRight);
        Assert.False(car.moveLeft);
        Assert.Equal(5f, car.Transform.Position.X);
    }

    [Fact]
    public void The_lane_choice_prefers_right_about_five_times_in_seven()
    {
        int rights = 0, n = 140;
        for (int i = 0; i < n; i++)
        {
            var e = new TestEngine(seed: 1000 + i);
            TrafficCar car = null!;
            // The short sideMovingRandomize brings the choice into the first ten frames, about
            // 0.17 s.
            e.LoadScene("T", rt => { car = rt.CreateObject("Car").AddComponent<TrafficCar>(); car.sideMovingRandomize = 0.05f; });
            e.Frames(10);
            if (car.moveRight) rights++;
            Assert.Equal(car.randomValue == 0, car.moveRight);
            e.Dispose();
        }
        // Five sevenths of 140 is 100, and the range allows 15 either way. Fixed seeds 1000 to
        // 1139 make the count repeatable.
        Assert.InRange(rights, 85, 115);
    }

    [Fact]
    public void A_switched_off_driver_neither_pushes_nor_moves_sideways_but_keeps_looking()
    {
        var (e, car) = Scene(c => { c.isActive = true; c.sideMovingRandomize = 0.5f; }, new Vector3(0f, 0f, 0f));
        using var _ = e;
        e.Frames(1);
        car.Enabled = false;
        int looks = car.LookCount;
        e.Seconds(2);
        Assert.Equal(0f, car.Transform.Position.X);
        // The side is still chosen while the component is disabled, yet X has stayed at 0.
        Assert.True(car.moveRight || car.moveLeft);
        Assert.True(car.LookCount > looks + 60);
    }

    [Theory]
    [InlineData(0f, 60)]
    [InlineData(0.2f, 5)]
    public void One_look_ahead_per_interval(float interval, int perSecond)
    {
        var (e, car) = Scene(c => c.raycastUpdate = interval);
        using var _ = e;
        e.Frames(1);
        int before = car.LookCount;
        e.Seconds(1);
        // The timer's phase can cost one look: interval 0 gives 59 or 60 in a second, 0.2 gives 4
        // or 5.
        Assert.InRange(car.LookCount - before, perSecond - 1, perSecond);
    }

    [Fact]
    public void A_clear_road_restores_the_drive_value_and_eases_the_drag_back_to_1()
    {
        var (e, car) = Scene();
        using var _ = e;
        e.Frames(1);
        car.moveSpeed = 3f;
        car.car!.drag = 3f;
        e.Frames(1);
        Assert.Equal(car.startSpeed, car.moveSpeed);
        // One frame closes 10/60 of the gap to 1: 3 - 2 * 0.1667 = 2.667.
        Assert.Equal(3f + (1f - 3f) * (10f / 60f), car.car.drag, 3);
        Assert.Equal(Color.Green, car.rayColor);
    }

    [Fact]
    public void Two_vehicles_that_touch_both_vanish()
    {
        var e = new TestEngine();
        using var _ = e;
        TrafficCar a = null!, b = null!;
        e.LoadScene("T", rt =>
        {
            foreach (var name in new[] { "A", "B" })
            {
                var o = rt.CreateObject(name);
                o.Tag = "Traffic Car";
                o.AddComponent<BoxCollider>();
                var c = o.AddComponent<TrafficCar>();
                if (name == "A") a = c; else b = c;
            }
        });
        e.Frames(1);
        // Each vehicle gets its own report about the other, with opposite vectors, before the
        // frame after which both must be gone.
        Reports.CollisionEnter(a, b.GetComponent<BoxCollider>()!, Vector3.UnitZ);
        Reports.CollisionEnter(b, a.GetComponent<BoxCollider>()!, -Vector3.UnitZ);
        e.Frames(1);
        Assert.False(a.SceneObject.Exists);
        Assert.False(b.SceneObject.Exists);
    }

    [Theory]
    [InlineData("Road")]
    [InlineData("Player")]
    public void Touching_anything_else_leaves_the_vehicle(string tag)
    {
        var (e, car) = Scene();
        using var _ = e;
        e.Frames(1);
        // The vector is fifty times as long as in the test above, so the tag and not the vector's
        // size decides.
        Reports.CollisionEnter(car, Slipstream.Game.Tests.RunWorld.ColliderTagged(e.Runtime, tag), Vector3.UnitZ * 50f);
        e.Frames(1);
        Assert.True(car.SceneObject.Exists);
    }
}
