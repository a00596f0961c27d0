/*
 * Checks when trigger volumes report enter and exit, by driving boxes through them in a real
 * physics run. Each test builds its scene with Build.Box, gives movement through Build.Body or a
 * CodeMover, advances time with Seconds or Frames, then reads the texts gathered by each object's
 * Probe. Those lists grow from the start of the test and are compared whole, so a doubled, missing
 * or misordered report fails. The texts hold object names, so a renamed box needs its expected
 * strings changed too. Positions, sizes, speeds and run times are worked out together; changing
 * one means working out the crossing again.
 */
using System.Numerics;
using Slipstream.Engine.Core;
using Slipstream.Engine.Physics;
using Slipstream.TestKit;

namespace Slipstream.Engine.Tests.Physics;

public class TriggerTests
{
    /// <summary>
    /// Who carries the movement, and which side is the trigger. In the two cases starting with
    /// Trigger the moving box is the trigger and the standing one is solid; in the others it is the
    /// reverse.
    /// </summary>
    public enum Mover { DynamicBody, KinematicByCode, StaticByCode, DynamicByCode, TriggerOnBody, TriggerMovedByCode, IntoTriggerOnStandingBody }

    [Theory]
    [InlineData(Mover.DynamicBody)]
    [InlineData(Mover.KinematicByCode)]
    [InlineData(Mover.StaticByCode)]
    [InlineData(Mover.DynamicByCode)]
    [InlineData(Mover.TriggerOnBody)]
    [InlineData(Mover.TriggerMovedByCode)]
    [InlineData(Mover.IntoTriggerOnStandingBody)]
    public void Crossing_a_trigger_reports_one_enter_and_one_exit_on_both_sides(Mover mover)
    {
        using var e = new TestEngine();
        // Just one of the two boxes is made a trigger, so this flag goes to the moving box and its
        // negation to the standing one.
        bool movingTrigger = mover is Mover.TriggerOnBody or Mover.TriggerMovedByCode;
        // A 2 m volume at z = 10; the mover starts at z = 0 and travels at 10 m/s for 3 s.
        var still = Build.Box(e, "Still", new Vector3(0, 0, 10), new Vector3(2), trigger: !movingTrigger);
        var moving = Build.Box(e, "Moving", Vector3.Zero, trigger: movingTrigger);
        var v = new Vector3(0, 0, 10);
        switch (mover)
        {
            case Mover.IntoTriggerOnStandingBody:
                // The volume belongs to a body that stands still (a parked kinematic one).
                Build.Body(still).isKinematic = true;
                Build.Body(moving, v);
                break;
            case Mover.DynamicBody or Mover.TriggerOnBody:
                Build.Body(moving, v);
                break;
            case Mover.KinematicByCode:
                Build.Body(moving).isKinematic = true;
                moving.AddComponent<CodeMover>().speed = v;
                break;
            case Mover.DynamicByCode:
                Build.Body(moving);
                moving.AddComponent<CodeMover>().speed = v;
                break;
            // StaticByCode and TriggerMovedByCode land here: the box gets no body at all and moves
            // by its CodeMover alone.
            default:
                moving.AddComponent<CodeMover>().speed = v;
                break;
        }

        // At 10 m/s the mover's centre is at z = 5 after 0.5 s, short of first touch at 8.5; at z
        // = 11 after 1.1 s, still inside because the faces part at 11.5; and at z = 31 after 3.1
        // s, long gone. The three looks therefore show nothing, enter alone, then enter and exit.
        e.Seconds(0.5);
        Assert.Empty(still.Probe().Events);
        e.Seconds(0.6);
        Assert.Equal(new[] { "enter Moving" }, still.Probe().Events);
        Assert.Equal(new[] { "enter Still" }, moving.Probe().Events);
        e.Seconds(2);
        Assert.Equal(new[] { "enter Moving", "exit Moving" }, still.Probe().Events);
        Assert.Equal(new[] { "enter Still", "exit Still" }, moving.Probe().Events);
        // Both sides having heard the exit is not enough: the physics world must also have dropped
        // its own record of the pair.
        Assert.Equal(0, e.Runtime.Physics.OverlapCount);
    }

