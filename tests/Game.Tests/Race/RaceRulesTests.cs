/*
 * Checks the race's rules by setting speed, distance or position by hand and letting frames run,
 * so each rule is met at known numbers. The nested Race class builds a controller, a result screen
 * and a car whose own driving is switched off, for the clock, bomb and credit tests. NearMissWorld
 * moves a car past a vehicle of a PoolWorld, and CrashWorld sets up two physics bodies for real or
 * reported collisions. Each test disposes the engine or world it gets, and changes its values
 * before the frames that are to act on them.
 */
using System.Numerics;
using Slipstream.Engine.Core;
using Slipstream.Engine.Physics;
using Slipstream.TestKit;
using Slipstream.Game.Race;
using Slipstream.Game.Tests.Traffic;
using Slipstream.Game.Vocabulary;

namespace Slipstream.Game.Tests.Race;

/// <summary>The race's rules: the countdown, the time attack's clock, the bomb, near misses, crashes and the result's credit.</summary>
public class RaceRulesTests
{
    /// <summary>
    /// Owns the engine of one test and disposes it. The component fields are filled inside the
    /// LoadScene callback, which is why they start as null!.
    /// </summary>
    private sealed class Race : IDisposable
    {
        public readonly TestEngine E = new();
        public RaceModeController Controller = null!;
        public CarController Car = null!;
        public RaceResultScreen Result = null!;

        /// <summary>
        /// With the default countdown of 0 the race is under way after the first frames, so tests
        /// can go straight to the rule they check.
        /// </summary>
        public Race(int mode, float countdown = 0f, bool carDrives = false)
        {
            E.LoadScene("Rules", rt =>
            {
                var o = rt.CreateObject("Race");
                Controller = o.AddComponent<RaceModeController>();
                Controller.mode = mode;
                // Set while the scene is being built, so the controller already has both values
                // when its first frame runs.
                Controller.countdownSeconds = countdown;
                Result = o.AddComponent<RaceResultScreen>();
                Result.panel = rt.CreateObject("Result Panel");
                // Closed at the start, so that a panel found active later has been opened by the
                // result.
                Result.panel.SetActive(false);
                var car = rt.CreateObject("Car");
                Car = car.AddComponent<CarController>();
                // The tests set the speed themselves unless the car drives.
                Car.Enabled = carDrives;
            });
        }

        public void Seconds(double s) => E.Seconds(s);
        public void Dispose() => E.Dispose();
    }

    [Fact]
    public void The_race_starts_when_the_countdown_has_run_out()
    {
        using var r = new Race(RaceModeController.OneWay, countdown: 3f);
        // 2.9 s and then 3.1 s in all lie on either side of the 3 s countdown, with room for frame
        // rounding.
        r.Seconds(2.9);
        Assert.False(r.Controller.gameStarted);
        Assert.True(r.Controller.countdownLeft > 0f);
        r.Seconds(0.2);
        Assert.True(r.Controller.gameStarted);
        Assert.False(r.Controller.raceOver);
    }

    [Fact]
    public void The_time_attack_ends_when_its_clock_runs_out_and_checkpoints_top_it_up()
    {
        using var r = new Race(RaceModeController.TimeAttack);
        // Shortened before any frame has run, so that the race starts with 5 s on its clock; 3 s
        // later about 2 are left.
        r.Controller.timeAttackStart = 5f;
        r.E.Frames();
        r.Seconds(3);
        Assert.InRange(r.Controller.timeLeft, 1.9f, 2.1f);
        // Past the first checkpoint: 20 more seconds.
        r.Car.distance = r.Controller.checkpointSpacing + 1f;
        // The distance is written by hand because the car does not drive. The clock goes from
        // about 2 to about 22 s.
        r.E.Frames(2);
        Assert.Equal(1, r.Controller.checkpointsPassed);
        Assert.InRange(r.Controller.timeLeft, 21.8f, 22.1f);
        // Leaves about 0.2 s on the clock, and the 0.4 s that follow carry it past zero.
        r.Seconds(21.8);
        Assert.False(r.Controller.raceOver);
        r.Seconds(0.4);
        Assert.True(r.Controller.raceOver);
        Assert.Equal(RaceModeController.EndTimeUp, r.Controller.endReason);
        // Exactly 0, not slightly below: the last step overshoots and the clock must be held at
        // zero.
        Assert.Equal(0f, r.Controller.timeLeft);
        Assert.True(r.Result.panel!.ActiveSelf);
    }

