using System.Numerics;
using Slipstream.Engine.Core;

namespace Slipstream.Game.Motorbike;

/// <summary>
/// Lets the chase camera show a wheelie: straight from behind, a bike on its back wheel looks much
/// the same as one on both, so while the bike lifts its front the camera slides to the right and a
/// little lower and turns back towards the bike, showing its side and the raised wheel; it slides
/// back as the front comes down. It moves a node between the camera's root (which the follow camera
/// drives) and the camera (which the lean rolls), in step with the wheelie's own angle.
/// </summary>
public sealed class WheelieView : Component
{
    public BikeController? bike;
    /// <summary>Where the view goes at a full wheelie, from its usual place (metres, the camera root's axes).</summary>
    public Vector3 fullOffset = new(10f, -4f, 3f);
    /// <summary>The turn back towards the bike at a full wheelie: yaw about the world's up and pitch, degrees.</summary>
    public float fullYaw = -17f;
    public float fullPitch = -4f;

    /// <summary>0 with both wheels down, 1 at the full wheelie.</summary>
    public float amount;

    protected override void Start() => bike ??= FindObjectOfType<BikeController>();

    protected override void LateUpdate()
    {
        float target = bike is { maxWheelieAngle: > 0f } b ? Math.Clamp(b.wheelieAngle / b.maxWheelieAngle, 0f, 1f) : 0f;
        if (target == amount) return;
        amount = target;
        // Eased at both ends, so the view starts and settles gently.
        float k = amount * amount * (3f - 2f * amount);
        Transform.LocalPosition = fullOffset * k;
        // The turn is about the world's up, so the horizon stays level under the root's own pitch.
        var parent = Transform.Parent?.Rotation ?? Quaternion.Identity;
        var parentEuler = MathUtil.ToEuler(parent);
        var wanted = MathUtil.Euler(parentEuler.X + fullPitch * k, parentEuler.Y + fullYaw * k, parentEuler.Z);
        Transform.LocalRotation = Quaternion.Normalize(Quaternion.Inverse(parent) * wanted);
    }
}
