using System.Numerics;
using Raylib_cs;

namespace Slipstream.Desktop.Rendering;

/// <summary>
/// A closed cylinder of radius 0.5 from y = 0 to y = 1 around the y axis: one band of side quads with
/// normals pointing out from the axis (smooth shading), and a fan on each end. Triangles wind
/// counter-clockwise seen from outside, as the GPU's back-face culling expects.
/// </summary>
internal static unsafe class CylinderMesh
{
    public static int TriangleCount(int slices) => slices * 4 - 4;

    /// <summary>The corners of every triangle in order (three per triangle), with their normals and picture coordinates.</summary>
    public static (Vector3[] Positions, Vector3[] Normals, Vector2[] TexCoords) Build(int slices)
    {
        slices = Math.Max(3, slices);
        int count = TriangleCount(slices) * 3;
        var positions = new Vector3[count];
        var normals = new Vector3[count];
        var uvs = new Vector2[count];
        int v = 0;
        void Put(Vector3 p, Vector3 n, Vector2 uv) { positions[v] = p; normals[v] = n; uvs[v] = uv; v++; }
        Vector3 Rim(int i, float y)
        {
            float a = 2f * MathF.PI * i / slices;
            return new Vector3(0.5f * MathF.Sin(a), y, 0.5f * MathF.Cos(a));
        }
        Vector3 Out(int i) => Vector3.Normalize(Rim(i, 0f));
        Vector2 CapUv(Vector3 p) => new(0.5f + p.X, 0.5f + p.Z);

        for (int i = 0; i < slices; i++)
        {
            // Going round by increasing angle runs counter-clockwise seen from above (+y).
            Vector3 b0 = Rim(i, 0f), b1 = Rim(i + 1, 0f), t0 = Rim(i, 1f), t1 = Rim(i + 1, 1f);
            Vector3 n0 = Out(i), n1 = Out(i + 1);
            float u0 = i / (float)slices, u1 = (i + 1) / (float)slices;
            Put(b0, n0, new Vector2(u0, 1f)); Put(b1, n1, new Vector2(u1, 1f)); Put(t1, n1, new Vector2(u1, 0f));
            Put(b0, n0, new Vector2(u0, 1f)); Put(t1, n1, new Vector2(u1, 0f)); Put(t0, n0, new Vector2(u0, 0f));
        }
        // Each end a fan from its first rim point: slices - 2 triangles.
        for (int i = 1; i < slices - 1; i++)
        {
            Vector3 a = Rim(0, 1f), b = Rim(i, 1f), c = Rim(i + 1, 1f);
            Put(a, Vector3.UnitY, CapUv(a)); Put(b, Vector3.UnitY, CapUv(b)); Put(c, Vector3.UnitY, CapUv(c));
            a = Rim(0, 0f); b = Rim(i, 0f); c = Rim(i + 1, 0f);
            Put(a, -Vector3.UnitY, CapUv(a)); Put(c, -Vector3.UnitY, CapUv(c)); Put(b, -Vector3.UnitY, CapUv(b));
        }
        return (positions, normals, uvs);
    }

    /// <summary>Builds the cylinder and uploads it to the GPU.</summary>
    public static Mesh Generate(int slices)
    {
        var (positions, normals, uvs) = Build(slices);
        int n = positions.Length;
        var mesh = new Mesh
        {
            VertexCount = n,
            TriangleCount = n / 3,
            Vertices = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float))),
            Normals = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float))),
            TexCoords = (float*)Raylib.MemAlloc((uint)(n * 2 * sizeof(float))),
        };
        for (int v = 0; v < n; v++)
        {
            mesh.Vertices[v * 3] = positions[v].X; mesh.Vertices[v * 3 + 1] = positions[v].Y; mesh.Vertices[v * 3 + 2] = positions[v].Z;
            mesh.Normals[v * 3] = normals[v].X; mesh.Normals[v * 3 + 1] = normals[v].Y; mesh.Normals[v * 3 + 2] = normals[v].Z;
            mesh.TexCoords[v * 2] = uvs[v].X; mesh.TexCoords[v * 2 + 1] = uvs[v].Y;
        }
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }
}
