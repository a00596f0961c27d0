using System.Numerics;
using Slipstream.Desktop.Rendering;
using Slipstream.Engine.Core;
using Slipstream.Engine.Rendering;
using Slipstream.TestKit;

namespace Slipstream.Desktop.Tests.Rendering;

public class MeshDetailTests
{
    [Theory]
    [InlineData(3)]
    [InlineData(18)]
    public void The_cylinder_is_one_band_and_two_fans_every_triangle_facing_out(int slices)
    {
        var (positions, normals, uvs) = CylinderMesh.Build(slices);
        Assert.Equal(CylinderMesh.TriangleCount(slices) * 3, positions.Length);
        Assert.Equal(slices * 4 - 4, positions.Length / 3);
        Assert.Equal(positions.Length, normals.Length);
        Assert.Equal(positions.Length, uvs.Length);
        for (int t = 0; t < positions.Length; t += 3)
        {
            Vector3 a = positions[t], b = positions[t + 1], c = positions[t + 2];
            var centre = (a + b + c) / 3f;
            // Outward: away from the axis on the side, up on the top, down on the bottom.
            bool side = MathF.Abs(a.Y - b.Y) + MathF.Abs(b.Y - c.Y) > 0.5f;
            var outward = side ? new Vector3(centre.X, 0f, centre.Z) : new Vector3(0f, centre.Y - 0.5f, 0f);
            var face = Vector3.Cross(b - a, c - a);
            Assert.True(Vector3.Dot(face, outward) > 0f, $"triangle {t / 3} winds inward");
            for (int k = 0; k < 3; k++)
            {
                var p = positions[t + k];
                Assert.InRange(p.Y, 0f, 1f);
                Assert.InRange(new Vector2(p.X, p.Z).Length(), 0f, 0.5001f);
                // Smooth sides: each corner's normal points straight out from the axis; flat ends.
                var expected = side ? Vector3.Normalize(new Vector3(p.X, 0f, p.Z)) : Vector3.Normalize(outward);
                Assert.True(Vector3.Distance(expected, normals[t + k]) < 1e-4f, $"normal at corner {t + k}: {normals[t + k]}, not {expected}");
            }
        }
    }

    [Theory]
    [InlineData(0.3f, 4f, false)]     // the rider's helmet behind the bike: about 47 pixels, kept round
    [InlineData(0.2f, 10f, true)]     // a lamp a few car lengths ahead: about 12 pixels
    [InlineData(4f, 150f, true)]      // a tree crown far down the road: about 17 pixels
    [InlineData(4f, 60f, false)]      // the same crown closer: about 42 pixels
    [InlineData(1f, 0.05f, false)]    // reaching the eye
    public void Spheres_that_cover_few_pixels_take_the_coarse_sphere(float size, float depth, bool coarse)
    {
        using var e = new TestEngine();
        var cam = e.Create("Camera").AddComponent<Camera>();
        cam.aspect = 16f / 9f;
        e.Frames(1);
        Assert.True(CameraView.TryCreate(cam, 1280, 720, drawDistance: 300f, out var view));
        Assert.Equal(coarse ? MeshStore.CoarseSphere : (int)PrimitiveMesh.Sphere, WorldPass.MeshFor(PrimitiveMesh.Sphere, size, depth, view));
        // Other shapes have one detail.
        Assert.Equal((int)PrimitiveMesh.Cylinder, WorldPass.MeshFor(PrimitiveMesh.Cylinder, size, depth, view));
    }

    [Theory]
    [InlineData(30f, 1f, false)]     // the segment the bike rides on
    [InlineData(150f, 1f, true)]     // a segment far ahead: its 4 m crowns cover about 35 pixels from its near end (70 m)
    [InlineData(150f, 3f, false)]    // the same, its anchor scaled up three times
    [InlineData(100f, 1f, false)]    // nearer: about 125 pixels
    public void A_batch_is_drawn_with_coarse_spheres_only_once_its_nearest_point_is_far(float ahead, float grow, bool far)
    {
        using var e = new TestEngine();
        var cam = e.Create("Camera").AddComponent<Camera>();
        cam.aspect = 16f / 9f;
        e.Frames(1);
        Assert.True(CameraView.TryCreate(cam, 1280, 720, drawDistance: 1000f, out var view));
        var batch = new StaticBatch(new List<MeshEntry>(), mesh: 5, triangles: 900, Vector3.Zero, radius: 80f, null, 0);
        batch.BakeFar(6, 300, smallestRound: 4f);
        Assert.Equal(far, WorldPass.DrawsFar(batch, new Vector3(0, 0, ahead), grow, view));

        var noRoundPieces = new StaticBatch(new List<MeshEntry>(), mesh: 5, triangles: 900, Vector3.Zero, radius: 80f, null, 0);
        Assert.False(WorldPass.DrawsFar(noRoundPieces, new Vector3(0, 0, 900f), 1f, view));
    }
}
