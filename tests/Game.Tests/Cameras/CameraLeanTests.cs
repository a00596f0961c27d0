/*
 * Measures how CameraLean rolls its target when the bike steers, and how the roll settles again.
 * Rig builds a rider with input and controller, a child holding the lean component, and a pitched
 * camera root whose child is rolled. Tests feed speed and steering through Ride, run frames and
 * read Roll. A leanSpeed of zero turns the settling off, which lets a single step be measured by
 * itself.
 */
using System.Numerics;
using Slipstream.Engine.Core;
using Slipstream.TestKit;
using Slipstream.Game.Cameras;
using Slipstream.Game.Motorbike;
using Slipstream.Game.Tests.Motorbike;
using Slipstream.Game.Tests.Race;
using Slipstream.Game.Tests.Scenery;

namespace Slipstream.Game.Tests.Cameras;

public class CameraLeanTests
{
    private sealed class Rig : IDisposable
    {
        public readonly TestEngine E = new();
        public CameraLean Lean = null!;
        public BikeController Bike = null!;
        public SceneObject Target = null!;

        public Rig(int steeringMode, float leanSpeed)
        {
            E.LoadScene("Lean", rt =>
            {
                var rider = rt.CreateObject("Rider");
                var input = rider.AddComponent<BikeInput>();
                input.steeringMode = steeringMode;
                Bike = rider.AddComponent<BikeController>();
                var holder = rt.CreateObject("Lean Holder", rider.Transform);
                Lean = holder.AddComponent<CameraLean>();
                Lean.leanSpeed = leanSpeed;
                var root = rt.CreateObject("Camera Root");
                // The parent is pitched by 12 degrees so that settling back to the parent can be
                // told apart from settling to no rotation at all.
                root.Transform.Rotation = MathUtil.Euler(12f, 0f, 0f);
                Target = rt.CreateObject("Camera", root.Transform);
                Lean.target = Target.Transform;
            });
            E.Frames(1);
            // The first frame must run before this, with the components still enabled, so that
            // they can set themselves up. Once disabled, the controller no longer overwrites the
            // values given to Ride.
            Bike.Enabled = false; // the test sets speed and steering itself
        }

        /// <summary>Roll of the rig relative to its parent, degrees in (-180, 180].</summary>
        public float Roll => MathUtil.Wrap180(Target.Transform.LocalEulerAngles.Z);

        public void Ride(float speed, float steer)
        {
            Bike.currentSpeed = speed;
            Bike.steerInput = steer;
        }

        public void Dispose() => E.Dispose();
    }

    [Theory]
    [InlineData(0f, 1f, -0.3f)]
    [InlineData(20f, 1f, -0.1f)]
    [InlineData(7.4f, 1f, -0.2f)]
    [InlineData(0f, -0.4f, 0.3f)]
    [InlineData(50f, -1f, 0.1f)]
    [InlineData(0f, 0f, 0f)]
    public void Button_steering_rolls_less_at_higher_speed(float speed, float steer, float roll)
    {
        using var r = new Rig(BikeInput.ButtonSteering, leanSpeed: 0f);
        Assert.False(r.Lean.isAccel);
        Assert.Equal(1f, r.Lean.accelInput);
        Assert.Same(r.Bike, r.Lean.racer);
        r.Ride(speed, steer);
        r.E.Frames(1);
        // The step depends on speed and on the sign of the steering, not its amount: at speed 0,
        // steering 1 gives -0.3 and -0.4 gives a full 0.3.
        Assert.Equal(roll, r.Roll, 3);
        Assert.Equal(speed, r.Lean.currentSpeed);
        Assert.Equal(steer, r.Lean.steerInput);
    }

    [Fact]
    public void Tilt_steering_scales_the_step_by_the_tilt()
    {
        using var r = new Rig(BikeInput.TiltSteering, leanSpeed: 0f);
        Assert.True(r.Lean.isAccel);
        r.E.Input.State.Acceleration = new Vector3(0.2f, -1f, 0f);
        r.Ride(0f, 1f);
        r.E.Frames(1);
        Assert.Equal(0.2f, r.Lean.accelInput);
        // The button step of 0.3 at speed 0 is scaled by the tilt: 0.3 × 0.2 = 0.06. With no
        // settling, the second frame adds the same again.
        Assert.Equal(-0.06f, r.Roll, 3);
        r.E.Frames(1);
        Assert.Equal(-0.12f, r.Roll, 3);
    }

    [Fact]
    public void The_rig_settles_back_to_its_parent()
    {
        using var r = new Rig(BikeInput.ButtonSteering, leanSpeed: 3f);
        r.Ride(0f, 1f);
        r.E.Seconds(2);
        float held = r.Roll;
        // The per-frame step and the settling balance out at a few degrees.
        Assert.InRange(held, -7f, -4f);
        r.Ride(0f, 0f);
        r.E.Frames(1);
        // Settling removes leanSpeed × frame time = 3 / 60 = 5% of the roll per frame. Against a
        // step of 0.3, that balances near 0.3 / 0.05 = 6 degrees, inside the range above.
        Assert.Equal(held * (1f - 3f / 60f), r.Roll, 1);
        r.E.Seconds(3);
        Assert.InRange(r.Roll, -0.05f, 0.05f);
        var parent = r.Target.Transform.Parent!.Rotation;
        Assert.True(MathUtil.Angle(parent, r.Target.Transform.Rotation) < 0.1f);
    }
}
