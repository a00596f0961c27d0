using System.Numerics;
using Slipstream.Engine.Core;

namespace Slipstream.Engine.Rendering;

/// <summary>A camera; the active one on an object tagged "MainCamera" is the main camera.</summary>
public sealed class Camera : Component
{
    private float? _aspect;

    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;
    public Color backgroundColor = new(0.35f, 0.55f, 0.85f);

    /// <summary>
    /// Width over height of the picture. Components may set it; until then it follows the screen.
    /// The renderer letterboxes the picture into the window at this ratio.
    /// </summary>
    public float aspect
    {
        get => _aspect ?? (SceneObject?.Runtime is { } rt ? rt.Screen.Width / (float)Math.Max(1, rt.Screen.Height) : 16f / 9f);
        set => _aspect = value;
    }

    public bool HasFixedAspect => _aspect.HasValue;

    public void ResetAspect() => _aspect = null;

    /// <summary>A ray from the camera through a screen point (pixels, origin bottom left) of a screen of the given size.</summary>
    public (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Vector2 screenPoint, float screenWidth, float screenHeight)
    {
        // Map into the letterboxed viewport, then to normalised device coordinates.
        var (vx, vy, vw, vh) = Viewport(screenWidth, screenHeight);
        float nx = (screenPoint.X - vx) / vw * 2f - 1f;
        float ny = (screenPoint.Y - vy) / vh * 2f - 1f;
        float tanHalf = MathF.Tan(fieldOfView * MathUtil.Deg2Rad * 0.5f);
        var local = new Vector3(nx * tanHalf * aspect, ny * tanHalf, 1f);
        var dir = Vector3.Normalize(Vector3.Transform(local, Transform.Rotation));
        return (Transform.Position, dir);
    }

    /// <summary>The letterboxed viewport (x, y from the bottom left, width, height) in a screen of the given size.</summary>
    public (float X, float Y, float Width, float Height) Viewport(float screenWidth, float screenHeight)
    {
        var a = aspect;
        if (a <= 0f) a = screenWidth / screenHeight;
        float w = screenWidth, h = screenWidth / a;
        if (h > screenHeight) { h = screenHeight; w = screenHeight * a; }
        return ((screenWidth - w) * 0.5f, (screenHeight - h) * 0.5f, w, h);
    }
}