    [Fact]
    public void Enter_and_exit_happen_within_a_step_of_the_true_edges()
    {
        using var e = new TestEngine();
        var trigger = Build.Box(e, "Trigger", new Vector3(0, 0, 10), new Vector3(2), trigger: true);
        var car = Build.Box(e, "Car", Vector3.Zero);
        Build.Body(car, new Vector3(0, 0, 10));
        float? enteredAt = null, exitedAt = null;
        // Stepping one frame at a time ties each report to the position at which it was first
        // seen. The bound of 200 only stops a run whose exit never comes; the null value then
        // makes the range checks below throw.
        for (int i = 0; i < 200 && exitedAt == null; i++)
        {
            e.Frames(1);
            var z = car.Transform.Position.Z;
            if (enteredAt == null && trigger.Probe().Count("enter Car") == 1) enteredAt = z;
            if (exitedAt == null && trigger.Probe().Count("exit Car") == 1) exitedAt = z;
        }
        // Faces touch at z = 8.5 and part at z = 11.5; one step at 10 m/s is 0.2 m.
        Assert.InRange(enteredAt!.Value, 8.5f, 8.5f + 0.21f);
        // The upper limit is one step of travel, 0.2 m, plus 0.01 m for rounding. The lower limit
        // has no slack, so a report given before the faces touch or part fails.
        Assert.InRange(exitedAt!.Value, 11.5f, 11.5f + 0.21f);
    }

    [Fact]
    public void A_body_resting_in_a_trigger_gets_no_second_enter_even_asleep()
    {
        using var e = new TestEngine();
        var trigger = Build.Box(e, "Trigger", Vector3.Zero, new Vector3(4), trigger: true);
        var car = Build.Box(e, "Car", Vector3.Zero);
        var rb = Build.Body(car);
        // The wait has to be long enough for the body to fall asleep, which the next line checks,
        // since sleep is the state under test. The nudge then wakes it without letting it out: 0.5
        // m/s for 1 s moves the centre at most 0.5 m, while a 1 m box leaves a 4 m trigger only
        // past 2.5 m.
        e.Seconds(4);
        Assert.True(rb.IsSleeping);
        rb.velocity = new Vector3(0.5f, 0, 0);
        e.Seconds(1);
        Assert.Equal(new[] { "enter Car" }, trigger.Probe().Events);
        Assert.Equal(new[] { "enter Trigger" }, car.Probe().Events);
    }

    /// <summary>
    /// Three ways for a collider to vanish from inside a trigger without moving out of it.
    /// </summary>
    public enum Gone { Deactivated, Destroyed, ColliderDisabled }

    [Theory]
    [InlineData(Gone.Deactivated)]
    [InlineData(Gone.Destroyed)]
    [InlineData(Gone.ColliderDisabled)]
    public void Leaving_a_trigger_by_deactivation_or_removal_leaves_no_stale_overlap(Gone how)
    {
        using var e = new TestEngine();
        var trigger = Build.Box(e, "Trigger", Vector3.Zero, new Vector3(4), trigger: true);
        var car = Build.Box(e, "Car", Vector3.Zero);
        Build.Body(car);
        e.Frames(3);
        Assert.Equal(new[] { "enter Car" }, trigger.Probe().Events);

        // No movement happens here, so the exit has to come from the removal itself and not from
        // the boxes parting.
        switch (how)
        {
            case Gone.Deactivated: car.SetActive(false); break;
            case Gone.Destroyed: e.Runtime.Destroy(car); break;
            case Gone.ColliderDisabled: car.GetComponent<BoxCollider>()!.Enabled = false; break;
        }
        e.Frames(3);
        // The trigger that is still there hears that the collider left; the pair is gone.
        Assert.Equal(new[] { "enter Car", "exit Car" }, trigger.Probe().Events);
        Assert.Equal(0, e.Runtime.Physics.OverlapCount);

        // Each way is undone in its own manner. A destroyed car cannot be switched on again, so a
        // new one is built in the same place under the same name, which lets one expected list
        // serve all three cases.
        if (how == Gone.Destroyed)
        {
            car = Build.Box(e, "Car", Vector3.Zero);
            Build.Body(car);
        }
        else if (how == Gone.Deactivated) car.SetActive(true);
        else car.GetComponent<BoxCollider>()!.Enabled = true;
        e.Frames(3);
        Assert.Equal(new[] { "enter Car", "exit Car", "enter Car" }, trigger.Probe().Events);
        // The count is 1 although both sides get reports: an overlap is held once per pair, and
        // the earlier one has not been left beside it.
        Assert.Equal(1, e.Runtime.Physics.OverlapCount);
    }

