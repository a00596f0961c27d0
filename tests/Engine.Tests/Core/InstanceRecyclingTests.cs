using System.Collections;
using System.Numerics;
using Slipstream.Engine.Core;
using Slipstream.Engine.Physics;
using Slipstream.Engine.Routines;
using Slipstream.Engine.Tests.Physics;
using Slipstream.TestKit;

namespace Slipstream.Engine.Tests.Core;

/// <summary>Cloned fields of every kind, runtime state of its own, and a journal of its callbacks.</summary>
public sealed class RecycleProbe : Component
{
    public int count = 3;
    public string label = "probe";
    public List<int> numbers = new();
    public Vector3[] points = new Vector3[2];
    public List<SceneObject> parts = new();
    public RecycleProbe? partner;
    public Transform? tip;
    [TemplateCloner.NotCloned] public int runtimeOnly;
    private readonly List<string> _seen = new();
    private readonly HashSet<int> _marks = new();
    [ThreadStatic] public static List<string>? Journal;

    public IReadOnlyList<string> Seen => _seen;
    public int Marks => _marks.Count;

    private void Note(string what)
    {
        _seen.Add(what);
        Journal?.Add($"{what} {Name}");
    }

    protected internal override void Awake() => Note("Awake");
    protected internal override void OnEnable() => Note("OnEnable");
    protected internal override void Start() => Note("Start");
    protected internal override void OnDisable() => Note("OnDisable");
    protected internal override void OnDestroy() => Note("OnDestroy");

    /// <summary>Changes everything a life can change.</summary>
    public void Mess()
    {
        count = 99;
        label = "messed";
        numbers.Add(7);
        points[0] = new Vector3(9f);
        parts.Clear();
        partner = null;
        tip = null;
        runtimeOnly = 5;
        _marks.Add(1);
        Enabled = false;
    }

    public IEnumerator Later()
    {
        yield return new WaitForSeconds(1f);
        count = -1;
    }

    public void Boom() => label = "boom";
}

/// <summary>Places an instance every few frames ahead and removes the oldest, as the endless road does.</summary>
public sealed class Conveyor : Component
{
    public ObjectTemplate? template;
    public int every = 6;
    public int keep = 8;
    public int placed;
    private readonly Queue<SceneObject> _live = new(16);
    private int _frames;

    protected internal override void Update()
    {
        if (++_frames % every != 0) return;
        var obj = Runtime.Instantiate(template!, new Vector3(0f, 0f, 4f * placed), Quaternion.Identity);
        placed++;
        _live.Enqueue(obj);
        if (_live.Count > keep) Destroy(_live.Dequeue());
    }
}

