/*
 * Checks how templates are built, copied and instantiated. ObjectTemplate.Build fills a prototype
 * hierarchy, and copying it must give each instance its own lists and arrays, turn references
 * inside the hierarchy towards the copy and leave references to outside objects alone. The small
 * components here supply the kinds of field to be copied. TemplateCloner.Clone is used directly
 * where no engine is needed, and Runtime.Instantiate where the copy has to live in one.
 */
using System.Numerics;
using Slipstream.Engine.Core;
using Slipstream.TestKit;

namespace Slipstream.Engine.Tests.Core;

/// <summary>
/// Holds one of each reference case: an object and a transform inside the template, an object
/// outside it, and a list of plain strings.
/// </summary>
public sealed class Segment : Component
{
    public float length = 50f;
    public SceneObject? vehicles;
    public List<string> names = new();
    public List<Transform> spots = new();
    public SceneObject? outside;
    public int starts;
    protected internal override void Start() => starts++;
}

public abstract class TunedBase : Component
{
    /// <summary>
    /// Private and declared in the base class, so a copier that asked just the component's own type
    /// for its fields would miss it.
    /// </summary>
    private float _tuning = 1f;
    public float Tuning { get => _tuning; set => _tuning = value; }
}

public sealed class Tuned : TunedBase
{
    public Vector3 offset;
    public Transform[] wheels = Array.Empty<Transform>();
    public Component? self;
    /// <summary>
    /// The attribute keeps this field out of the copy, which is left with the default value.
    /// </summary>
    [TemplateCloner.NotCloned] public int runtimeOnly;
}

/// <summary>Builds a copy of another template while it is itself being copied.</summary>
public sealed class Spawner : Component, ICloneAware
{
    public SceneObject? own;
    /// <summary>
    /// Static because the clone callback has no other way to be handed a template. The test that
    /// sets it must clear it again, or later Spawner copies would build it too.
    /// </summary>
    public static ObjectTemplate? Inner;
    [TemplateCloner.NotCloned] public SceneObject? spawned;

    /// <summary>
    /// Called on the copy, with the component it was copied from and a function that turns an
    /// object of the template into its counterpart in the copy.
    /// </summary>
    public void OnCloned(Component original, Func<object?, object?> remap)
    {
        if (Inner != null) spawned = TemplateCloner.Clone(Inner.Prototype, "Inner");
        // Read after the inner copy: the outer one's look-up must still be whole.
        own = (SceneObject?)remap(((Spawner)original).own);
    }
}

public class TemplateTests
{
    [Fact]
    public void A_copy_made_while_another_is_being_copied_leaves_both_whole()
    {
        var inner = SegmentTemplate(new SceneObject("Sun"));
        var outer = ObjectTemplate.Build("Outer", root =>
        {
            var child = new SceneObject("Child");
            child.Transform.SetParent(root.Transform, false);
            var spawner = root.AddComponent<Spawner>();
            // The references cross in both directions, spawner to child and child to spawner, so
            // the outer copy is whole only if both are turned towards it.
            spawner.own = child;
            child.AddComponent<Tuned>().self = spawner;
        });
        Spawner.Inner = inner;
        try
        {
            var copy = TemplateCloner.Clone(outer.Prototype, "Copy");
            var spawner = copy.GetComponent<Spawner>()!;
            Assert.Same(copy.Transform.GetChild(0).SceneObject, spawner.own);
            Assert.Same(spawner, copy.Transform.GetChild(0).SceneObject.GetComponent<Tuned>()!.self);
            var seg = spawner.spawned!.GetComponent<Segment>()!;
            Assert.Same(spawner.spawned.Transform.GetChild(0).SceneObject, seg.vehicles);
            // The inner template's 80 and not the field's default of 50, so the nested copy
            // carried its values too.
            Assert.Equal(80f, seg.length);
        }
        finally { Spawner.Inner = null; }
    }

