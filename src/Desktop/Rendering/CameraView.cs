using System.Numerics;
using Slipstream.Engine.Rendering;

namespace Slipstream.Desktop.Rendering;

/// <summary>
/// The main camera's view for one frame, worked out once and shared by the world and 3D-text passes:
/// where the camera stands, its matrices in Raylib's layout, and its picture area in window pixels.
/// </summary>
internal readonly struct CameraView
{
    public Camera Camera { get; init; }
    public Vector3 Position { get; init; }
    public Vector3 Forward { get; init; }
    public Vector3 Up { get; init; }
    public Vector3 Right { get; init; }
    /// <summary>Tangent of half the vertical field of view, and width over height of the picture.</summary>
    public float TanHalfFov { get; init; }
    public float Aspect { get; init; }
    public float Near { get; init; }
    /// <summary>The nearer of the camera's far plane and the quality preset's draw distance.</summary>
    public float Far { get; init; }
    public Matrix4x4 View { get; init; }
    public Matrix4x4 Projection { get; init; }
    /// <summary>Left edge of the picture area in window pixels.</summary>
    public int X { get; init; }
    /// <summary>Bottom edge of the picture area in pixels from the window's bottom (the way OpenGL counts).</summary>
    public int Y { get; init; }
    /// <summary>Top edge of the picture area in pixels from the window's top (the way 2D drawing counts).</summary>
    public int Top { get; init; }
    public int Width { get; init; }
    public int Height { get; init; }

    /// <summary>The camera's view in a window of <paramref name="screenWidth"/> x <paramref name="screenHeight"/>
    /// pixels; false when its picture area is empty.</summary>
    public static bool TryCreate(Camera camera, int screenWidth, int screenHeight, float drawDistance, out CameraView view)
    {
        var (vx, vy, vw, vh) = camera.Viewport(screenWidth, screenHeight);
        int ix = (int)MathF.Round(vx), iy = (int)MathF.Round(vy), iw = (int)MathF.Round(vw), ih = (int)MathF.Round(vh);
        if (iw <= 0 || ih <= 0) { view = default; return false; }
        var t = camera.Transform;
        Vector3 position = t.Position, forward = t.Forward;
        float far = MathF.Min(camera.farClipPlane, drawDistance);
        float near = MathF.Max(camera.nearClipPlane, 0.01f);
        view = new CameraView
        {
            Camera = camera,
            Position = position,
            Forward = forward,
            Up = t.Up,
            Right = t.Right,
            TanHalfFov = MathF.Tan(camera.fieldOfView * MathF.PI / 360f),
            Aspect = vw / vh,
            Near = near,
            Far = far,
            View = WorldSpace.View(position, forward, t.Up),
            // The aspect of the unrounded area, so the picture does not stretch by a rounding pixel.
            Projection = WorldSpace.Perspective(camera.fieldOfView, vw / vh, near, far),
            X = ix,
            Y = iy,
            Top = screenHeight - iy - ih,
            Width = iw,
            Height = ih,
        };
        return true;
    }

    /// <summary>True when a sphere at <paramref name="centre"/> of <paramref name="radius"/> may be seen: not beyond the
    /// far plane or the draw distance, not behind the camera, not outside the four sides of the view.</summary>
    public bool Sees(Vector3 centre, float radius)
    {
        var d = centre - Position;
        if (d.LengthSquared() > (Far + radius) * (Far + radius)) return false;
        float z = Vector3.Dot(d, Forward);
        if (z < Near - radius || z > Far + radius) return false;
        // Each side plane through the eye: its outward normal is (cos, -sin) in the plane of that axis and forward.
        float x = MathF.Abs(Vector3.Dot(d, Right)), y = MathF.Abs(Vector3.Dot(d, Up));
        float ty = TanHalfFov, tx = TanHalfFov * Aspect;
        if ((y - z * ty) > radius * MathF.Sqrt(1f + ty * ty)) return false;
        if ((x - z * tx) > radius * MathF.Sqrt(1f + tx * tx)) return false;
        return true;
    }

    /// <summary>About how many pixels of the picture area a thing <paramref name="size"/> across covers at
    /// <paramref name="depth"/> along the view (very many when it reaches the eye).</summary>
    public float PixelsAcross(float size, float depth) =>
        depth <= Near ? float.PositiveInfinity : size * Height / (2f * depth * TanHalfFov);
}
