/*
 * Runs small scenes through the engine and checks how rigid bodies collide, respond to force, drag
 * and gravity, and switch between kinematic and dynamic. The tests build objects with Build,
 * advance them with Frames or Seconds, then read transforms, velocities and the events gathered by
 * probes. Frames and fixed steps do not line up, so tests that need exact numbers count steps
 * through Physics.StepCount and compute the expected value from that count. ConstantForce,
 * declared here, supplies a steady push per fixed step.
 */
using Slipstream.Engine.Core;
using System.Numerics;
using Slipstream.Engine.Physics;
using Slipstream.TestKit;

namespace Slipstream.Engine.Tests.Physics;

/// <summary>
/// DragLawTests also uses the nested ConstantForce, so a change to that component reaches both
/// classes.
/// </summary>
public class BodyTests
{
    [Theory]
    [InlineData(12f, 0f, false)]   // a body into a static wall
    [InlineData(8f, -4f, true)]    // two bodies head on
    [InlineData(31f, 0f, false)]   // a crash-speed impact
    public void Contact_reports_the_relative_speed_before_the_contact_is_resolved(float speedA, float speedB, bool bodyB)
    {
        using var e = new TestEngine();
        var a = Build.Box(e, "A", Vector3.Zero);
        Build.Body(a, new Vector3(0, 0, speedA));
        var b = Build.Box(e, "B", new Vector3(0, 0, 20), new Vector3(4, 4, 1), tag: "Road");
        if (bodyB) Build.Body(b, new Vector3(0, 0, speedB));
        // The faces start 19 m apart and close at 12 m/s in the slower cases, about 1.6 s, so
        // three seconds cover the impact.
        e.Seconds(3);

        // Single also fails on a second report, so one impact must give exactly one collision per
        // side.
        var hitA = Assert.Single(a.Probe().Collisions);
        var hitB = Assert.Single(b.Probe().Collisions);
        // Subtracting signed speeds covers the head-on case: 8 - (-4) = 12, the same closing speed
        // as 12 against a standing wall. A value read after the solver had resolved the contact
        // would be far smaller and miss the 1% window.
        float expected = MathF.Abs(speedA - speedB);
        Assert.InRange(hitA.relativeVelocity.Length(), expected * 0.99f, expected * 1.01f);
        Assert.InRange(hitB.relativeVelocity.Length(), expected * 0.99f, expected * 1.01f);
        Assert.Same(b.GetComponent<BoxCollider>(), hitA.collider);
        Assert.Equal("Road", hitA.collider.Tag);
        Assert.Same(a.GetComponent<BoxCollider>(), hitB.collider);
        // Relative velocity is the other's minus one's own; the normal points away from the other.
        Assert.True(hitA.relativeVelocity.Z < 0);
        Assert.True(hitA.normal.Z < -0.9f);
        Assert.True(hitB.normal.Z > 0.9f);
        // The standing wall's near face is at 20 - 0.5 = 19.5. When B moves too, they meet nearer
        // the start, around z = 13, so this range would not apply.
        if (!bodyB) Assert.InRange(hitA.point.Z, 19f, 20f);
    }

    [Fact]
    public void Contact_with_a_collider_on_a_child_reaches_the_child_and_the_body()
    {
        using var e = new TestEngine();
        var car = e.Create("Car");
        // The car gets a probe but no box of its own, so the contact it reports has to come
        // through the bumper.
        car.AddComponent<PhysicsProbe>();
        Build.Body(car, new Vector3(0, 0, 10));
        var bumper = Build.Box(e, "Bumper", new Vector3(0, 0, 1), parent: car);
        Build.Box(e, "Wall", new Vector3(0, 0, 10), new Vector3(4, 4, 1));
        // The bumper's front has 8 m to go at 10 m/s, so contact comes after about 0.8 s and the
        // rest of the time shows the car staying put.
        e.Seconds(2);
        Assert.Equal(new[] { "hit Wall" }, bumper.Probe().Events);
        Assert.Equal(new[] { "hit Wall" }, car.Probe().Events);
        // The bumper sits 1 m ahead of the body's origin: the car stops 1.5 m short of the wall's face.
        Assert.InRange(car.Transform.Position.Z, 7.9f, 8.05f);
    }

