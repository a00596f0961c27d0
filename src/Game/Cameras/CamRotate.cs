using System.Numerics;
using Slipstream.Engine.Core;

namespace Slipstream.Game.Cameras;

/// <summary>
/// The menu's turntable: the pivot turns slowly by itself or under a horizontal drag, and the camera
/// rig follows the pivot's orientation smoothly. All turns are per rendered frame.
/// </summary>
public sealed class CamRotate : Component
{
    /// <summary>The camera rig that follows the pivot.</summary>
    public Transform? camObj;
    /// <summary>The pivot that turns.</summary>
    public Transform? target;
    /// <summary>Pointer position recorded in the last frame that recorded it, in pixels.</summary>
    public Vector3 prevPos;

    /// <summary>Idle spin per frame, in degrees.</summary>
    public const float IdleTurn = 0.2f;
    /// <summary>Pixels of drag per degree of turn.</summary>
    public const float PixelsPerDegree = 5f;
    /// <summary>How far the rig closes on the pivot's orientation each frame.</summary>
    public const float FollowFactor = 0.05f;

    protected override void Update()
    {
        if (camObj != null && target != null)
            camObj.Rotation = MathUtil.Slerp(camObj.Rotation, target.Rotation, FollowFactor);

        if (Input.GetMouseButtonDown(0))
        {
            prevPos = Input.MousePosition;
            return;
        }
        if (Input.GetMouseButton(0))
        {
            var pos = Input.MousePosition;
            target?.Rotate(Vector3.UnitY, (pos.X - prevPos.X) / PixelsPerDegree);
            prevPos = pos;
            return;
        }
        target?.Rotate(Vector3.UnitY, IdleTurn);
    }
}
