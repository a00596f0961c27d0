/*
 * Checks how gamepad input becomes the rider's steering, throttle, brake and wheelie requests.
 * Rider starts an engine with one BikeInput; the tests set axes or buttons on the engine's input,
 * run frames and read the fields of BikeInput. The pure functions of SteeringCurve are tested
 * directly with worked values, and the input tests use the same functions for what they expect.
 */
using Slipstream.Engine.Core;
using Slipstream.Engine.Input;
using Slipstream.TestKit;
using Slipstream.Game.Controls;
using Slipstream.Game.Motorbike;
using Slipstream.Game.Tests.Catalog;
using Slipstream.Game.Tests.Controls;
using Slipstream.Game.Tests.Shared;
using Slipstream.Game.Tests.Widgets;

namespace Slipstream.Game.Tests.Motorbike;

/// <summary>The gamepad through the engine's input seam (a scripted device), the stick's curve and the keyboard's easing.</summary>
public class GamepadTests
{
    /// <summary>
    /// Preferences are written before the scene loads, so BikeInput finds them when it starts. The
    /// caller owns the returned engine and has to dispose of it.
    /// </summary>
    private static (TestEngine E, BikeInput Input) Rider(Action<Slipstream.Engine.Persistence.Prefs>? prefs = null)
    {
        var e = new TestEngine();
        prefs?.Invoke(e.Runtime.Prefs);
        BikeInput input = null!;
        e.LoadScene("Pad", rt =>
        {
            var rider = rt.CreateObject("Rider");
            input = rider.AddComponent<BikeInput>();
            // So high a response lets steer reach its target practically at once; at a slow one
            // the exact comparisons after two frames would catch it still on the way.
            input.steerResponse = 1000f;
        });
        e.Frames(1);
        return (e, input);
    }

    [Theory]
    // stick x, right trigger, left trigger, steer sign, throttle, brake
    [InlineData(0.1f, 0f, 0f, 0, false, false)]   // inside the dead zone
    [InlineData(0.9f, 0f, 0f, 1, false, false)]
    [InlineData(-0.9f, 0f, 0f, -1, false, false)]
    [InlineData(0f, 1f, 0f, 0, true, false)]
    [InlineData(0f, 0.5f, 0f, 0, false, false)]   // half a trigger (or an unmoved one read as half) is not a press
    [InlineData(0f, 0f, 0.9f, 0, false, true)]
    public void Stick_and_triggers_steer_throttle_and_brake(float stick, float right, float left, int steerSign, bool throttle, bool brake)
    {
        var (e, input) = Rider();
        using (e)
        {
            e.Input.SetGamepadAxis(GamepadAxis.LeftX, stick);
            e.Input.SetGamepadAxis(GamepadAxis.RightTrigger, right);
            e.Input.SetGamepadAxis(GamepadAxis.LeftTrigger, left);
            e.Frames(2);
            Assert.Equal(steerSign, Math.Sign(input.steer));
            // The sign alone would accept an unshaped stick, so the amount is compared with the
            // curve too. Inside the dead zone the sign check already demands exactly zero.
            if (steerSign != 0) Assert.Equal(SteeringCurve.Stick(stick), input.steer, 4);
            Assert.Equal(throttle, input.throttle);
            Assert.Equal(brake, input.brake);
        }
    }

    /// <summary>
    /// Each button is pressed alone and all the requests are compared, so a button that also sets
    /// off a second one fails as well.
    /// </summary>
    [Theory]
    [InlineData(GamepadButton.FaceDown, "throttle")]
    [InlineData(GamepadButton.FaceLeft, "brake")]
    [InlineData(GamepadButton.FaceUp, "wheelie")]
    [InlineData(GamepadButton.RightShoulder, "wheelie")]
    [InlineData(GamepadButton.DpadLeft, "left")]
    [InlineData(GamepadButton.DpadRight, "right")]
    public void Buttons_map_to_the_riders_requests(GamepadButton button, string request)
    {
        var (e, input) = Rider();
        using (e)
        {
            e.Input.SetGamepadButton(button, true);
            e.Frames(2);
            Assert.Equal(request == "throttle", input.throttle);
            Assert.Equal(request == "brake", input.brake);
            Assert.Equal(request == "wheelie", input.wheelieHeld);
            // The D-pad gives full steering of -1 or 1 and does not pass through the stick's
            // curve.
            Assert.Equal(request == "left" ? -1f : request == "right" ? 1f : 0f, input.steer);
            e.Input.SetGamepadButton(button, false);
            e.Frames(2);
            // Requests last only as long as the button is held, so nothing may stay latched after
            // the release.
            Assert.False(input.throttle || input.brake || input.wheelieHeld);
        }
    }

    /// <summary>
    /// Worked for 0.575 with a dead zone of 0.15: (0.575 - 0.15) / (1 - 0.15) = 0.5, then 0.5 to
    /// the power of 2 is 0.25, and the sign is put back at the end. A curve of 9 is held to 3, so
    /// 0.5 gives 0.125. NaN reads as a centred stick.
    /// </summary>
    [Theory]
    // stick, dead zone, curve, shaped
    [InlineData(0f, 0.15f, 1.6f, 0f)]
    [InlineData(0.15f, 0.15f, 1.6f, 0f)]
    [InlineData(1f, 0.15f, 1.6f, 1f)]
    [InlineData(-1f, 0.15f, 2f, -1f)]
    [InlineData(0.575f, 0.15f, 1f, 0.5f)]      // linear past the dead zone
    [InlineData(0.575f, 0.15f, 2f, 0.25f)]     // squared: finer near the centre
    [InlineData(-0.575f, 0.15f, 2f, -0.25f)]
    [InlineData(2f, 0.15f, 1.6f, 1f)]          // out of range reads as full
    [InlineData(float.NaN, 0.15f, 1.6f, 0f)]
    [InlineData(0.5f, 0f, 9f, 0.125f)]         // the curve is held to 1..3
    public void The_sensitivity_curve_shapes_the_stick(float x, float deadZone, float curve, float expected) =>
        Assert.Equal(expected, SteeringCurve.Stick(x, deadZone, curve), 4);

    [Fact]
    public void The_curve_setting_reaches_the_input_handler()
    {
        var (e, input) = Rider(p => p.SetFloat("GamepadCurve", 2.5f));
        using (e)
        {
            Assert.Equal(2.5f, input.gamepadCurve);
            e.Input.SetGamepadAxis(GamepadAxis.LeftX, 0.6f);
            e.Frames(2);
            // The dead zone is taken from the input itself, so only the stored curve is under test
            // here.
            Assert.Equal(SteeringCurve.Stick(0.6f, input.deadZone, 2.5f), input.steer, 4);
        }
    }

    /// <summary>
    /// The easing grows with the square of the speed: at half speed the factor is 1 - 0.45 * 0.25 =
    /// 0.8875. Above top speed it stays at the top-speed value and does not fall further.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(0.5f, 1f - 0.45f * 0.25f)]
    [InlineData(1f, SteeringCurve.KeyboardAtTopSpeed)]
    [InlineData(1.5f, SteeringCurve.KeyboardAtTopSpeed)]
    public void Keyboard_steering_eases_at_speed(float speedFraction, float factor) =>
        Assert.Equal(factor, SteeringCurve.KeyboardEase(speedFraction), 4);
}