    [Fact]
    public void Kinematic_body_holds_its_place_under_force_and_contact_and_moves_again_when_dynamic()
    {
        using var e = new TestEngine();
        var car = Build.Box(e, "Car", Vector3.Zero);
        var rb = Build.Body(car, new Vector3(0, 0, 5));
        car.AddComponent<FramePusher>().force = new Vector3(0, 0, 50);
        // A few dynamic frames first give the body speed, so the zero checked below is a real
        // change.
        e.Frames(5);
        rb.isKinematic = true;
        // Read with no frame in between: the switch itself must clear the velocity, not the next
        // step.
        Assert.Equal(Vector3.Zero, rb.velocity);
        var held = car.Transform.Position;
        var ram = Build.Box(e, "Ram", new Vector3(0, 0, -10));
        // Fifty times the car's mass at 20 m/s, so a body that could be moved at all would clearly
        // be shoved forward.
        Build.Body(ram, new Vector3(0, 0, 20), mass: 50f);
        e.Seconds(2);
        // Compared without tolerance, since a kinematic body must not drift even by a rounding
        // error while the pusher and the ram act on it.
        Assert.Equal(held, car.Transform.Position);
        Assert.Contains("hit Ram", car.Probe().Events);
        Assert.True(ram.Transform.Position.Z < held.Z);

        rb.isKinematic = false;
        e.Seconds(1);
        // Pushed by 50 N on 1 kg from rest for a second.
        Assert.True(car.Transform.Position.Z > held.Z + 15f, $"z {car.Transform.Position.Z}");
        // The ideal values after one second are 50 m/s and 25 m; the looser limits leave room for
        // steps lost around the switch.
        Assert.True(rb.velocity.Z > 40f);
    }

    [Fact]
    public void Kinematic_body_moves_only_by_its_transform_and_pushes_dynamic_ones()
    {
        using var e = new TestEngine();
        var wall = Build.Box(e, "Pusher", Vector3.Zero, new Vector3(4, 4, 1));
        Build.Body(wall).isKinematic = true;
        wall.AddComponent<CodeMover>().speed = new Vector3(0, 0, 5);
        var box = Build.Box(e, "Box", new Vector3(0, 0, 3));
        Build.Body(box);
        e.Seconds(2);
        Assert.InRange(wall.Transform.Position.Z, 9.9f, 10.1f);
        // Half the wall's thickness plus half the box is 1 m, so the box must stay in front with
        // at most 0.1 m of overlap.
        Assert.True(box.Transform.Position.Z > wall.Transform.Position.Z + 0.9f);
    }

    [Fact]
    public void Forces_added_per_frame_are_applied_by_the_next_step_and_then_cleared()
    {
        using var e = new TestEngine();
        e.Runtime.Time.FixedDeltaTime = 0.02f;
        var car = Build.Box(e, "Car", Vector3.Zero);
        var rb = Build.Body(car, mass: 2f);
        // Lets the body enter the solver before the step count is taken.
        e.Frames(3);
        // A 1/60 s frame is shorter than a 0.02 s step and may run none, so the loop below runs
        // frames until the count moves. It never passes more than one step, which the exact 0.2
        // m/s needs.
        int steps = e.Runtime.Physics.StepCount;
        rb.AddForce(new Vector3(10, 0, 0));
        rb.AddForce(new Vector3(10, 0, 0));
        while (e.Runtime.Physics.StepCount == steps) e.Frames(1);
        // 20 N on 2 kg over one 0.02 s step.
        Assert.Equal(0.2f, rb.velocity.X, 4);
        Assert.Equal(Vector3.Zero, rb.PendingForce);
        // Ten frames hold about eight more steps; a force left uncleared would add 0.2 m/s in
        // each.
        e.Frames(10);
        Assert.Equal(0.2f, rb.velocity.X, 4);
    }

    [Theory]
    [InlineData(0.02f)]
    [InlineData(0.01f)]
    public void Drag_slows_the_same_at_any_step_rate(float fixedDt)
    {
        using var e = new TestEngine();
        e.Runtime.Time.FixedDeltaTime = fixedDt;
        var coast = Build.Box(e, "Coast", Vector3.Zero);
        var coastRb = Build.Body(coast, new Vector3(0, 0, 40));
        coastRb.drag = 0.8f;
        var pushed = Build.Box(e, "Pushed", new Vector3(10, 0, 0));
        var pushedRb = Build.Body(pushed);
        pushedRb.drag = 2f;
        pushed.AddComponent<ConstantForce>().force = new Vector3(0, 0, 30);

        e.Frames(1);
        int start = e.Runtime.Physics.StepCount;
        // Speed and step count are sampled together after the first frame, so the decay is
        // measured between two known points.
        var v0 = coastRb.velocity.Z;
        // For the pushed body, drag 2 over three seconds gives e^-6, about 0.0025, so it ends near
        // 14.96 of its 15 m/s limit, inside the range below.
        e.Seconds(3);
        // Time comes from the steps really taken, not from the 3 s asked for, because a step more
        // or less would shift the exponential beyond three decimals.
        float t = (e.Runtime.Physics.StepCount - start) * fixedDt;
        Assert.Equal(v0 * MathF.Exp(-0.8f * t), coastRb.velocity.Z, 3);
        // Top speed under drag is force / (mass * drag) at either rate.
        Assert.InRange(pushedRb.velocity.Z, 15f * 0.995f, 15f * 1.001f);
    }

