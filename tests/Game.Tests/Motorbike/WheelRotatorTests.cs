/*
 * Checks that WheelRotator turns its wheels by direction times speed, in degrees, once per frame
 * and about each wheel's own axes. The tests set its public fields, run a known number of frames
 * and compare the wheels' local rotations with the turn worked out by hand. Most of the risk lies
 * in the order of the quaternion product and in the turn not depending on frame time.
 */
using System.Numerics;
using Slipstream.Engine.Core;
using Slipstream.TestKit;
using Slipstream.Game.Motorbike;
using Slipstream.Game.Tests.Cameras;
using Slipstream.Game.Tests.Race;
using Slipstream.Game.Tests.Scenery;

namespace Slipstream.Game.Tests.Motorbike;

public class WheelRotatorTests
{
    /// <summary>
    /// Compares by the angle between the rotations, since several small turns added up differ from
    /// one large turn by rounding.
    /// </summary>
    private static void AssertAngle(Quaternion expected, Quaternion actual) =>
        Assert.True(MathUtil.Angle(expected, actual) < 0.01f, $"off by {MathUtil.Angle(expected, actual)} degrees");

    [Fact]
    public void Each_wheel_turns_ten_degrees_about_its_own_x_axis_per_frame()
    {
        using var engine = new TestEngine();
        var bike = engine.Create("Bike");
        var front = engine.Create("Front", bike).Transform;
        var rear = engine.Create("Rear", bike).Transform;
        // The rear wheel is mounted turned; its own x axis is no longer the world's.
        var mount = MathUtil.Euler(0f, 90f, 0f);
        rear.LocalRotation = mount;
        var rotator = bike.AddComponent<WheelRotator>();
        rotator.wheels = new[] { front, rear };
        rotator.direction = new Vector3(1f, 0f, 0f);
        rotator.speed = 10f;

        engine.Frames(3);

        AssertAngle(MathUtil.Euler(30f, 0f, 0f), front.LocalRotation);
        // The mount stands on the left, so the 30 degrees (3 frames of 10) are applied in the
        // wheel's own frame. With the factors swapped the wheel would turn about the bike's x
        // axis.
        AssertAngle(mount * MathUtil.Euler(30f, 0f, 0f), rear.LocalRotation);
    }

    /// <summary>
    /// Two frames give 20 degrees at either frame time. A turn scaled by the elapsed time would
    /// come out six times larger at 0.1 than at 1/60.
    /// </summary>
    [Theory]
    [InlineData(1.0 / 60.0)]
    [InlineData(0.1)]
    public void The_turn_is_per_frame_whatever_the_frame_time(double frameSeconds)
    {
        using var engine = new TestEngine();
        var wheel = engine.Create("Wheel").Transform;
        var rotator = wheel.SceneObject.AddComponent<WheelRotator>();
        rotator.wheels = new[] { wheel };
        rotator.direction = new Vector3(1f, 0f, 0f);
        rotator.speed = 10f;

        engine.Runtime.RunFrames(2, frameSeconds);

        AssertAngle(MathUtil.Euler(20f, 0f, 0f), wheel.LocalRotation);
    }

    [Fact]
    public void Each_frame_turns_by_that_frames_speed_bit_for_bit_as_the_turn_worked_out_afresh()
    {
        using var engine = new TestEngine();
        var wheel = engine.Create("Wheel").Transform;
        var rotator = wheel.SceneObject.AddComponent<WheelRotator>();
        rotator.wheels = new[] { wheel };
        rotator.direction = new Vector3(1f, 0.5f, 0f);
        var expected = wheel.LocalRotation;

        // Speeds repeat, change, stop and come back, so a turn kept from an earlier frame shows up
        // if it is used after the speed has changed. 0 and -0 compare as equal although their bits
        // differ.
        foreach (var speed in new[] { 10f, 10f, 5f, 5f, 0f, -0f, -0f, 0f, 7.25f, 10f })
        {
            rotator.speed = speed;
            engine.Frames(1);
            // Repeats the rotator's arithmetic step by step, normalising after every frame. The
            // comparison has no tolerance, so another order of operations in the rotator can fail
            // it through rounding alone.
            expected = Quaternion.Normalize(expected * MathUtil.Euler(rotator.direction * speed));
            Assert.Equal(expected, wheel.LocalRotation);
        }
    }

    [Fact]
    public void An_empty_wheel_list_does_nothing()
    {
        using var engine = new TestEngine();
        var obj = engine.Create("Bike");
        var before = obj.Transform.LocalRotation;
        var rotator = obj.AddComponent<WheelRotator>();
        // Direction and speed are still set to turn, so only the empty list keeps things still,
        // and the rotator must not fall back on turning its own object.
        rotator.wheels = Array.Empty<Transform>();
        rotator.direction = new Vector3(1f, 0f, 0f);
        rotator.speed = 10f;

        engine.Frames(5);

        Assert.Equal(before, obj.Transform.LocalRotation);
        Assert.Empty(engine.Recorder.Errors);
    }
}
