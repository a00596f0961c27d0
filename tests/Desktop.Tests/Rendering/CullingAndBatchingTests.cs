/*
 * Checks how the renderer decides what to draw and what to draw together: which spheres a camera
 * view sees, which point lights get a slot, and how still meshes are grouped, merged and released.
 * Objects come from a TestEngine; View makes the camera used for culling and Entry wraps a new
 * MeshRenderer for the batching tests. Those tests call the batcher's steps separately, and fill
 * in by hand what an earlier step would have left on the entries. Batches get plain numbers as
 * mesh handles, so nothing is built for them to draw.
 */
using System.Numerics;
using Slipstream.Desktop.Rendering;
using Slipstream.Engine.Core;
using Slipstream.Engine.Rendering;
using Slipstream.TestKit;

namespace Slipstream.Desktop.Tests.Rendering;

public class CullingAndBatchingTests
{
    /// <summary>A camera at the origin looking along +z, 60 degrees high, 16:9, drawing 100 units far.</summary>
    private static CameraView View(TestEngine e)
    {
        // The field of view is not set here, so the 60 degrees, and the edges worked out from them
        // below, rest on Camera's default.
        var cam = e.Create("Camera").AddComponent<Camera>();
        cam.aspect = 16f / 9f;
        e.Frames(1);
        // Asserted so that a camera that gives no view fails here and not as a wrong culling
        // result.
        Assert.True(CameraView.TryCreate(cam, 1280, 720, drawDistance: 100f, out var view));
        return view;
    }

    /// <summary>
    /// At depth 50 the view reaches 50 * tan 30 = 28.9 up and 28.9 * 16 / 9 = 51.3 sideways. The
    /// sphere at height 30 has its centre about 1 outside the top plane, less than its radius of 2,
    /// so it is seen. The one at x = 60 is about 6 outside the right plane with a radius of 1, so
    /// it is not. Along the axis, 103 - 5 = 98 falls within the draw distance and 120 - 5 = 115
    /// does not.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 50f, 1f, true)]      // straight ahead
    [InlineData(0f, 0f, -5f, 1f, false)]     // behind the camera
    [InlineData(0f, 0f, -5f, 6f, true)]      // behind, but big enough to reach round the eye
    [InlineData(0f, 0f, 120f, 5f, false)]    // beyond the draw distance
    [InlineData(0f, 0f, 103f, 5f, true)]     // reaching back over the draw distance
    [InlineData(60f, 0f, 50f, 1f, false)]    // far off to the right (the view is about 51 wide at 50)
    [InlineData(-60f, 0f, 50f, 1f, false)]   // far off to the left
    [InlineData(48f, 0f, 50f, 5f, true)]     // just inside the right edge
    [InlineData(0f, 40f, 50f, 1f, false)]    // above the view (about 29 high at 50)
    [InlineData(0f, 30f, 50f, 2f, true)]     // straddling the top edge
    public void The_view_sees_only_spheres_that_reach_into_it(float x, float y, float z, float radius, bool seen)
    {
        using var e = new TestEngine();
        var view = View(e);
        Assert.Equal(seen, view.Sees(new Vector3(x, y, z), radius));
    }

