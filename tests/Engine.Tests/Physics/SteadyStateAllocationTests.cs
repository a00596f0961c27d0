using System.Numerics;
using Slipstream.Engine.Core;
using Slipstream.Engine.Physics;
using Slipstream.TestKit;

namespace Slipstream.Engine.Tests.Physics;

/// <summary>Counts the reports its object receives, without making anything per report.</summary>
public sealed class ReportCounter : Component
{
    public int Enters, Exits;
    protected internal override void OnTriggerEnter(Collider other) => Enters++;
    protected internal override void OnTriggerExit(Collider other) => Exits++;
}

/// <summary>Asks for the traffic by tag every frame, as the run's audit does, into a kept list.</summary>
public sealed class TrafficLookup : Component
{
    private readonly List<SceneObject> _found = new();
    public int Seen;
    protected internal override void Update()
    {
        _found.Clear();
        Runtime.FindObjectsWithTag("Traffic Car", _found);
        Seen = _found.Count;
    }
}

/// <summary>Counts collision reports and reads what they carry, keeping nothing of them.</summary>
public sealed class CrashCounter : Component
{
    public int Hits;
    public float Closing;
    protected internal override void OnCollisionEnter(Collision collision)
    {
        Hits++;
        Closing = collision.relativeVelocity.Length();
    }
}

public class SteadyStateAllocationTests
{
    /// <summary>A car-sized box that keeps nothing of what it is told (no probe).</summary>
    private static SceneObject Solid(TestEngine e, string name)
    {
        var obj = e.Create(name);
        obj.AddComponent<BoxCollider>().size = new Vector3(2, 1.5f, 4);
        return obj;
    }

    /// <summary>
    /// Once one crash has happened in the world, the first crash of two cars that never touched
    /// anything (traffic taken out of its pool) finds the solver's per-body contact set, list of
    /// touching bodies and island set with room already, and the part of its contact table the
    /// new pair lands in too (see SolverRoom).
    /// </summary>
    [Fact]
    public void A_first_crash_of_new_cars_makes_no_garbage()
    {
        using var e = new TestEngine();
        var (a, b) = (Solid(e, "A"), Solid(e, "B"));
        a.AddComponent<CrashCounter>();
        RunInto(e, a, b);
        var (c, d) = (Solid(e, "C"), Solid(e, "D"));
        Build.Body(c, mass: 1000f);
        Build.Body(d, mass: 1000f);
        var hits = c.AddComponent<CrashCounter>();
        c.Transform.Position = new Vector3(20, 0, 0);
        d.Transform.Position = new Vector3(20, 0, 12);
        e.Frames(2);

        long bytes = GC.GetAllocatedBytesForCurrentThread();
        RunInto(e, c, d);
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;

        Assert.Equal(1, hits.Hits);
        Assert.Equal(0, bytes);
    }

    /// <summary>Drives <paramref name="car"/> into <paramref name="other"/> (given bodies if they have none), then parts them.</summary>
    private static void RunInto(TestEngine e, SceneObject car, SceneObject other)
    {
        var carBody = car.GetComponent<RigidBody>() ?? Build.Body(car, mass: 1000f);
        var otherBody = other.GetComponent<RigidBody>() ?? Build.Body(other, mass: 1000f);
        var x = car.Transform.Position.X;
        car.Transform.Position = new Vector3(x, 0, 0);
        other.Transform.Position = new Vector3(x, 0, 12);
        carBody.velocity = new Vector3(0, 0, 20);
        otherBody.velocity = new Vector3(0, 0, 5);
        e.Frames(60);
        // Apart again, so the contact ends.
        carBody.velocity = otherBody.velocity = Vector3.Zero;
        other.Transform.Position = car.Transform.Position + new Vector3(0, 0, 30);
        e.Frames(10);
    }

