using System.Numerics;

namespace Slipstream.Desktop.Rendering;

/// <summary>
/// The one place that knows the world is left-handed and Raylib is right-handed: everything handed
/// to Raylib goes through a mirror of x. Matrices come out in Raylib's layout (column vectors).
/// </summary>
internal static class WorldSpace
{
    private static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(-1f, 1f, 1f);

    public static Vector3 ToRaylib(Vector3 p) => new(-p.X, p.Y, p.Z);

    /// <summary>A world (row-vector) model matrix as Raylib's model matrix: mirrored on both sides, so the
    /// unit meshes (symmetric in x) keep their winding.</summary>
    public static Matrix4x4 Model(in Matrix4x4 world) => Matrix4x4.Transpose(Mirror * world * Mirror);

    /// <summary>The view matrix of a camera at <paramref name="position"/> looking along <paramref name="forward"/>.</summary>
    public static Matrix4x4 View(Vector3 position, Vector3 forward, Vector3 up)
    {
        var p = ToRaylib(position);
        return Matrix4x4.Transpose(Matrix4x4.CreateLookAt(p, p + ToRaylib(forward), ToRaylib(up)));
    }

    /// <summary>An OpenGL perspective projection (depth -1..1) in Raylib's layout.</summary>
    public static Matrix4x4 Perspective(float fovYDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovYDegrees * MathF.PI / 360f);
        var m = new Matrix4x4();
        m.M11 = f / aspect;
        m.M22 = f;
        m.M33 = (far + near) / (near - far);
        m.M34 = 2f * far * near / (near - far);
        m.M43 = -1f;
        return m;
    }

    /// <summary>Projects a world point with a Raylib view-projection; false when it lies behind the camera.</summary>
    public static bool Project(in Matrix4x4 viewProj, Vector3 world, out Vector3 ndc)
    {
        var p = ToRaylib(world);
        // Raylib layout: column vectors, so row i of the matrix dots the point.
        float x = viewProj.M11 * p.X + viewProj.M12 * p.Y + viewProj.M13 * p.Z + viewProj.M14;
        float y = viewProj.M21 * p.X + viewProj.M22 * p.Y + viewProj.M23 * p.Z + viewProj.M24;
        float z = viewProj.M31 * p.X + viewProj.M32 * p.Y + viewProj.M33 * p.Z + viewProj.M34;
        float w = viewProj.M41 * p.X + viewProj.M42 * p.Y + viewProj.M43 * p.Z + viewProj.M44;
        if (w <= 1e-5f) { ndc = default; return false; }
        ndc = new Vector3(x / w, y / w, z / w);
        return true;
    }
}