    /// <summary>
    /// Arming needs 60 km/h or more, and the explosion needs less than 60 after that. So 59.9 then
    /// 30 does nothing, 60 twice only arms, and 80 then 59 ends the race.
    /// </summary>
    [Theory]
    [InlineData(new[] { 50f, 55f, 50f }, false, false)]   // never reached: never armed
    [InlineData(new[] { 59.9f, 30f }, false, false)]
    [InlineData(new[] { 60f, 60f }, true, false)]          // at the limit is not below it
    [InlineData(new[] { 80f, 61f, 90f }, true, false)]
    [InlineData(new[] { 80f, 59f }, true, true)]           // below the limit once armed: the bomb goes off
    [InlineData(new[] { 30f, 70f, 10f }, true, true)]
    public void The_bomb_goes_off_when_the_speed_drops_below_the_limit_once_reached(float[] speedsKmh, bool armed, bool boom)
    {
        using var r = new Race(RaceModeController.Bomb);
        foreach (var kmh in speedsKmh)
        {
            // The controller reads metres per second, so 60 km/h becomes about 16.67.
            r.Car.currentSpeed = kmh / 3.6f;
            // Half a second at each speed gives the controller several frames to notice it.
            r.Seconds(0.5);
        }
        Assert.Equal(armed, r.Controller.bombArmed);
        Assert.Equal(boom, r.Controller.raceOver);
        // The reason stays an empty string for as long as the race runs.
        Assert.Equal(boom ? RaceModeController.EndBomb : "", r.Controller.endReason);
    }

    [Theory]
    [InlineData(RaceModeController.OneWay)]
    [InlineData(RaceModeController.TwoWay)]
    public void Modes_without_a_clock_or_bomb_run_on(int mode)
    {
        using var r = new Race(mode);
        // Standing still for two minutes would outlast a clock and shows that speed does not
        // matter in these modes.
        r.Car.currentSpeed = 0f;
        r.Seconds(120);
        Assert.False(r.Controller.raceOver);
        // The lower bound allows for frames at the start that do not count towards the race time.
        Assert.InRange(r.Controller.raceTime, 119.9f, 120f);
    }

    [Fact]
    public void The_result_credits_the_currency_once()
    {
        using var r = new Race(RaceModeController.OneWay);
        r.E.Runtime.Prefs.SetInt(PrefKeys.Currency, 40);
        // Coins are kept under a key of their own, and race credit must not touch them.
        r.E.Runtime.Prefs.SetInt(PrefKeys.Coins, 7);
        r.Car.distance = 2500f;
        r.E.Frames();
        // The first reason stands. Neither the second EndRace nor the extra Show may pay again:
        // 2500 m earn 250, and 40 + 250 = 290.
        r.Controller.EndRace(RaceModeController.EndCrash);
        r.Controller.EndRace(RaceModeController.EndBomb);
        r.Result.Show(r.Controller);
        Assert.Equal(250, r.Result.credited);
        Assert.Equal(290, r.E.Runtime.Prefs.GetInt(PrefKeys.Currency));
        Assert.Equal(7, r.E.Runtime.Prefs.GetInt(PrefKeys.Coins));
        Assert.Equal(RaceModeController.EndCrash, r.Controller.endReason);
    }

    /// <summary>Balance before, metres, near misses → the balance after the result: held at the largest int, never wrapped.</summary>
    [Theory]
    [InlineData(int.MaxValue - 10, 2500f, 0, int.MaxValue)]
    [InlineData(int.MaxValue - 250, 2500f, 0, int.MaxValue)]
    [InlineData(int.MaxValue - 251, 2500f, 0, int.MaxValue - 1)]
    [InlineData(0, 3e38f, 0, int.MaxValue)]
    [InlineData(5, 0f, int.MaxValue, int.MaxValue)]
    public void The_result_holds_the_currency_at_the_largest_int(int before, float metres, int nearMisses, int after)
    {
        // 2500 m are worth 250, so a balance 251 below the largest int ends one below it, and 250
        // below lands on it exactly. The 3e38 m and int.MaxValue near misses overflow in the
        // credit itself, before the balance is added.
        using var r = new Race(RaceModeController.OneWay);
        r.E.Runtime.Prefs.SetInt(PrefKeys.Currency, before);
        r.Car.distance = metres;
        (r.Car.GetComponent<NearMissCounter>() ?? r.Car.SceneObject.AddComponent<NearMissCounter>()).nearMisses = nearMisses;
        r.E.Frames();
        // Written again after the frame, so that the race ends with exactly the metres of the
        // case.
        r.Car.distance = metres;
        r.Controller.EndRace(RaceModeController.EndCrash);
        Assert.Equal(after, r.E.Runtime.Prefs.GetInt(PrefKeys.Currency));
        // A credit that had wrapped round would show up as a negative number.
        Assert.True(r.Result.credited >= 0);
    }

