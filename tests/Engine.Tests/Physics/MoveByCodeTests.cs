/*
 * Checks that changes made by code to transforms, parents and collider shapes reach the physics
 * world. The tests share one pattern: build a scene, run a few frames so the solver holds the old
 * state, make the change, call NextStep, then look through a raycast or a probe's events. Without
 * the first frames, the object would simply be created in its final state and the update path
 * would go untested. The last two tests cover clean-up: the move watcher counts on transforms, and
 * disposal of the solver world.
 */
using System.Numerics;
using Slipstream.Engine.Core;
using Slipstream.Engine.Physics;
using Slipstream.TestKit;

namespace Slipstream.Engine.Tests.Physics;

/// <summary>Transforms and shape values written by code reach the physics world at the next step.</summary>
public class MoveByCodeTests
{
    /// <summary>Two frames of 1/60 s hold at least one 0.02 s step.</summary>
    private static void NextStep(TestEngine e) => e.Frames(2);

    /// <summary>
    /// Ways to bring the same wall to z = 20, so one raycast can judge them all.
    /// </summary>
    public enum Move { Itself, Parent, Grandparent, Reparented, ParentScaled, ParentRotated }

    [Theory]
    [InlineData(Move.Itself, 19f)]
    [InlineData(Move.Parent, 19f)]
    [InlineData(Move.Grandparent, 19f)]
    [InlineData(Move.Reparented, 19f)]
    [InlineData(Move.ParentScaled, 18f)]   // twice the size, so its face is 2 m nearer
    [InlineData(Move.ParentRotated, 19f)]  // swung half a turn about the origin onto z = 20
    public void A_static_collider_moved_by_code_or_through_its_parents_is_hit_where_it_now_is(Move how, float distance)
    {
        using var e = new TestEngine();
        var top = e.Create("Top");
        var holder = e.Create("Holder", top);
        // In the Reparented case the wall starts with no parent and joins the holder later;
        // otherwise it hangs under Top and Holder from the start.
        var wall = Build.Box(e, "Wall", new Vector3(0, 0, 10), new Vector3(2), parent: how == Move.Reparented ? null : holder);
        // Starts behind the origin, because half a turn of the holder carries z = -20 to z = 20.
        if (how == Move.ParentRotated) wall.Transform.Position = new Vector3(0, 0, -20);
        e.Frames(2);

        switch (how)
        {
            case Move.Itself: wall.Transform.Position = new Vector3(0, 0, 20); break;
            case Move.Parent: holder.Transform.Position = new Vector3(0, 0, 10); break;
            case Move.Grandparent: top.Transform.Position = new Vector3(0, 0, 10); break;
            case Move.Reparented:
                holder.Transform.Position = new Vector3(0, 0, 10);
                // Keeping the local pose is what moves the wall: local 10 under a holder at 10
                // gives world 20. Keeping the world pose would leave it at 10.
                wall.Transform.SetParent(holder.Transform, keepWorldPose: false);
                break;
            // Scaling the parent doubles the wall's offset, 10 to 20, and its half depth, 1 to 2,
            // which puts the near face at 18.
            case Move.ParentScaled: holder.Transform.LocalScale = new Vector3(2); break;
            case Move.ParentRotated: holder.Transform.LocalEulerAngles = new Vector3(0, 180, 0); break;
        }
        NextStep(e);

        // Cast from the origin along +Z, so the hit distance equals the Z of the near face: 20 - 1
        // = 19. A stale collider at z = 10 would answer 9.
        Assert.True(e.Runtime.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 50f));
        Assert.Same(wall.GetComponent<BoxCollider>(), hit.collider);
        Assert.Equal(distance, hit.distance, 3);
    }

    [Fact]
    public void A_static_trigger_carried_by_its_parent_reports_the_body_it_reaches_and_leaves()
    {
        using var e = new TestEngine();
        var gate = e.Create("Gate");
        var trigger = Build.Box(e, "Trigger", new Vector3(0, 0, -10), new Vector3(2), trigger: true, parent: gate);
        var car = Build.Box(e, "Car", Vector3.Zero);
        Build.Body(car);
        e.Frames(3);
        // The trigger starts 10 m behind the car, so an event at this point would be a false one.
        Assert.Empty(trigger.Probe().Events);

        // Gate at 10 plus the local offset of -10 puts the trigger right on the car, though its
        // own transform is never written.
        gate.Transform.Position = new Vector3(0, 0, 10);
        NextStep(e);
        Assert.Equal(new[] { "enter Car" }, trigger.Probe().Events);

        gate.Transform.Position = new Vector3(0, 0, 30);
        NextStep(e);
        // The probe's list keeps growing, so the earlier enter must still be there once, followed
        // by one exit.
        Assert.Equal(new[] { "enter Car", "exit Car" }, trigger.Probe().Events);
    }

    /// <summary>
    /// A kinematic body riding on a moving dynamic one (a trailer on a truck) is carried by its
    /// parent's simulated motion, so its collider reaches a trigger ahead of the pair; the parent's
    /// own collider, riding along, sees it too.
    /// </summary>
    [Fact]
    public void A_kinematic_body_on_a_moving_body_is_carried_into_a_trigger()
    {
        using var e = new TestEngine();
        var gate = Build.Box(e, "Gate", new Vector3(0, 0, 10), new Vector3(4), trigger: true);
        var truck = Build.Box(e, "Truck", Vector3.Zero);
        Build.Body(truck, new Vector3(0, 0, 10));
        var trailer = Build.Box(e, "Trailer", new Vector3(0, 0, -3), parent: truck);
        Build.Body(trailer).isKinematic = true;
        // At 10 m/s the truck's front is near 4.5 while the gate begins at 8, so neither collider
        // has arrived.
        e.Seconds(0.4);
        Assert.Empty(gate.Probe().Events);
        // By 1.3 s in total the truck is near 13 and the trailer, 3 m behind, near 10, inside the
        // gate's span of 8 to 12.
        e.Seconds(0.9);
        Assert.Contains("enter Truck", gate.Probe().Events);
        Assert.Contains("enter Trailer", gate.Probe().Events);
        // Carried means the 3 m offset still holds to a centimetre after the ride.
        Assert.InRange(trailer.Transform.Position.Z, truck.Transform.Position.Z - 3.01f, truck.Transform.Position.Z - 2.99f);
    }

    public enum Change { TriggerSize, TriggerCenter, SphereRadius, TurnedIntoTrigger }

    [Theory]
    [InlineData(Change.TriggerSize)]
    [InlineData(Change.TriggerCenter)]
    [InlineData(Change.SphereRadius)]
    [InlineData(Change.TurnedIntoTrigger)]
    public void Shape_values_changed_at_run_time_count_from_the_next_step(Change change)
    {
        using var e = new TestEngine();
        var sensorObj = e.Create("Sensor");
        sensorObj.AddComponent<PhysicsProbe>();
        // The radius case needs a sphere; the others cast the sensor back to BoxCollider, so this
        // choice must match the switch below.
        Collider sensor = change == Change.SphereRadius
            ? sensorObj.AddComponent<SphereCollider>()
            : sensorObj.AddComponent<BoxCollider>();
        sensor.isTrigger = change != Change.TurnedIntoTrigger;
        var car = Build.Box(e, "Car", new Vector3(0, 0, 3));
        Build.Body(car);
        if (change == Change.TurnedIntoTrigger)
        {
            // A solid box overlapping the car: no trigger report while it is solid.
            ((BoxCollider)sensor).size = new Vector3(8);
            // Overlapping solids would push a dynamic car away, and it has to be still inside when
            // the box becomes a trigger.
            car.GetComponent<RigidBody>()!.isKinematic = true;
        }
        e.Frames(3);
        // Proves the sensor does not reach the car yet, so the enter event below can only come
        // from the change.
        Assert.Empty(sensorObj.Probe().Events);

        // The car spans z 2.5 to 3.5. A box of size 6 and a sphere of radius 3 both reach z = 3,
        // the new centre lies on the car, and the solid box already covers it, so only its flag
        // changes.
        switch (change)
        {
            case Change.TriggerSize: ((BoxCollider)sensor).size = new Vector3(6); break;
            case Change.TriggerCenter: ((BoxCollider)sensor).center = new Vector3(0, 0, 3); break;
            case Change.SphereRadius: ((SphereCollider)sensor).radius = 3f; break;
            case Change.TurnedIntoTrigger: sensor.isTrigger = true; break;
        }
        NextStep(e);
        Assert.Equal(new[] { "enter Car" }, sensorObj.Probe().Events);
    }

    [Fact]
    public void A_solid_box_resized_at_run_time_is_hit_at_its_new_face()
    {
        using var e = new TestEngine();
        var wall = Build.Box(e, "Wall", new Vector3(0, 0, 10), new Vector3(2));
        e.Frames(2);
        wall.GetComponent<BoxCollider>()!.size = new Vector3(6);
        NextStep(e);
        Assert.True(e.Runtime.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 50f));
        // Half of the new size is 3, so the face moves from 9 to 10 - 3 = 7.
        Assert.Equal(7f, hit.distance, 3);
    }

    [Fact]
    public void A_child_collider_moved_on_its_moving_body_is_rebuilt_there()
    {
        using var e = new TestEngine();
        var car = e.Create("Car");
        Build.Body(car, new Vector3(0, 0, 5));
        var bumper = Build.Box(e, "Bumper", new Vector3(0, 0, 10), new Vector3(2), parent: car);
        // Half a second at 5 m/s brings the car to about 2.5.
        e.Frames(30);
        float carZ = car.Transform.Position.Z;
        Assert.InRange(carZ, 2f, 3f);
        // The bumper's centre is 10 m ahead of the car and its half depth is 1, so its near face
        // is 9 m ahead.
        AssertHitAt(e, bumper, carZ + 10f - 1f);

        bumper.Transform.LocalPosition = new Vector3(0, 0, 20);
        NextStep(e);
        // The car has moved on during NextStep, so its position is read again instead of reusing
        // carZ.
        AssertHitAt(e, bumper, car.Transform.Position.Z + 20f - 1f);
    }

    /// <summary>
    /// The ray starts at z = -5, and its 100 m reach covers both bumper positions. The hit is
    /// compared by world point, not distance, so that starting offset does not enter the sum.
    /// </summary>
    private static void AssertHitAt(TestEngine e, SceneObject target, float z)
    {
        Assert.True(e.Runtime.Physics.Raycast(new Vector3(0, 0, -5), Vector3.UnitZ, out var hit, 100f));
        Assert.Same(target.GetComponent<BoxCollider>(), hit.collider);
        Assert.Equal(z, hit.point.Z, 2);
    }

    [Fact]
    public void Watch_counts_stay_balanced_through_reparenting_and_destruction()
    {
        using var e = new TestEngine();
        var road = e.Create("Road");
        var a = Build.Box(e, "A", Vector3.Zero, parent: road);
        var b = Build.Box(e, "B", new Vector3(5, 0, 0), trigger: true, parent: road);
        var car = Build.Box(e, "Car", new Vector3(-5, 0, 0));
        Build.Body(car);
        e.Frames(2);
        // Road accounts for two, one for each of its colliders, and the car with its body for the
        // other two.
        Assert.Equal(4, road.Transform.SubtreeMoveWatchers + car.Transform.SubtreeMoveWatchers);

        var other = e.Create("Other");
        // Moving b must take its watcher off the old parent and put it on the new one; a count
        // left behind would stay on the road for good.
        b.Transform.SetParent(other.Transform);
        NextStep(e);
        Assert.Equal(1, road.Transform.SubtreeMoveWatchers);
        Assert.Equal(1, other.Transform.SubtreeMoveWatchers);

        // Three ways out are tried together: destroying a static collider, destroying a body and
        // merely deactivating a trigger. Each must give back what it took, so the counts end at
        // exactly zero.
        e.Runtime.Destroy(a);
        e.Runtime.Destroy(car);
        b.SetActive(false);
        e.Frames(2);
        Assert.Equal(0, road.Transform.SubtreeMoveWatchers);
        Assert.Equal(0, other.Transform.SubtreeMoveWatchers);
        Assert.Equal(0, car.Transform.SubtreeMoveWatchers);
    }

    [Fact]
    public void Disposing_the_engine_frees_the_solver_world_and_later_steps_do_nothing()
    {
        // No using here, because the test disposes by hand partway and keeps calling the engine
        // afterwards.
        var e = new TestEngine();
        var car = Build.Box(e, "Car", Vector3.Zero);
        Build.Body(car, new Vector3(0, 0, 5));
        e.Frames(2);
        Assert.NotNull(e.Runtime.Physics.SolverWorld);

        e.Runtime.Dispose();
        Assert.Null(e.Runtime.Physics.SolverWorld);
        var z = car.Transform.Position.Z;
        // Frames still run after disposal, but the car, which had a speed of 5 m/s, must not move
        // and no new solver world may appear.
        e.Frames(5);
        Assert.Equal(z, car.Transform.Position.Z);
        Assert.Null(e.Runtime.Physics.SolverWorld);
        // This ray points straight at the car, so false shows that a query without a world answers
        // with no hit instead of throwing.
        Assert.False(e.Runtime.Physics.Raycast(new Vector3(0, 0, -5), Vector3.UnitZ, out _));
        e.Dispose(); // a second dispose is harmless
    }
}
