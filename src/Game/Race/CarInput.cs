using Slipstream.Engine.Core;
using Slipstream.Engine.Input;
using Slipstream.Game.Controls;
using Slipstream.Game.Vocabulary;
using Slipstream.Game.Widgets;

namespace Slipstream.Game.Race;

/// <summary>
/// Turns keys, the gamepad, on-screen buttons and device tilt into the car's requests, through the same
/// mapping and smoothing as the bike (<see cref="DriveControls"/>). The stored "ControllerType" picks the
/// steering: 0 the on-screen left and right buttons, any other value the device's tilt (emulated on the
/// desktop). The player's bound keys and the gamepad always work; throttle and brake have on-screen buttons too.
/// </summary>
public sealed class CarInput : Component
{
    /// <summary>The steering kinds, numbered as the bike's are.</summary>
    public const int ButtonSteering = Steering.Buttons;
    public const int TiltSteering = Steering.Tilt;

    public int controllerType = ButtonSteering;
    public HoldButton? leftButton;
    public HoldButton? rightButton;
    public HoldButton? throttleButton;
    public HoldButton? brakeButton;
    /// <summary>Tilt (in g) that steers fully.</summary>
    public float tiltRange = 0.5f;
    /// <summary>How fast the steering follows, full travel per second.</summary>
    public float steerResponse = 4f;
    /// <summary>The stick's dead zone and sensitivity curve (the setting "GamepadCurve", shared with the bike).</summary>
    public float deadZone = SteeringCurve.DefaultDeadZone;
    public float gamepadCurve = SteeringCurve.DefaultCurve;
    /// <summary>A trigger counts as pressed beyond this travel.</summary>
    public float triggerPress = 0.6f;

    public float steer;
    public bool throttle;
    public bool brake;

    public CarAutopilot? autopilot;

    protected override void Start()
    {
        autopilot ??= GetComponent<CarAutopilot>();
        controllerType = Prefs.GetInt(PrefKeys.ControllerType) == 0 ? ButtonSteering : TiltSteering;
        gamepadCurve = Math.Clamp(Prefs.GetFloat(PrefKeys.GamepadCurve, SteeringCurve.DefaultCurve), SteeringCurve.MinCurve, SteeringCurve.MaxCurve);
        // The steering buttons are shown only when they steer.
        leftButton?.SceneObject.SetActive(controllerType == ButtonSteering);
        rightButton?.SceneObject.SetActive(controllerType == ButtonSteering);
    }

    protected override void Update()
    {
        if (autopilot is { engaged: true, Enabled: true })
        {
            autopilot.Drive(this);
            return;
        }
        var keys = Slipstream.Game.Controls.BindingsInUse.In(Runtime);
        float wanted = DriveControls.Wanted(Input, keys, controllerType, 1f, deadZone, gamepadCurve, tiltRange, leftButton, rightButton, wheel: null);
        steer = DriveControls.Follow(steer, wanted, steerResponse, Time.UnscaledDeltaTime);

        throttle = DriveControls.Throttle(Input, keys, throttleButton, triggerPress);
        brake = DriveControls.Brake(Input, keys, brakeButton, triggerPress);
    }
}
