using Slipstream.Engine.Core;
using Slipstream.TestKit;
using Slipstream.Game.Motorbike;
using Slipstream.Game.Run;
using Slipstream.Game.Scenes;
using Slipstream.Game.Tests.Kit;
using Slipstream.Game.Traffic;

namespace Slipstream.Game.Tests.Run;

/// <summary>The whole run, ridden by the autopilot through the real frame loop and physics.</summary>
public class AutopilotRunTests
{
    [Fact]
    public void Sixty_seconds_of_autopilot_bank_coins_place_and_remove_segments_and_drive_traffic()
    {
        using var e = GameEngines.InScene(GameScenes.GamePlay, seed: 7, autopilot: true);
        var rt = e.Runtime;
        var rider = rt.FindWithTag("Player")!;
        float startZ = rider.Transform.Position.Z;

        // A handle: the road recycles pieces that went, so the first piece's object may be a later piece by now.
        var firstSegment = rt.FindObjectOfType<NextTrigger>()!.SceneObject.Handle;
        float maxTrafficSpeed = 0f;
        int wheelieFrames = 0;
        var bike = rider.GetComponent<BikeController>()!;
        var cars = new List<TrafficCar>();
        for (int frame = 0; frame < 3600; frame++)
        {
            e.Frames(1);
            if (bike.wheelie) wheelieFrames++;
            if (frame % 30 != 0) continue;
            cars.Clear();
            rt.FindObjectsOfType(cars);
            foreach (var car in cars)
                if (car is { isActive: true, car: not null }) maxTrafficSpeed = MathF.Max(maxTrafficSpeed, car.car.velocity.Z);
        }

        var stats = rt.FindObjectOfType<RunStats>()!;
        stats.Count();
        Assert.Empty(e.Recorder.Errors);
        Assert.True(rt.Prefs.GetInt("Coins") > 0, "coins banked");
        Assert.Equal(rt.FindObjectOfType<GameManager>()!.totalScore, ((Slipstream.Engine.Persistence.MemoryPrefsStore)e.Store).Saved["Coins"].Int);
        Assert.True(rider.Transform.Position.Z - startZ > 1500f, "the rider rode on");
        Assert.True(stats.segmentsPlaced >= 5, $"segments placed: {stats.segmentsPlaced}");
        Assert.True(stats.segmentsRemoved >= 3, $"segments removed: {stats.segmentsRemoved}");
        Assert.False(firstSegment.Exists);
        // Everything left of the road lies ahead of the rider or at most the clean-up distance plus one
        // check interval of riding behind it (each piece measures its distance once a second).
        float riderSpeed = rider.GetComponent<Slipstream.Engine.Physics.RigidBody>()!.velocity.Length();
        foreach (var t in rt.Objects)
            if (t.GetComponent<NextTrigger>() != null && t.GetComponent<DestroyByDistance>() is { } cleanup)
            {
                float reach = cleanup.distanceToDestroy + riderSpeed * cleanup.updateInterval + 5f;
                Assert.True(t.Transform.Position.Z > rider.Transform.Position.Z - reach,
                    $"{t.Name} at {t.Transform.Position.Z}, rider at {rider.Transform.Position.Z} riding {riderSpeed}");
            }
        Assert.True(maxTrafficSpeed > 20f, $"traffic speed {maxTrafficSpeed}");
        Assert.True(stats.trafficDrivingMax >= 4);
        Assert.True(wheelieFrames > 0, "the autopilot pulls a wheelie now and then");
        Assert.True(rider.Transform.Position.Y is > -0.5f and < 0.5f, "the rider rides at its height");
    }

    [Fact]
    public void Riding_into_the_barrier_at_speed_costs_the_three_lives_and_ends_the_run()
    {
        using var e = GameEngines.InScene(GameScenes.GamePlay, seed: 3, autopilot: true,
            settings: s => s.Set("autopilotReckless", "true"), prefs: p => p.SetInt("Coins", 77));
        var rt = e.Runtime;
        var crash = rt.FindObjectOfType<CollisionController>()!;
        var manager = rt.FindObjectOfType<GameManager>()!;
        var rider = crash.SceneObject;

        int frames = 0;
        while (crash.maxDead == 3 && frames++ < 1200) e.Frames(1);
        Assert.Equal(2, crash.maxDead);
        Assert.True(manager.healthImage!.ActiveSelf);
        Assert.True(crash.deadAnimation!.GetBool("Dead"));
        e.Seconds(3.1);
        Assert.False(manager.healthImage.ActiveSelf);
        Assert.Equal(0f, rider.Transform.Position.X, 1);

        frames = 0;
        while (!manager.finishMenu!.ActiveSelf && frames++ < 3000) e.Frames(1);
        Assert.True(manager.finishMenu.ActiveSelf);
        Assert.Equal(0, crash.maxDead);
        Assert.Equal(3, crash.CrashCount);
        Assert.Equal(0f, rt.Time.TimeScale);
        Assert.Equal("77", manager.endMenuScore!.text);
        var report = System.Text.Json.JsonDocument.Parse(RunReport.ToJson(rt)).RootElement;
        Assert.True(report.GetProperty("runEnded").GetBoolean());
        Assert.Equal(3, report.GetProperty("crashes").GetInt32());
        Assert.Equal(0, report.GetProperty("livesLeft").GetInt32());
        Assert.Empty(e.Recorder.Errors);
    }

