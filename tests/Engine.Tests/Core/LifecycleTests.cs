/*
 * Pins down when the engine calls components back, when destruction and scene loads take effect,
 * and what its look-ups return. Each test owns a TestEngine and steps it by whole frames, so a
 * change made between two Frames calls is judged by what the next frame does with it. Probes built
 * by the Add helper write their callbacks into one list shared with the test, which can then
 * compare order as well as counts. AsyncLoader asks for its load from Start, so a frame must run
 * before its operation exists.
 */
using System.Numerics;
using Slipstream.Engine.Core;
using Slipstream.TestKit;

namespace Slipstream.Engine.Tests.Core;

/// <summary>
/// Records its own callbacks: most go into the shared list as "label:callback", while updates are
/// just counted, so long runs do not flood the list that tests compare whole.
/// </summary>
public sealed class LifeProbe : Component
{
    /// <summary>The calls of this test's probes, in order; each test hands its probes one list.</summary>
    public List<string> Calls = new();
    public string Label = "";
    public int Starts, Updates;
    /// <summary>
    /// Minus one means the callback has not run yet. FrameCount reads 1 during the first frame, so
    /// a real frame number cannot be mistaken for it.
    /// </summary>
    public int FirstUpdateFrame = -1, StartFrame = -1;

    protected internal override void Awake() => Calls.Add(Label + ":awake");
    protected internal override void OnEnable() => Calls.Add(Label + ":enable");
    protected internal override void Start()
    {
        Starts++;
        StartFrame = Runtime.Time.FrameCount;
        Calls.Add(Label + ":start");
    }
    protected internal override void Update()
    {
        // The count is tested before it goes up, so the frame is stored on the first update and
        // later ones leave it alone.
        if (Updates++ == 0) FirstUpdateFrame = Runtime.Time.FrameCount;
    }
    protected internal override void OnDisable() => Calls.Add(Label + ":disable");
    protected internal override void OnDestroy() => Calls.Add(Label + ":destroy");
}

