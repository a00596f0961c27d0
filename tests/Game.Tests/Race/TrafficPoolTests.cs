/*
 * Checks how the traffic pool keeps vehicles ahead of the camera, parks those that land on another
 * one, and fills itself in timed stages. A test builds a PoolWorld or a bare TestEngine, sets
 * vehicles at known distances, runs frames, and then reads transforms, active flags, realignCount
 * and parkedCount. Moving waits for Race.gameStarted, so tests that call CheckIfClipping directly
 * leave the race unstarted and run no frames. Many checks sit right at a limit: 15 m behind, 325 m
 * ahead, 100 to 299 m for a new place.
 */
using System.Numerics;
using Slipstream.Engine.Core;
using Slipstream.TestKit;
using Slipstream.Game.Race;
using Slipstream.Game.Traffic;

namespace Slipstream.Game.Tests.Race;

public class TrafficPoolTests
{
    /// <summary>
    /// Both ends count as valid, since the offset drawn is a whole number from 100 to 299. With the
    /// camera at 1000 the vehicle must stand between 1100 and 1299.
    /// </summary>
    private static bool Realigned(RaceTrafficVehicle v, float cameraZ) =>
        v.Transform.Position.Z >= cameraZ + 100f && v.Transform.Position.Z <= cameraZ + 299f;

    [Theory]
    [InlineData(984f, true)]   // 16 m behind
    [InlineData(985f, false)]  // exactly 15 m behind: the test is strict
    [InlineData(1000f, false)]
    [InlineData(1326f, true)]  // 326 m ahead
    [InlineData(1325f, false)] // exactly 325 m ahead
    public void The_window_reaches_from_15_m_behind_to_325_m_ahead_of_the_camera_both_strict(float vehicleZ, bool realigned)
    {
        using var w = new PoolWorld(cameraZ: 1000f);
        var v = w.Vehicle(vehicleZ);
        w.Frames();
        // The count is checked as well as the position, so a vehicle left alone must show no
        // realignment at all. For example, 984 is 16 m behind 1000 and gives 1, while 985 gives 0.
        Assert.Equal(realigned ? 1 : 0, w.Pool.realignCount);
        if (realigned) Assert.True(Realigned(v, 1000f), $"placed at {v.Transform.Position.Z}");
        else Assert.Equal(vehicleZ, v.Transform.Position.Z);
    }

    [Fact]
    public void An_inactive_pooled_vehicle_outside_the_window_is_activated_and_placed_ahead()
    {
        using var w = new PoolWorld(cameraZ: 1000f);
        // At 0 the vehicle is 1000 m behind the camera, far outside the window, so being inactive
        // must not exclude it from realignment.
        var v = w.Vehicle(0f, active: false);
        w.Frames();
        Assert.True(v.SceneObject.ActiveSelf);
        Assert.True(Realigned(v, 1000f));
    }

    [Fact]
    public void Before_the_race_starts_nothing_is_moved()
    {
        using var w = new PoolWorld(cameraZ: 1000f, started: false);
        var v = w.Vehicle(0f);
        // The vehicle is already out of the window during these ten frames, so only the unstarted
        // race holds it in place. Setting the flag below is the one change before it moves.
        w.Frames(10);
        Assert.Equal(0f, v.Transform.Position.Z);
        Assert.Equal(0, w.Pool.realignCount);
        w.Race.gameStarted = true;
        w.Frames();
        Assert.True(Realigned(v, 1000f));
    }

    [Fact]
    public void Realignment_draws_a_lane_and_a_whole_number_of_metres_from_100_to_299_ahead_and_keeps_the_height()
    {
        var lanes = new[] { -5.25f, -1.75f, 1.75f, 5.25f };
        // The camera stands on a half metre to show that whole metres are counted from the camera
        // and not from the world origin. A half is exact in a float, so 600.5 - 500.5 gives
        // exactly 100, which the set lookup below relies on.
        using var w = new PoolWorld(cameraZ: 500.5f, lanes: lanes);
        var v = w.Vehicle(0f);
        // The height is set apart from zero so that a realignment that reset it would be noticed.
        // The X of 3 matches no lane, so the lane check cannot pass by leaving X alone.
        v.Transform.Position = new Vector3(3f, 0.4f, 0f);
        w.Frames();
        var seenLanes = new HashSet<int>();
        var seenOffsets = new HashSet<float>();
        for (int i = 0; i < 400; i++)
        {
            // Called directly, so the vehicle is placed anew on each pass even though it is
            // already inside the window.
            w.Pool.ReAlignTraffic(v);
            var p = v.Transform.Position;
            Assert.Equal(lanes[v.currentLane], p.X);
            Assert.Equal(0.4f, p.Y, 4);
            float ahead = p.Z - 500.5f;
            Assert.InRange(ahead, 100f, 299f);
            Assert.Equal(MathF.Round(ahead), ahead, 3);
            seenLanes.Add(v.currentLane);
            seenOffsets.Add(ahead);
        }
        Assert.Equal(4, seenLanes.Count);
        // The nearest offset must turn up exactly, while the far end only has to come within 9 m
        // of 299.
        Assert.Contains(100f, seenOffsets);
        Assert.True(seenOffsets.Max() >= 290f);
    }