    [Fact]
    public void Instance_copies_base_class_private_fields_structs_and_arrays_and_skips_runtime_state()
    {
        using var e = new TestEngine();
        var template = ObjectTemplate.Build("Car", root =>
        {
            var t = root.AddComponent<Tuned>();
            t.Tuning = 2.5f;
            t.offset = new Vector3(1, 2, 3);
            var wheel = new SceneObject("Wheel");
            wheel.Transform.SetParent(root.Transform, false);
            t.wheels = new[] { wheel.Transform };
            t.self = t;
            // A value that differs from the default, so copying it by mistake would show up as 7
            // in the instance.
            t.runtimeOnly = 7;
        });
        var a = e.Runtime.Instantiate(template);
        var t = a.GetComponent<Tuned>()!;
        var proto = template.Prototype.GetComponent<Tuned>()!;
        Assert.Equal(2.5f, t.Tuning);
        Assert.Equal(new Vector3(1, 2, 3), t.offset);
        Assert.NotSame(proto.wheels, t.wheels);
        // The array is a new one, and its single element is the instance's own wheel, not the
        // prototype's.
        Assert.Same(a.Transform.GetChild(0), Assert.Single(t.wheels));
        Assert.Same(t, t.self);
        Assert.Equal(0, t.runtimeOnly);
    }

    /// <summary>
    /// Builds a road with one child 10 units ahead of it, which is referred to both as an object
    /// and through its transform. The outside object is passed in and must stay the same object in
    /// each copy.
    /// </summary>
    private static ObjectTemplate SegmentTemplate(SceneObject outside) => ObjectTemplate.Build("Road1", root =>
    {
        var seg = root.AddComponent<Segment>();
        seg.length = 80f;
        var group = new SceneObject("Vehicles");
        group.Transform.SetParent(root.Transform, false);
        group.Transform.LocalPosition = new Vector3(0, 0, 10);
        seg.vehicles = group;
        seg.names.Add("Road2");
        seg.spots.Add(group.Transform);
        seg.outside = outside;
    });

    [Fact]
    public void Instance_copies_the_hierarchy_and_field_values_and_remaps_inner_references()
    {
        using var e = new TestEngine();
        var outside = e.Create("Sun");
        var template = SegmentTemplate(outside);
        var a = e.Runtime.Instantiate(template, new Vector3(0, 0, 100), Quaternion.Identity);
        var b = e.Runtime.Instantiate(template, new Vector3(0, 0, 200), Quaternion.Identity);

        Assert.Equal("Road1(Clone)", a.Name);
        var segA = a.GetComponent<Segment>()!;
        var segB = b.GetComponent<Segment>()!;
        Assert.Equal(80f, segA.length);
        Assert.Same(a.Transform.GetChild(0).SceneObject, segA.vehicles);
        Assert.Same(segA.vehicles!.Transform, segA.spots[0]);
        Assert.Same(outside, segA.outside);
        Assert.NotSame(segA.names, segB.names);
        // The instance stands at 100 and its child 10 further on, so the local offset was kept and
        // the new pose applied to the root.
        Assert.Equal(new Vector3(0, 0, 110), segA.vehicles.Transform.Position);
        // The prototype belongs to no engine, which is why it gets no callbacks and its start
        // count below stays at zero.
        Assert.Null(template.Prototype.Runtime);

        e.Frames(1);
        Assert.Equal((1, 1), (segA.starts, segB.starts));
        Assert.Equal(0, template.Prototype.GetComponent<Segment>()!.starts);
    }

    [Fact]
    public void Templates_load_by_resource_name_and_a_missing_name_logs_and_gives_nothing()
    {
        using var e = new TestEngine();
        // Registered under the name given to Build, "Road1", which is the name Load looks for.
        e.Runtime.Templates.Register(SegmentTemplate(e.Create("Sun")));
        Assert.NotNull(e.Runtime.Templates.Load("Road1"));
        Assert.Null(e.Runtime.Templates.Load("Road9"));
        Assert.Contains(e.Recorder.Errors, l => l.Contains("Road9"));
    }

    [Fact]
    public void Instantiating_at_no_pose_keeps_the_templates_stored_pose()
    {
        using var e = new TestEngine();
        // The pose is written on the prototype's root; an Instantiate call without a position must
        // not reset it to the origin.
        var t = ObjectTemplate.Build("Car", r => r.Transform.LocalPosition = new Vector3(3, 0, 40));
        Assert.Equal(new Vector3(3, 0, 40), e.Runtime.Instantiate(t).Transform.Position);
    }
}
