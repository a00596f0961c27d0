using System.Numerics;
using Slipstream.Engine.Physics;
using Slipstream.TestKit;

namespace Slipstream.Engine.Tests.Physics;

/// <summary>A body gone inactive (traffic parked in a pool) keeps its solver body aside and takes it back.</summary>
public class ParkedBodyTests
{
    [Fact]
    public void A_parked_body_is_out_of_the_world_and_back_in_it_whole_without_garbage()
    {
        using var e = new TestEngine();
        var car = Build.Box(e, "Car", new Vector3(0, 0, 0));
        var carCollider = car.GetComponent<BoxCollider>()!;
        carCollider.center = new Vector3(0, 0.5f, 0);   // an offset shape, as the race's cars have
        var rb = Build.Body(car);
        var wall = Build.Box(e, "Wall", new Vector3(0, 0, 20), new Vector3(4, 4, 1));
        e.Seconds(0.1);
        Assert.True(e.Runtime.Physics.Raycast(new Vector3(0, 0.5f, -5), Vector3.UnitZ, out var hit, 30f));
        Assert.Same(carCollider, hit.collider);
        int solverBodies = e.Runtime.Physics.SolverWorld!.RigidBodies.Count;

        car.SetActive(false);
        e.Seconds(0.1);
        // Nothing of it is left to hit: the ray goes on to the wall; it counts as no body of the engine.
        Assert.True(e.Runtime.Physics.Raycast(new Vector3(0, 0.5f, -5), Vector3.UnitZ, out hit, 30f));
        Assert.Same(wall.GetComponent<BoxCollider>(), hit.collider);
        Assert.Equal(1, e.Runtime.Physics.BodyCount);

        // Back, moving at the wall: it is hit again, and it hits the wall.
        car.Transform.Position = new Vector3(0, 0, 5);
        car.SetActive(true);
        rb.velocity = new Vector3(0, 0, 10);
        e.Seconds(2);
        Assert.Equal(new[] { "hit Wall" }, car.Probe().Events);
        Assert.InRange(car.Transform.Position.Z, 18f, 19.6f);
        Assert.Equal(solverBodies, e.Runtime.Physics.SolverWorld!.RigidBodies.Count);
        Assert.Equal(2, e.Runtime.Physics.BodyCount);

        // Parked and taken back again and again, nothing new is made for it.
        long least = Allocations.LeastPerRound(() =>
        {
            car.SetActive(false);
            e.Frames(2);
            car.SetActive(true);
            e.Frames(2);
        });
        Assert.Equal(0, least);
    }

    [Fact]
    public void A_body_destroyed_while_parked_leaves_the_solver_world()
    {
        using var e = new TestEngine();
        Build.Box(e, "Wall", new Vector3(0, 0, 20), new Vector3(4, 4, 1));
        var car = Build.Box(e, "Car", Vector3.Zero);
        Build.Body(car);
        e.Seconds(0.1);
        int withCar = e.Runtime.Physics.SolverWorld!.RigidBodies.Count;
        car.SetActive(false);
        e.Seconds(0.1);
        Assert.Equal(withCar, e.Runtime.Physics.SolverWorld!.RigidBodies.Count);   // parked, still there
        e.Runtime.Destroy(car);
        e.Seconds(0.1);
        Assert.Equal(withCar - 1, e.Runtime.Physics.SolverWorld!.RigidBodies.Count);
        // Destroyed while live, it goes at once too.
        var other = Build.Box(e, "Other", new Vector3(10, 0, 0));
        Build.Body(other);
        e.Seconds(0.1);
        e.Runtime.Destroy(other);
        e.Seconds(0.1);
        Assert.Equal(withCar - 1, e.Runtime.Physics.SolverWorld!.RigidBodies.Count);
    }
}
