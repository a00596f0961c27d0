using System.Numerics;
using Slipstream.Engine.Core;
using Slipstream.Engine.Input;
using Slipstream.Engine.Physics;
using Slipstream.Game.Motorbike;
using Slipstream.Game.Run;
using Slipstream.Game.Tests.Catalog;
using Slipstream.Game.Tests.Controls;
using Slipstream.Game.Tests.Shared;
using Slipstream.Game.Tests.Widgets;

namespace Slipstream.Game.Tests.Motorbike;

public class BikeControllerTests
{
    private static RunWorld Ride(int? throttleMode = null, float? steerSpeed = null, int? controllerType = null, bool? steerEasing = null,
        int? steeringMode = null) => new(w =>
    {
        w.AddRider(new Vector3(0f, 0f, 0f));
        var box = w.Rider!.GetComponent<BoxCollider>()!;
        box.center = new Vector3(0f, 2.5f, 0f);
        box.size = new Vector3(2.4f, 4.6f, 7.4f);
    }, rt =>
    {
        if (throttleMode.HasValue) rt.Prefs.SetInt("ThrottleMode", throttleMode.Value);
        if (steerSpeed.HasValue) rt.Prefs.SetFloat("SteerSpeed", steerSpeed.Value);
        if (controllerType.HasValue) rt.Prefs.SetInt("ControllerType", controllerType.Value);
        if (steeringMode.HasValue) rt.Prefs.SetInt("SteeringMode", steeringMode.Value);
        if (steerEasing.HasValue) rt.Prefs.SetInt("SteerEasing", steerEasing.Value ? 3 : 0);
    });

    [Fact]
    public void Automatic_throttle_builds_up_speed_and_the_labels_follow()
    {
        using var w = Ride(throttleMode: 0);
        w.Seconds(3);
        var bike = w.Bike!;
        Assert.InRange(bike.currentSpeed, 40f, bike.maxSpeed);
        Assert.InRange(bike.speedFactor, 0.3f, 1f);
        Assert.True(w.Rider!.Transform.Position.Z > 50f);
        Assert.Equal((int)MathF.Round(bike.currentSpeed) + " KMH", w.Manager.currentSpeedText!.text);
        Assert.Matches(@"^\d+\.\d\d KM$", w.Manager.distanceText!.text);
        // The distance counts the ground covered: the label sums frames and the body moves in
        // fixed steps, so the two may part by at most one step of travel.
        float oneStep = bike.currentSpeed * w.Runtime.Time.FixedDeltaTime;
        Assert.InRange(bike.distance, w.Rider.Transform.Position.Z - oneStep, w.Rider.Transform.Position.Z + oneStep);
        Assert.InRange(w.Rider.Transform.Position.Y, -0.05f, 0.05f);
    }

    [Theory]
    [InlineData(0f, "0.00 KM")]
    [InlineData(2.507f, "2.50 KM")]
    [InlineData(99.995f, "99.99 KM")]
    [InlineData(123.456f, "123.45 KM")]
    public void Distance_label_shows_whole_hundredths_of_a_kilometre(float km, string label)
    {
        using var w = Ride(throttleMode: 1);
        w.Frames(2);
        w.Bike!.distance = km * BikeController.UnitsPerKilometre;
        w.Frames(1);
        Assert.Equal(label, w.Manager.distanceText!.text);
    }

    [Fact]
    public void Manual_throttle_opens_only_while_held_and_the_brake_stops_the_bike()
    {
        using var w = Ride(throttleMode: 1);
        w.Seconds(1);
        Assert.Equal(0f, w.Bike!.currentSpeed);
        w.Engine.Input.Press(KeyCode.W);
        w.Seconds(3);
        float speed = w.Bike.currentSpeed;
        Assert.True(speed > 40f);
        w.Engine.Input.Release(KeyCode.W);
        w.Engine.Input.Press(KeyCode.DownArrow);
        w.Seconds(1);
        Assert.True(w.Bike.currentSpeed < speed * 0.5f);
        w.Seconds(2);
        Assert.Equal(0f, w.Bike.currentSpeed, 1);
    }

    [Theory]
    [InlineData(KeyCode.RightArrow, 1f)]
    [InlineData(KeyCode.D, 1f)]
    [InlineData(KeyCode.LeftArrow, -1f)]
    [InlineData(KeyCode.A, -1f)]
    public void Steering_moves_the_bike_across_the_lanes_at_the_stored_steer_speed(KeyCode key, float side)
    {
        // Easing off: the keys steer fully at any speed.
        using var w = Ride(steerSpeed: 10f, steerEasing: false);
        Assert.Equal(0f, w.Rider!.Transform.Position.X);
        w.Seconds(2);
        w.Engine.Input.Press(key);
        w.Seconds(1);
        w.Engine.Input.Release(key);
        w.Seconds(0.5);
        Assert.Equal(10f, w.Bike!.steerSpeed);
        // One second of full steering at 10 per second times the bike's handling, less the ramp in and out of the steering.
        float h = w.Bike.handling;
        Assert.InRange(w.Rider.Transform.Position.X * side, 8f * h, 12f * h);
    }

