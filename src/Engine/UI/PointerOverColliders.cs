using System.Numerics;
using Slipstream.Engine.Core;

namespace Slipstream.Engine.UI;

/// <summary>
/// The pointer-over report on 3D colliders: each frame the pointer's ray from the main camera, and
/// OnPointerOver on the components of the object whose collider it meets. Skipped altogether while no
/// component listens.
/// </summary>
public sealed class PointerOverColliders
{
    private int _listeners;

    internal delegate bool RayQuery(Vector3 origin, Vector3 direction, out Physics.RaycastHit hit, float maxDistance);

    /// <summary>Replaces the physics ray cast (tests).</summary>
    internal RayQuery? RaycastOverride { get; set; }

    /// <summary>The object whose collider the pointer is over this frame, if any.</summary>
    public SceneObject? PointerOverObject { get; private set; }

    public void Added(Component component)
    {
        if (ComponentHooks.For(component.GetType()).PointerOver) _listeners++;
    }

    public void Removed(Component component)
    {
        if (ComponentHooks.For(component.GetType()).PointerOver) _listeners--;
    }

    public void Report(EngineRuntime runtime, int uiHit, Vector2 p)
    {
        PointerOverObject = null;
        // No component listens: skip the camera lookup and the ray altogether.
        if (_listeners <= 0 && RaycastOverride == null) return;
        var cam = runtime.MainCamera;
        if (cam == null) return;
        float sw = runtime.Screen.Width, sh = runtime.Screen.Height;
        var (vx, vy, vw, vh) = cam.Viewport(sw, sh);
        if (p.X < vx || p.X >= vx + vw || p.Y < vy || p.Y >= vy + vh) return;
        var (origin, dir) = cam.ScreenPointToRay(p, sw, sh);
        Physics.RaycastHit hit;
        bool found = RaycastOverride != null ? RaycastOverride(origin, dir, out hit, cam.farClipPlane)
            : runtime.Physics.Raycast(origin, dir, out hit, cam.farClipPlane);
        if (!found || hit.collider == null) return;
        var obj = hit.collider.SceneObject;
        if (obj == null || !obj.ActiveInHierarchy) return;
        PointerOverObject = obj;
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsActiveAndEnabled) continue;
            runtime.Guard.Run(c, ComponentCallback.OnPointerOver);
        }
    }
}
