using System.Numerics;
using Slipstream.Engine.Core;
using Slipstream.Engine.Physics;
using Slipstream.Engine.Rendering;
using Slipstream.Game.Motorbike;
using Slipstream.Game.Run;
using Slipstream.Game.Tests.Scenes;
using Slipstream.Game.Traffic;

namespace Slipstream.Game.Tests.Run;

public class CollisionControllerTests
{
    private sealed class Crashable : IDisposable
    {
        public readonly RunWorld W;
        public CollisionController Crash = null!;
        public TrafficSpawner Spawner = null!;
        public readonly List<SceneObject> Cars = new();

        public Crashable(float? fxVolume = null, int cars = 2)
        {
            W = new RunWorld(w =>
            {
                Crash = w.AddRider(new Vector3(12f, 0.5f, 80f));
                Spawner = w.Runtime.CreateObject("Spawner").AddComponent<TrafficSpawner>();
                for (int i = 0; i < cars; i++)
                {
                    var car = w.Runtime.CreateObject("Car " + i);
                    car.Tag = "Traffic Car";
                    car.Transform.Position = new Vector3(5f, 0f, 120f + 30f * i);
                    car.AddComponent<RigidBody>();
                    car.AddComponent<BoxCollider>();
                    car.AddComponent<TrafficCar>();
                    Cars.Add(car);
                }
            }, rt => { if (fxVolume.HasValue) rt.Prefs.SetFloat("FXVolume", fxVolume.Value); });
            W.Frames(2);
        }

        public Collider Road() => RunWorld.ColliderTagged(W.Runtime, "Road");
        public void Remove(SceneObject o) => W.Runtime.Destroy(o);
        public void Hit(Collider other, float speed) => Reports.CollisionEnter(Crash, other, new Vector3(0f, 0f, -speed));
        public void Dispose() => W.Dispose();
    }

    [Theory]
    [InlineData("Road", 30.0f, false)]
    [InlineData("Road", 30.01f, true)]
    [InlineData("Traffic Car", 30.0f, false)]
    [InlineData("Traffic Car", 30.01f, true)]
    [InlineData("Untagged", 90f, false)]
    public void A_contact_is_a_crash_only_above_the_threshold(string tag, float speed, bool crash)
    {
        using var c = new Crashable();
        var other = tag == "Traffic Car" ? c.Cars[0].GetComponent<BoxCollider>()! : RunWorld.ColliderTagged(c.W.Runtime, tag);
        c.Hit(other, speed);
        Assert.Equal(crash ? 2 : 3, c.Crash.maxDead);
        Assert.Equal(crash, c.W.Manager.healthImage!.ActiveSelf);
        Assert.Equal(tag == "Untagged" ? 0 : 1 + (crash ? 1 : 0), c.Crash.collisionSource!.OneShotCount);
    }

    [Fact]
    public void The_threshold_reads_the_whole_relative_velocity()
    {
        using var c = new Crashable();
        Reports.CollisionEnter(c.Crash, c.Road(), new Vector3(18f, 0f, 24.1f));
        Assert.Equal(2, c.Crash.maxDead);
    }

    [Fact]
    public void A_slow_brush_against_traffic_switches_that_driver_off_but_costs_no_life()
    {
        using var c = new Crashable();
        c.Hit(c.Cars[0].GetComponent<BoxCollider>()!, 5f);
        Assert.False(c.Cars[0].GetComponent<TrafficCar>()!.Enabled);
        Assert.True(c.Cars[1].GetComponent<TrafficCar>()!.Enabled);
        Assert.Equal(3, c.Crash.maxDead);
        Assert.Equal(1, c.Crash.collisionSource!.OneShotCount);
        c.W.Seconds(2);
        Assert.True(c.Cars[0].Exists);
    }

    [Fact]
    public void Dead_puts_the_rider_down_and_freezes_everything()
    {
        using var c = new Crashable();
        var engine = c.W.Rider!.GetComponent<BikeAudio>()!.engineSource!;
        c.Hit(c.Road(), 60f);

        Assert.True(c.W.Manager.healthImage!.ActiveSelf);
        Assert.True(c.Crash.deadAnimation!.GetBool("Dead"));
        Assert.False(c.W.Bike!.Enabled);
        Assert.True(c.W.Rider.GetComponent<RigidBody>()!.isKinematic);
        Assert.Equal(0f, engine.volume);
        Assert.Equal(1, c.Crash.deadSource!.OneShotCount);
        Assert.Equal(2, c.Crash.trafficVehicles.Count);
        Assert.All(c.Cars, car => Assert.True(car.GetComponent<RigidBody>()!.isKinematic));
        Assert.False(c.Spawner.active);
        Assert.False(c.W.Rider.GetComponent<BikeInput>()!.controlsGroup!.ActiveSelf);
        // collision sound for the contact, and again as the wait begins
        Assert.Equal(2, c.Crash.collisionSource!.OneShotCount);
    }