    /// <summary>
    /// A car running into a slower one again and again, as the race's crashes do, with the sound of
    /// each crash played on the car: after the first few, a crash and its reports (both sides, read
    /// by their receivers) make no garbage.
    /// </summary>
    [Fact]
    public void Repeated_crashes_allocate_nothing()
    {
        using var e = new TestEngine();
        var car = Solid(e, "Car");
        var carBody = Build.Body(car, mass: 1000f);
        var carHits = car.AddComponent<CrashCounter>();
        var sound = car.AddComponent<Slipstream.Engine.Audio.AudioSource>();
        var clip = new Slipstream.Engine.Audio.AudioClip("Crash", new float[441], 44100);
        var other = Solid(e, "Other");
        var otherBody = Build.Body(other, mass: 1000f);
        var otherHits = other.AddComponent<CrashCounter>();

        void Crash()
        {
            int before = carHits.Hits;
            car.Transform.Position = Vector3.Zero;
            other.Transform.Position = new Vector3(0, 0, 12);
            carBody.velocity = new Vector3(0, 0, 20);
            otherBody.velocity = new Vector3(0, 0, 5);
            for (int i = 0; i < 120 && carHits.Hits == before; i++) e.Frames(1);
            sound.PlayOneShot(clip);
            e.Frames(30);
        }

        for (int i = 0; i < 4; i++) Crash();
        int hitsBefore = carHits.Hits;
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++) Crash();
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;

        Assert.Equal(hitsBefore + 10, carHits.Hits);
        Assert.Equal(carHits.Hits, otherHits.Hits);
        Assert.True(carHits.Closing > 5f, $"closing speed {carHits.Closing}");
        Assert.Equal(0, bytes);
    }

    /// <summary>
    /// Traffic like the run's, in the steady state: cars at different speeds in three lanes, each
    /// carrying a zone on either side, overtaking each other past road triggers every 10 m, with the
    /// traffic looked up by tag every frame. Once warmed up, whole frames through the loop make no
    /// garbage, while the zones keep meeting each other and the road.
    /// </summary>
    [Fact]
    public void Traffic_with_zones_passing_road_triggers_allocates_nothing_per_frame()
    {
        using var e = new TestEngine();
        for (int i = 0; i < 400; i++)
        {
            var t = e.Create("RoadTrigger");
            t.Transform.Position = new Vector3((i % 3 - 1) * 4f, 0, 10f * i);
            var c = t.AddComponent<BoxCollider>();
            c.isTrigger = true;
            c.size = new Vector3(4, 2, 1);
        }
        var counters = new List<ReportCounter>();
        for (int i = 0; i < 12; i++)
        {
            float x = (i % 3 - 1) * 4f;
            var car = e.Create("Car");
            car.Tag = "Traffic Car";
            car.Transform.Position = new Vector3(x, 0, 8f * i);
            car.AddComponent<BoxCollider>().size = new Vector3(2, 1.5f, 4);
            Build.Body(car, new Vector3(0, 0, 12f + 3f * (i % 4)));
            counters.Add(car.AddComponent<ReportCounter>());
            for (int side = -1; side <= 1; side += 2)
            {
                var zone = e.Create("Zone", car);
                zone.Transform.Position = car.Transform.Position + new Vector3(side * 3f, 0, 0);
                var z = zone.AddComponent<BoxCollider>();
                z.isTrigger = true;
                z.size = new Vector3(2, 1.5f, 6);
                counters.Add(zone.AddComponent<ReportCounter>());
            }
        }
        var lookup = e.Create("Audit").AddComponent<TrafficLookup>();
        e.Seconds(5);
        int reportsBefore = counters.Sum(c => c.Enters + c.Exits);

        long least = Allocations.LeastPerRound(() => e.Frames(120), maxRounds: 50);

        Assert.Equal(0, least);
        Assert.Equal(12, lookup.Seen);
        // Still meeting the road and each other while measured.
        Assert.True(counters.Sum(c => c.Enters + c.Exits) > reportsBefore + 20);
    }
}
