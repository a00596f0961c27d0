using Slipstream.Engine.Core;
using Slipstream.Engine.Input;
using Slipstream.Game.Platform.Motorbike;
using Slipstream.Game.Vocabulary;

namespace Slipstream.Game.Platform.Racing;

/// <summary>
/// Turns keys, on-screen buttons and device tilt into the car's requests. The stored "ControllerType"
/// picks the steering: 0 the on-screen left and right buttons, any other value the device's tilt
/// (emulated on the desktop). The player's bound keys always work; throttle and brake have on-screen buttons too.
/// </summary>
public sealed class CarInput : Component
{
    public const int ButtonSteering = 0;
    public const int TiltSteering = 1;

    public int controllerType = ButtonSteering;
    public HoldButton? leftButton;
    public HoldButton? rightButton;
    public HoldButton? throttleButton;
    public HoldButton? brakeButton;
    /// <summary>Tilt (in g) that steers fully.</summary>
    public float tiltRange = 0.5f;
    /// <summary>How fast the steering follows, full travel per second.</summary>
    public float steerResponse = 4f;

    public float steer;
    public bool throttle;
    public bool brake;

    public CarAutopilot? autopilot;

    protected override void Start()
    {
        autopilot ??= GetComponent<CarAutopilot>();
        controllerType = Prefs.GetInt(PrefKeys.ControllerType) == 0 ? ButtonSteering : TiltSteering;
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
        var keys = Controls.BindingsInUse.In(Runtime);
        float wanted = (keys.Held(Input, Controls.GameAction.SteerRight) ? 1f : 0f) - (keys.Held(Input, Controls.GameAction.SteerLeft) ? 1f : 0f);
        if (controllerType == ButtonSteering)
        {
            if (leftButton is { held: true }) wanted -= 1f;
            if (rightButton is { held: true }) wanted += 1f;
        }
        else wanted += Input.Acceleration.X / tiltRange;
        wanted = Math.Clamp(wanted, -1f, 1f);
        float step = steerResponse * Time.UnscaledDeltaTime;
        steer = wanted > steer ? MathF.Min(wanted, steer + step) : MathF.Max(wanted, steer - step);

        throttle = keys.Held(Input, Controls.GameAction.Throttle) || throttleButton is { held: true };
        brake = keys.Held(Input, Controls.GameAction.Brake) || brakeButton is { held: true };
    }
}
