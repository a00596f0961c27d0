using System.Numerics;
using Slipstream.Engine.Core;
using Slipstream.TestKit;

namespace Slipstream.Engine.Tests.Core;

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

public class TemplateTests
{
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
        Assert.Equal(new Vector3(0, 0, 110), segA.vehicles.Transform.Position);
        Assert.Null(template.Prototype.Runtime);

        e.Frames(1);
        Assert.Equal((1, 1), (segA.starts, segB.starts));
        Assert.Equal(0, template.Prototype.GetComponent<Segment>()!.starts);
    }

    [Fact]
    public void Templates_load_by_resource_name_and_a_missing_name_logs_and_gives_nothing()
    {
        using var e = new TestEngine();
        e.Runtime.Templates.Register(SegmentTemplate(e.Create("Sun")));
        Assert.NotNull(e.Runtime.Templates.Load("Road1"));
        Assert.Null(e.Runtime.Templates.Load("Road9"));
        Assert.Contains(e.Recorder.Errors, l => l.Contains("Road9"));
    }

    [Fact]
    public void Instantiating_at_no_pose_keeps_the_templates_stored_pose()
    {
        using var e = new TestEngine();
        var t = ObjectTemplate.Build("Car", r => r.Transform.LocalPosition = new Vector3(3, 0, 40));
        Assert.Equal(new Vector3(3, 0, 40), e.Runtime.Instantiate(t).Transform.Position);
    }
}