public class LifecycleTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so the list starts empty every time.
    /// </summary>
    private readonly List<string> _calls = new();

    /// <summary>
    /// Creates an object with one probe on it. The order matters: activity is settled first, then
    /// the probe gets its label and list, and it joins the object last, so any callback that
    /// joining sets off is recorded under the right name.
    /// </summary>
    private LifeProbe Add(TestEngine e, string label, bool active = true, SceneObject? parent = null)
    {
        var obj = e.Create(label, parent);
        // Hiding the object before the probe is added means the probe never sits on an active
        // object, which the tests rely on when they expect no awake call.
        if (!active) obj.SetActive(false);
        var p = new LifeProbe { Label = label, Calls = _calls };
        obj.AddComponent(p);
        return p;
    }

    [Fact]
    public void Start_runs_once_only_for_active_objects_before_their_first_update()
    {
        using var e = new TestEngine();
        var active = Add(e, "active");
        var inactive = Add(e, "inactive", active: false);
        e.Frames(3);
        Assert.Equal(1, active.Starts);
        // Start and the first update share frame 1: a component present before the frame does not
        // wait a frame between the two.
        Assert.Equal(1, active.StartFrame);
        Assert.Equal(1, active.FirstUpdateFrame);
        Assert.Equal(0, inactive.Starts);
        // A component on an inactive object is not even woken; awake, enable and start all wait
        // until it is shown.
        Assert.DoesNotContain("inactive:awake", _calls);

        inactive.SceneObject.SetActive(true);
        e.Frames(2);
        Assert.Equal(1, inactive.Starts);
        // Three frames have passed, so the next one, frame 4, is the first that can start it.
        Assert.Equal(4, inactive.StartFrame);
        Assert.Equal(new[] { "inactive:awake", "inactive:enable", "inactive:start" },
            _calls.Where(c => c.StartsWith("inactive")));
    }

    /// <summary>
    /// Destroy just marks the object. Until the running of the next frame ends it can still be
    /// found and its destroy callback has not come; then the object goes together with its
    /// children.
    /// </summary>
    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame()
    {
        using var e = new TestEngine();
        var parent = Add(e, "parent");
        var child = Add(e, "child", parent: parent.SceneObject);
        e.Frames(1);
        e.Runtime.Destroy(parent.SceneObject);
        Assert.False(parent.SceneObject.IsDestroyed);
        Assert.True(parent.SceneObject.IsPendingDestroy);
        Assert.Same(parent.SceneObject, e.Runtime.Find("parent"));
        Assert.DoesNotContain("parent:destroy", _calls);
        e.Frames(1);
        Assert.True(parent.SceneObject.IsDestroyed && child.SceneObject.IsDestroyed);
        Assert.Null(e.Runtime.Find("child"));
        // The parent is disabled and destroyed completely before the child is touched. Code in a
        // child's OnDestroy therefore runs after its parent's.
        Assert.Equal(new[] { "parent:disable", "parent:destroy", "child:disable", "child:destroy" },
            _calls.Where(c => c.EndsWith("disable") || c.EndsWith("destroy")));
    }

    [Fact]
    public void Disabling_stops_updates_and_enabling_resumes_them()
    {
        using var e = new TestEngine();
        var p = Add(e, "p");
        e.Frames(2);
        p.Enabled = false;
        e.Frames(3);
        // Two frames ran before the disabling, and the three after it added nothing.
        Assert.Equal(2, p.Updates);
        p.Enabled = true;
        e.Frames(1);
        Assert.Equal(3, p.Updates);
        // Enabling again repeats enable alone; awake and start belong to the first time and do not
        // come back.
        Assert.Equal(new[] { "p:awake", "p:enable", "p:start", "p:disable", "p:enable" }, _calls);
    }

    /// <summary>
    /// LoadScene queues the switch and the next frame carries it out, while LoadImmediately
    /// switches within the call. The keeper object, marked by DontDestroyOnLoad, is carried over
    /// into scene B.
    /// </summary>
    [Fact]
    public void Objects_kept_alive_survive_a_scene_load_and_the_rest_is_removed()
    {
        using var e = new TestEngine();
        e.Runtime.Scenes.Add("A", rt => { rt.CreateObject("a"); rt.DontDestroyOnLoad(rt.CreateObject("keeper")); });
        e.Runtime.Scenes.Add("B", rt => rt.CreateObject("b"));
        e.Runtime.Scenes.LoadImmediately("A");
        e.Frames(2);
        // Scenes are numbered from zero in the order they were added, so 1 means B.
        e.Runtime.Scenes.LoadScene(1);
        Assert.Equal("A", e.Runtime.Scenes.ActiveSceneName);
        e.Frames(1);
        Assert.Equal(("B", 1), (e.Runtime.Scenes.ActiveSceneName, e.Runtime.Scenes.ActiveSceneIndex));
        Assert.NotNull(e.Runtime.Find("keeper"));
        Assert.NotNull(e.Runtime.Find("b"));
        Assert.Null(e.Runtime.Find("a"));
        // The level clock restarts at the switch, after the frame's time was counted; otherwise
        // about a sixtieth of a second would show here.
        Assert.True(e.Runtime.Time.TimeSinceLevelLoad < 1e-6f);
    }

    /// <summary>
    /// The first frame runs AsyncLoader's Start, which makes the request, and ends with scene A
    /// still active. The second frame switches to Garage and marks the operation done.
    /// </summary>
    [Fact]
    public void Asynchronous_load_switches_one_frame_later_and_reports_done()
    {
        using var e = new TestEngine();
        e.Runtime.Scenes.Add("A", rt => rt.CreateObject("a").AddComponent<AsyncLoader>());
        e.Runtime.Scenes.Add("Garage", rt => rt.CreateObject("g"));
        e.Runtime.Scenes.LoadImmediately("A");
        e.Frames(1);
        // The operation is taken now because the loader belongs to scene A and could not be looked
        // up after the switch.
        var op = e.Runtime.FindObjectOfType<AsyncLoader>()!.Operation!;
        Assert.False(op.IsDone);
        Assert.Equal("A", e.Runtime.Scenes.ActiveSceneName);
        e.Frames(1);
        Assert.True(op.IsDone);
        Assert.Equal("Garage", e.Runtime.Scenes.ActiveSceneName);
    }

    [Fact]
    public void Find_returns_the_first_active_match_in_creation_order()
    {
        using var e = new TestEngine();
        // Created first and matching by both name and tag, so a look-up that ignored activity
        // would return this one.
        var hidden = e.Create("x"); hidden.Tag = "Player"; hidden.SetActive(false);
        var first = e.Create("x"); first.Tag = "Player";
        var second = e.Create("x"); second.Tag = "Player";
        first.AddComponent<LifeProbe>();
        second.AddComponent<LifeProbe>();
        Assert.Same(first, e.Runtime.FindWithTag("Player"));
        Assert.Same(first, e.Runtime.Find("x"));
        Assert.Same(first.GetComponent<LifeProbe>(), e.Runtime.FindObjectOfType<LifeProbe>());
        var list = new List<SceneObject>();
        e.Runtime.FindObjectsWithTag("Player", list);
        Assert.Equal(new[] { first, second }, list);
    }

    /// <summary>Components that waited, hidden or disabled, start once they may, each once, and in the order
    /// they joined the engine, not the order they were shown in; one shown and hidden again before the
    /// frame's starts waits on.</summary>
    [Fact]
    public void Components_that_waited_hidden_start_in_joining_order_once_shown()
    {
        using var e = new TestEngine();
        var first = Add(e, "first", active: false);
        var second = Add(e, "second", active: false);
        var third = Add(e, "third");
        // Disabled before any frame has run, so this component misses its start for a different
        // reason than the hidden ones and must wait in the same line.
        third.Enabled = false;
        var fourth = Add(e, "fourth", active: false);
        e.Frames(3);
        Assert.Equal(0, first.Starts + second.Starts + third.Starts + fourth.Starts);
        _calls.Clear();
        // Shown in the order third, second, first, the reverse of joining, so a start order taken
        // from the showing would fail the comparison below.
        third.Enabled = true;
        second.SceneObject.SetActive(true);
        first.SceneObject.SetActive(true);
        fourth.SceneObject.SetActive(true);
        // Hidden again before a frame runs, so fourth must not start, yet must keep its claim to a
        // later start.
        fourth.SceneObject.SetActive(false);
        e.Frames(2);
        Assert.Equal(new[] { "first:start", "second:start", "third:start" }, _calls.Where(c => c.EndsWith(":start")).ToArray());
        Assert.Equal(0, fourth.Starts);
        fourth.SceneObject.SetActive(true);
        e.Frames(2);
        Assert.Equal(new[] { 1, 1, 1, 1 }, new[] { first.Starts, second.Starts, third.Starts, fourth.Starts });
    }

    /// <summary>Look-ups by tag follow tag changes (an earlier object retagged keeps its place in
    /// creation order) and forget destroyed objects once their frame ends.</summary>
    [Fact]
    public void Tag_lookups_follow_retagging_and_destruction_in_creation_order()
    {
        using var e = new TestEngine();
        var a = e.Create("a");
        var b = e.Create("b"); b.Tag = "Traffic";
        var c = e.Create("c"); c.Tag = "Traffic";
        var list = new List<SceneObject>();
        Found();
        Assert.Equal(new[] { b, c }, list);
        // The oldest object gets the tag last and still has to come first in the list. Moving c to
        // another tag in the same step checks that it leaves its former group.
        a.Tag = "Traffic";
        c.Tag = "Road";
        Found();
        Assert.Equal(new[] { a, b }, list);
        Assert.Same(a, e.Runtime.FindWithTag("Traffic"));
        Assert.Same(c, e.Runtime.FindWithTag("Road"));
        e.Runtime.Destroy(a);
        e.Frames(1);
        Found();
        Assert.Equal(new[] { b }, list);
        Assert.Null(e.Runtime.FindWithTag("Nothing"));

        void Found()
        {
            // The list is emptied here so that each check sees the results of one look-up.
            list.Clear();
            e.Runtime.FindObjectsWithTag("Traffic", list);
        }
    }

    [Fact]
    public void Lookups_search_self_children_and_ancestors()
    {
        using var e = new TestEngine();
        var root = e.Create("root");
        var mid = e.Create("mid", root);
        var leaf = e.Create("leaf", mid);
        var probe = leaf.AddComponent<LifeProbe>();
        Assert.Same(probe, root.GetComponentInChildren<LifeProbe>());
        Assert.Null(root.GetComponent<LifeProbe>());
        Assert.Null(mid.GetComponentInParent<LifeProbe>());
        var rootProbe = root.AddComponent<LifeProbe>();
        // The object itself first, then its parent, its grandparent and on up.
        Assert.Same(probe, leaf.GetComponentInParent<LifeProbe>());
        // mid has no probe of its own, so the search climbs to root and finds the one just added
        // there.
        Assert.Same(rootProbe, mid.GetComponentInParent<LifeProbe>());
        var midMarker = mid.AddComponent<MessageTarget>();
        Assert.Same(midMarker, leaf.GetComponentInParent<MessageTarget>());
        Assert.Same(rootProbe, midMarker.GetComponentInParent<LifeProbe>());
        // Turning mid off makes leaf inactive in the hierarchy too. The downward search then skips
        // leaf's probe unless inactive objects are asked for.
        mid.SetActive(false);
        Assert.False(leaf.ActiveInHierarchy);
        Assert.Null(mid.GetComponentInChildren<LifeProbe>());
        Assert.Same(probe, mid.GetComponentInChildren<LifeProbe>(includeInactive: true));
    }

    [Fact]
    public void Messages_by_name_reach_every_component_that_has_the_method()
    {
        using var e = new TestEngine();
        var obj = e.Create("car");
        var a = obj.AddComponent<MessageTarget>();
        var b = obj.AddComponent<MessageTarget>();
        // A component without the method sits among the receivers to show that the message passes
        // it by without failing.
        obj.AddComponent<LifeProbe>();
        obj.SendMessage("OnReAligned");
        Assert.Equal((1, 1), (a.Count, b.Count));
    }
}

public sealed class MessageTarget : Component
{
    public int Count;
    /// <summary>
    /// Private and called nowhere by name in code; SendMessage finds it through the string
    /// "OnReAligned", so renaming it breaks the test without a compile error.
    /// </summary>
    private void OnReAligned() => Count++;
}

public sealed class AsyncLoader : Component
{
    public Slipstream.Engine.Scenes.SceneLoadOperation? Operation;
    /// <summary>
    /// Requested from Start so that the load begins in the middle of a frame, as game code would do
    /// it.
    /// </summary>
    protected internal override void Start() => Operation = Scenes.LoadSceneAsync("Garage");
}
