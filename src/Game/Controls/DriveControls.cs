using Slipstream.Engine.Input;
using Slipstream.Game.Vocabulary;
using Slipstream.Game.Widgets;

namespace Slipstream.Game.Controls;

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

    /// <summary>
    /// The bike steering the player chose ("SteeringMode"), else the platform's default: the keys on a
    /// desktop, the on-screen buttons on a phone.
    /// </summary>
    public static int Stored(Engine.Persistence.Prefs prefs, Engine.Services.RuntimePlatform platform)
    {
        if (prefs.HasKey(PrefKeys.SteeringMode)) return Math.Clamp(prefs.GetInt(PrefKeys.SteeringMode), Tilt, Keys);
        return platform == Engine.Services.RuntimePlatform.Android ? Buttons : Keys;
    }
}

/// <summary>
/// One mapping from the player's bound keys and gamepad buttons (<see cref="ControlBindings"/>), the analogue
/// stick and triggers, on-screen controls and tilt to a driver's requests, and one smoothing of the steering,
/// shared by the bike and the car. The bindings and the gamepad always work; <c>steering</c> adds tilt, the
/// on-screen buttons or the steering wheel. The left stick steers through a dead zone and the sensitivity
/// curve; the right trigger opens the throttle, the left trigger brakes.
/// </summary>
public static class DriveControls
{
    /// <summary>The steering asked for, -1..1: the bound steering (times <paramref name="keyScale"/>), the stick, then what <paramref name="steering"/> adds.</summary>
    public static float Wanted(InputService input, ControlBindings keys, int steering, float keyScale, float deadZone, float curve, float tiltRange,
        HoldButton? left, HoldButton? right, HoldButton? wheel)
    {
        float wanted = (keys.Held(input, GameAction.SteerRight) ? 1f : 0f) - (keys.Held(input, GameAction.SteerLeft) ? 1f : 0f);
        wanted *= keyScale;
        wanted += SteeringCurve.Stick(input.GetGamepadAxis(GamepadAxis.LeftX), deadZone, curve);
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

    public static bool Throttle(InputService input, ControlBindings keys, HoldButton? button, float triggerPress) =>
        keys.Held(input, GameAction.Throttle) || button is { held: true } || input.GetGamepadAxis(GamepadAxis.RightTrigger) > triggerPress;

    public static bool Brake(InputService input, ControlBindings keys, HoldButton? button, float triggerPress) =>
        keys.Held(input, GameAction.Brake) || button is { held: true } || input.GetGamepadAxis(GamepadAxis.LeftTrigger) > triggerPress;
}
