using System.Numerics;
using Slipstream.Engine.Core;
using Slipstream.Engine.Physics;
using Slipstream.TestKit;

namespace Slipstream.Engine.Tests.Physics;

/// <summary>
/// A moving body skips its test of the static triggers near it while it keeps to a box where its
/// meetings with them cannot change. These drive a body through a field of static triggers (lanes
/// side by side, some overlapping each other) at speeds from a crawl to a dash, weaving across the
/// lanes, while triggers are moved, made and destroyed around it; after every frame the triggers it
/// has been told it is in must be exactly those whose bounds touch its own (all are unturned boxes,
/// so bounds are the overlap).
/// </summary>
public class StaticTriggerWatchTests
{
    public enum Drive { Weave, CrawlAndStop, DashAndBack }

    private static readonly Vector3 CarSize = new(1f, 1f, 2f);
    private static readonly Vector3 ZoneSize = new(2.5f, 2f, 1.5f);

    [Theory]
    [InlineData(Drive.Weave)]
    [InlineData(Drive.CrawlAndStop)]
    [InlineData(Drive.DashAndBack)]
    public void The_triggers_a_body_is_told_it_is_in_are_always_the_ones_it_touches(Drive drive)
    {
        using var e = new TestEngine();
        var zones = new List<SceneObject>();
        for (int row = 0; row < 14; row++)
            for (int lane = -1; lane <= 1; lane++)
                zones.Add(Zone(e, $"Z{row}.{lane}", new Vector3(lane * 3f, 0f, 4f + row * 4f)));
        // Two that overlap a lane's zones, so the body sits in two at once.
        zones.Add(Zone(e, "Over1", new Vector3(0.5f, 0f, 4.75f)));
        zones.Add(Zone(e, "Over2", new Vector3(-0.25f, 0f, 21f)));
        var car = Build.Box(e, "Car", Vector3.Zero, CarSize);
        var rb = Build.Body(car);

        var inside = new HashSet<string>();
        int seen = 0, compared = 0, changedAt = -10, most = 0;
        for (int frame = 0; frame < 1400; frame++)
        {
            rb.velocity = Velocity(drive, frame, car.Transform.Position);
            if (ChangeTheField(e, zones, frame, car.Transform.Position)) changedAt = frame;
            int steps = e.Runtime.Physics.StepCount;
            e.Frames(1);
            var events = car.Probe().Events;
            for (; seen < events.Count; seen++)
            {
                var parts = events[seen].Split(' ');
                if (parts[0] == "enter") Assert.True(inside.Add(parts[1]), $"frame {frame}: second enter of {parts[1]}");
                else if (parts[0] == "exit") Assert.True(inside.Remove(parts[1]), $"frame {frame}: exit of {parts[1]} without an enter");
            }
            // Poses are the last step's: a frame without one, and a change to the field, are
            // compared from the next step on (a destroyed zone's exit comes with the next step).
            if (e.Runtime.Physics.StepCount == steps || frame - changedAt <= 1) continue;
            var touching = zones.Where(z => z.Exists && Touch(car, CarSize, z, ZoneSize)).Select(z => z.Name).ToHashSet();
            Assert.True(touching.SetEquals(inside),
                $"frame {frame} at {car.Transform.Position}: touching [{string.Join(",", touching.Order())}], told [{string.Join(",", inside.Order())}]");
            compared++;
            most = Math.Max(most, inside.Count);
        }
        Assert.True(compared > 1000, $"compared {compared} frames");
        Assert.True(most >= 2, "the body never sat in two zones at once");
    }

    /// <summary>Zones moved in front of the body and onto it, made around it and destroyed under it.</summary>
    private static bool ChangeTheField(TestEngine e, List<SceneObject> zones, int frame, Vector3 car)
    {
        switch (frame % 200)
        {
            case 50:
                zones[frame / 200 % zones.Count].Transform.Position = car + new Vector3(0f, 0f, 2.5f);
                return true;
            case 90:
                zones.Add(Zone(e, $"New{frame}", car + new Vector3(0.5f, 0f, 0.25f)));
                return true;
            case 130:
                e.Runtime.Destroy(zones.LastOrDefault(z => z.Exists && z.Name.StartsWith("New")));
                return true;
            case 170:
                zones[(frame / 200 * 7 + 3) % zones.Count].Transform.Position = car;
                return true;
            default:
                return false;
        }
    }

    private static Vector3 Velocity(Drive drive, int frame, Vector3 at)
    {
        // Weaving across the lanes (3 m apart) and back to the middle one.
        float sideways = MathF.Sin(frame * 0.05f) * 4f - at.X * 0.5f;
        return drive switch
        {
            Drive.Weave => new Vector3(sideways, 0f, 3f),
            // A crawl of a few millimetres a step, with stops inside and beside zones.
            Drive.CrawlAndStop => new Vector3(sideways * 0.1f, 0f, frame / 60 % 3 == 2 ? 0f : 0.4f + (frame % 7) * 0.05f),
            // Fast runs up the field and back.
            _ => new Vector3(0f, 0f, frame / 150 % 2 == 0 ? 25f : -25f),
        } with { Y = -at.Y * 10f };
    }

    private static SceneObject Zone(TestEngine e, string name, Vector3 position)
    {
        var zone = e.Create(name);
        zone.Transform.Position = position;
        var c = zone.AddComponent<BoxCollider>();
        c.size = ZoneSize;
        c.isTrigger = true;
        return zone;
    }

    /// <summary>Bounds that touch (faces meeting count), as the physics computes them from the poses.</summary>
    private static bool Touch(SceneObject a, Vector3 aSize, SceneObject b, Vector3 bSize)
    {
        Vector3 pa = a.Transform.Position, pb = b.Transform.Position;
        Vector3 aMin = pa - aSize * 0.5f, aMax = pa + aSize * 0.5f, bMin = pb - bSize * 0.5f, bMax = pb + bSize * 0.5f;
        return aMin.X <= bMax.X && bMin.X <= aMax.X && aMin.Y <= bMax.Y && bMin.Y <= aMax.Y && aMin.Z <= bMax.Z && bMin.Z <= aMax.Z;
    }
}