    public enum LiveChange { GravityOn, MassDoubled, DragRaised, StepHalved }

    /// <summary>
    /// A body's settings written while it is live reach the solver at the next step: a 10 N push on
    /// 1 kg with drag 1, then one setting changes, and the speed follows the drag law with the new value.
    /// </summary>
    [Theory]
    [InlineData(LiveChange.GravityOn)]
    [InlineData(LiveChange.MassDoubled)]
    [InlineData(LiveChange.DragRaised)]
    [InlineData(LiveChange.StepHalved)]
    public void Settings_changed_on_a_live_body_reach_the_next_step(LiveChange change)
    {
        using var e = new TestEngine();
        e.Runtime.Time.FixedDeltaTime = 0.02f;
        var car = Build.Box(e, "Car", Vector3.Zero);
        var rb = Build.Body(car);
        rb.drag = 1f;
        car.AddComponent<ConstantForce>().force = new Vector3(10, 0, 0);
        e.Frames(5);
        // Taken before the setting changes, so the steps counted from here all run with the new
        // value.
        float v0 = rb.velocity.X;
        int start = e.Runtime.Physics.StepCount;
        float mass = 1f, drag = 1f;
        // Where the law depends on the setting, one statement writes both the body and the local
        // used for the expected speed, so the two cannot drift apart. Gravity acts on Y alone and
        // leaves the X formula untouched.
        switch (change)
        {
            case LiveChange.GravityOn: rb.useGravity = true; break;
            case LiveChange.MassDoubled: rb.mass = mass = 2f; break;
            case LiveChange.DragRaised: rb.drag = drag = 5f; break;
            case LiveChange.StepHalved: e.Runtime.Time.FixedDeltaTime = 0.01f; break;
        }
        e.Frames(10);
        // Read after the switch, so the halved-step case computes with 0.01 s and its larger
        // number of steps.
        float dt = e.Runtime.Time.FixedDeltaTime;
        int steps = e.Runtime.Physics.StepCount - start;

        // dv/dt = a - k v over each step: v' = v e^(-k dt) + a / k (1 - e^(-k dt)).
        float expected = v0, decay = MathF.Exp(-drag * dt);
        // Ten newtons over mass and drag is the speed the body tends to: 10 normally, 5 with mass
        // doubled, 2 with drag 5. In that last case a step from 1 m/s gives 0.905 + 2 * 0.095,
        // about 1.095.
        for (int i = 0; i < steps; i++) expected = expected * decay + 10f / mass / drag * (1f - decay);
        Assert.Equal(expected, rb.velocity.X, 4);
        if (change == LiveChange.GravityOn)
        {
            // The solver adds gravity to the velocity a step late, as it does for a new body.
            float perStep = 9.81f * dt * MathF.Exp(-drag * dt);
            // Taking off two steps allows for the late start and for drag building up on the
            // earlier gains. For eight steps the window is about 1.15 to 1.57 m/s downward.
            Assert.InRange(-rb.velocity.Y, perStep * (steps - 2), 9.81f * dt * steps);
        }
        else Assert.Equal(0f, rb.velocity.Y);
    }

    /// <summary>Adds the same force in every fixed step, independent of frame timing.</summary>
    public sealed class ConstantForce : Slipstream.Engine.Core.Component
    {
        public Vector3 force;

        /// <summary>
        /// Pending force is cleared by the step that uses it, so it has to be added anew each time.
        /// The object must carry a RigidBody, or the call throws.
        /// </summary>
        protected internal override void FixedUpdate() => GetComponent<RigidBody>()!.AddForce(force);
    }

