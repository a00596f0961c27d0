/*
 * Runs CameraFollow against a tagged player object and checks the camera's position after a known
 * number of frames. Scene builds the player, if wanted, and the camera, and hands back the engine,
 * which the calling test must dispose. The tests cover following, the drift after the finish, and
 * a scene with no player to find.
 */
using System.Numerics;
using Slipstream.Engine.Core;
using Slipstream.TestKit;
using Slipstream.Game.Cameras;
using Slipstream.Game.Tests.Motorbike;
using Slipstream.Game.Tests.Race;
using Slipstream.Game.Tests.Scenery;

namespace Slipstream.Game.Tests.Cameras;

public class CameraFollowTests
{
    private static (TestEngine, CameraFollow, SceneObject?) Scene(bool withPlayer = true, bool finished = false)
    {
        var e = new TestEngine();
        CameraFollow follow = null!;
        SceneObject? player = null;
        e.LoadScene("Follow", rt =>
        {
            if (withPlayer)
            {
                player = rt.CreateObject("Rider");
                player.Tag = "Player";
                player.Transform.Position = new Vector3(7f, 1f, 200f);
            }
            var cam = rt.CreateObject("Camera");
            cam.Transform.Position = new Vector3(0f, 12f, 50f);
            follow = cam.AddComponent<CameraFollow>();
            follow.isFinished = finished;
        });
        return (e, follow, player);
    }

    [Fact]
    public void Follows_14_behind_the_rider_keeping_its_own_x_and_height_but_not_in_the_first_frame()
    {
        var (e, follow, player) = Scene();
        using var _ = e;
        e.Frames(1);
        // The first frame finds the target and sets started, but leaves the camera where it was
        // placed.
        Assert.Equal(new Vector3(0f, 12f, 50f), follow.Transform.Position);
        Assert.True(follow.started);
        Assert.Same(player!.Transform, follow.target);
        e.Frames(1);
        // Only z follows: 200 - 14 = 186, while x and height stay at the camera's own 0 and 12.
        Assert.Equal(new Vector3(0f, 12f, 186f), follow.Transform.Position);
        player.Transform.Position = new Vector3(-15f, 3f, 260f);
        e.Frames(1);
        Assert.Equal(new Vector3(0f, 12f, 246f), follow.Transform.Position);
    }

    [Fact]
    public void Finished_drifts_forward_at_14_per_second()
    {
        var (e, follow, _) = Scene(finished: true);
        using var __ = e;
        e.Frames(1);
        e.Seconds(1);
        // The drift starts after the first frame: 50 + 14 × 1 s = 64, not the 186 that following
        // would give.
        Assert.Equal(64f, follow.Transform.Position.Z, 2);
    }

    [Fact]
    public void Without_a_player_the_camera_never_moves()
    {
        var (e, follow, _) = Scene(withPlayer: false);
        using var __ = e;
        e.Seconds(2);
        Assert.False(follow.started);
        Assert.Equal(new Vector3(0f, 12f, 50f), follow.Transform.Position);
    }
}
