using Slipstream.Engine.Input;

namespace Slipstream.Game.Platform.Motorbike;

/// <summary>
/// The steering kinds, numbered as the bike's stored "SteeringMode" is; the bike and the car use the same
/// numbers (the car's stored "ControllerType" keeps its own: 0 buttons, anything else tilt).
/// </summary>
public static class Steering
{
    public const int Tilt = 0;
    public const int Buttons = 1;
    public const int Wheel = 2;
    /// <summary>The keys and the gamepad only: no on-screen control and no tilt.</summary>
    public const int Keys = 3;
}

/// <summary>
/// One mapping from keys, the gamepad, on-screen controls and tilt to a driver's requests, and one
/// smoothing of the steering, shared by the bike and the car. Keys and the gamepad always work;
/// <c>steering</c> adds tilt, the on-screen buttons or the steering wheel.
/// Gamepad: left stick (or the pad) steers through a dead zone and the sensitivity curve; right
/// trigger or the lower face button opens the throttle, left trigger or the left face button brakes.
/// </summary>
public static class DriveControls
{
    /// <summary>The steering asked for, -1..1: the keys (times <paramref name="keyScale"/>), the gamepad, then what <paramref name="steering"/> adds.</summary>
    public static float Wanted(InputService input, int steering, float keyScale, float deadZone, float curve, float tiltRange,
        HoldButton? left, HoldButton? right, HoldButton? wheel)
    {
        float wanted = input.GetAxis("Horizontal");
        wanted *= keyScale;
        float pad = input.GetGamepadButton(GamepadButton.DpadRight) ? 1f : input.GetGamepadButton(GamepadButton.DpadLeft) ? -1f : 0f;
        wanted += pad + SteeringCurve.Stick(input.GetGamepadAxis(GamepadAxis.LeftX), deadZone, curve);
        switch (steering)
        {
            case Steering.Tilt:
                wanted += input.Acceleration.X / tiltRange;
                break;
            case Steering.Wheel:
                if (wheel is { held: true }) wanted += wheel.horizontal;
                break;
            default:
                if (left is { held: true }) wanted -= 1f;
                if (right is { held: true }) wanted += 1f;
                break;
        }
        return Math.Clamp(wanted, -1f, 1f);
    }

    /// <summary>The steering moved towards <paramref name="wanted"/> by at most <paramref name="response"/> full travels a second.</summary>
    public static float Follow(float steer, float wanted, float response, float dt)
    {
        float step = response * dt;
        return wanted > steer ? MathF.Min(wanted, steer + step) : MathF.Max(wanted, steer - step);
    }

    public static bool Throttle(InputService input, HoldButton? button, float triggerPress) =>
        input.GetKey(KeyCode.W) || input.GetKey(KeyCode.UpArrow) || button is { held: true }
        || input.GetGamepadAxis(GamepadAxis.RightTrigger) > triggerPress || input.GetGamepadButton(GamepadButton.FaceDown);

    public static bool Brake(InputService input, HoldButton? button, float triggerPress) =>
        input.GetKey(KeyCode.S) || input.GetKey(KeyCode.DownArrow) || button is { held: true }
        || input.GetGamepadAxis(GamepadAxis.LeftTrigger) > triggerPress || input.GetGamepadButton(GamepadButton.FaceLeft);
}