    [Fact]
    public void After_the_wait_the_rider_is_back_on_the_centre_line_and_everything_runs_again()
    {
        using var c = new Crashable(fxVolume: 1f);
        var rider = c.W.Rider!;
        c.Hit(c.Cars[1].GetComponent<BoxCollider>()!, 45f);
        c.Remove(c.Cars[0]);
        rider.Transform.Position = new Vector3(12f, 0.5f, 95f);

        c.W.Seconds(2.9);
        Assert.True(c.W.Manager.healthImage!.ActiveSelf);
        int frames = 0;
        while (c.W.Manager.healthImage.ActiveSelf && frames++ < 30) c.W.Frames(1);
        Assert.InRange(frames, 1, 12);

        Assert.Equal(new Vector3(0f, 0.5f, 95f), rider.Transform.Position);
        Assert.False(c.W.Manager.healthImage.ActiveSelf);
        Assert.False(c.Crash.deadAnimation!.GetBool("Dead"));
        Assert.True(c.W.Bike!.Enabled);
        Assert.Equal(0f, c.W.Bike.speedFactor);
        Assert.False(rider.GetComponent<RigidBody>()!.isKinematic);
        Assert.False(c.Cars[1].GetComponent<RigidBody>()!.isKinematic);
        Assert.True(c.Spawner.active);
        Assert.True(rider.GetComponent<BikeInput>()!.controlsGroup!.ActiveSelf);
        Assert.Equal(0.7f, rider.GetComponent<BikeAudio>()!.engineSource!.volume, 5);
    }

    [Theory]
    [InlineData(1f, 0.7f)]
    [InlineData(0.5f, 0.2f)]
    [InlineData(null, -0.3f)]
    public void The_engine_resumes_at_FXVolume_minus_0_3(float? stored, float expected)
    {
        using var c = new Crashable(fxVolume: stored);
        c.Hit(c.Road(), 40f);
        c.W.Seconds(3.05);
        Assert.Equal(expected, c.W.Rider!.GetComponent<BikeAudio>()!.engineSource!.volume, 5);
    }

    [Fact]
    public void The_respawn_wait_counts_game_time_so_a_pause_holds_the_rider_down()
    {
        using var c = new Crashable();
        c.Hit(c.Road(), 50f);
        c.W.Seconds(1);

        // Paused as the pause menu pauses: time scale 0, while real time goes on.
        c.W.Runtime.Time.TimeScale = 0f;
        c.W.Seconds(5);
        Assert.True(c.W.Manager.healthImage!.ActiveSelf);
        Assert.False(c.W.Bike!.Enabled);

        c.W.Runtime.Time.TimeScale = 1f;
        c.W.Seconds(1.9);
        Assert.True(c.W.Manager.healthImage.ActiveSelf);
        c.W.Seconds(0.15);
        Assert.False(c.W.Manager.healthImage.ActiveSelf);
        Assert.True(c.W.Bike.Enabled);
        Assert.Equal(2, c.Crash.maxDead);
    }

    [Fact]
    public void Three_lives_two_respawns_and_the_third_crash_ends_the_run()
    {
        using var c = new Crashable();
        for (int crash = 1; crash <= 2; crash++)
        {
            c.Hit(c.Road(), 50f);
            c.W.Seconds(3.05);
            Assert.Equal(3 - crash, c.Crash.maxDead);
            Assert.True(c.W.Bike!.Enabled);
            Assert.False(c.W.Manager.finishMenu!.ActiveSelf);
            c.W.Seconds(1);
        }
        c.Hit(c.Road(), 50f);
        c.W.Seconds(2.9);
        Assert.False(c.W.Manager.finishMenu!.ActiveSelf);
        c.W.Seconds(0.15);
        Assert.Equal(0, c.Crash.maxDead);
        Assert.True(c.W.Manager.finishMenu.ActiveSelf);
        Assert.False(c.W.Manager.healthImage!.ActiveSelf);
        Assert.Equal(0f, c.W.Runtime.Time.TimeScale);
        // Down for good: the rider and the traffic stay frozen, the spawner stays off.
        Assert.False(c.W.Bike!.Enabled);
        Assert.True(c.W.Rider!.GetComponent<RigidBody>()!.isKinematic);
        Assert.True(c.Cars[0].GetComponent<RigidBody>()!.isKinematic);
        Assert.False(c.Spawner.active);
        Assert.True(c.Crash.deadAnimation!.GetBool("Dead"));
    }

    [Fact]
    public void A_second_fast_contact_while_down_costs_no_further_life()
    {
        using var c = new Crashable();
        c.Hit(c.Road(), 50f);
        c.W.Frames(5);
        c.Hit(c.Road(), 50f);
        Assert.Equal(2, c.Crash.maxDead);
        c.W.Seconds(3.1);
        Assert.True(c.W.Bike!.Enabled);
        c.Hit(c.Road(), 50f);
        Assert.Equal(1, c.Crash.maxDead);
    }

    [Fact]
    public void A_floating_score_reads_the_award_followed_by_a_plus()
    {
        using var c = new Crashable();
        c.Crash.scoreTemplate = ObjectTemplate.Build("Score", root =>
        {
            root.AddComponent<TextMesh>();
            root.AddComponent<FloatingScore>();
        });
        var spot = c.W.Runtime.CreateObject("Score Position");
        spot.Transform.Position = new Vector3(1f, 8f, 90f);
        c.Crash.scorePosition = spot;

        c.Crash.SpawnScoreTemplate(243);
        var shown = c.W.Runtime.Find("Score(Clone)")!;
        Assert.Equal("243 +", shown.GetComponent<TextMesh>()!.text);
        Assert.Equal(new Vector3(1f, 8f, 90f), shown.Transform.Position);

        c.W.Frames(30);
        Assert.True(shown.Transform.Position.Y > 8f);
        Assert.True(shown.GetComponent<TextMesh>()!.color.a < 1f);
        c.W.Seconds(1.5);
        Assert.False(shown.Exists);
    }
}