    [Theory]
    [InlineData(RaceModeController.TwoWay, 0f, -1f)]
    [InlineData(RaceModeController.TwoWay, 0.1f, 1f)]
    [InlineData(RaceModeController.TwoWay, -5.25f, -1f)]
    [InlineData(RaceModeController.OneWay, -5.25f, 1f)]
    [InlineData(RaceModeController.OneWay, 0f, 1f)]
    [InlineData(RaceModeController.TimeAttack, -1.75f, 1f)]
    [InlineData(RaceModeController.Bomb, 0f, 1f)]
    public void The_race_mode_turns_a_realigned_vehicle(int mode, float laneX, float forwardZ)
    {
        // With a single lane the draw has one outcome, so laneX decides the case. In TwoWay a lane
        // at 0 or below turns the vehicle towards negative Z and 0.1 turns it forward; the other
        // modes listed face it forward on either side.
        using var w = new PoolWorld(mode: mode, lanes: new[] { laneX });
        var v = w.Vehicle(0f);
        // Starts the vehicle facing along X, where Forward.Z is 0. A realignment that left the
        // rotation alone would therefore fail for both 1 and -1.
        v.Transform.Rotation = MathUtil.Euler(0f, 90f, 0f);
        w.Frames();
        Assert.Equal(forwardZ, v.Transform.Forward.Z, 4);
        Assert.Equal(0f, v.Transform.Forward.X, 4);
    }

    [Fact]
    public void An_unknown_mode_is_read_as_the_first_row_of_the_mode_table_and_faces_the_vehicle_forward()
    {
        // Before the mode table the pool's switch had no default and left such a vehicle turned as it was.
        using var w = new PoolWorld(mode: 7, lanes: new[] { -1f });
        var v = w.Vehicle(0f);
        // The quarter turn makes sure that the identity rotation found at the end was set by the
        // realignment and not left from the start.
        v.Transform.Rotation = MathUtil.Euler(0f, 90f, 0f);
        w.Frames();
        Assert.True(Realigned(v, 1000f));
        Assert.True(MathUtil.Angle(System.Numerics.Quaternion.Identity, v.Transform.Rotation) < 0.01f);
    }

    [Fact]
    public void A_vehicle_realigned_onto_an_occupied_spot_is_parked_until_the_camera_has_passed_it()
    {
        using var w = new PoolWorld(cameraZ: 1000f, lanes: new[] { 1.75f });
        // A long active vehicle covers every spot the realignment can pick on the only lane.
        var blocker = w.Vehicle(1200f, length: 220f);
        // The places open to this vehicle span 199 m, from 1100 to 1299, and the blocker is 220 m
        // long, so whichever offset is drawn, the two boxes overlap.
        var v = w.Vehicle(0f);
        w.Frames();
        Assert.False(v.SceneObject.ActiveSelf);
        Assert.Equal(1, w.Pool.parkedCount);
        float parkedAt = v.Transform.Position.Z;
        Assert.True(Realigned(v, 1000f));
        Assert.True(blocker.SceneObject.ActiveSelf);
        // The blocker is 200 m ahead, inside the window, so it is neither moved nor parked; only
        // the vehicle that was just placed gives way.
        Assert.Equal(new Vector3(1.75f, 0f, 1200f), blocker.Transform.Position);

        // It stays parked where it was placed while the camera has not passed it by more than 15 m.
        w.Frames(5);
        Assert.Equal(parkedAt, v.Transform.Position.Z);
        Assert.False(v.SceneObject.ActiveSelf);
        // The blocker leaves both the pool's list and the scene before the camera moves on, so the
        // next placement has nothing to hit and the vehicle can come back active.
        w.Pool._trafficCars.Remove(blocker);
        blocker.SceneObject.SetActive(false);
        // Exactly 15 m past the parked vehicle is still inside the strict limit, so it must not
        // move. The extra half metre further down is what releases it.
        w.Camera.Transform.Position = new Vector3(0f, 2f, parkedAt + 15f);
        w.Frames();
        Assert.Equal(parkedAt, v.Transform.Position.Z);
        w.Camera.Transform.Position = new Vector3(0f, 2f, parkedAt + 15.5f);
        w.Frames();
        Assert.True(v.SceneObject.ActiveSelf);
        Assert.True(Realigned(v, parkedAt + 15.5f));
    }