    [Fact]
    public void The_race_clock_still_counts_after_six_days()
    {
        using var r = new Race(RaceModeController.OneWay);
        // Gets the race going first, so that the value written next is continued and not reset by
        // the start.
        r.Seconds(5);
        r.Controller.raceTime = 524_288; // 2^19 s: a float no longer grows by a 1/60 s step here
        r.Seconds(1);
        // Floats near 2^19 are 0.0625 apart, so adding 1/60, about 0.017, would round back to the
        // same number. The clock therefore has to be kept as a double.
        Assert.InRange(r.Controller.raceTime, 524_288.9, 524_289.1);
    }

    /// <summary>
    /// One credit for each full 10 m, 25 for a near miss and 50 for a checkpoint: 999 m give 99,
    /// and 4200 m with 10 misses and 2 checkpoints give 420 + 250 + 100 = 770.
    /// </summary>
    [Theory]
    [InlineData(0f, 0, 0, 0)]
    [InlineData(999f, 0, 0, 99)]
    [InlineData(1000f, 3, 0, 175)]
    [InlineData(4200f, 10, 2, 770)]
    public void The_credit_pays_for_kilometres_near_misses_and_checkpoints(float metres, int nearMisses, int checkpoints, int credit)
    {
        using var r = new Race(RaceModeController.OneWay);
        Assert.Equal(credit, r.Result.CreditFor(metres, nearMisses, checkpoints));
    }

    // ----- near misses -----

    private static (PoolWorld World, CarController Car, NearMissCounter Counter) NearMissWorld(float speedKmh)
    {
        // The car stands at x 1.75 and z 0 with its driving off, so it moves only when a test sets
        // its position. The speed is still set, because the counter asks for it.
        var w = new PoolWorld(started: false);
        var carObject = w.Runtime.CreateObject("Car");
        var car = carObject.AddComponent<CarController>();
        car.Enabled = false;
        car.currentSpeed = speedKmh / 3.6f;
        var counter = carObject.AddComponent<NearMissCounter>();
        counter.car = car;
        carObject.Transform.Position = new Vector3(1.75f, 0f, 0f);
        return (w, car, counter);
    }

    /// <summary>
    /// 108 km/h is 30 m/s. A sideways gap of 3.5 m counts on either side, 7 m is too far and 1 m
    /// means the bodies overlap.
    /// </summary>
    [Theory]
    [InlineData(3.5f, 108f, false, 1)]   // the next lane at speed
    [InlineData(-3.5f, 108f, false, 1)]
    [InlineData(7f, 108f, false, 0)]     // two lanes over: not close
    [InlineData(3.5f, 50f, false, 0)]    // too slow
    [InlineData(3.5f, 108f, true, 0)]    // a vehicle the car has hit
    [InlineData(1f, 108f, false, 0)]     // overlapping: that is a crash, not a miss
    public void A_near_miss_is_passing_a_vehicle_closely_at_speed(float dx, float speedKmh, bool hit, int expected)
    {
        var (w, car, counter) = NearMissWorld(speedKmh);
        using var _ = w;
        // The vehicle waits at z 10, between the car's two positions, with dx measured from the
        // car.
        var v = w.Vehicle(10f, x: 1.75f + dx);
        v.immobilised = hit;
        // This frame shows the counter a vehicle still ahead, which alone must not count.
        w.Frames();
        Assert.Equal(0, counter.nearMisses);
        // One jump from z 0 to z 20 puts the vehicle behind the car by the next frame, and that is
        // the pass.
        car.Transform.Position = new Vector3(1.75f, 0f, 20f);
        w.Frames();
        Assert.Equal(expected, counter.nearMisses);
    }

