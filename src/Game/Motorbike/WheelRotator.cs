using System.Numerics;
using Slipstream.Engine.Core;

namespace Slipstream.Game.Motorbike;

/// <summary>
/// Spins wheel meshes by a fixed turn every frame. The turn is per frame, not per second, so the visible
/// spin follows the frame rate; that is how the bikes have always looked.
/// </summary>
public sealed class WheelRotator : Component
{
    public Transform[] wheels = Array.Empty<Transform>();
    public float speed;
    /// <summary>Euler degrees of one frame's turn before <see cref="speed"/> scales it.</summary>
    public Vector3 direction;

    // The last turn worked out and the angles it was worked out from. A traffic car's wheels turn by the
    // same angles frame after frame, so the sines and cosines are taken again only when the angles' bits change.
    [TemplateCloner.NotCloned] private Vector3 _turnAngles;
    [TemplateCloner.NotCloned] private Quaternion _turn;
    [TemplateCloner.NotCloned] private bool _hasTurn;

    protected override void Update()
    {
        if (wheels == null || wheels.Length == 0) return;
        // One frame's turn about the wheel's own axes, worked out once for all wheels.
        var turn = TurnFor(direction * speed);
        for (int i = 0; i < wheels.Length; i++)
        {
            var wheel = wheels[i];
            if (wheel != null) wheel.LocalRotation = wheel.LocalRotation * turn;
        }
    }

    private Quaternion TurnFor(Vector3 angles)
    {
        if (!_hasTurn || !SameBits(angles, _turnAngles))
        {
            _turn = MathUtil.Euler(angles);
            _turnAngles = angles;
            _hasTurn = true;
        }
        return _turn;
    }

    private static bool SameBits(Vector3 a, Vector3 b) =>
        BitConverter.SingleToUInt32Bits(a.X) == BitConverter.SingleToUInt32Bits(b.X) &&
        BitConverter.SingleToUInt32Bits(a.Y) == BitConverter.SingleToUInt32Bits(b.Y) &&
        BitConverter.SingleToUInt32Bits(a.Z) == BitConverter.SingleToUInt32Bits(b.Z);
}
