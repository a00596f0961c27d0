using System.Numerics;
using Raylib_cs;
using Slipstream.Engine.Rendering;

namespace Slipstream.Desktop.Rendering;

/// <summary>
/// The unit primitive meshes, generated once and uploaded to the GPU, plus a coarse sphere for spheres too
/// small on screen to show their facets. A software renderer pays for every triangle, so each mesh has
/// no more than its shape needs: the cylinder's side is one band (a taller side adds triangles, not shape).
/// </summary>
internal sealed unsafe class PrimitiveMeshes : IDisposable
{
    private readonly Mesh[] _meshes = new Mesh[4];
    private Mesh _coarseSphere;
    /// <summary>Local offset (world convention) that centres a generated mesh on its object.</summary>
    private readonly Matrix4x4[] _offsets = new Matrix4x4[4];

    public PrimitiveMeshes(int sphereRings = 12, int sphereSlices = 20, int cylinderSlices = 18, int coarseRings = 7, int coarseSlices = 10)
    {
        _meshes[(int)PrimitiveMesh.Box] = Raylib.GenMeshCube(1f, 1f, 1f);
        _meshes[(int)PrimitiveMesh.Plane] = Raylib.GenMeshPlane(1f, 1f, 1, 1);
        // Made standing on y = 0, as Raylib's own; ours is centred, so it is moved down by half its height.
        _meshes[(int)PrimitiveMesh.Cylinder] = CylinderMesh.Generate(cylinderSlices);
        _meshes[(int)PrimitiveMesh.Sphere] = Raylib.GenMeshSphere(0.5f, sphereRings, sphereSlices);
        _coarseSphere = Raylib.GenMeshSphere(0.5f, coarseRings, coarseSlices);
        for (int i = 0; i < 4; i++) _offsets[i] = Matrix4x4.Identity;
        _offsets[(int)PrimitiveMesh.Cylinder] = Matrix4x4.CreateTranslation(0f, -0.5f, 0f);
        // The renderer mirrors x on both sides of every model matrix, which would show pictures mirrored;
        // flipping u once here puts them the right way round in the world.
        for (int i = 0; i < 4; i++) FlipU(ref _meshes[i]);
        FlipU(ref _coarseSphere);
    }

    /// <summary>The sphere with few facets, for spheres that cover few pixels.</summary>
    public ref Mesh CoarseSphere => ref _coarseSphere;

    public ref Mesh this[PrimitiveMesh kind] => ref _meshes[(int)kind];

    public ref readonly Matrix4x4 Offset(PrimitiveMesh kind) => ref _offsets[(int)kind];

    public bool HasOffset(PrimitiveMesh kind) => kind == PrimitiveMesh.Cylinder;

    private static void FlipU(ref Mesh mesh)
    {
        if (mesh.TexCoords == null) return;
        for (int v = 0; v < mesh.VertexCount; v++) mesh.TexCoords[v * 2] = 1f - mesh.TexCoords[v * 2];
        Raylib.UpdateMeshBuffer(mesh, 1, mesh.TexCoords, mesh.VertexCount * 2 * sizeof(float), 0);
    }

    public void Dispose()
    {
        for (int i = 0; i < _meshes.Length; i++) Raylib.UnloadMesh(_meshes[i]);
        Raylib.UnloadMesh(_coarseSphere);
    }
}