    [Fact]
    public void A_vehicle_counts_once_however_often_it_is_passed_until_it_is_realigned()
    {
        var (w, car, counter) = NearMissWorld(108f);
        using var _ = w;
        var v = w.Vehicle(10f, x: 5.25f);
        // Each round puts the car back behind the vehicle and passes it again; only the first of
        // the three may count.
        for (int pass = 0; pass < 3; pass++)
        {
            car.Transform.Position = new Vector3(1.75f, 0f, 0f);
            w.Frames();
            car.Transform.Position = new Vector3(1.75f, 0f, 20f);
            w.Frames();
        }
        Assert.Equal(1, counter.nearMisses);
        // Realigning lets the vehicle count afresh, so the same pass now brings the total to 2.
        v.OnReAligned();
        car.Transform.Position = new Vector3(1.75f, 0f, 0f);
        w.Frames();
        car.Transform.Position = new Vector3(1.75f, 0f, 20f);
        w.Frames();
        Assert.Equal(2, counter.nearMisses);
    }

    // ----- crashes and the traffic vehicle's states -----

    private static (TestEngine E, RaceModeController Race, CarController Car, RaceTrafficVehicle Vehicle) CrashWorld(float speed)
    {
        // Puts a standing vehicle 30 m ahead of a car that moves at the given speed. Both boxes
        // are 4.2 m long, which leaves a gap of 25.8 m before they touch.
        var e = new TestEngine();
        RaceModeController race = null!;
        CarController car = null!;
        RaceTrafficVehicle vehicle = null!;
        e.LoadScene("Crash", rt =>
        {
            race = rt.CreateObject("Race").AddComponent<RaceModeController>();
            race.countdownSeconds = 0f;
            var v = rt.CreateObject("Vehicle");
            v.Tag = Tags.TrafficCar;
            v.Transform.Position = new Vector3(0f, 0f, 30f);
            var vb = v.AddComponent<RigidBody>();
            // The scene has no road, so gravity is off to keep the bodies at the height where
            // their boxes meet. Frozen rotation keeps them straight.
            vb.useGravity = false;
            vb.freezeRotation = true;
            vb.mass = 1500f;
            SceneBuilderBox(v, trigger: false);
            var box = rt.CreateObject("Trigger Box", v.Transform);
            // The child is raised by 0.75 m because its trigger is centred on itself, so trigger
            // and solid box cover the same space.
            box.Transform.LocalPosition = new Vector3(0f, 0.75f, 0f);
            var trigger = SceneBuilderBox(box, trigger: true);
            vehicle = v.AddComponent<RaceTrafficVehicle>();
            vehicle.trafficCarBound = trigger;
            // Both speeds are zero so that the vehicle stays where it is and the closing speed is
            // the car's own.
            vehicle.baseTopSpeed = 0f;
            vehicle.topSpeed = 0f;

            var c = rt.CreateObject("Car");
            var cb = c.AddComponent<RigidBody>();
            cb.useGravity = false;
            cb.freezeRotation = true;
            cb.mass = 1200f;
            SceneBuilderBox(c, trigger: false);
            car = c.AddComponent<CarController>();
            var input = c.AddComponent<CarInput>();
            car.input = input;
            car.currentSpeed = speed;
            // Without coasting loss the car should still have its starting speed when it reaches
            // the vehicle.
            car.coasting = 0f;
        });
        return (e, race, car, vehicle);
    }

    /// <summary>
    /// Adds a box of a car's size. A solid one is centred 0.75 m up, half its height, so that it
    /// stands on the object's origin; a trigger is centred on its object.
    /// </summary>
    private static BoxCollider SceneBuilderBox(SceneObject o, bool trigger)
    {
        var b = o.AddComponent<BoxCollider>();
        b.center = trigger ? Vector3.Zero : new Vector3(0f, 0.75f, 0f);
        b.size = new Vector3(1.8f, 1.5f, 4.2f);
        b.isTrigger = trigger;
        return b;
    }