    /// <summary>
    /// A light is culled as a sphere with its range as radius. The one at -8 reaches forward to 2
    /// and counts; the one at -20 stops at -15. At depth 30 the view is about 31 wide to each side,
    /// far short of the lamp at 200 with its reach of 10.
    /// </summary>
    [Fact]
    public void Point_lights_whose_reach_misses_the_view_get_no_slot_and_the_level_caps_the_rest()
    {
        using var e = new TestEngine();
        var view = View(e);
        var lights = new List<Light>();
        Light Lamp(string name, Vector3 p, float range)
        {
            var o = e.Create(name);
            o.Transform.Position = p;
            var l = o.AddComponent<Light>();
            l.range = range;
            lights.Add(l);
            return l;
        }
        Lamp("Behind, short reach", new Vector3(0, 0, -20), 5f);
        Lamp("Behind, reaching forward", new Vector3(0, 0, -8), 10f);
        Lamp("Ahead", new Vector3(0, 0, 30), 5f);
        Lamp("Far ahead", new Vector3(0, 0, 60), 5f);
        Lamp("Off to the side", new Vector3(200, 0, 30), 10f);
        e.Frames(1);
        var g = new LightGatherer();

        // One gatherer serves all three calls, so each must replace the result before it: the
        // count goes from 3 to 1 to 0.
        g.Gather(lights, view, maxPoints: 8);
        Assert.Equal(new[] { "Behind, reaching forward", "Ahead", "Far ahead" },
            Enumerable.Range(0, g.PointCount).Select(i => g.Point(i).SceneObject.Name));

        // With a single slot the nearest light wins, 8 units away though behind the eye, over the
        // one 30 ahead.
        g.Gather(lights, view, maxPoints: 1);
        Assert.Equal("Behind, reaching forward", g.Point(0).SceneObject.Name);
        Assert.Equal(1, g.PointCount);

        g.Gather(lights, view, maxPoints: 0);
        Assert.Equal(0, g.PointCount);
    }

    /// <summary>
    /// The position is set after the parent and is therefore relative to it. Without a parent the
    /// object stays at the root.
    /// </summary>
    private static MeshEntry Entry(TestEngine e, SceneObject? parent, string name, Picture? picture = null, int minQuality = 0, Vector3 position = default)
    {
        var o = e.Create(name);
        if (parent != null) o.Transform.SetParent(parent.Transform, false);
        o.Transform.LocalPosition = position;
        var m = o.AddComponent<MeshRenderer>();
        m.picture = picture;
        m.minQuality = minQuality;
        return new MeshEntry(m);
    }

    [Fact]
    public void Settled_meshes_are_grouped_by_parent_picture_and_detail_level()
    {
        using var e = new TestEngine();
        var segmentA = e.Create("Segment A");
        var segmentB = e.Create("Segment B");
        var inner = e.Create("Trees");
        inner.Transform.SetParent(segmentA.Transform, false);
        // Both signs share this one picture, so only their parents can keep them apart.
        var sign = new Picture(1, 1, new byte[4], "sign");
        var pending = new List<MeshEntry>
        {
            Entry(e, segmentA, "A road"),
            Entry(e, segmentB, "B road"),
            Entry(e, inner, "A tree"),              // under a child of A: merged with its own siblings, drawn where they are
            Entry(e, inner, "A bush"),
            Entry(e, segmentA, "A sign", sign),
            Entry(e, segmentA, "A lamp", minQuality: 1),
            Entry(e, segmentA, "A barrier"),
            Entry(e, segmentB, "B sign", sign),
        };
        var groups = new List<string[]>();
        var group = new List<MeshEntry>();
        // Ends only because TakeGroup removes what it takes from pending; a call that took nothing
        // would loop forever.
        while (pending.Count > 0)
        {
            StaticBatcher.TakeGroup(pending, group);
            // The same list is passed to each call, so the names are copied out before the next
            // one refills it.
            groups.Add(group.Select(g => g.Renderer.SceneObject.Name).Order().ToArray());
        }

        // Groups and their members are sorted on both sides, because the order they come out in is
        // not part of the rule. The eight meshes make six groups: picture and detail level split
        // segment A's own meshes into three.
        Assert.Equal(new[]
        {
            new[] { "A barrier", "A road" },
            new[] { "A bush", "A tree" },
            new[] { "B road" },
            new[] { "A sign" },
            new[] { "A lamp" },
            new[] { "B sign" },
        }.Select(g => string.Join(",", g)).Order(), groups.Select(g => string.Join(",", g)).Order());
    }

