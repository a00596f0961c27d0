using System.Numerics;
using Slipstream.Engine.Core;
using Slipstream.Engine.Physics;
using Slipstream.TestKit;

namespace Slipstream.Engine.Tests.Physics;

/// <summary>A recycled instance keeps its solver bodies (a car's body, a post's static holder) and behaves as a fresh one.</summary>
public class RecycledBodiesTests
{
    /// <summary>A car (body and solid box) with a post beside it (a static solid, on a holder of its own).</summary>
    private static ObjectTemplate CarAndPost(bool recycle)
    {
        var t = ObjectTemplate.Build("Pair", root =>
        {
            var car = new SceneObject("Car");
            car.Transform.SetParent(root.Transform, keepWorldPose: false);
            car.AddComponent<BoxCollider>().size = new Vector3(2f, 1f, 4f);
            var rb = car.AddComponent<RigidBody>();
            rb.useGravity = false;
            rb.freezeRotation = true;
            car.AddComponent<PhysicsProbe>();
            var post = new SceneObject("Post");
            post.Transform.SetParent(root.Transform, keepWorldPose: false);
            post.Transform.LocalPosition = new Vector3(6f, 0f, 0f);
            post.AddComponent<BoxCollider>().size = new Vector3(1f, 3f, 1f);
        });
        t.RecycleInstances = recycle;
        return t;
    }

    /// <summary>Sends the pair's car into a wall ahead and reports where it ended and what it met.</summary>
    private static string Ride(TestEngine e, SceneObject pair)
    {
        var car = pair.Transform.Find("Car")!.SceneObject;
        car.GetComponent<RigidBody>()!.velocity = new Vector3(0f, 0f, 10f);
        e.Seconds(2);
        return $"{car.Transform.Position} {car.GetComponent<RigidBody>()!.velocity} {string.Join(",", car.Probe().Events)}";
    }

    [Fact]
    public void A_recycled_pair_takes_its_solver_bodies_again_and_rides_as_a_fresh_one()
    {
        using var e = new TestEngine();
        Build.Box(e, "Wall", new Vector3(0f, 0f, 20f), new Vector3(10f, 4f, 1f));
        var recycling = CarAndPost(recycle: true);
        var fresh = CarAndPost(recycle: false);
        e.Frames(2);
        int engineBodies = e.Runtime.Physics.BodyCount;

        var first = e.Runtime.Instantiate(recycling, Vector3.Zero, Quaternion.Identity);
        e.Frames(2);
        int solverBodies = e.Runtime.Physics.SolverWorld!.RigidBodies.Count;
        Assert.Equal(engineBodies + 2, e.Runtime.Physics.BodyCount);
        e.Runtime.Destroy(first);
        e.Frames(InstancePool.QuarantineFrames + 2);
        // Gone from the engine and from the ray's way, kept aside in the solver.
        Assert.Equal(engineBodies, e.Runtime.Physics.BodyCount);
        Assert.Equal(solverBodies, e.Runtime.Physics.SolverWorld!.RigidBodies.Count);
        Assert.False(e.Runtime.Physics.Raycast(new Vector3(6f, 0f, -5f), Vector3.UnitZ, out _, 10f));

        var again = e.Runtime.Instantiate(recycling, Vector3.Zero, Quaternion.Identity);
        e.Frames(1);
        Assert.Same(first, again);
        Assert.True(e.Runtime.Physics.Raycast(new Vector3(6f, 0f, -5f), Vector3.UnitZ, out var hit, 10f));
        Assert.Equal("Post", hit.collider.Name);
        // Taken in (the ray cast takes changes in): nothing new in the solver.
        Assert.Equal(solverBodies, e.Runtime.Physics.SolverWorld!.RigidBodies.Count);
        string recycledRide = Ride(e, again);
        e.Runtime.Destroy(again);
        e.Frames(2);

        var copy = e.Runtime.Instantiate(fresh, Vector3.Zero, Quaternion.Identity);
        e.Frames(1);
        Assert.Equal(Ride(e, copy), recycledRide);
        Assert.Contains("hit Wall", recycledRide);
    }

    /// <summary>
    /// Instances made ahead while a scene builds join the solver without allocating: their colliders' entries,
    /// shapes and trigger parts, the car's solver body and the post's holder were made with them, so a first
    /// life costs what a recycled one does. Each round places a pair that never lived.
    /// </summary>
    [Fact]
    public void A_prewarmed_pair_joins_the_solver_without_allocating()
    {
        using var e = new TestEngine();
        Build.Box(e, "Wall", new Vector3(0f, 0f, 20f), new Vector3(10f, 4f, 1f));
        var template = CarAndPost(recycle: true);
        // Every path once: a prewarmed pair placed, ridden and removed.
        e.Runtime.Prewarm(template, 1);
        var first = e.Runtime.Instantiate(template, new Vector3(-40f, 0f, 0f), Quaternion.Identity);
        e.Frames(3);
        e.Runtime.Destroy(first);
        e.Frames(2);
        e.Runtime.Prewarm(template, 12);
        int solverBodies = e.Runtime.Physics.SolverWorld!.RigidBodies.Count;
        int placed = 0;

        long least = Allocations.LeastPerRound(() =>
        {
            e.Runtime.Instantiate(template, new Vector3(20f * ++placed, 0f, 0f), Quaternion.Identity);
            e.Frames(2);
        }, maxRounds: 10);

        Assert.Equal(0, least);
        Assert.Equal(solverBodies, e.Runtime.Physics.SolverWorld!.RigidBodies.Count);
        Assert.True(e.Runtime.Physics.Raycast(new Vector3(20f * placed + 6f, 0f, -5f), Vector3.UnitZ, out var hit, 10f));
        Assert.Equal("Post", hit.collider.Name);
    }

    /// <summary>
    /// A scene switch lets go of what was kept for instances that will not come back; so does loading the same
    /// scene again for a template that scene's build made (only the library's stored templates keep theirs).
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void A_scene_switch_leaves_no_kept_solver_body_behind(bool recycle, bool sameScene)
    {
        using var e = new TestEngine();
        var template = CarAndPost(recycle);
        e.LoadScene("Road", rt => Build.Box(e, "Wall", new Vector3(0f, 0f, 20f)));
        e.Frames(2);
        int wallOnly = e.Runtime.Physics.SolverWorld!.RigidBodies.Count;
        for (int i = 0; i < 3; i++) e.Runtime.Instantiate(template, new Vector3(0f, 0f, 30f * i), Quaternion.Identity);
        e.Frames(2);
        Assert.Equal(wallOnly + 6, e.Runtime.Physics.SolverWorld!.RigidBodies.Count);
        foreach (var pair in e.Runtime.Objects.Where(o => o.Name.StartsWith("Pair")).ToList()) e.Runtime.Destroy(pair);
        e.Frames(InstancePool.QuarantineFrames + 2);
        if (sameScene) e.Runtime.Scenes.LoadImmediately("Road");
        else e.LoadScene("Empty", rt => Build.Box(e, "Wall", new Vector3(0f, 0f, 20f)));
        e.Frames(2);
        Assert.Equal(1, e.Runtime.Physics.BodyCount);
        Assert.Equal(wallOnly, e.Runtime.Physics.SolverWorld!.RigidBodies.Count);
    }
}
