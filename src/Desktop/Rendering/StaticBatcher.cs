using System.Numerics;
using Raylib_cs;
using Slipstream.Engine.Rendering;

namespace Slipstream.Desktop.Rendering;

/// <summary>
/// Merges the meshes that keep still relative to their anchor (see <see cref="MeshEntry"/>): an opaque mesh
/// that has kept its pose and colour for <see cref="SettleFrames"/> frames waits to be merged; at the end of
/// the frame the waiting meshes are grouped by anchor, picture and detail level, and each group of two or
/// more becomes one <see cref="StaticBatch"/> drawn with one call. Nothing in the scenes marks what is
/// static: a road segment's pieces settle after it is placed, a vehicle's body with its body, while its
/// turning wheels and flashing lamps stay on their own.
/// </summary>
internal sealed unsafe class StaticBatcher
{
    public const int SettleFrames = 10;

    // A run at speed keeps about 120 batches; spares are made up front so merging allocates nothing in a drawn frame.
    private const int SpareBatches = 256;

    private readonly List<MeshEntry> _pending = new(1024);
    private readonly List<MeshEntry> _group = new(256);
    private readonly List<StaticBatch> _batches = new(SpareBatches);
    private readonly Stack<StaticBatch> _spare = new(SpareBatches);

    public StaticBatcher()
    {
        for (int i = 0; i < SpareBatches; i++) _spare.Push(new StaticBatch());
    }

    public IReadOnlyList<StaticBatch> Batches => _batches;

    /// <summary>Follows one unbatched entry this frame: counts its still frames and queues it for merging once settled.</summary>
    public void Track(MeshEntry e, in Matrix4x4 pose)
    {
        var m = e.Renderer;
        if (e.Dynamic || e.Batch != null) return;
        if (!m.IsActiveAndEnabled || m.color.a < 1f) { e.StillFrames = 0; return; }
        if (pose.Equals(e.LastWorld) && MeshEntry.SameColor(m.color, e.LastColor))
        {
            if (++e.StillFrames == SettleFrames) _pending.Add(e);
        }
        else
        {
            e.StillFrames = 0;
            e.LastWorld = pose;
            e.LastColor = m.color;
        }
    }

    /// <summary>Moves the first waiting entry and every waiting entry that may share its mesh into <paramref name="group"/>.</summary>
    internal static void TakeGroup(List<MeshEntry> pending, List<MeshEntry> group)
    {
        group.Clear();
        if (pending.Count == 0) return;
        var first = pending[0];
        var root = first.Root;
        var picture = first.Renderer.picture;
        int quality = first.Renderer.minQuality;
        for (int i = 0; i < pending.Count; i++)
        {
            var e = pending[i];
            if (ReferenceEquals(e.Renderer.picture, picture) && e.Renderer.minQuality == quality && ReferenceEquals(e.Root, root))
            {
                group.Add(e);
                pending[i] = pending[^1];
                pending.RemoveAt(pending.Count - 1);
                i--;
            }
        }
    }

    /// <summary>Drops broken batches (their meshes go back to the store) and merges what settled this frame.</summary>
    public void EndFrame(MeshStore meshes)
    {
        for (int i = _batches.Count - 1; i >= 0; i--)
        {
            var broken = _batches[i];
            if (!broken.Broken) continue;
            meshes.Retire(broken.Mesh);
            if (broken.FarMesh >= 0) meshes.Retire(broken.FarMesh);
            _batches.RemoveAt(i);
            broken.Recycle();
            _spare.Push(broken);
        }
        while (_pending.Count > 0)
        {
            TakeGroup(_pending, _group);
            // A group may hold an entry that changed since it settled (or left); those wait for another turn.
            _group.RemoveAll(static e => e.Batch != null || e.Dynamic || e.StillFrames < SettleFrames || !e.Renderer.IsActiveAndEnabled);
            if (_group.Count < 2) continue;
            var batch = _spare.Count > 0 ? _spare.Pop() : new StaticBatch();
            batch.Members.AddRange(_group);
            Merge(batch, meshes);
            _batches.Add(batch);
        }
    }

    /// <summary>Squared size of a piece (the lengths of its scaled axes).</summary>
    internal static float Size(in Matrix4x4 pose) =>
        new Vector3(pose.M11, pose.M12, pose.M13).LengthSquared() + new Vector3(pose.M21, pose.M22, pose.M23).LengthSquared()
        + new Vector3(pose.M31, pose.M32, pose.M33).LengthSquared();

    /// <summary>Orders a batch's pieces smallest first: the GPU draws a merged mesh in order, so trees and posts
    /// then hide the ground beneath them before it is shaded, not after.</summary>
    internal static void SmallestFirst(List<MeshEntry> members) =>
        members.Sort(static (a, b) => Size(a.LastWorld).CompareTo(Size(b.LastWorld)));

    /// <summary>Merged spheres smaller than this across take the coarse sphere: lamps and knobs, never seen big.</summary>
    public const float CoarseSphereSize = 0.5f;

    /// <summary>The mesh a member bakes into its batch (<paramref name="far"/>: into the version drawn from afar, where every sphere is coarse).</summary>
    internal static ref Mesh SourceOf(MeshEntry e, PrimitiveMeshes primitives, bool far = false) =>
        ref e.Renderer.mesh == PrimitiveMesh.Sphere && (far || WorldPass.LargestAxis(e.LastWorld) < CoarseSphereSize)
            ? ref primitives.CoarseSphere
            : ref primitives[e.Renderer.mesh];

