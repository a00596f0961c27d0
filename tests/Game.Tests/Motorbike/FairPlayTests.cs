/*
 * Checks the rules that keep traffic fair to the rider: vehicles stay on the road, overlapping
 * arrivals are removed, and a respawn clears the road around the rider. The smaller tests build a
 * scene from Barrier and Vehicle, run frames and read the TrafficCar's side flags and position.
 * The respawn and autopilot tests load the real game scene and read the counters of its
 * FairPlayAudit. The last two tests check the audit itself, since zero counts elsewhere mean
 * something only if it does count offenders.
 */
using System.Numerics;
using Slipstream.Engine.Core;
using Slipstream.Engine.Physics;
using Slipstream.Engine.Rendering;
using Slipstream.TestKit;
using Slipstream.Game.Building;
using Slipstream.Game.Motorbike;
using Slipstream.Game.Run;
using Slipstream.Game.Scenes;
using Slipstream.Game.Scenes.GamePlay;
using Slipstream.Game.Tests.Controls;
using Slipstream.Game.Tests.Kit;
using Slipstream.Game.Tests.Widgets;
using Slipstream.Game.Traffic;

namespace Slipstream.Game.Tests.Motorbike;

/// <summary>Traffic stays between the barriers, and a respawn never starts the rider next to a vehicle.</summary>
public class FairPlayTests
{
    /// <summary>
    /// Turns a stretch of road into a box: the centre is the midpoint and the Z scale is the
    /// length. From -300 to 0 that gives a centre at -150 and a length of 300, so a second piece
    /// from 0 to 300 meets it exactly at z = 0.
    /// </summary>
    private static SceneObject Barrier(EngineRuntime rt, float x, float zFrom, float zTo)
    {
        var barrier = rt.CreateObject("Barrier");
        barrier.Tag = "Road";
        barrier.Transform.Position = new Vector3(x, 1.5f, (zFrom + zTo) / 2f);
        barrier.Transform.LocalScale = new Vector3(2f, 3f, zTo - zFrom);
        barrier.AddComponent<BoxCollider>();
        return barrier;
    }

