using Slipstream.Engine.Core;
using Slipstream.Engine.Input;
using Slipstream.Game.Vocabulary;

namespace Slipstream.Game.Platform.Motorbike;

/// <summary>
/// Turns keys, the gamepad, on-screen controls and device tilt into the rider's requests. The on-screen
/// controls live in <see cref="controlsGroup"/>, which the crash hides while the rider is down.
/// The keys and gamepad buttons are the player's bindings (<see cref="Controls.ControlBindings"/>); the
/// left stick steers through a dead zone and the sensitivity curve ("GamepadCurve"), the right
/// trigger opens the throttle and the left trigger brakes, whatever the bindings.
/// </summary>
public sealed class BikeInput : Component
{
    public const int TiltSteering = 0;
    public const int ButtonSteering = 1;
    public const int WheelSteering = 2;
    /// <summary>The keys and the gamepad only: no on-screen control and no tilt. A desktop's default.</summary>
    public const int KeySteering = 3;

    /// <summary>0 tilt, 1 on-screen buttons, 2 steering wheel, 3 keys only.</summary>
    public int steeringMode = KeySteering;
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
        // The ride settings' bike steering, once chosen; the race car's control type ("ControllerType") is the car's alone.
        if (Prefs.HasKey(PrefKeys.SteeringMode) || Runtime.App.Platform == Engine.Services.RuntimePlatform.Android)
            steeringMode = StoredSteering(Prefs, Runtime.App.Platform);
        steeringWheel?.SceneObject.SetActive(steeringMode == WheelSteering);
    }

    /// <summary>
    /// The bike steering the player chose ("SteeringMode"), else the platform's default: the keys on a
    /// desktop, the on-screen buttons on a phone.
    /// </summary>
    public static int StoredSteering(Engine.Persistence.Prefs prefs, Engine.Services.RuntimePlatform platform)
    {
        if (prefs.HasKey(PrefKeys.SteeringMode)) return Math.Clamp(prefs.GetInt(PrefKeys.SteeringMode), TiltSteering, KeySteering);
        return platform == Engine.Services.RuntimePlatform.Android ? ButtonSteering : KeySteering;
    }

    protected override void Update()
    {
        if (autopilot is { engaged: true, Enabled: true })
        {
            autopilot.Drive(this);
            return;
        }

        var keys = Controls.BindingsInUse.In(Runtime);
        float wanted = (keys.Held(Input, Controls.GameAction.SteerRight) ? 1f : 0f) - (keys.Held(Input, Controls.GameAction.SteerLeft) ? 1f : 0f);
        if (easeKeyboardSteering && bike != null && bike.maxSpeed > 0f) wanted *= SteeringCurve.KeyboardEase(bike.currentSpeed / bike.maxSpeed);
        wanted += SteeringCurve.Stick(Input.GetGamepadAxis(GamepadAxis.LeftX), deadZone, gamepadCurve);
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

        throttle = keys.Held(Input, Controls.GameAction.Throttle) || throttleButton is { held: true }
                   || Input.GetGamepadAxis(GamepadAxis.RightTrigger) > triggerPress;
        brake = keys.Held(Input, Controls.GameAction.Brake) || brakeButton is { held: true }
                || Input.GetGamepadAxis(GamepadAxis.LeftTrigger) > triggerPress;
        wheelieHeld = keys.Held(Input, Controls.GameAction.Wheelie) || wheelieButton is { held: true };
    }
}