    [Theory]
    [InlineData(0f, 0f, true, true)]       // same spot
    [InlineData(0f, 3.9f, true, true)]     // boxes of 4 m overlap by 0.1 m
    [InlineData(0f, 4f, true, true)]       // faces touch: a point on the surface counts as inside
    [InlineData(0f, 4.1f, true, false)]    // apart along the road
    [InlineData(1.9f, 0f, true, false)]    // apart across the road (boxes 1.8 m wide)
    [InlineData(0f, 0f, false, false)]     // the other vehicle is parked
    public void The_clipping_test_is_the_overlap_of_the_trigger_boxes_of_active_vehicles(float dx, float dz, bool otherActive, bool clips)
    {
        using var w = new PoolWorld(started: false);
        var v = w.Vehicle(500f);
        // The first vehicle stands at x 1.75, so dx and dz are the distances between the two
        // centres. At dz 3.9 two boxes 4 m long overlap, at 4 they touch and still clip, and at
        // 4.1 they are apart.
        w.Vehicle(500f + dz, x: 1.75f + dx, active: otherActive);
        Assert.Equal(clips, w.Pool.CheckIfClipping(v.trafficCarBound));
    }

    [Fact]
    public void The_clipping_test_skips_the_moved_vehicle_itself_and_ignores_no_box()
    {
        using var w = new PoolWorld(started: false);
        var v = w.Vehicle(500f);
        // The vehicle's own box is the only one in the pool, so counting it would report a clip
        // here. A null box is answered with false and does not throw.
        Assert.False(w.Pool.CheckIfClipping(v.trafficCarBound));
        Assert.False(w.Pool.CheckIfClipping(null));
    }

    [Fact]
    public void The_staged_creation_fills_the_pool_with_two_copies_of_the_first_nine_entries_in_four_stages_20_seconds_apart()
    {
        using var e = new TestEngine();
        ZR_TrafficPooling pool = null!;
        var stored = new Vector3(1.75f, 0f, -200f);
        e.LoadScene("Staged", rt =>
        {
            var cam = rt.CreateObject("Main Camera");
            cam.Tag = Slipstream.Game.Vocabulary.Tags.MainCamera;
            cam.AddComponent<Slipstream.Engine.Rendering.Camera>();
            pool = rt.CreateObject("Pool").AddComponent<ZR_TrafficPooling>();
            // One lane and eleven entries meet the pool's minimum, so the check for no errors at
            // the end is fair. The two entries beyond the ninth must not be copied.
            pool.lines.Add(rt.CreateObject("Lane"));
            for (int i = 0; i < 11; i++)
                pool.trafficCars.Add(new TrafficCars { trafficCar = PoolWorld.Template("Entry " + i, stored) });
        });
        e.Frames();
        Assert.Equal(5, pool._trafficCars.Count);
        // Totals after each stage: 5, then 4 more, then 5 and 4 again for the second set of
        // copies. The last 18 is repeated to check that another 20 seconds adds nothing.
        int[] expected = { 5, 9, 14, 18, 18 };
        for (int stage = 1; stage < expected.Length; stage++)
        {
            // Stops 0.2 s short of the 20 s mark, where the old total must still hold, and then
            // runs the rest to see the new one.
            e.Seconds(19.8);
            Assert.Equal(expected[stage - 1], pool._trafficCars.Count);
            e.Seconds(0.2);
            Assert.Equal(expected[stage], pool._trafficCars.Count);
        }
        string[] names = pool._trafficCars.Select(v => v.Name).ToArray();
        string[] order = { "0", "1", "2", "3", "4", "5", "6", "7", "8", "0", "1", "2", "3", "4", "5", "6", "7", "8" };
        Assert.Equal(order.Select(n => "Entry " + n + "(Clone)"), names);
        Assert.All(pool._trafficCars, v =>
        {
            // Copies wait inactive at their template's own position until something realigns them.
            Assert.False(v.SceneObject.ActiveSelf);
            Assert.Equal(stored, v.Transform.Position);
        });
        Assert.Empty(e.Recorder.Errors);
    }