    /// <summary>
    /// The root is positioned before the template puts the vehicle together on it, so its parts
    /// start out at the requested place. It works both while a scene loads and in the middle of a
    /// run.
    /// </summary>
    private static TrafficCar Vehicle(EngineRuntime rt, Vector3 at, bool van = false)
    {
        var root = rt.CreateObject(van ? TrafficTemplates.Van : TrafficTemplates.Car);
        root.Transform.Position = at;
        TrafficTemplates.Vehicle(SceneBuilder.Live(rt), root, van, Color.White, active: true);
        return root.GetComponent<TrafficCar>()!;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_outer_lane_vehicle_driving_past_the_seam_of_two_barrier_pieces_never_reads_the_side_as_free(bool right)
    {
        using var e = new TestEngine();
        TrafficCar car = null!;
        float side = right ? 1f : -1f;
        e.LoadScene("Seam", rt =>
        {
            // One barrier piece per road segment, meeting at z = 0, as the run places them.
            Barrier(rt, side * RoadSegments.BarrierX, -300f, 0f);
            Barrier(rt, side * RoadSegments.BarrierX, 0f, 300f);
            car = Vehicle(rt, new Vector3(side * 15f, 0f, -60f));
            // A very large value keeps the lane change out of this test, so the vehicle stays
            // beside the barrier for the whole drive.
            car.sideMovingRandomize = 1000f;
        });
        e.Frames(2);
        int frames = 0;
        // The frame limit stops the loop if the vehicle never gets there, and the check after it
        // turns that case into a failure instead of a quiet pass.
        while (car.Transform.Position.Z < 60f && frames++ < 1200)
        {
            e.Frames(1);
            // Checked in every frame, because one frame between leaving the first piece and
            // touching the second would be enough to read the side as free.
            Assert.False(right ? car.canRight : car.canLeft, $"free beside the barrier at z {car.Transform.Position.Z}");
        }
        Assert.True(car.Transform.Position.Z >= 60f, "the vehicle drove past the seam");
    }

    [Fact]
    public void A_vehicle_placed_beside_a_barrier_during_the_run_starts_with_that_side_blocked()
    {
        using var e = new TestEngine();
        e.LoadScene("Late", rt => Barrier(rt, RoadSegments.BarrierX, -300f, 300f));
        e.Frames(2);
        // Placed mid-run, as the spawner does: its sensor reports the barrier before the driver's own start.
        var car = Vehicle(e.Runtime, new Vector3(15f, 0f, 0f));
        // A small value brings the lane-change decision inside the 1.5 seconds that are run below.
        car.sideMovingRandomize = 0.5f;
        e.Frames(2);
        Assert.False(car.canRight);
        // At its lane-change decision the barrier side is blocked, so it can only go left.
        e.Seconds(1.5);
        Assert.False(car.moveRight);
        Assert.True(car.moveLeft);
        Assert.True(car.Transform.Position.X < 15.01f, $"x {car.Transform.Position.X}");
    }

    /// <summary>
    /// With no barrier to touch, a blocked side can only come from the vehicle's own place on the
    /// road. At x 15 the right is closed, at -15 the left, and at 5 both sides are open.
    /// </summary>
    [Theory]
    [InlineData(15f, false, true)]
    [InlineData(-15f, true, false)]
    [InlineData(5f, true, true)]
    public void Where_the_barrier_piece_is_already_gone_an_outer_lane_still_cannot_turn_off_the_road(float x, bool canRight, bool canLeft)
    {
        using var e = new TestEngine();
        TrafficCar car = null!;
        // No barrier at all: the stretch behind the rider whose pieces were removed.
        e.LoadScene("Gone", rt => car = Vehicle(rt, new Vector3(x, 0f, 0f)));
        car.sideMovingRandomize = 0.5f;
        e.Frames(2);
        Assert.Equal(canRight, car.canRight);
        Assert.Equal(canLeft, car.canLeft);
        e.Seconds(2);
        // By now the lane change has had time to happen, so this also covers where the vehicle
        // ended up; 0.01 is allowed for rounding.
        Assert.InRange(car.Transform.Position.X, -15.01f, 15.01f);
    }

    [Fact]
    public void A_vehicle_that_appears_inside_another_leaves_and_the_one_already_there_drives_on()
    {
        using var e = new TestEngine();
        TrafficCar first = null!;
        e.LoadScene("Overlap", rt => first = Vehicle(rt, new Vector3(5f, 0f, 0f)));
        e.Frames(5);
        // The van appears in the same lane only 6 units ahead of where the car has driven to by
        // now, which is close enough for the two bodies to overlap.
        var second = Vehicle(e.Runtime, new Vector3(5f, 0f, first.Transform.Position.Z + 6f), van: true);
        // Fetched before the frames run, because the van's object is expected to be gone by the
        // time leftOverlap is read.
        var check = second.SceneObject.GetComponent<TrafficPlacementCheck>()!;
        e.Frames(3);
        Assert.False(second.SceneObject.Exists);
        Assert.True(check.leftOverlap);
        Assert.True(first.SceneObject.Exists);
        // The car must also still be at road height, so the overlap has not pushed it up before
        // the van left.
        Assert.Equal(0f, first.Transform.Position.Y, 3);
    }

    [Fact]
    public void A_respawn_clears_the_stretch_around_the_rider_and_leaves_traffic_beyond_it()
    {
        using var e = GameEngines.InScene(GameScenes.GamePlay, seed: 5, prefs: p => p.SetInt("SelectedDriveType", 1));
        var rt = e.Runtime;
        var crash = rt.FindObjectOfType<CollisionController>()!;
        var clearance = rt.FindObjectOfType<RespawnClearance>()!;
        e.Frames(2);
        float z = crash.Transform.Position.Z;
        // A stopped vehicle right where the rider will come back, one just behind, and one far ahead.
        var inside = Vehicle(rt, new Vector3(0f, 0f, z + 8f));
        var behind = Vehicle(rt, new Vector3(-15f, 0f, z - 40f));
        // Placed relative to clearAhead, so the vehicle stays 40 units beyond the cleared stretch
        // if that setting changes.
        var far = Vehicle(rt, new Vector3(5f, 0f, z + clearance.clearAhead + 40f));
        e.Frames(2);
        // Switching off the driver component keeps this vehicle where it was put, so it is still
        // in the way when the rider returns.
        inside.Enabled = false;
        crash.Dead();
        // The extra tenth of a second carries the run just past the respawn delay; IsDown would
        // still be true before it.
        e.Seconds(crash.respawnTime + 0.1);
        Assert.False(crash.IsDown);
        Assert.False(inside.SceneObject.Exists);
        Assert.False(behind.SceneObject.Exists);
        Assert.True(far.SceneObject.Exists);
        // The two vehicles placed here account for two; a lower bound leaves room for other
        // traffic in the scene that was cleared as well.
        Assert.True(clearance.cleared >= 2);
        var audit = rt.FindObjectOfType<FairPlayAudit>()!;
        Assert.Equal(1, audit.respawns);
        Assert.Equal(0, audit.respawnsBlocked);
    }

    [Fact]
    public void The_last_crash_clears_nothing_the_traffic_stays_frozen()
    {
        using var e = GameEngines.InScene(GameScenes.GamePlay, seed: 5, prefs: p => p.SetInt("SelectedDriveType", 1));
        var rt = e.Runtime;
        var crash = rt.FindObjectOfType<CollisionController>()!;
        e.Frames(2);
        var near = Vehicle(rt, new Vector3(5f, 0f, crash.Transform.Position.Z + 20f));
        e.Frames(2);
        // With a limit of one, the next crash is also the last, so no respawn follows and the
        // nearby vehicle must remain, held still as a kinematic body.
        crash.maxDead = 1;
        crash.Dead();
        e.Seconds(crash.respawnTime + 0.1);
        Assert.True(near.SceneObject.Exists);
        Assert.True(near.SceneObject.GetComponent<RigidBody>()!.isKinematic);
    }

    [Theory]
    [InlineData(11)]
    [InlineData(12)]
    public void Ten_minutes_of_autopilot_keep_every_vehicle_off_the_barriers_in_every_frame(int seed)
    {
        using var e = GameEngines.InScene(GameScenes.GamePlay, seed: seed, autopilot: true);
        e.Seconds(600);
        var audit = e.Runtime.FindObjectOfType<FairPlayAudit>()!;
        // The run may end before the ten minutes are up; at least its first minutes are watched.
        Assert.True(audit.framesWatched > 3600, $"frames watched {audit.framesWatched}");
        Assert.Equal(0, audit.barrierFrames);
        Assert.Equal(0, audit.respawnsBlocked);
        Assert.Empty(e.Recorder.Errors);
    }

    /// <summary>
    /// The cases sit close to the limits: in a lane at road height x 17 is still fine and 17.2 is
    /// not, on either side, and at x 5 a height of 0.4 alone is enough to count.
    /// </summary>
    [Theory]
    [InlineData(-17.2f, 0f, true)]
    [InlineData(17.2f, 0f, true)]
    [InlineData(17f, 0f, false)]
    [InlineData(5f, 0.4f, true)]
    [InlineData(5f, 0f, false)]
    public void The_audit_counts_a_body_into_a_barrier_or_lifted_off_the_road(float x, float y, bool onBarrier)
    {
        using var e = new TestEngine();
        FairPlayAudit audit = null!;
        e.LoadScene("Audit", rt => audit = rt.CreateObject("Audit").AddComponent<FairPlayAudit>());
        // The body is centred 3 above the vehicle's y and is 5 high, so it spans y + 0.5 to y +
        // 5.5; for y 0.4 its underside is at 0.9.
        var body = new Bounds(new Vector3(x, y + 3f, 0f), new Vector3(TrafficTemplates.Width, 5f, 15f));
        Assert.Equal(onBarrier, audit.OnBarrier(body, y));
    }

    /// <summary>The road's vehicles are recycled: a vehicle that went and came back as a new one is a new offender.</summary>
    [Fact]
    public void The_audit_counts_each_life_of_a_recycled_vehicle_once()
    {
        using var e = new TestEngine();
        FairPlayAudit audit = null!;
        var template = ObjectTemplate.Build(TrafficTemplates.Car, root => TrafficTemplates.Vehicle(SceneBuilder.Detached, root, van: false, Color.White));
        template.RecycleInstances = true;
        e.LoadScene("Audit", rt =>
        {
            audit = rt.CreateObject("Audit").AddComponent<FairPlayAudit>();
            Barrier(rt, 40f, -300f, 300f);
        });
        // An x of 19 is beyond the 17.2 that the audit already counts as off the road, so this
        // vehicle offends from the start.
        var first = e.Runtime.Instantiate(template, new Vector3(19f, 0f, 0f), Quaternion.Identity);
        e.Frames(3);
        // Three frames on the barrier still make one vehicle: this counter goes by offender and
        // not by frame.
        Assert.Equal(1, audit.barrierVehicles);
        e.Runtime.Destroy(first);
        // A destroyed instance is held back for the quarantine frames before it may be handed out
        // again, so the wait has to outlast them.
        e.Frames(InstancePool.QuarantineFrames + 2);

        var again = e.Runtime.Instantiate(template, new Vector3(19f, 0f, 0f), Quaternion.Identity);
        e.Frames(3);
        // Proves that the second vehicle really is the same object. Without this the count of 2
        // could simply come from two different objects and would say nothing about recycling.
        Assert.Same(first, again);
        Assert.Equal(2, audit.barrierVehicles);
    }
}
