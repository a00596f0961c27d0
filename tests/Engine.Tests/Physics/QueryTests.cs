/*
 * Checks ray casts and collider bounds against boxes whose faces sit at known coordinates, so each
 * expected number can be worked out by hand. Most of the ray tests share one scene, built by a
 * helper that hands over a live engine, which the calling test must dispose. The others build
 * their own engine, because they create, destroy or rescale objects midway. The bounds tests run
 * no frames: they set a transform and read the result straight away.
 */
using System.Numerics;
using Slipstream.Engine.Core;
using Slipstream.Engine.Physics;
using Slipstream.Engine.Rendering;
using Slipstream.TestKit;

namespace Slipstream.Engine.Tests.Physics;

public class QueryTests
{
    /// <summary>
    /// Lines up three boxes on the Z axis: the trigger spans 3.5 to 6.5, Near 9 to 11 and Far 19 to
    /// 21. Far is created before Near, so returning the first box made would not pass for returning
    /// the nearest. The caller owns the engine.
    /// </summary>
    private static (TestEngine e, SceneObject near, SceneObject far) TwoBoxesAndATrigger()
    {
        var e = new TestEngine();
        Build.Box(e, "Sensor", new Vector3(0, 0, 5), new Vector3(3), trigger: true);
        var far = Build.Box(e, "Far", new Vector3(0, 0, 20), new Vector3(2));
        var near = Build.Box(e, "Near", new Vector3(0, 0, 10), new Vector3(2));
        e.Frames(3);
        return (e, near, far);
    }

    [Fact]
    public void Ray_reports_the_nearest_box_and_passes_through_a_trigger()
    {
        var (e, near, _) = TwoBoxesAndATrigger();
        using var _e = e;
        // The direction has length 3 on purpose: the distance must still come back as 9 world
        // units, not as 3 multiples of the direction.
        Assert.True(e.Runtime.Physics.Raycast(Vector3.Zero, new Vector3(0, 0, 3), out var hit, 30f));
        Assert.Same(near.GetComponent<BoxCollider>(), hit.collider);
        Assert.Equal(9f, hit.distance, 4);
        Assert.Equal(new Vector3(0, 0, 9), hit.point);
        Assert.Equal(-1f, hit.normal.Z, 4);
        Assert.Same(near.Transform, hit.transform);
    }

