using Slipstream.Engine.Core;
using Slipstream.Engine.Input;
using Slipstream.Game.Vocabulary;

namespace Slipstream.Game.Platform.Motorbike;

/// <summary>
/// Turns keys, the gamepad, on-screen controls and device tilt into the rider's requests. The on-screen
/// controls live in <see cref="controlsGroup"/>, which the crash hides while the rider is down.
/// Gamepad: left stick (or the pad) steers through a dead zone and the sensitivity curve
/// ("GamepadCurve"); right trigger or the lower face button opens the throttle, left trigger or the
/// left face button brakes, the upper face button or right shoulder pulls a wheelie.
/// </summary>
public sealed class BikeInput : Component
{
    public const int TiltSteering = 0;
    public const int ButtonSteering = 1;
    public const int WheelSteering = 2;

    /// <summary>0 tilt, 1 on-screen buttons, 2 steering wheel.</summary>
    public int steeringMode = ButtonSteering;
    public SceneObject? controlsGroup;
    public HoldButton? leftButton;
    public HoldButton? rightButton;
    public HoldButton? throttleButton;
    public HoldButton? brakeButton;
    public HoldButton? wheelieButton;
    public HoldButton? steeringWheel;
    /// <summary>Tilt (in g) that steers fully.</summary>
    public float tiltRange = 0.5f;
    /// <summary>How fast the steering follows the keys, full travel per second.</summary>
    public float steerResponse = 5f;

    /// <summary>What the rider asks for this frame.</summary>
    public float steer;
    public bool throttle;
    public bool brake;
    public bool wheelieHeld;

    public BikeAutopilot? autopilot;
    public BikeController? bike;

    /// <summary>The stick's dead zone and sensitivity curve (the setting "GamepadCurve").</summary>
    public float deadZone = SteeringCurve.DefaultDeadZone;
    public float gamepadCurve = SteeringCurve.DefaultCurve;
    /// <summary>Keys steer less at high speed (the setting "SteerEasing", on unless switched off).</summary>
    public bool easeKeyboardSteering = true;
    /// <summary>A trigger counts as pressed beyond this travel.</summary>
    public float triggerPress = 0.6f;

    protected override void Start()
    {
        autopilot ??= GetComponent<BikeAutopilot>();
        bike ??= GetComponent<BikeController>();
        gamepadCurve = Math.Clamp(Prefs.GetFloat(PrefKeys.GamepadCurve, SteeringCurve.DefaultCurve), SteeringCurve.MinCurve, SteeringCurve.MaxCurve);
        easeKeyboardSteering = Prefs.GetInt(PrefKeys.SteerEasing, StoredFlag.Yes) == StoredFlag.Yes;
        // The menu's control type: 1 steers by tilt, 0 by the on-screen buttons.
        if (Prefs.HasKey(PrefKeys.ControllerType)) steeringMode = Prefs.GetInt(PrefKeys.ControllerType) == 1 ? TiltSteering : ButtonSteering;
        // The ride settings' bike steering, once the player has chosen one, wins over the race car's control type.
        if (Prefs.HasKey(PrefKeys.SteeringMode)) steeringMode = Math.Clamp(Prefs.GetInt(PrefKeys.SteeringMode), TiltSteering, WheelSteering);
        steeringWheel?.SceneObject.SetActive(steeringMode == WheelSteering);
    }

    protected override void Update()
    {
        if (autopilot is { engaged: true, Enabled: true })
        {
            autopilot.Drive(this);
            return;
        }

        float wanted = Input.GetAxis("Horizontal");
        if (easeKeyboardSteering && bike != null && bike.maxSpeed > 0f) wanted *= SteeringCurve.KeyboardEase(bike.currentSpeed / bike.maxSpeed);
        float pad = Input.GetGamepadButton(GamepadButton.DpadRight) ? 1f : Input.GetGamepadButton(GamepadButton.DpadLeft) ? -1f : 0f;
        wanted += pad + SteeringCurve.Stick(Input.GetGamepadAxis(GamepadAxis.LeftX), deadZone, gamepadCurve);
        switch (steeringMode)
        {
            case TiltSteering:
                wanted += Input.Acceleration.X / tiltRange;
                break;
            case WheelSteering:
                if (steeringWheel is { held: true }) wanted += steeringWheel.horizontal;
                break;
            default:
                if (leftButton is { held: true }) wanted -= 1f;
                if (rightButton is { held: true }) wanted += 1f;
                break;
        }
        wanted = Math.Clamp(wanted, -1f, 1f);
        float step = steerResponse * Time.UnscaledDeltaTime;
        steer = wanted > steer ? MathF.Min(wanted, steer + step) : MathF.Max(wanted, steer - step);

        throttle = Input.GetKey(KeyCode.W) || Input.GetKey(KeyCode.UpArrow) || throttleButton is { held: true }
                   || Input.GetGamepadAxis(GamepadAxis.RightTrigger) > triggerPress || Input.GetGamepadButton(GamepadButton.FaceDown);
        brake = Input.GetKey(KeyCode.S) || Input.GetKey(KeyCode.DownArrow) || brakeButton is { held: true }
                || Input.GetGamepadAxis(GamepadAxis.LeftTrigger) > triggerPress || Input.GetGamepadButton(GamepadButton.FaceLeft);
        wheelieHeld = Input.GetKey(KeyCode.Space) || Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift)
                      || wheelieButton is { held: true }
                      || Input.GetGamepadButton(GamepadButton.FaceUp) || Input.GetGamepadButton(GamepadButton.RightShoulder);
    }
}