    [Fact]
    public void A_mesh_waits_to_be_merged_only_after_standing_still_and_opaque_for_the_settling_frames()
    {
        using var e = new TestEngine();
        var still = Entry(e, null, "Still");
        var moving = Entry(e, null, "Moving");
        var glass = Entry(e, null, "Glass");
        // Never moves, so only its half transparency can hold its count at zero.
        glass.Renderer.color = new Color(1f, 1f, 1f, 0.5f);
        var dynamicOne = Entry(e, null, "Once moved in a batch");
        dynamicOne.Dynamic = true;
        var batcher = new StaticBatcher();
        var entries = new[] { still, moving, glass, dynamicOne };
        // Runs two frames past the limit, so the result does not hang on whether the first
        // sighting of a mesh counts as a still frame.
        for (int f = 0; f < StaticBatcher.SettleFrames + 2; f++)
        {
            // A new place in each later round, so the last Track still sees a change and leaves
            // the count at zero.
            moving.Renderer.Transform.Position = new Vector3(0, 0, f);
            e.Frames(1);
            foreach (var en in entries) batcher.Track(en, en.Renderer.Transform.LocalToWorld);
        }

        Assert.True(still.StillFrames >= StaticBatcher.SettleFrames);
        Assert.Equal(0, moving.StillFrames);
        Assert.Equal(0, glass.StillFrames);
        Assert.Equal(0, dynamicOne.StillFrames);
    }

    [Fact]
    public void A_batched_mesh_that_moves_or_is_repainted_no_longer_matches_its_batch()
    {
        using var e = new TestEngine();
        var a = Entry(e, null, "A");
        var b = Entry(e, null, "B");
        e.Frames(1);
        // Records the pose and colour each entry has as it joins the batch, since no batcher
        // tracks them here.
        foreach (var en in new[] { a, b })
        {
            en.LastWorld = en.Renderer.Transform.LocalToWorld;
            en.LastColor = en.Renderer.color;
        }
        // Building the batch also sets Batch on its members, as the next line checks.
        var batch = new StaticBatch(new List<MeshEntry> { a, b }, mesh: 4, triangles: 24, Vector3.Zero, 1f, null, 0);
        Assert.Same(batch, a.Batch);
        Assert.True(a.MatchesBatch(a.Renderer.Transform.LocalToWorld));

        // One entry only moves and the other is only repainted, so each cause is shown to be
        // enough alone.
        a.Renderer.Transform.Position = new Vector3(1, 0, 0);
        Assert.False(a.MatchesBatch(a.Renderer.Transform.LocalToWorld));
        b.Renderer.color = Color.Black;
        Assert.False(b.MatchesBatch(b.Renderer.Transform.LocalToWorld));

        // Breaking has to clear both members' links, or they would go on pointing at a batch that
        // is no longer valid.
        batch.Break();
        Assert.True(batch.Broken);
        Assert.Null(a.Batch);
        Assert.Null(b.Batch);
    }

    [Fact]
    public void A_batch_lists_its_pieces_smallest_first_so_the_ground_is_drawn_after_what_stands_on_it()
    {
        using var e = new TestEngine();
        var members = new List<MeshEntry>();
        // The largest piece comes first and the smallest second, so the expected order can come
        // only from the sort.
        foreach (var (name, size) in new[] { ("Ground", new Vector3(400, 1, 300)), ("Post", new Vector3(0.1f, 1, 0.1f)), ("Tree", new Vector3(3)), ("Grass", new Vector3(120, 0.1f, 300)) })
        {
            var entry = Entry(e, null, name);
            entry.Renderer.Transform.LocalScale = size;
            // No frame is run here. The pieces have no parent, so the local matrix is also the
            // world matrix.
            entry.LastWorld = entry.Renderer.Transform.LocalMatrix;
            members.Add(entry);
        }
        StaticBatcher.SmallestFirst(members);
        Assert.Equal(new[] { "Post", "Tree", "Grass", "Ground" }, members.Select(m => m.Renderer.SceneObject.Name));
    }
}
