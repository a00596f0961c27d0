using Slipstream.Engine.Core;
using Slipstream.Engine.Input;
using Slipstream.Game.Vocabulary;

namespace Slipstream.Game.Platform.Motorbike;

/// <summary>
/// Turns keys, on-screen controls and device tilt into the rider's requests. The on-screen
/// controls live in <see cref="controlsGroup"/>, which the crash hides while the rider is down.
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

    protected override void Start()
    {
        autopilot ??= GetComponent<BikeAutopilot>();
        // The menu's control type: 1 steers by tilt, 0 by the on-screen buttons.
        if (Prefs.HasKey(PrefKeys.ControllerType)) steeringMode = Prefs.GetInt(PrefKeys.ControllerType) == 1 ? TiltSteering : ButtonSteering;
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

        throttle = Input.GetKey(KeyCode.W) || Input.GetKey(KeyCode.UpArrow) || throttleButton is { held: true };
        brake = Input.GetKey(KeyCode.S) || Input.GetKey(KeyCode.DownArrow) || brakeButton is { held: true };
        wheelieHeld = Input.GetKey(KeyCode.Space) || Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift)
                      || wheelieButton is { held: true };
    }
}
