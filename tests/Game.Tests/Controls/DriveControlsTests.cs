using Slipstream.Engine.Input;
using Slipstream.TestKit;
using Slipstream.Game.Controls;
using Slipstream.Game.Motorbike;
using Slipstream.Game.Race;
using Slipstream.Game.Tests.Catalog;
using Slipstream.Game.Tests.Motorbike;
using Slipstream.Game.Tests.Shared;
using Slipstream.Game.Tests.Widgets;

namespace Slipstream.Game.Tests.Controls;

/// <summary>The bike and the car read the gamepad through one mapping and steer with one smoothing.</summary>
public class DriveControlsTests
{
    /// <summary>What one driver asks for after a second of the given gamepad input.</summary>
    private static (float Steer, bool Throttle, bool Brake) Drive(bool car, float stick, float rightTrigger, GamepadButton? button)
    {
        using var te = new TestEngine();
        Func<(float, bool, bool)> read = null!;
        te.LoadScene("Drive", rt =>
        {
            var o = rt.CreateObject("Driver");
            if (car)
            {
                var c = o.AddComponent<CarInput>();
                read = () => (c.steer, c.throttle, c.brake);
            }
            else
            {
                var b = o.AddComponent<BikeInput>();
                read = () => (b.steer, b.throttle, b.brake);
            }
        });
        te.Input.SetGamepadAxis(GamepadAxis.LeftX, stick);
        te.Input.SetGamepadAxis(GamepadAxis.RightTrigger, rightTrigger);
        if (button is { } pressed) te.Input.SetGamepadButton(pressed, true);
        te.Frames(60);
        return read();
    }

    public static TheoryData<bool, float, float, GamepadButton?, float, bool, bool> Cases()
    {
        var data = new TheoryData<bool, float, float, GamepadButton?, float, bool, bool>();
        foreach (bool car in new[] { false, true })
        {
            data.Add(car, 1f, 0f, null, 1f, false, false);                          // full stick steers fully
            data.Add(car, -1f, 0f, null, -1f, false, false);
            data.Add(car, 0.1f, 0f, null, 0f, false, false);                         // inside the dead zone
            data.Add(car, 0f, 0.9f, null, 0f, true, false);                          // the right trigger opens the throttle
            data.Add(car, 0f, 0f, GamepadButton.FaceDown, 0f, true, false);
            data.Add(car, 0f, 0f, GamepadButton.FaceLeft, 0f, false, true);          // the left face button brakes
            data.Add(car, 0f, 0f, GamepadButton.DpadRight, 1f, false, false);        // the pad steers
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_gamepad_drives_the_bike_and_the_car_alike(bool car, float stick, float trigger, GamepadButton? button, float steer, bool throttle, bool brake)
    {
        var got = Drive(car, stick, trigger, button);
        Assert.Equal(steer, got.Steer, 3);
        Assert.Equal(throttle, got.Throttle);
        Assert.Equal(brake, got.Brake);
    }

    [Fact]
    public void The_steering_kinds_have_one_numbering_for_both_and_the_stored_values_keep_their_meaning()
    {
        Assert.Equal(BikeInput.TiltSteering, CarInput.TiltSteering);
        Assert.Equal(BikeInput.ButtonSteering, CarInput.ButtonSteering);
        // The stored bike steering is the kind's number itself; the car's stored 0 still means buttons.
        Assert.Equal(0, Steering.Tilt);
        Assert.Equal(1, Steering.Buttons);
    }
}
