using Slipstream.Engine.Core;
using Slipstream.Game.Cameras;

namespace Slipstream.Game.Scenery;

/// <summary>
/// Hover hook on a clickable model: while the pointer is over its collider with the "MouseLeft"
/// axis at 1, switches on the orbit camera's automatic rotation. It never switches it off.
/// </summary>
public sealed class @object : Component
{
    protected override void OnPointerOver()
    {
        if (!MathUtil.Approximately(Input.GetAxis("MouseLeft"), 1f)) return;
        var orbit = Runtime.MainCamera?.GetComponent<OrbitCamera>();
        if (orbit != null) orbit.AutoRotate = true;
    }
}