    private static void Merge(StaticBatch batch, MeshStore meshes)
    {
        var members = batch.Members;
        SmallestFirst(members);
        var primitives = meshes.Primitives;
        // The smallest sphere that keeps its full detail up close: from where it covers few pixels, the far version is drawn.
        float smallestRound = float.PositiveInfinity;
        foreach (var e in members)
            if (e.Renderer.mesh == PrimitiveMesh.Sphere && WorldPass.LargestAxis(e.LastWorld) >= CoarseSphereSize)
                smallestRound = MathF.Min(smallestRound, WorldPass.LargestAxis(e.LastWorld));
        var (id, triangles, min, max) = Bake(members, meshes, far: false);
        int farId = -1, farTriangles = 0;
        if (float.IsFinite(smallestRound)) (farId, farTriangles, _, _) = Bake(members, meshes, far: true);
        // The bounds in the anchor's space (Raylib's x mirrored back).
        var centre = WorldSpace.ToRaylib((min + max) * 0.5f);
        float radius = (max - min).Length() * 0.5f;
        var first = members[0].Renderer;
        batch.Bake(id, triangles, centre, radius, first.picture, first.minQuality, members[0].Anchor);
        batch.BakeFar(farId, farTriangles, smallestRound);
    }

    /// <summary>Merges the members into one uploaded mesh; returns its number, its triangles and its bounds in Raylib's space.</summary>
    private static (int Id, int Triangles, Vector3 Min, Vector3 Max) Bake(List<MeshEntry> members, MeshStore meshes, bool far)
    {
        var primitives = meshes.Primitives;
        int vertices = 0;
        foreach (var e in members)
        {
            ref var src = ref SourceOf(e, primitives, far);
            vertices += src.Indices != null ? src.TriangleCount * 3 : src.VertexCount;
        }
        var mesh = new Mesh
        {
            VertexCount = vertices,
            TriangleCount = vertices / 3,
            Vertices = (float*)Raylib.MemAlloc((uint)(vertices * 3 * sizeof(float))),
            Normals = (float*)Raylib.MemAlloc((uint)(vertices * 3 * sizeof(float))),
            TexCoords = (float*)Raylib.MemAlloc((uint)(vertices * 2 * sizeof(float))),
            Colors = (byte*)Raylib.MemAlloc((uint)(vertices * 4)),
        };
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        int v = 0;
        foreach (var e in members)
        {
            var m = e.Renderer;
            ref var src = ref SourceOf(e, primitives, far);
            var world = e.LastWorld;
            if (primitives.HasOffset(m.mesh)) world = primitives.Offset(m.mesh) * world;
            // Raylib's space (x mirrored on both sides, as every drawn model matrix is), in row-vector form.
            var model = Matrix4x4.Transpose(WorldSpace.Model(world));
            if (!Matrix4x4.Invert(model, out var inverse)) inverse = Matrix4x4.Identity;
            var normalMatrix = Matrix4x4.Transpose(inverse);
            var color = RaylibConvert.ToRaylib(m.color);
            int count = src.Indices != null ? src.TriangleCount * 3 : src.VertexCount;
            for (int k = 0; k < count; k++, v++)
            {
                int s = src.Indices != null ? src.Indices[k] : k;
                var p = Vector3.Transform(new Vector3(src.Vertices[s * 3], src.Vertices[s * 3 + 1], src.Vertices[s * 3 + 2]), model);
                var n = src.Normals != null
                    ? Vector3.Normalize(Vector3.TransformNormal(new Vector3(src.Normals[s * 3], src.Normals[s * 3 + 1], src.Normals[s * 3 + 2]), normalMatrix))
                    : Vector3.UnitY;
                mesh.Vertices[v * 3] = p.X; mesh.Vertices[v * 3 + 1] = p.Y; mesh.Vertices[v * 3 + 2] = p.Z;
                mesh.Normals[v * 3] = n.X; mesh.Normals[v * 3 + 1] = n.Y; mesh.Normals[v * 3 + 2] = n.Z;
                mesh.TexCoords[v * 2] = src.TexCoords != null ? src.TexCoords[s * 2] : 0f;
                mesh.TexCoords[v * 2 + 1] = src.TexCoords != null ? src.TexCoords[s * 2 + 1] : 0f;
                mesh.Colors[v * 4] = color.R; mesh.Colors[v * 4 + 1] = color.G; mesh.Colors[v * 4 + 2] = color.B; mesh.Colors[v * 4 + 3] = color.A;
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
        }
        Raylib.UploadMesh(ref mesh, false);
        // The GPU holds the vertices now; the CPU copies are not needed again.
        Raylib.MemFree(mesh.Vertices); mesh.Vertices = null;
        Raylib.MemFree(mesh.Normals); mesh.Normals = null;
        Raylib.MemFree(mesh.TexCoords); mesh.TexCoords = null;
        Raylib.MemFree(mesh.Colors); mesh.Colors = null;
        return (meshes.Add(mesh), vertices / 3, min, max);
    }
}
