using System.Numerics;
using Slipstream.Engine.Core;
using Slipstream.Game.Motorbike;

namespace Slipstream.Game.Cameras;

/// <summary>Rolls the camera rig with the rider's steering, less at higher speed, and lets it settle back to its parent.</summary>
public sealed class CameraLean : Component
{
    public float leanValue = 0.3f;
    public float leanSpeed = 3f;
    public float currentSpeed;
    public Transform? target;
    public float steerInput;
    public BikeController? racer;
    public float accelInput;
    public bool isAccel;

    protected override void Start()
    {
        var input = FindObjectOfType<BikeInput>();
        if (input == null || input.steeringMode != BikeInput.TiltSteering)
        {
            accelInput = 1f;
            isAccel = false;
        }
        else
        {
            isAccel = true;
        }
        racer = GetComponentInParent<BikeController>();
    }

    protected override void Update()
    {
        if (isAccel) accelInput = Input.Acceleration.X;
        if (racer != null)
        {
            steerInput = racer.steerInput;
            currentSpeed = racer.currentSpeed;
        }
        if (target == null) return;

        // The test reads leanValue alone while the step scales it by the tilt, so a small tilt can go below the floor.
        float v = leanValue - currentSpeed / 74f > 0.1f
            ? leanValue * MathF.Abs(accelInput) - currentSpeed / 74f
            : 0.1f;
        if (steerInput > 0f) target.Rotate(new Vector3(0f, 0f, -v));
        else if (steerInput < 0f) target.Rotate(new Vector3(0f, 0f, v));

        var parent = target.Parent;
        if (parent != null) target.Rotation = MathUtil.Nlerp(target.Rotation, parent.Rotation, Time.DeltaTime * leanSpeed);
    }
}