public class InstanceRecyclingTests
{
    /// <summary>Root (tagged, probe, trigger) with a body child (probe, tip below it) and an inactive child.</summary>
    private static ObjectTemplate Car(bool recycle)
    {
        var t = ObjectTemplate.Build("Car", root =>
        {
            root.Tag = "Traffic Car";
            var probe = root.AddComponent<RecycleProbe>();
            probe.numbers.AddRange(new[] { 1, 2 });
            probe.points[1] = new Vector3(1f, 2f, 3f);
            var zone = root.AddComponent<BoxCollider>();
            zone.isTrigger = true;
            zone.size = new Vector3(2f, 2f, 4f);
            var body = new SceneObject("Body");
            body.Transform.SetParent(root.Transform, keepWorldPose: false);
            body.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
            var bodyProbe = body.AddComponent<RecycleProbe>();
            bodyProbe.label = "body";
            var tip = new SceneObject("Tip");
            tip.Transform.SetParent(body.Transform, keepWorldPose: false);
            tip.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0f, 0f);
            var hidden = new SceneObject("Hidden");
            hidden.Transform.SetParent(root.Transform, keepWorldPose: false);
            hidden.AddComponent<RecycleProbe>();
            hidden.SetActive(false);
            probe.parts.Add(body);
            probe.parts.Add(hidden);
            probe.partner = bodyProbe;
            probe.tip = tip.Transform;
        });
        t.RecycleInstances = recycle;
        return t;
    }

    /// <summary>Everything about an instance that the game could observe, as text.</summary>
    private static string Describe(SceneObject root)
    {
        var lines = new List<string>();
        void Walk(SceneObject o, string indent)
        {
            var t = o.Transform;
            lines.Add($"{indent}{o.Name} tag={o.Tag} self={o.ActiveSelf} hier={o.ActiveInHierarchy} exists={o.Exists} " +
                      $"pos={t.LocalPosition} rot={t.LocalRotation} scale={t.LocalScale} world={t.Position}");
            foreach (var c in o.Components)
            {
                string s = $"{indent}  {c.GetType().Name} enabled={c.Enabled} live={c.IsActiveAndEnabled}";
                if (c is RecycleProbe p)
                    s += $" count={p.count} label={p.label} numbers=[{string.Join(",", p.numbers)}] points=[{string.Join(",", p.points)}] " +
                         $"parts=[{string.Join(",", p.parts.Select(x => x.Name + (x.Transform.IsChildOf(root.Transform) ? "(own)" : "(other)")))}] " +
                         $"partner={(p.partner == null ? "-" : p.partner.Name + (p.partner.Transform.IsChildOf(root.Transform) ? "(own)" : "(other)"))} " +
                         $"tip={(p.tip == null ? "-" : p.tip.SceneObject.Name + (p.tip.IsChildOf(root.Transform) ? "(own)" : "(other)"))} " +
                         $"runtimeOnly={p.runtimeOnly} marks={p.Marks} seen=[{string.Join(",", p.Seen)}]";
                if (c is BoxCollider b) s += $" trigger={b.isTrigger} size={b.size}";
                lines.Add(s);
            }
            foreach (var child in t.Children) Walk(child.SceneObject, indent + "  ");
        }
        Walk(root, "");
        return string.Join("\n", lines);
    }

    /// <summary>An instance and its first frame, with the callbacks it got in order.</summary>
    private static (SceneObject obj, List<string> journal) Place(TestEngine e, ObjectTemplate t, Vector3 at)
    {
        var journal = RecycleProbe.Journal = new List<string>();
        var obj = e.Runtime.Instantiate(t, at, Quaternion.Identity);
        e.Frames(1);
        RecycleProbe.Journal = null;
        return (obj, journal);
    }

    private static void DestroyAndWait(TestEngine e, SceneObject obj)
    {
        e.Runtime.Destroy(obj);
        e.Frames(InstancePool.QuarantineFrames + 2);
    }

    [Fact]
    public void A_recycled_instance_is_the_same_as_a_fresh_one()
    {
        using var e = new TestEngine();
        var recycling = Car(recycle: true);
        var fresh = Car(recycle: false);
        var gate = e.Create("Gate");
        gate.Transform.Position = new Vector3(0f, 0f, 50f);
        var wall = gate.AddComponent<BoxCollider>();
        wall.size = new Vector3(10f, 10f, 10f);
        var gateReports = gate.AddComponent<ReportCounter>();
        e.Frames(2);
        int bodies = e.Runtime.Physics.BodyCount, triggers = e.Runtime.Physics.TriggerCount;

        var (first, _) = Place(e, recycling, Vector3.Zero);
        var firstProbe = first.GetComponent<RecycleProbe>()!;
        firstProbe.Mess();
        first.Tag = "Wreck";
        var bodyChild = first.Transform.Find("Body")!;
        bodyChild.LocalPosition = new Vector3(5f, 5f, 5f);
        first.Transform.Find("Hidden")!.SceneObject.SetActive(true);
        // The body leaves the car while it lives and goes later, on its own: it is still taken again.
        bodyChild.SetParent(null, keepWorldPose: true);
        DestroyAndWait(e, first);
        Assert.True(bodyChild.SceneObject.Exists);
        DestroyAndWait(e, bodyChild.SceneObject);
        Assert.Equal(bodies, e.Runtime.Physics.BodyCount);
        Assert.Equal(triggers, e.Runtime.Physics.TriggerCount);

        int enters = gateReports.Enters;
        var (again, againJournal) = Place(e, recycling, new Vector3(0f, 0f, 50f));
        e.Frames(2);
        int enteredAgain = gateReports.Enters - enters;
        Assert.Same(first, again);
        Assert.Same(bodyChild, again.Transform.Find("Body"));
        Assert.Equal(4, e.Runtime.RecycledObjects);
        string recycledLooks = Describe(again);
        DestroyAndWait(e, again);

        enters = gateReports.Enters;
        var (copy, copyJournal) = Place(e, fresh, new Vector3(0f, 0f, 50f));
        e.Frames(2);
        Assert.Equal(gateReports.Enters - enters, enteredAgain);
        Assert.Equal(1, enteredAgain);
        Assert.Equal(Describe(copy), recycledLooks);
        Assert.Equal(copyJournal, againJournal);
        Assert.Equal(new[] { copy }, TaggedTraffic(e));
    }

    private static List<SceneObject> TaggedTraffic(TestEngine e)
    {
        var found = new List<SceneObject>();
        e.Runtime.FindObjectsWithTag("Traffic Car", found);
        return found;
    }

    [Fact]
    public void A_kept_handle_sees_its_life_end_and_the_old_life_runs_nothing_in_the_new_one()
    {
        using var e = new TestEngine();
        var recycling = Car(recycle: true);
        var (first, _) = Place(e, recycling, Vector3.Zero);
        var handle = first.Handle;
        var probe = first.GetComponent<RecycleProbe>()!;
        probe.StartRoutine(probe.Later());
        probe.Invoke(nameof(RecycleProbe.Boom), 1f);
        Assert.True(handle.Exists);
        e.Runtime.Destroy(first);
        e.Frames(1);
        Assert.False(handle.Exists);
        Assert.Null(handle.Live);
        e.Frames(InstancePool.QuarantineFrames);

        var (again, _) = Place(e, recycling, Vector3.Zero);
        Assert.Same(first, again);
        Assert.True(again.Exists);
        Assert.False(handle.Exists);
        Assert.NotEqual(handle, again.Handle);
        Assert.True(again.Handle.Exists);
        var kept = new HashSet<ObjectHandle> { handle };
        Assert.True(kept.Add(again.Handle));
        // The last life's routine and delayed call were due in this one's first second.
        e.Seconds(2);
        Assert.Equal(3, probe.count);
        Assert.Equal("probe", probe.label);
        Assert.Equal(new[] { again }, TaggedTraffic(e));
    }

    [Fact]
    public void An_object_changed_at_run_time_or_still_in_quarantine_is_not_taken()
    {
        using var e = new TestEngine();
        var recycling = Car(recycle: true);
        var (first, _) = Place(e, recycling, Vector3.Zero);
        var (second, _) = Place(e, recycling, Vector3.Zero);
        var firstBody = first.Transform.Find("Body");
        first.AddComponent<ReportCounter>();
        e.Runtime.Destroy(first);
        e.Runtime.Destroy(second);
        e.Frames(InstancePool.QuarantineFrames / 2);
        var (early, _) = Place(e, recycling, Vector3.Zero);
        Assert.NotSame(first, early);
        Assert.NotSame(second, early);
        e.Frames(InstancePool.QuarantineFrames);
        var (late, _) = Place(e, recycling, Vector3.Zero);
        var (later, _) = Place(e, recycling, Vector3.Zero);
        Assert.Same(second, late);
        // The root that got a component at run time stays gone; its children were unchanged and are taken.
        Assert.NotSame(first, later);
        Assert.Same(firstBody, later.Transform.Find("Body"));
        Assert.Equal(2, later.Components.Count);
    }

    /// <summary>
    /// The endless road's steady state: an instance (objects, components with lists, a trigger) placed
    /// every sixth frame and the oldest removed, whole frames through the loop on the manual clock,
    /// allocate nothing once the recycled objects go round, while the instances keep meeting a gate.
    /// </summary>
    [Fact]
    public void Placing_and_removing_recycled_instances_allocates_nothing_per_frame()
    {
        using var e = new TestEngine();
        var conveyor = e.Create("Conveyor").AddComponent<Conveyor>();
        conveyor.template = Car(recycle: true);
        var gate = e.Create("Gate");
        var wall = gate.AddComponent<BoxCollider>();
        wall.size = new Vector3(10f, 10f, 100000f);
        wall.center = new Vector3(0f, 0f, 50000f);
        var reports = gate.AddComponent<ReportCounter>();
        e.Seconds(10);
        int placedBefore = conveyor.placed, reportsBefore = reports.Enters;

        long least = Allocations.LeastPerRound(() => e.Frames(120), maxRounds: 50);

        Assert.Equal(0, least);
        Assert.True(conveyor.placed >= placedBefore + 20);
        Assert.True(reports.Enters >= reportsBefore + 10);
        Assert.True(e.Runtime.RecycledObjects > 100);
    }

    /// <summary>
    /// The same scene loaded again (a run ridden again): the stored template's recycled instances outlive the
    /// reload, so from the second frame of the new scene (the first is its own objects joining) the conveyor
    /// places and removes instances without allocating. Each round loads the scene again; a scene switch to
    /// another scene still lets them go.
    /// </summary>
    [Fact]
    public void A_reload_of_the_same_scene_keeps_the_recycled_instances_so_riding_again_allocates_nothing()
    {
        using var e = new TestEngine();
        var template = Car(recycle: true);
        e.Runtime.Templates.Register(template);
        e.LoadScene("Road", rt =>
        {
            var conveyor = rt.CreateObject("Conveyor").AddComponent<Conveyor>();
            conveyor.template = template;
            rt.CreateObject("Gate").AddComponent<BoxCollider>().size = new Vector3(10f, 10f, 100000f);
        });
        e.Seconds(10);

        // As Allocations.LeastPerRound, but each round measures only the riding after its reload.
        long least = long.MaxValue;
        for (int round = 0; round < 30 && least > 0; round++)
        {
            e.Runtime.Scenes.LoadScene("Road");
            // Its first frames are its own objects joining: Start, and physics at its first fixed step.
            e.Frames(3);
            long before = GC.GetAllocatedBytesForCurrentThread();
            e.Frames(120);
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.Equal(0, least);
        int recycled = e.Runtime.RecycledObjects;
        e.Frames(120);
        Assert.True(e.Runtime.RecycledObjects >= recycled + 4 * 15, "the conveyor kept placing recycled instances");
        e.LoadScene("Elsewhere", rt => rt.CreateObject("Conveyor").AddComponent<Conveyor>().template = template);
        recycled = e.Runtime.RecycledObjects;
        e.Frames(30);
        Assert.Equal(recycled, e.Runtime.RecycledObjects);
    }

    /// <summary>Made ahead while a scene builds: nothing runs, nothing joins, and the first instances are taken from them.</summary>
    [Fact]
    public void Prewarmed_instances_run_nothing_until_placed_and_are_placed_as_fresh_ones()
    {
        using var e = new TestEngine();
        var recycling = Car(recycle: true);
        int objects = e.Runtime.Objects.Count;
        var journal = RecycleProbe.Journal = new List<string>();
        e.Runtime.Prewarm(recycling, 2);
        RecycleProbe.Journal = null;
        Assert.Empty(journal);
        Assert.Equal(objects, e.Runtime.Objects.Count);
        Assert.Empty(TaggedTraffic(e));

        var (one, oneJournal) = Place(e, recycling, Vector3.Zero);
        var (two, _) = Place(e, recycling, Vector3.Zero);
        Assert.Equal(8, e.Runtime.RecycledObjects);
        Assert.NotSame(one, two);
        var (copy, copyJournal) = Place(e, Car(recycle: false), Vector3.Zero);
        Assert.Equal(Describe(copy), Describe(one));
        Assert.Equal(copyJournal, oneJournal);
    }
}
