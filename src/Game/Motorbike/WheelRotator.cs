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

    protected override void Update()
    {
        if (wheels == null || wheels.Length == 0) return;
        // One frame's turn about the wheel's own axes, worked out once for all wheels.
        var turn = MathUtil.Euler(direction * speed);
        for (int i = 0; i < wheels.Length; i++)
        {
            var wheel = wheels[i];
            if (wheel != null) wheel.LocalRotation = wheel.LocalRotation * turn;
        }
    }
}
