using System.Numerics;
using Slipstream.Engine.Core;
using Slipstream.Engine.Rendering;
using EColor = Slipstream.Engine.Rendering.Color;

namespace Slipstream.Desktop.Rendering;

/// <summary>
/// What the renderer keeps of one mesh renderer between frames: where it stood relative to its anchor and
/// in which colour, how many frames it has kept still, and the merged mesh it belongs to, if any. The
/// anchor is its parent (the road segment, a vehicle's body, a wheel's turning joint): pieces that keep
/// still relative to the same parent are merged with each other and drawn wherever the parent is.
/// </summary>
internal sealed class MeshEntry
{
    public readonly MeshRenderer Renderer;
    /// <summary>The pose relative to the anchor as last seen (its local pose: exact, so a still piece on a moving
    /// body compares equal frame after frame).</summary>
    public Matrix4x4 LastWorld;
    public EColor LastColor;
    public int StillFrames;
    /// <summary>The batch this mesh is merged into, or null while it is drawn on its own.</summary>
    public StaticBatch? Batch;
    /// <summary>Set once the mesh moved or changed colour inside a batch: it is never merged again.</summary>
    public bool Dynamic;
    // What the batch baked: a change of any of these takes the mesh out.
    public PrimitiveMesh BakedMesh;
    public Picture? BakedPicture;
    public int BakedMinQuality;

    public MeshEntry(MeshRenderer renderer) => Renderer = renderer;

    /// <summary>True while the mesh is drawn exactly as its batch baked it.</summary>
    public bool MatchesBatch(in Matrix4x4 world) =>
        Renderer.IsActiveAndEnabled && world.Equals(LastWorld) && SameColor(Renderer.color, LastColor)
        && Renderer.mesh == BakedMesh && ReferenceEquals(Renderer.picture, BakedPicture) && Renderer.minQuality == BakedMinQuality;

    public static bool SameColor(EColor a, EColor b) => a.r == b.r && a.g == b.g && a.b == b.b && a.a == b.a;

    /// <summary>The anchor: meshes are merged only with others of the same one.</summary>
    public SceneObject Root => Anchor.SceneObject;

    /// <summary>The parent (the mesh itself at the top of a hierarchy).</summary>
    public Transform Anchor => Renderer.Transform.Parent ?? Renderer.Transform;

    /// <summary>The mesh's pose relative to <paramref name="anchor"/> (its own pose when it is the anchor).</summary>
    public static Matrix4x4 PoseUnder(Transform mesh, Transform anchor)
    {
        if (ReferenceEquals(mesh, anchor)) return Matrix4x4.Identity;
        var pose = mesh.LocalMatrix;
        for (var t = mesh.Parent; t != null && !ReferenceEquals(t, anchor); t = t.Parent) pose *= t.LocalMatrix;
        return pose;
    }
}

/// <summary>
/// Opaque meshes that have stood still under one root object, with one picture (or none) and one detail
/// level, merged into a single mesh with their colours in its vertices: one draw call instead of many.
/// Any member that moves, changes, is switched off or removed breaks the batch; the others are merged
/// again once they have stood still for a while.
/// </summary>
internal sealed class StaticBatch
{
    /// <summary>A spare batch with no members (see <see cref="Bake"/>).</summary>
    public StaticBatch() { }

    public StaticBatch(List<MeshEntry> members, int mesh, int triangles, Vector3 centre, float radius, Picture? picture, int minQuality,
        Transform? anchor = null)
    {
        Members.AddRange(members);
        Bake(mesh, triangles, centre, radius, picture, minQuality, anchor);
    }

    /// <summary>Makes this the batch of its <see cref="Members"/>, merged into <paramref name="mesh"/>.</summary>
    public void Bake(int mesh, int triangles, Vector3 centre, float radius, Picture? picture, int minQuality, Transform? anchor)
    {
        Anchor = anchor;
        Mesh = mesh;
        Triangles = triangles;
        Centre = centre;
        Radius = radius;
        Picture = picture;
        MinQuality = minQuality;
        Broken = false;
        foreach (var m in Members)
        {
            m.Batch = this;
            m.BakedMesh = m.Renderer.mesh;
            m.BakedPicture = m.Renderer.picture;
            m.BakedMinQuality = m.Renderer.minQuality;
        }
    }

    /// <summary>The version drawn from afar, with every sphere coarse (-1: none, the batch has no round pieces kept fine).</summary>
    public void BakeFar(int mesh, int triangles, float smallestRound)
    {
        FarMesh = mesh;
        FarTriangles = triangles;
        SmallestRound = smallestRound;
    }

    /// <summary>Empties a broken batch so it can be baked again: the batcher keeps spares, and merging allocates nothing once it has enough.</summary>
    public void Recycle()
    {
        Members.Clear();
        Anchor = null;
        Picture = null;
        FarMesh = -1;
    }

    // Room for the most pieces one parent holds (a road segment on High has 64): a spare's list need not grow.
    public List<MeshEntry> Members { get; } = new(64);
    /// <summary>The merged mesh's number in the <see cref="MeshStore"/>.</summary>
    public int Mesh { get; private set; }
    public int Triangles { get; private set; }
    /// <summary>The far version's mesh number, or -1.</summary>
    public int FarMesh { get; private set; } = -1;
    public int FarTriangles { get; private set; }
    /// <summary>Across the smallest sphere kept fine in the near version: once that covers few pixels, the far one is drawn.</summary>
    public float SmallestRound { get; private set; } = float.PositiveInfinity;
    /// <summary>The object the merged mesh is drawn with (its vertices are in the anchor's space).</summary>
    public Transform? Anchor { get; private set; }
    /// <summary>A sphere around every member, in the anchor's space.</summary>
    public Vector3 Centre { get; private set; }
    public float Radius { get; private set; }
    public Picture? Picture { get; private set; }
    public int MinQuality { get; private set; }
    public bool Broken { get; private set; }

    /// <summary>Takes every member out; the owner releases the merged mesh.</summary>
    public void Break()
    {
        if (Broken) return;
        Broken = true;
        foreach (var m in Members)
        {
            m.Batch = null;
            m.StillFrames = 0;
        }
    }
}