    [Fact]
    public void A_trigger_deactivated_with_a_body_inside_reports_enter_again_when_back()
    {
        using var e = new TestEngine();
        var trigger = Build.Box(e, "Trigger", Vector3.Zero, new Vector3(4), trigger: true);
        var car = Build.Box(e, "Car", Vector3.Zero);
        Build.Body(car);
        e.Frames(3);
        trigger.SetActive(false);
        e.Frames(3);
        // The two sides differ here. The car, still active, hears the exit, while the trigger,
        // switched off, hears nothing. That is why its list ends with two enters in a row and no
        // exit between them.
        Assert.Equal(new[] { "enter Trigger", "exit Trigger" }, car.Probe().Events);
        Assert.Equal(new[] { "enter Car" }, trigger.Probe().Events);
        trigger.SetActive(true);
        e.Frames(3);
        Assert.Equal(new[] { "enter Car", "enter Car" }, trigger.Probe().Events);
    }

    [Fact]
    public void Destroying_from_inside_the_enter_report_is_safe()
    {
        using var e = new TestEngine();
        // The trigger spans z = 2 to 4, so the car's front face, starting at 0.5, reaches it after
        // 0.15 s. The rest of the second gives the destruction time to be carried through and the
        // exit to arrive.
        Build.Box(e, "Trigger", new Vector3(0, 0, 3), new Vector3(2), trigger: true).AddComponent<DestroyOnEnter>();
        var car = Build.Box(e, "Car", Vector3.Zero);
        Build.Body(car, new Vector3(0, 0, 10));
        e.Seconds(1);
        // The car, still there, hears that the trigger has gone.
        Assert.Equal(new[] { "enter Trigger", "exit Trigger" }, car.Probe().Events);
        Assert.Null(e.Runtime.Find("Trigger"));
        Assert.Equal(0, e.Runtime.Physics.TriggerCount);
        Assert.Equal(0, e.Runtime.Physics.OverlapCount);
    }

    /// <summary>
    /// Calls Destroy on its own object while the enter report is still being delivered, so the pair
    /// loses one side in the middle of its own handling.
    /// </summary>
    private sealed class DestroyOnEnter : Slipstream.Engine.Core.Component
    {
        protected internal override void OnTriggerEnter(Collider other) => Destroy(SceneObject);
    }