    /// <summary>
    /// Near's front face is at z = 9, so the lengths fall just short of it and just past it; an
    /// infinite length must work as well.
    /// </summary>
    [Theory]
    [InlineData(8.99f, false)]
    [InlineData(9.01f, true)]
    [InlineData(float.PositiveInfinity, true)]
    public void Ray_stops_at_its_length(float maxDistance, bool hits)
    {
        var (e, _, _) = TwoBoxesAndATrigger();
        using var _e = e;
        Assert.Equal(hits, e.Runtime.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, maxDistance));
    }

    [Fact]
    public void Ray_from_inside_a_box_sees_past_it()
    {
        var (e, _, far) = TwoBoxesAndATrigger();
        using var _e = e;
        // The ray starts at Near's centre, so Near is not reported; Far's front face at 19 gives
        // 19 - 10 = 9.
        Assert.True(e.Runtime.Physics.Raycast(new Vector3(0, 0, 10), Vector3.UnitZ, out var hit, 30f));
        Assert.Same(far.GetComponent<BoxCollider>(), hit.collider);
        Assert.Equal(9f, hit.distance, 4);
    }

    [Fact]
    public void Ray_sees_colliders_created_and_removed_in_the_same_frame()
    {
        using var e = new TestEngine();
        var box = Build.Box(e, "Box", new Vector3(0, 0, 10));
        // No frame has run since the box was made, so the query itself has to take the new
        // collider in.
        Assert.True(e.Runtime.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _));
        e.Runtime.Destroy(box);
        e.Frames(1);
        Assert.False(e.Runtime.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _));
    }

    [Fact]
    public void Ray_casts_allocate_nothing()
    {
        var (e, _, _) = TwoBoxesAndATrigger();
        using var _e = e;
        var physics = e.Runtime.Physics;
        // Each round meets every path (hit, miss, near and far box); a steady-state round allocates nothing.
        Assert.Equal(0, Allocations.LeastPerRound(() =>
        {
            for (int i = 0; i < 300; i++) physics.Raycast(new Vector3(0, 0, i % 3), Vector3.UnitZ, out _, 30f);
        }));
    }

    /// <summary>
    /// Scale times size gives a 2 x 1 x 4 box. A yaw of 90 swaps X and Z; at 45 both become (2 + 4)
    /// * 0.70711 = 4.24264.
    /// </summary>
    [Theory]
    [InlineData(0f, 2f, 1f, 4f)]
    [InlineData(90f, 4f, 1f, 2f)]
    [InlineData(45f, 4.24264f, 1f, 4.24264f)]
    public void Bounds_of_a_rotated_scaled_box_cover_its_corners(float yaw, float sx, float sy, float sz)
    {
        using var e = new TestEngine();
        var obj = e.Create("Box");
        obj.Transform.Position = new Vector3(1, 2, 3);
        obj.Transform.EulerAngles = new Vector3(0, yaw, 0);
        obj.Transform.LocalScale = new Vector3(2, 1, 1);
        var box = obj.AddComponent<BoxCollider>();
        box.size = new Vector3(1, 1, 4);
        var b = box.bounds;
        Assert.Equal(1f, b.center.X, 4);
        Assert.Equal(3f, b.center.Z, 4);
        Assert.Equal(sx, b.size.X, 3);
        Assert.Equal(sy, b.size.Y, 3);
        Assert.Equal(sz, b.size.Z, 3);
    }

    [Fact]
    public void Bounds_answer_nearest_point_and_containment()
    {
        using var e = new TestEngine();
        var obj = e.Create("Road");
        obj.Transform.Position = new Vector3(0, 0, 50);
        obj.Transform.LocalScale = new Vector3(10, 1, 100);
        var mesh = obj.AddComponent<MeshRenderer>();
        var b = mesh.bounds;
        Assert.Equal(new Vector3(10, 1, 100), b.size);
        // The centre is at z = 50 and half the length is 50, so the far end lies at 100.
        Assert.Equal(new Vector3(5, 0.5f, 100), b.max);
        Assert.True(b.Contains(new Vector3(4, 0, 99)));
        Assert.False(b.Contains(new Vector3(6, 0, 99)));
        // Each axis is clamped to the box on its own: x = 8 comes back as 5, while a point already
        // inside is returned unchanged.
        Assert.Equal(new Vector3(5, 0, 30), b.ClosestPoint(new Vector3(8, 0, 30)));
        Assert.Equal(new Vector3(1, 0, 30), b.ClosestPoint(new Vector3(1, 0, 30)));

        var sphere = obj.AddComponent<SphereCollider>();
        sphere.radius = 0.5f;
        // The radius scales by the largest axis of the object's scale.
        Assert.Equal(new Vector3(100), sphere.bounds.size);
        // The scaled radius is 0.5 * 100 = 50, so the point straight above the centre is pulled
        // down to y = 50.
        Assert.Equal(new Vector3(0, 50, 50), sphere.ClosestPoint(new Vector3(0, 500, 50)));
    }

    [Fact]
    public void Scaled_box_collider_is_the_size_the_bounds_say()
    {
        using var e = new TestEngine();
        var wall = Build.Box(e, "Wall", new Vector3(0, 0, 10));
        // Half the depth is now 2, which puts the front face at 10 - 2 = 8; at scale 2 it moves
        // back to 9.
        wall.Transform.LocalScale = new Vector3(1, 1, 4);
        e.Frames(2);
        Assert.True(e.Runtime.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Equal(8f, hit.distance, 4);
        // Changing the scale later resizes the shape.
        wall.Transform.LocalScale = new Vector3(1, 1, 2);
        // Frames run before the second ray so that the physics can pick up the new scale.
        e.Frames(3);
        Assert.True(e.Runtime.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit));
        Assert.Equal(9f, hit.distance, 4);
    }
}
