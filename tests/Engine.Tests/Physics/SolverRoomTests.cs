using System.Numerics;
using Slipstream.Engine.Core;
using Slipstream.Engine.Physics;
using Slipstream.TestKit;

namespace Slipstream.Engine.Tests.Physics;

/// <summary>
/// The solver's own tables have room from the start (see SolverTuning): a race that reaches a new
/// high - more cars touching at once, more colliders leaving at once than ever before - makes no
/// garbage, long after the first crash.
/// </summary>
public class SolverRoomTests
{
    private static SceneObject Car(TestEngine e, string name, Vector3 position)
    {
        var obj = e.Create(name);
        obj.Transform.Position = position;
        obj.AddComponent<BoxCollider>().size = new Vector3(2, 1.5f, 4);
        Build.Body(obj, mass: 1000f);
        return obj;
    }

    /// <summary>Five pairs of new cars crash in the same step, after only one pair ever touched.</summary>
    [Fact]
    public void More_cars_touching_at_once_than_ever_before_make_no_garbage()
    {
        using var e = new TestEngine();
        var pairs = new List<(SceneObject Fast, SceneObject Slow)>();
        for (int i = 0; i < 6; i++)
            pairs.Add((Car(e, "Fast" + i, new Vector3(20f * i, 0, 0)), Car(e, "Slow" + i, new Vector3(20f * i, 0, 12))));
        var hits = pairs.Select(p => p.Fast.AddComponent<CrashCounter>()).ToList();
        var (first, rest) = (pairs.Take(1).ToList(), pairs.Skip(1).ToList());
        Crash(e, first);
        e.Frames(2);

        long bytes = GC.GetAllocatedBytesForCurrentThread();
        Crash(e, rest);
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;

        Assert.All(hits, h => Assert.Equal(1, h.Hits));
        Assert.Equal(0, bytes);
    }

    /// <summary>Drives each pair's fast car into its slow one, all at once, then parts them.</summary>
    private static void Crash(TestEngine e, List<(SceneObject Fast, SceneObject Slow)> pairs)
    {
        foreach (var (fast, slow) in pairs)
        {
            fast.GetComponent<RigidBody>()!.velocity = new Vector3(0, 0, 20);
            slow.GetComponent<RigidBody>()!.velocity = new Vector3(0, 0, 5);
        }
        e.Frames(60);
        foreach (var (fast, slow) in pairs)
        {
            fast.GetComponent<RigidBody>()!.velocity = slow.GetComponent<RigidBody>()!.velocity = Vector3.Zero;
            slow.Transform.Position = fast.Transform.Position + new Vector3(0, 0, 30);
        }
        e.Frames(10);
    }

    private static SceneObject Trigger(TestEngine e, string name, Vector3 position, SceneObject? parent = null)
    {
        var obj = e.Create(name, parent);
        obj.Transform.Position = position;
        var c = obj.AddComponent<BoxCollider>();
        c.isTrigger = true;
        c.size = new Vector3(4, 2, 1);
        return obj;
    }

    public static TheoryData<string> Leavers => new() { "road triggers", "cars", "cars' zones" };

    /// <summary>
    /// Eight colliders leave the world in one step, where only one at a time ever left before, and
    /// come back: each kind lives in a broad-phase tree of its own (the triggers', the carried
    /// triggers', the solver's).
    /// </summary>
    [Theory]
    [MemberData(nameof(Leavers))]
    public void More_colliders_leaving_at_once_than_ever_before_make_no_garbage(string kind)
    {
        using var e = new TestEngine();
        var leavers = new List<SceneObject>();
        for (int i = 0; i < 12; i++)
        {
            var at = new Vector3(10f * i, 0, 0);
            leavers.Add(kind switch
            {
                "road triggers" => Trigger(e, "Trigger" + i, at),
                "cars" => Car(e, "Car" + i, at),
                _ => Trigger(e, "Zone" + i, at + new Vector3(0, 0, 3), parent: Car(e, "Car" + i, at)),
            });
        }
        e.Frames(2);
        foreach (var one in leavers.Take(2).ToList()) MoveFarAndBack(e, new List<SceneObject> { one });
        var eight = leavers.Skip(2).Take(8).ToList();

        long bytes = GC.GetAllocatedBytesForCurrentThread();
        MoveFarAndBack(e, eight);
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;

        Assert.Equal(0, bytes);
    }

    private static void MoveFarAndBack(TestEngine e, List<SceneObject> objects)
    {
        foreach (var o in objects) o.SetActive(false);
        e.Frames(2);
        foreach (var o in objects) o.SetActive(true);
        e.Frames(2);
    }

    /// <summary>What code moves: a zone goes with its car.</summary>
    private static Transform Moved(SceneObject o) => o.Transform.Parent ?? o.Transform;
}
