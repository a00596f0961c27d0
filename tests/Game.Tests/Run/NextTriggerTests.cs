using System.Numerics;
using Slipstream.Engine.Core;
using Slipstream.Engine.Physics;
using Slipstream.Engine.Rendering;
using Slipstream.Game.Run;
using Slipstream.Game.Traffic;

namespace Slipstream.Game.Tests.Run;

public class NextTriggerTests
{
    private static readonly string[] Names = { "Seg A", "Seg B", "Seg C" };

    private sealed class Road : IDisposable
    {
        public readonly RunWorld W;
        public NextTrigger Trigger = null!;
        public SceneObject Mesh = null!;
        public SceneObject Group = null!;
        public TrafficCar Starter = null!;
        public TrafficCar GroupCar = null!;

        public Road(params string[] names)
        {
            W = new RunWorld(w =>
            {
                foreach (var n in Names)
                    w.Runtime.Templates.Register(ObjectTemplate.Build(n, root => root.AddComponent<MeshRenderer>()));
                w.AddRider(new Vector3(0f, 0.5f, 0f));

                var seg = w.Runtime.CreateObject("Segment");
                seg.Transform.Position = new Vector3(2f, 0f, 100f);
                seg.Transform.Rotation = MathUtil.Euler(0f, 0f, 0f);
                Mesh = w.Runtime.CreateObject("Surface", seg.Transform);
                Mesh.Transform.LocalScale = new Vector3(40f, 1f, 300f);
                Mesh.AddComponent<MeshRenderer>().mesh = PrimitiveMesh.Plane;
                seg.AddComponent<BoxCollider>().isTrigger = true;
                Trigger = seg.AddComponent<NextTrigger>();
                Trigger.roadTemplates.AddRange(names);
                Trigger.root = Mesh;

                Group = w.Runtime.CreateObject("Vehicles", seg.Transform);
                Group.Transform.LocalPosition = new Vector3(0f, 0f, 20f);
                GroupCar = Car(w.Runtime, Group);
                Starter = Car(w.Runtime, seg);
                Trigger.vehicles = Group;
            });
        }

        private static TrafficCar Car(EngineRuntime rt, SceneObject parent)
        {
            var o = rt.CreateObject("Car", parent.Transform);
            o.Tag = "Traffic Car";
            o.AddComponent<RigidBody>();
            return o.AddComponent<TrafficCar>();
        }

        public Collider Player => W.Rider!.GetComponent<BoxCollider>()!;
        public void Enter(Collider c) => Reports.TriggerEnter(Trigger, c);

        public List<SceneObject> Placed() =>
            W.Runtime.Objects.Where(o => o.Name.EndsWith("(Clone)") && o.Transform.Parent == null).ToList();

        public void Dispose() => W.Dispose();
    }

    [Fact]
    public void Four_checkpoints_with_three_names_place_positions_1_2_0_1()
    {
        using var r = new Road(Names);
        r.W.Frames(2);
        for (int i = 0; i < 4; i++) r.Enter(r.Player);
        Assert.Equal(new[] { "Seg B(Clone)", "Seg C(Clone)", "Seg A(Clone)", "Seg B(Clone)" }, r.Placed().Select(o => o.Name));
        Assert.Equal(1, r.W.Runtime.FindObjectOfType<RoadManager>()!.roadIndex);
    }

    [Fact]
    public void The_next_segment_starts_where_the_mesh_ends_with_the_roots_rotation()
    {
        using var r = new Road(Names);
        r.W.Frames(2);
        r.Mesh.Transform.Rotation = MathUtil.Euler(0f, 0f, 0f);
        r.Enter(r.Player);
        var placed = Assert.Single(r.Placed());
        Assert.Equal(new Vector3(2f, 0f, 400f), placed.Transform.Position);
        Assert.Equal(r.Mesh.Transform.Rotation, placed.Transform.Rotation);
    }

    [Fact]
    public void Every_player_entry_places_another_segment_and_resets_the_countdown()
    {
        using var r = new Road(Names);
        r.W.Frames(1 + 60 * 26);
        Assert.Equal(4, r.W.Manager.checkpointTime);
        r.Enter(r.Player);
        Assert.Equal(30, r.W.Manager.checkpointTime);
        Assert.False(r.W.Manager.audioSourceTime!.isPlaying);
        r.W.Frames(60);
        r.Enter(r.Player);
        Assert.Equal(30, r.W.Manager.checkpointTime);
        Assert.Equal(2, r.Placed().Count);
    }

    [Theory]
    [InlineData("Traffic Car")]
    [InlineData("Road")]
    [InlineData("player")]
    public void Other_colliders_place_nothing_and_leave_the_countdown_alone(string tag)
    {
        using var r = new Road(Names);
        r.W.Frames(1 + 60 * 5);
        r.Enter(RunWorld.ColliderTagged(r.W.Runtime, tag));
        Assert.Empty(r.Placed());
        Assert.Equal(25, r.W.Manager.checkpointTime);
        Assert.Equal(0, r.W.Runtime.FindObjectOfType<RoadManager>()!.roadIndex);
    }

    [Fact]
    public void An_unknown_name_places_nothing_but_the_index_and_countdown_have_moved_on()
    {
        using var r = new Road("Seg A", "Nowhere", "Seg C");
        r.W.Frames(1 + 60 * 5);
        r.Enter(r.Player);
        Assert.Empty(r.Placed());
        Assert.Equal(30, r.W.Manager.checkpointTime);
        Assert.Equal(1, r.W.Runtime.FindObjectOfType<RoadManager>()!.roadIndex);
        Assert.Contains(r.W.Engine.Recorder.Errors, e => e.Contains("Nowhere"));
        r.Enter(r.Player);
        Assert.Equal("Seg C(Clone)", Assert.Single(r.Placed()).Name);
    }

    [Fact]
    public void An_empty_name_list_places_nothing_and_does_not_throw()
    {
        using var r = new Road();
        r.W.Frames(2);
        r.Enter(r.Player);
        Assert.Empty(r.Placed());
        Assert.Empty(r.W.Engine.Recorder.Errors);
    }

    [Fact]
    public void The_vehicle_group_is_detached_and_the_traffic_below_the_trigger_starts_after_the_delay()
    {
        using var r = new Road(Names);
        var groupWorld = r.Group.Transform.Position;
        r.W.Frames(1);
        Assert.Null(r.Group.Transform.Parent);
        Assert.Equal(groupWorld, r.Group.Transform.Position);
        Assert.Same(r.W.Manager, r.Trigger.gameManager);
        Assert.NotNull(r.Trigger.roadManager);

        r.W.Frames(58);
        Assert.False(r.Starter.isActive);
        r.W.Frames(2);
        Assert.True(r.Starter.isActive);
        // Detached before the start: the group's vehicles are no longer below the trigger.
        Assert.False(r.GroupCar.isActive);
    }
}