    [Fact]
    public void A_vehicle_whose_template_lies_more_than_15_m_behind_the_camera_start_is_realigned_on_the_first_started_frame()
    {
        using var w = new PoolWorld(cameraZ: 55f, started: false, nullEntries: 0);
        w.Pool.trafficCars.Clear();
        // Templates at 39 are 16 m behind the camera at 55, one metre past the limit. They replace
        // the world's own entries before the first frame, which creates the five copies.
        for (int i = 0; i < 9; i++) w.Pool.trafficCars.Add(new TrafficCars { trafficCar = PoolWorld.Template("T" + i, new Vector3(1.75f, 0f, 39f)) });
        w.Frames();
        Assert.Equal(5, w.Pool._trafficCars.Count);
        Assert.All(w.Pool._trafficCars, v => Assert.False(v.SceneObject.ActiveSelf));
        w.Race.gameStarted = true;
        w.Frames();
        // 155 is the camera's 55 plus the shortest offset of 100. Active state is left unchecked,
        // because a copy that lands on another one is parked.
        Assert.All(w.Pool._trafficCars, v => Assert.True(v.Transform.Position.Z >= 155f));
        Assert.Equal(5, w.Pool.realignCount);
    }

    [Fact]
    public void Instance_returns_the_cached_pool_and_finds_the_next_one_when_the_cached_pool_is_removed()
    {
        using var w = new PoolWorld();
        w.Frames();
        Assert.Same(w.Pool, ZR_TrafficPooling.Instance);
        Assert.Same(w.Pool, ZR_TrafficPooling.Instance);
        var second = w.Runtime.CreateObject("Second Pool").AddComponent<ZR_TrafficPooling>();
        // A second living pool must not displace the cached one; it is found only once the first
        // is gone.
        Assert.Same(w.Pool, ZR_TrafficPooling.Instance);
        w.Runtime.Destroy(w.Pool.SceneObject);
        w.Frames();
        Assert.Same(second, ZR_TrafficPooling.Instance);
        w.Runtime.Destroy(second.SceneObject);
        w.Frames();
        Assert.Null(ZR_TrafficPooling.Instance);
    }

    [Fact]
    public void Engines_side_by_side_never_reach_each_other_s_pool()
    {
        using var a = new PoolWorld();
        using var b = new TestEngine();
        a.Frames();
        // The second engine is the newer one and has no pool, so its lookup must give null, and
        // Instance must still reach the first engine's pool.
        Assert.Null(ZR_TrafficPooling.InstanceIn(b.Runtime));
        Assert.Same(a.Pool, ZR_TrafficPooling.InstanceIn(a.Runtime));
        Assert.Same(a.Pool, ZR_TrafficPooling.Instance);
    }

    [Theory]
    [InlineData(8, 1)]
    [InlineData(9, 0)]
    public void A_pool_short_of_entries_or_lane_markers_logs_one_error_and_carries_on(int entries, int lanes)
    {
        // Each case is one short of what the pool needs: eight entries where nine are wanted, or
        // no lane at all. Three frames with a single error show that it is not logged again every
        // frame.
        using var w = new PoolWorld(nullEntries: entries, lanes: lanes == 0 ? Array.Empty<float>() : new[] { 1f });
        var v = w.Vehicle(0f);
        w.Frames(3);
        Assert.Single(w.Engine.Recorder.Errors);
        Assert.Contains("ZR_TrafficPooling", w.Engine.Recorder.Errors.First());
        // Without a lane there is nowhere to place the vehicle, so it stays at 0 although it is
        // far outside the window.
        if (lanes == 0) Assert.Equal(0f, v.Transform.Position.Z);
    }

    [Fact]
    public void The_realigned_vehicle_hears_OnReAligned_before_the_clipping_test_and_one_frame_realigns_each_vehicle_at_most_once()
    {
        using var w = new PoolWorld(cameraZ: 1000f);
        var vehicles = Enumerable.Range(0, 18).Select(i => w.Vehicle(i * 5f)).ToArray();
        // The flags are set first so that finding them false proves the reset ran. The check
        // covers parked vehicles too, since the reset comes before the clipping test.
        foreach (var v in vehicles) { v.immobilised = true; v.changingLane = true; v.passedByPlayer = true; }
        w.Frames();
        // All 18 start between 0 and 85, far behind the camera, so a total of exactly 18 means
        // that none was skipped and none was moved twice.
        Assert.Equal(18, w.Pool.realignCount);
        Assert.All(vehicles, v =>
        {
            Assert.False(v.immobilised);
            Assert.False(v.changingLane);
            Assert.False(v.passedByPlayer);
            Assert.InRange(v.topSpeed, 10f, 15f);
        });
        // Whatever was parked stayed where it was placed this frame: every vehicle is ahead now.
        Assert.All(vehicles, v => Assert.True(Realigned(v, 1000f)));
    }
}
