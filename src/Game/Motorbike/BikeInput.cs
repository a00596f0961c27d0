using Slipstream.Engine.Core;
using Slipstream.Engine.Input;
using Slipstream.Game.Controls;
using Slipstream.Game.Vocabulary;
using Slipstream.Game.Widgets;

namespace Slipstream.Game.Motorbike;

/// <summary>
/// Turns keys, the gamepad, on-screen controls and device tilt into the rider's requests. The on-screen
/// controls live in <see cref="controlsGroup"/>, which the crash hides while the rider is down.
/// The keys and gamepad buttons are the player's bindings (<see cref="Slipstream.Game.Controls.ControlBindings"/>); the
/// left stick steers through a dead zone and the sensitivity curve ("GamepadCurve"), the right
/// trigger opens the throttle and the left trigger brakes, whatever the bindings.
/// </summary>
public sealed class BikeInput : Component
{
    public const int TiltSteering = Steering.Tilt;
    public const int ButtonSteering = Steering.Buttons;
    public const int WheelSteering = Steering.Wheel;
    /// <summary>The keys and the gamepad only: no on-screen control and no tilt. A desktop's default.</summary>
    public const int KeySteering = Steering.Keys;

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

    /// <summary>The bike steering the player chose, else the platform's default (<see cref="Steering.Stored"/>).</summary>
    public static int StoredSteering(Engine.Persistence.Prefs prefs, Engine.Services.RuntimePlatform platform) => Steering.Stored(prefs, platform);

    protected override void Update()
    {
        if (autopilot is { engaged: true, Enabled: true })
        {
            autopilot.Drive(this);
            return;
        }

        var keys = Slipstream.Game.Controls.BindingsInUse.In(Runtime);
        float ease = easeKeyboardSteering && bike != null && bike.maxSpeed > 0f ? SteeringCurve.KeyboardEase(bike.currentSpeed / bike.maxSpeed) : 1f;
        float wanted = DriveControls.Wanted(Input, keys, steeringMode, ease, deadZone, gamepadCurve, tiltRange, leftButton, rightButton, steeringWheel);
        steer = DriveControls.Follow(steer, wanted, steerResponse, Time.UnscaledDeltaTime);

        throttle = DriveControls.Throttle(Input, keys, throttleButton, triggerPress);
        brake = DriveControls.Brake(Input, keys, brakeButton, triggerPress);
        wheelieHeld = keys.Held(Input, Slipstream.Game.Controls.GameAction.Wheelie) || wheelieButton is { held: true };
    }
}