    /// <summary>
    /// The two speeds lie on either side of the hard-crash limit of 22 m/s. Both must stop the
    /// vehicle, but only 30 ends the race.
    /// </summary>
    [Theory]
    [InlineData(10f, false)]
    [InlineData(30f, true)]
    public void A_crash_into_traffic_costs_speed_and_stops_the_vehicle_and_a_hard_one_ends_the_race(float speed, bool hard)
    {
        var (e, race, car, vehicle) = CrashWorld(speed);
        using var _ = e;
        // The bound keeps a missed contact from looping for ever; the check below then reports
        // where both bodies ended up.
        int frames = 0;
        while (car.crashes == 0 && frames++ < 600) e.Frames();
        Assert.True(car.crashes == 1, $"crashes {car.crashes}, car at {car.Transform.Position}, speed {car.currentSpeed}, vehicle at {vehicle.Transform.Position} bodies {e.Runtime.Physics.BodyCount}");
        Assert.True(vehicle.immobilised);
        Assert.Equal(hard, race.raceOver);
        if (hard) Assert.Equal(RaceModeController.EndCrash, race.endReason);
        else Assert.True(car.currentSpeed <= speed * car.crashSpeedKept + 0.5f, $"speed after the crash {car.currentSpeed}");
    }

    /// <summary>Closing speed of a contact (m/s; the limit is 22) → whether the race ends.</summary>
    [Theory]
    [InlineData(21.99f, false)]
    [InlineData(22f, true)]
    [InlineData(22.01f, true)]
    public void A_crash_at_the_hard_crash_speed_or_more_ends_the_race_and_a_slower_one_does_not(float closing, bool ends)
    {
        // The car's own 25 m/s is above the limit in all three cases, so only the reported closing
        // speed can decide the outcome.
        var (e, race, car, vehicle) = CrashWorld(25f);
        using var _ = e;
        // Starts the race while the car is still far from the vehicle, so no real contact can add
        // a crash.
        e.Frames();
        Assert.True(race.gameStarted && !race.raceOver);
        Assert.Equal(22f, car.hardCrashSpeed);

        // Reports the contact straight to the car with an exact relative velocity, which a
        // simulated collision could not hit to 0.01 m/s. It is negative on z because the vehicle
        // comes towards the car.
        Reports.CollisionEnter(car, vehicle.GetComponent<BoxCollider>()!, new Vector3(0f, 0f, -closing));

        Assert.Equal(1, car.crashes);
        Assert.True(vehicle.immobilised);
        Assert.Equal(ends, race.raceOver);
        Assert.Equal(ends ? RaceModeController.EndCrash : "", race.endReason);
        // A hard crash stops the car dead; a lighter one leaves it the share of its 25 m/s given
        // by crashSpeedKept.
        Assert.Equal(ends ? 0f : 25f * car.crashSpeedKept, car.currentSpeed, 3);
    }

    [Fact]
    public void OnReAligned_drops_the_motion_clears_the_states_and_draws_a_top_speed_from_base_to_one_and_a_half_times_base()
    {
        var (e, _, _, vehicle) = CrashWorld(0f);
        using var __ = e;
        e.Frames();
        // With a base of 20 the drawn top speed must lie between 20 and 30.
        vehicle.baseTopSpeed = 20f;
        var body = vehicle.GetComponent<RigidBody>()!;
        var seen = new List<float>();
        for (int i = 0; i < 200; i++)
        {
            // Every state is dirtied again in each round, so each single call has to clear all of
            // them.
            body.velocity = new Vector3(1f, 2f, 3f);
            body.angularVelocity = new Vector3(0.5f, 0f, 0f);
            vehicle.immobilised = true;
            vehicle.changingLane = true;
            vehicle.indicatorLeft = true;
            vehicle.indicatorRight = true;
            // Sent by name, as a message to the object, so renaming the method would break this
            // call without a compile error.
            vehicle.SceneObject.SendMessage("OnReAligned");
            Assert.Equal(Vector3.Zero, body.velocity);
            Assert.Equal(Vector3.Zero, body.angularVelocity);
            Assert.False(vehicle.immobilised);
            Assert.False(vehicle.changingLane);
            Assert.False(vehicle.indicatorLeft || vehicle.indicatorRight);
            Assert.InRange(vehicle.topSpeed, 20f, 30f);
            seen.Add(vehicle.topSpeed);
        }
        // Staying in range is not enough, as a constant would pass. 200 even draws miss the lowest
        // or highest tenth with a chance of far less than one in a million.
        Assert.True(seen.Min() < 21f && seen.Max() > 29f, $"top speeds {seen.Min()} to {seen.Max()}");
    }
}