    /// <summary>
    /// A vehicle whose driver was switched off by a touch stops where it is, here halfway through a
    /// lane change: it blocks the bike's lane and the neighbouring one, and the autopilot, stopped
    /// behind it, crosses behind it to an open lane further over and rides on.
    /// </summary>
    [Fact]
    public void Boxed_in_behind_a_stalled_vehicle_across_two_lanes_the_autopilot_crosses_over_and_rides_on()
    {
        using var e = GameEngines.InScene(GameScenes.GamePlay, seed: 4, autopilot: true,
            prefs: p => p.SetInt("SelectedDriveType", 3)); // no traffic, no countdown
        var rt = e.Runtime;
        var rider = rt.FindWithTag("Player")!;
        var start = rider.Transform.Position;
        rider.Transform.Position = start with { X = -15f };
        var stalled = rt.Instantiate(rt.Templates.Load(Slipstream.Game.Scenes.GamePlay.TrafficTemplates.Car)!,
            new System.Numerics.Vector3(-10.5f, 0f, start.Z + 90f), System.Numerics.Quaternion.Identity);
        stalled.GetComponent<TrafficCar>()!.Enabled = false;

        float stalledZ = stalled.Transform.Position.Z;
        int frames = 0;
        while (rider.Transform.Position.Z < stalledZ + 50f && frames++ < 20 * 60) e.Frames(1);
        Assert.True(rider.Transform.Position.Z >= stalledZ + 50f, $"rider at {rider.Transform.Position}, stalled vehicle at {stalledZ}");
        Assert.Equal(0, rt.FindObjectOfType<CollisionController>()!.CrashCount);
        Assert.Empty(e.Recorder.Errors);
    }

    /// <summary>
    /// Stopped dead with switched-off vehicles around it and no lane open beside it, the autopilot
    /// used to hold the brake for ever: a bike at a standstill cannot steer, and a switched-off
    /// vehicle never moves again. It creeps on instead and rides away. Positions are relative to
    /// the rider in the rightmost lane; the first case is the one a long run on seed 42 stopped in
    /// (a van pushed across by its lane change, pinning the bike beside its tail, a second van
    /// stopped right behind).
    /// </summary>
    [Theory]
    [InlineData(15.14f, -4.42f, 8.8f, 0f, -12.2f)]   // van across lanes beside the bike's nose, van behind
    [InlineData(15f, -5f, 11f, -10f, 2f)]            // van across lanes just ahead, a car beside in the next lane
    [InlineData(15f, 0f, 17f, -10f, 0f)]             // van right ahead in the lane, a car beside in the next lane
    public void Stopped_dead_among_switched_off_vehicles_the_autopilot_creeps_on_and_rides_away(
        float riderX, float firstX, float firstAhead, float secondX, float secondAhead)
    {
        using var e = new TestEngine(seed: 4, settings: s => s.Set("autopilot", "true"));
        e.Runtime.Prefs.SetInt("SelectedDriveType", 3); // no traffic, no countdown
        GameScenes.Register(e.Runtime);
        e.Runtime.Scenes.LoadImmediately(GameScenes.GamePlay);
        var rt = e.Runtime;
        var rider = rt.FindWithTag("Player")!;
        var start = rider.Transform.Position with { X = riderX };
        rider.Transform.Position = start;
        var van = rt.Templates.Load(Slipstream.Game.Scenes.GamePlay.TrafficTemplates.Van)!;
        var car = rt.Templates.Load(Slipstream.Game.Scenes.GamePlay.TrafficTemplates.Car)!;
        SceneObject Stalled(ObjectTemplate template, float dx, float dz)
        {
            var o = rt.Instantiate(template, start + new System.Numerics.Vector3(dx, 0f, dz), System.Numerics.Quaternion.Identity);
            o.GetComponent<TrafficCar>()!.Enabled = false;
            return o;
        }
        var first = Stalled(van, firstX, firstAhead);
        Stalled(secondAhead < 0f ? van : car, secondX, secondAhead);

        float passed = first.Transform.Position.Z + 60f;
        int frames = 0;
        while (rider.Transform.Position.Z < passed && frames++ < 30 * 60) e.Frames(1);
        Assert.True(rider.Transform.Position.Z >= passed,
            $"rider at {rider.Transform.Position} riding {rider.GetComponent<BikeController>()!.currentSpeed}, first vehicle at {first.Transform.Position}");
        Assert.Equal(0, rt.FindObjectOfType<CollisionController>()!.CrashCount);
        Assert.Empty(e.Recorder.Errors);
    }

    [Fact]
    public void The_same_seed_rides_the_same_run()
    {
        string Ride()
        {
            using var e = GameEngines.InScene(GameScenes.GamePlay, seed: 11, autopilot: true);
            e.Seconds(20);
            return RunReport.ToJson(e.Runtime);
        }
        Assert.Equal(Ride(), Ride());
    }
}
