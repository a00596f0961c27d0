using System.Numerics;
using Slipstream.Engine.Core;

namespace Slipstream.Game.Cameras;

/// <summary>
/// An orbit camera for showroom scenes: keeps looking at <see cref="target"/> and, while
/// <see cref="AutoRotate"/> is on, circles it about the world's up axis at
/// <see cref="autoRotateSpeed"/> degrees per second of game time.
/// </summary>
public sealed class OrbitCamera : Component
{
    public Transform? target;
    /// <summary>Point on the target the camera looks at, relative to the target's position.</summary>
    public Vector3 lookOffset = new(0f, 0.6f, 0f);
    public bool AutoRotate;
    public float autoRotateSpeed = 20f;

    protected override void LateUpdate()
    {
        if (target == null) return;
        var focus = target.Position + lookOffset;
        if (AutoRotate)
        {
            var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, autoRotateSpeed * Time.DeltaTime * MathUtil.Deg2Rad);
            Transform.Position = focus + Vector3.Transform(Transform.Position - focus, turn);
        }
        var dir = focus - Transform.Position;
        if (dir.LengthSquared() > 1e-8f) Transform.Rotation = LookRotation(dir);
    }

    /// <summary>The rotation that turns +z towards <paramref name="direction"/> with no roll (yaw, then pitch).</summary>
    public static Quaternion LookRotation(Vector3 direction)
    {
        var d = Vector3.Normalize(direction);
        float yaw = MathF.Atan2(d.X, d.Z);
        // Positive pitch looks down, so a direction below the horizon gives a positive angle.
        float pitch = MathF.Asin(Math.Clamp(-d.Y, -1f, 1f));
        return Quaternion.CreateFromYawPitchRoll(yaw, pitch, 0f);
    }
}