    [Fact]
    public void Side_sensor_on_a_moving_body_sees_static_road_and_traffic_but_not_its_own_car()
    {
        using var e = new TestEngine();
        Build.Box(e, "Barrier", new Vector3(3, 0, 20), new Vector3(1, 1, 10), tag: "Road");
        var other = Build.Box(e, "Other", new Vector3(3, 0, 40), tag: "Traffic Car");
        Build.Body(other);
        var car = Build.Box(e, "Car", Vector3.Zero, new Vector3(2, 1, 4), tag: "Traffic Car");
        Build.Body(car, new Vector3(0, 0, 10));
        // The sensor spans x = 1.5 to 3.5 and reaches Barrier and Other, which both begin at x =
        // 2.5, while the car's own side ends at x = 1 and passes them clear. Along z it overlaps
        // Barrier while the car is between 13 and 27, and Other between 37.5 and 42.5; 5 s carries
        // the car to 50.
        var sensor = Build.Box(e, "RightSensor", new Vector3(2.5f, 0, 0), new Vector3(2, 1, 4), trigger: true, parent: car);

        e.Seconds(5);
        Assert.Equal(new[] { "enter Barrier", "exit Barrier", "enter Other", "exit Other" }, sensor.Probe().Events);
        // The body's object hears its child sensor's reports as well.
        Assert.Equal(new[] { "enter Barrier", "exit Barrier", "enter Other", "exit Other" },
            car.Probe().Events.Where(s => !s.StartsWith("hit")).ToArray());
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void Trigger_against_trigger_reports_only_when_one_moves_with_a_body(bool withBody, bool reported)
    {
        using var e = new TestEngine();
        var still = Build.Box(e, "Still", new Vector3(0, 0, 5), new Vector3(2), trigger: true);
        var moving = Build.Box(e, "Moving", Vector3.Zero, trigger: true);
        // Both cases travel the same path right through the standing trigger, touching at z = 3.5
        // and parting at 6.5, so the only difference is whether a body carries the movement.
        if (withBody) Build.Body(moving, new Vector3(0, 0, 10));
        else moving.AddComponent<CodeMover>().speed = new Vector3(0, 0, 10);
        e.Seconds(2);
        Assert.Equal(reported ? new[] { "enter Moving", "exit Moving" } : Array.Empty<string>(), still.Probe().Events);
    }

    [Fact]
    public void Two_hundred_static_triggers_report_only_the_ones_passed()
    {
        using var e = new TestEngine();
        // Even numbers stand in the rider's lane at x = 0 and odd ones at x = 10, out of reach.
        // The integer division gives each lane one trigger every 5 m, from z = 0 to 495.
        for (int i = 0; i < 200; i++)
            Build.Box(e, "T" + i, new Vector3((i % 2 == 0) ? 0 : 10, 0, 5 * (i / 2)), new Vector3(2), trigger: true);
        var rider = Build.Box(e, "Rider", Vector3.Zero, tag: "Player");
        rider.AddComponent<CodeMover>().speed = new Vector3(0, 0, 50);
        // The extra 0.05 s brings the rider to about z = 102.5, clear of the trigger at 100 and
        // with its front at 103, short of the one at 105, which begins at 104. The count therefore
        // does not hang on the last step.
        e.Seconds(2.05);
        var enters = rider.Probe().Events.Count(s => s.StartsWith("enter"));
        // 100 m covered: the left-hand triggers at z = 0, 5, ..., 100.
        Assert.Equal(21, enters);
        Assert.InRange(e.Runtime.Physics.OverlapCount, 0, 1);
    }

    public enum Pass { Overtake, HeadOn, SwerveAcross }

    /// <summary>Zones carried by fast bodies sit in their tree padded ahead; a pass, a head-on pass,
    /// and a car arriving in a zone that jumped sideways and stopped each report once.</summary>
    [Theory]
    [InlineData(Pass.Overtake)]
    [InlineData(Pass.HeadOn)]
    [InlineData(Pass.SwerveAcross)]
    public void Zones_carried_by_fast_bodies_report_each_pass_once(Pass pass)
    {
        using var e = new TestEngine();
        var car = Build.Box(e, "Car", pass == Pass.SwerveAcross ? new Vector3(-8, 0, 0) : Vector3.Zero, new Vector3(2, 1, 4));
        var carBody = Build.Body(car, new Vector3(0, 0, 30));
        var zone = Build.Box(e, "Zone", car.Transform.Position + new Vector3(4, 0, 0), new Vector3(2, 1, 4), trigger: true, parent: car);
        // The zone is 4 m to the car's right, in the other car's lane, and both are 4 m long, so
        // they overlap while their centres are within 4 m along z. Overtaking closes 30 m at 20
        // m/s, overlapping from 1.3 to 1.7 s; head on closes 120 m at 60 m/s, from about 1.93 to
        // 2.07 s.
        var (start, speed) = pass switch
        {
            Pass.HeadOn => (new Vector3(4, 0, 120), -30f),
            Pass.Overtake => (new Vector3(4, 0, 30), 10f),
            _ => (new Vector3(4, 0, -40), 30f),
        };
        var other = Build.Box(e, "Other", start, new Vector3(2, 1, 4));
        Build.Body(other, new Vector3(0, 0, speed));
        if (pass == Pass.SwerveAcross)
        {
            // A lane further left first; then the car jumps into the other's lane and stops there.
            e.Seconds(0.3);
            Assert.Empty(zone.Probe().Events);
            // Only x changes: the zone goes from x = -4 to 4, into the other's lane. The other
            // keeps its 30 m/s and its 40 m gap to the stopped car, so it arrives about 1.2 s
            // later and is through by 1.5 s.
            car.Transform.Position = new Vector3(0, 0, car.Transform.Position.Z);
            carBody.velocity = Vector3.Zero;
        }
        e.Seconds(4);
        Assert.Equal(new[] { "enter Other", "exit Other" }, zone.Probe().Events);
        Assert.Equal(new[] { "enter Zone", "exit Zone" }, other.Probe().Events);
    }

    public enum ZonePair { BothMoving, OneStanding, SameBody }

    /// <summary>Zones carried by bodies meet each other (moving past each other, or one moving past one
    /// standing still) with one enter and one exit each; two zones riding one body never report.</summary>
    [Theory]
    [InlineData(ZonePair.BothMoving)]
    [InlineData(ZonePair.OneStanding)]
    [InlineData(ZonePair.SameBody)]
    public void Zones_carried_by_bodies_meet_each_other_once_per_pass(ZonePair pair)
    {
        using var e = new TestEngine();
        // Traffic further down the road, so the zones are sorted among others and not alone.
        for (int i = 0; i < 6; i++)
        {
            var filler = Build.Box(e, "Filler" + i, new Vector3(40 + 3 * i, 0, 60 * i), new Vector3(2, 1, 4));
            Build.Body(filler, new Vector3(0, 0, 20));
            Build.Box(e, "FillerZone" + i, filler.Transform.Position + new Vector3(1, 0, 0), new Vector3(2, 1, 4), trigger: true, parent: filler);
        }
        var car = Build.Box(e, "Car", Vector3.Zero, new Vector3(2, 1, 4));
        Build.Body(car, new Vector3(0, 0, pair == ZonePair.SameBody ? 10 : 30));
        var zone = Build.Box(e, "Zone", new Vector3(4, 0, 0), new Vector3(2, 1, 4), trigger: true, parent: car);
        // On one body the two zones overlap all the time, being only 1 m apart along z, so silence
        // there comes from sharing a body and not from missing each other.
        var otherZone = pair == ZonePair.SameBody
            ? Build.Box(e, "Other", new Vector3(4, 0, 1), new Vector3(2, 1, 4), trigger: true, parent: car)
            : OtherCarZone(e, pair == ZonePair.BothMoving ? -30f : 0f);
        e.Seconds(4);
        var expected = pair == ZonePair.SameBody ? Array.Empty<string>() : new[] { "enter Other", "exit Other" };
        // The space before the name matters: it keeps the exact name and drops reports about
        // OtherCar or the filler zones.
        Assert.Equal(expected, zone.Probe().Events.Where(s => s.EndsWith(" Other")).ToArray());
        Assert.Equal(pair == ZonePair.SameBody ? Array.Empty<string>() : new[] { "enter Zone", "exit Zone" },
            otherZone.Probe().Events.Where(s => s.EndsWith(" Zone")).ToArray());
    }

    /// <summary>
    /// Returns the zone and not the car that carries it. The zone spans x = 4 to 6 and shares 1 m
    /// of width with the first car's zone at 3 to 5, while both cars stay clear of each other and
    /// of the opposite zone.
    /// </summary>
    private static SceneObject OtherCarZone(TestEngine e, float speed)
    {
        var other = Build.Box(e, "OtherCar", new Vector3(8, 0, 60), new Vector3(2, 1, 4));
        Build.Body(other, new Vector3(0, 0, speed));
        return Build.Box(e, "Other", new Vector3(5, 0, 60), new Vector3(2, 1, 4), trigger: true, parent: other);
    }

    public enum ZoneChange { MovedOnItsBody, BodyTurned }

    /// <summary>A zone beside a moving body follows it; moved to the body's other side by code, or
    /// carried round when the body turns, it meets what stands on that side.</summary>
    [Theory]
    [InlineData(ZoneChange.MovedOnItsBody)]
    [InlineData(ZoneChange.BodyTurned)]
    public void A_zone_beside_a_body_follows_a_new_offset_and_a_turn(ZoneChange change)
    {
        using var e = new TestEngine();
        var car = Build.Box(e, "Car", Vector3.Zero, new Vector3(2, 1, 4));
        Build.Body(car, new Vector3(0, 0, 10));
        var zone = Build.Box(e, "Zone", new Vector3(4, 0, 0), new Vector3(2, 1, 4), trigger: true, parent: car);
        Build.Box(e, "Left", new Vector3(-4, 0, 20), new Vector3(2, 1, 2));
        e.Seconds(0.5);
        // Either change puts the zone at x = -4: the half turn about the z axis carries the offset
        // (4, 0, 0) to (-4, 0, 0) and leaves the direction of travel as it was. The car is then at
        // z = 5, and the zone overlaps Left while the car goes from z = 17 to 23, well within the
        // 3 s left.
        if (change == ZoneChange.MovedOnItsBody) zone.Transform.LocalPosition = new Vector3(-4, 0, 0);
        else car.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI);
        e.Seconds(3);
        Assert.Equal(new[] { "enter Left", "exit Left" }, zone.Probe().Events.Where(s => s.EndsWith(" Left")).ToArray());
    }
}