    [Fact]
    public void With_easing_on_a_key_steers_less_at_speed()
    {
        float Travel(bool easing)
        {
            using var w = Ride(steerSpeed: 10f, steerEasing: easing);
            w.Seconds(6);
            w.Engine.Input.Press(KeyCode.D);
            w.Seconds(0.5);
            w.Engine.Input.Release(KeyCode.D);
            w.Seconds(0.5);
            return w.Rider!.Transform.Position.X;
        }
        float eased = Travel(true), full = Travel(false);
        Assert.True(eased < full * 0.85f && eased > full * 0.4f, $"eased {eased}, full {full}");
    }

    [Fact]
    public void A_wheelie_needs_speed_and_the_flag_is_up_only_while_the_front_wheel_is()
    {
        using var w = Ride();
        w.Engine.Input.Press(KeyCode.Space);
        w.Frames(10);
        Assert.False(w.Bike!.wheelie);
        w.Seconds(3);
        Assert.True(w.Bike.wheelie);
        Assert.True(w.Bike.wheelieAngle > 20f);
        w.Engine.Input.Release(KeyCode.Space);
        w.Seconds(0.5);
        Assert.False(w.Bike.wheelie);
    }

    /// <summary>The price of a wheelie's double pay: the bike gets out of the way slowly, and braking brings the front down.</summary>
    [Fact]
    public void In_a_wheelie_the_bike_steers_at_less_than_half_and_braking_ends_the_wheelie()
    {
        float Sideways(bool wheelie)
        {
            using var w = Ride(throttleMode: 0, steerEasing: false);
            if (wheelie) w.Engine.Input.Press(KeyCode.Space);
            w.Seconds(3);
            Assert.Equal(wheelie, w.Bike!.wheelie);
            float x0 = w.Rider!.Transform.Position.X;
            w.Engine.Input.Press(KeyCode.D);
            w.Seconds(0.5);
            return w.Rider.Transform.Position.X - x0;
        }
        float up = Sideways(true), down = Sideways(false);
        Assert.True(up > 0f && up < down * 0.5f, $"{up} in a wheelie, {down} on both wheels");

        using var b = Ride(throttleMode: 0);
        b.Engine.Input.Press(KeyCode.Space);
        b.Seconds(3);
        Assert.True(b.Bike!.wheelie);
        b.Engine.Input.Press(KeyCode.S);
        b.Seconds(0.5);
        Assert.False(b.Bike.wheelie);
    }

    [Fact]
    public void A_barrier_holds_the_bike_back()
    {
        using var w = Ride();
        var wall = w.Runtime.CreateObject("Wall");
        wall.Transform.Position = new Vector3(0f, 2f, 60f);
        wall.AddComponent<BoxCollider>().size = new Vector3(40f, 6f, 2f);
        w.Rider!.GetComponent<CollisionController>()!.deadVelocity = 1000f;
        w.Seconds(6);
        Assert.True(w.Rider.Transform.Position.Z < 60f);
        Assert.InRange(w.Bike!.currentSpeed, 0f, 5f);
        Assert.InRange(w.Bike.speedFactor, 0f, 0.1f);
    }

    [Fact]
    public void The_bike_cannot_leave_the_road_sideways()
    {
        using var w = Ride();
        w.Seconds(1);
        w.Engine.Input.Press(KeyCode.RightArrow);
        w.Seconds(5);
        Assert.InRange(w.Rider!.Transform.Position.X, 18f, w.Bike!.roadHalfWidth + 0.01f);
    }

    /// <summary>The bike's steering is the ride settings' choice; a new player on a desktop steers with the keys alone.</summary>
    [Theory]
    [InlineData(null, null, BikeInput.KeySteering)]
    [InlineData(null, 0, BikeInput.KeySteering)]     // the race car's control type is the car's
    [InlineData(null, 1, BikeInput.KeySteering)]
    [InlineData(0, 0, BikeInput.TiltSteering)]
    [InlineData(1, 1, BikeInput.ButtonSteering)]
    [InlineData(2, null, BikeInput.WheelSteering)]
    [InlineData(3, null, BikeInput.KeySteering)]
    [InlineData(9, null, BikeInput.KeySteering)]
    public void The_steering_mode_follows_the_stored_bike_steering(int? steering, int? controllerType, int mode)
    {
        using var w = Ride(controllerType: controllerType, steeringMode: steering);
        w.Frames(1);
        Assert.Equal(mode, w.Rider!.GetComponent<BikeInput>()!.steeringMode);
    }

    [Fact]
    public void Tilt_steers_in_tilt_mode()
    {
        using var w = Ride(steeringMode: BikeInput.TiltSteering);
        w.Seconds(1);
        w.Engine.Input.State.Acceleration = new Vector3(0.5f, -1f, 0f);
        w.Seconds(1);
        Assert.Equal(1f, w.Bike!.steerInput, 2);
        Assert.True(w.Rider!.Transform.Position.X > 5f);
    }

    [Fact]
    public void Engine_pitch_rises_with_speed_at_the_sound_effect_volume()
    {
        using var w = Ride();
        w.Frames(2);
        var engine = w.Rider!.GetComponent<BikeAudio>()!.engineSource!;
        Assert.True(engine.isPlaying);
        Assert.True(engine.loop);
        Assert.Equal(0.4f, engine.volume, 4); // FXVolume absent: the first-run 0.7, less 0.3
        float idle = engine.pitch;
        w.Seconds(3);
        Assert.True(engine.pitch > idle + 0.5f);
    }
}
