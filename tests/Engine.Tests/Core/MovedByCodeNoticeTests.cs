/*
 * Checks when a transform that someone watches reports that code moved it. Subscribers note the
 * names they are told, so a test can see both who was reported and how often. A watched transform
 * reports once and then stays quiet until its MoveNoticeQueued flag is cleared.
 */
using System.Numerics;
using Slipstream.Engine.Core;
using Slipstream.TestKit;

namespace Slipstream.Engine.Tests.Core;

/// <summary>The "moved by code" notice any system can subscribe to, here without physics components.</summary>
public class MovedByCodeNoticeTests
{
    [Fact]
    public void Writes_to_a_watched_transform_or_an_ancestor_raise_one_notice_until_it_is_taken()
    {
        using var e = new TestEngine();
        var parent = e.Create("Parent");
        var child = e.Create("Child", parent);
        var bystander = e.Create("Bystander");
        var seen = new List<string>();
        e.Runtime.TransformMovedByCode.Subscribe(t => seen.Add(t.SceneObject.Name));
        child.Transform.WatchMoves(1);

        // Nobody watches the bystander, so its move is silent. The parent's move reports the
        // child, and the child's own move adds nothing because its notice is still queued.
        bystander.Transform.Position = Vector3.One;
        parent.Transform.Position = Vector3.One;
        child.Transform.LocalPosition = Vector3.UnitX;
        Assert.Equal(new[] { "Child" }, seen);

        // Clearing the flag stands for a subscriber having taken the notice; the next write may
        // then report again.
        child.Transform.MoveNoticeQueued = false;
        child.Transform.LocalPosition = Vector3.UnitY;
        Assert.Equal(new[] { "Child", "Child" }, seen);
    }

    [Fact]
    public void A_simulated_pose_raises_the_notice_for_watched_children_only()
    {
        using var e = new TestEngine();
        var body = e.Create("Body");
        var part = e.Create("Part", body);
        var seen = new List<string>();
        e.Runtime.TransformMovedByCode.Subscribe(t => seen.Add(t.SceneObject.Name));
        body.Transform.WatchMoves(1);
        part.Transform.WatchMoves(1);

        // The body is watched too but is not reported, since this pose came from the simulation
        // and not from code.
        body.Transform.SetPoseFromPhysics(new Vector3(0f, 3f, 0f), Quaternion.Identity, withRotation: true);
        Assert.Equal(new[] { "Part" }, seen);

        // When every watcher below is the body's own, its riding parts have not moved relative to it.
        part.Transform.MoveNoticeQueued = false;
        // Two watches were set in this hierarchy, one on each transform, and a count of 2 claims
        // them all. The flag was cleared just before, so the silence comes from the count and not
        // from a notice still waiting.
        body.Transform.SetPoseFromPhysics(new Vector3(0f, 4f, 0f), Quaternion.Identity, withRotation: true, ownWatchers: 2);
        Assert.Equal(new[] { "Part" }, seen);
    }
}