    [Fact]
    public void Moving_a_dynamic_body_by_code_teleports_it_and_keeps_its_velocity()
    {
        using var e = new TestEngine();
        var rider = Build.Box(e, "Rider", new Vector3(3, 0, 0));
        var rb = Build.Body(rider, new Vector3(0, 0, 10));
        e.Seconds(1);
        var p = rider.Transform.Position;
        // Only X changes; Y and Z are written back as read, so the later distance along Z measures
        // the kept velocity alone.
        rider.Transform.Position = new Vector3(0, p.Y, p.Z);
        e.Seconds(1);
        Assert.Equal(0f, rider.Transform.Position.X, 4);
        Assert.InRange(rider.Transform.Position.Z, p.Z + 9.5f, p.Z + 10.5f);
        Assert.Equal(10f, rb.velocity.Z, 3);
    }

    [Fact]
    public void Gravity_pulls_only_bodies_that_use_it_and_frozen_rotation_stays_upright()
    {
        using var e = new TestEngine();
        var falling = Build.Box(e, "Falling", new Vector3(0, 10, 0));
        Build.Body(falling, gravity: true);
        var floating = Build.Box(e, "Floating", new Vector3(5, 10, 0));
        Build.Body(floating, gravity: false);
        var car = Build.Box(e, "Car", new Vector3(10, 0, 0));
        Build.Body(car, new Vector3(0, 0, 10));
        // An off-centre post that would spin a free car.
        Build.Box(e, "Post", new Vector3(10.45f, 0, 6), new Vector3(0.2f, 2, 0.2f));
        // Free fall for a second is 9.81 / 2, about 4.9 m, so the falling box ends near y = 5.1.
        // The car has 5.4 m to the post and strikes it after about 0.54 s, with the post catching
        // the outer 0.15 m of its front.
        e.Seconds(1);
        Assert.InRange(falling.Transform.Position.Y, 10f - 5.2f, 10f - 4.6f);
        Assert.Equal(10f, floating.Transform.Position.Y, 4);
        Assert.Equal(Quaternion.Identity, car.Transform.Rotation);
    }

    [Fact]
    public void Runs_replay_identically()
    {
        // Static, so it can capture nothing from the test: both runs build their own engine and
        // share only the code.
        static string Run()
        {
            using var e = new TestEngine();
            for (int i = 0; i < 10; i++)
            {
                // Cars fall into three columns, 7.5 m apart within a column, and those behind are
                // faster, so they run into one another. Car 0 at 10 m/s catches car 3 within the
                // three seconds. Without contacts the replay would prove little.
                var car = Build.Box(e, "Car" + i, new Vector3(i % 3, 0, i * 2.5f));
                var rb = Build.Body(car, new Vector3(0, 0, 10 - i));
                rb.freezeRotation = i % 2 == 0;
                rb.drag = 0.1f * i;
            }
            e.Seconds(3);
            // Positions and rotations are compared as text, in the runtime's object order, so a
            // change in that order fails as well.
            return string.Join(";", e.Runtime.Objects.Select(o => o.Transform.Position.ToString() + o.Transform.Rotation));
        }
        Assert.Equal(Run(), Run());
    }

    [Fact]
    public void Broad_phase_pair_set_starts_small_and_grows_when_many_bodies_touch()
    {
        using var e = new TestEngine();
        var first = Build.Box(e, "B0", Vector3.Zero);
        Build.Body(first);
        e.Frames(2);
        // The same tree is kept and read again after the heap is built, so the growth must happen
        // inside it.
        var tree = e.Runtime.Physics.SolverWorld!.DynamicTree;
        Assert.Equal(SolverTuning.InitialPairSlots, tree.HashSetInfo.TotalSize);

        // Forty boxes in one heap: 780 pairs, more than the small set holds.
        var boxes = new List<SceneObject> { first };
        for (int i = 1; i < 40; i++)
        {
            // Centres spread over only 0.8 m by 1.4 m while the boxes are 2 m wide, so all forty
            // overlap: 40 * 39 / 2 = 780 pairs.
            var b = Build.Box(e, "B" + i, new Vector3(i % 5 * 0.2f, i / 5 * 0.2f, 0), new Vector3(2));
            Build.Body(b);
            boxes.Add(b);
        }
        e.Frames(3);
        var (size, count) = tree.HashSetInfo;
        Assert.True(count > SolverTuning.InitialPairSlots / 2, $"pairs {count}");
        // At least two slots per pair means the set has grown to stay no more than half full.
        Assert.True(size >= 2 * count, $"slots {size} for {count} pairs");
        // Growing must not lose pairs: each box still has to report a hit.
        Assert.All(boxes, b => Assert.Contains(b.Probe().Events, s => s.StartsWith("hit")));
    }
}
