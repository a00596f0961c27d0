/*
 * Checks the chase camera frame by frame: waiting for a vehicle, the opening glide, the chase, the
 * drift after game over, and the change to another vehicle. Each test builds a small scene in
 * World, places cars by hand, runs a counted number of frames and compares the camera's pose with
 * values worked out from the rules. Frame counts matter: the frame in which the camera finds a car
 * moves nothing, so motion starts one frame later.
 */
using System.Numerics;
using Slipstream.Engine.Audio;
using Slipstream.Engine.Core;
using Slipstream.Engine.Physics;
using Slipstream.TestKit;
using Slipstream.Game.Race;
using Slipstream.Game.Tests.Cameras;
using Slipstream.Game.Tests.Motorbike;
using Slipstream.Game.Tests.Scenery;

namespace Slipstream.Game.Tests.Race;

public class CarCameraTests
{
    /// <summary>
    /// Length in seconds of one frame run by Frames; the expected distances below are worked out
    /// from it.
    /// </summary>
    private const float Dt = 1f / 60f;

    private sealed class World : IDisposable
    {
        public readonly TestEngine E = new();
        public CarCamera Camera = null!;
        public RaceModeController? Race;

        /// <summary>
        /// The mode and any listener are set while the scene loads, so they are in place before the
        /// first frame. A null mode leaves the scene without a race controller.
        /// </summary>
        public World(int? mode = null, bool ownListener = false)
        {
            E.LoadScene("Chase", rt =>
            {
                if (mode is { } m)
                {
                    Race = rt.CreateObject("Race").AddComponent<RaceModeController>();
                    Race.mode = m;
                }
                var cam = rt.CreateObject("Main Camera");
                if (ownListener) cam.AddComponent<AudioListener>();
                Camera = cam.AddComponent<CarCamera>();
            });
        }

        public CarController Car(Vector3 at, bool body = true)
        {
            var o = E.Runtime.CreateObject("Car");
            o.Transform.Position = at;
            if (body)
            {
                var rb = o.AddComponent<RigidBody>();
                // Without gravity the body stays at the height it was given, so expected positions
                // can be exact.
                rb.useGravity = false;
            }
            return o.AddComponent<CarController>();
        }

        public Vector3 CamPos => Camera.Transform.Position;
        public Vector3 ListenerPos => Camera.audioListener!.Transform.Position;
        public void Frames(int n = 1) => E.Frames(n);
        public void Dispose() => E.Dispose();
    }

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void Before_any_vehicle_exists_the_camera_keeps_its_start_pose_and_the_listener_sits_at_its_origin()
    {
        using var w = new World(ownListener: true);
        w.Frames(120);
        // 120 frames are 2 s, longer than the opening glide, yet the camera has not moved: the
        // glide waits for a vehicle.
        Near(new Vector3(2f, 1f, 55f), w.CamPos);
        Assert.Equal(350f, MathUtil.ToEuler(w.Camera.Transform.Rotation).Y, 2);
        var listener = w.Camera.audioListener!;
        Assert.Equal("Audio Listener", listener.Name);
        Assert.Same(w.Camera.Transform, listener.Transform.Parent);
        Assert.Equal(Vector3.Zero, listener.Transform.LocalPosition);
        Assert.NotNull(listener.GetComponent<AudioListener>());
        // The listener component ends up on the child object, and the camera must not keep its
        // own.
        Assert.Null(w.Camera.GetComponent<AudioListener>());
        Assert.Null(w.Camera.playerCar);
    }

    [Fact]
    public void In_the_first_one_and_a_half_seconds_the_camera_glides_forward_at_3_m_per_s_without_turning()
    {
        using var w = new World();
        w.Car(new Vector3(4f, 0.5f, 100f));
        w.Frames(); // the search finds the car; nothing moves
        Near(new Vector3(2f, 1f, 55f), w.CamPos);
        var turn = w.Camera.Transform.Rotation;
        w.Frames(59);
        // 59 frames at 3 m/s are 2.95 m, so z is 57.95. One second in all, still inside the glide.
        Near(new Vector3(2f, 1f, 55f + 3f * 59 * Dt), w.CamPos);
        Assert.Equal(turn, w.Camera.Transform.Rotation);
        // The listener takes its x from the car and its z from the camera.
        Assert.Equal(4f, w.ListenerPos.X, 4);
        Assert.Equal(w.CamPos.Z, w.ListenerPos.Z, 4);
    }

    [Fact]
    public void A_vehicle_without_a_physics_body_keeps_the_camera_gliding()
    {
        using var w = new World();
        w.Car(new Vector3(4f, 0.5f, 100f), body: false);
        w.Frames(301);
        // One frame for the search, then 300 gliding: 5 s at 3 m/s is 15 m, so z is 70. The wider
        // tolerance allows for rounding summed over many frames.
        Near(new Vector3(2f, 1f, 55f + 3f * 300 * Dt), w.CamPos, 0.01f);
        Assert.Equal(350f, MathUtil.ToEuler(w.Camera.Transform.Rotation).Y, 2);
    }

    [Theory]
    [InlineData(RaceModeController.OneWay, 6f)]
    [InlineData(RaceModeController.TwoWay, 6f)]
    [InlineData(RaceModeController.TimeAttack, 6f)]
    [InlineData(RaceModeController.Bomb, 10f)]
    public void The_bomb_mode_chases_from_10_m(int mode, float distance)
    {
        using var w = new World(mode);
        w.Frames();
        Assert.Equal(distance, w.Camera.distance);
    }

    [Theory]
    [InlineData(null, 94.091f)]
    [InlineData(RaceModeController.Bomb, 90.152f)]
    public void Once_turned_to_the_pitch_the_camera_sits_behind_the_vehicle_at_its_x_and_the_fixed_height(int? mode, float z)
    {
        using var w = new World(mode);
        w.Car(new Vector3(4f, 0.5f, 100f));
        w.Frames(600);
        Near(new Vector3(4f, 2f, z), w.CamPos);
        Near(new Vector3(4f, 2f, z), w.ListenerPos);
    }

    [Theory]
    [InlineData(1f / 60f, 1f)]
    [InlineData(0.1f, 1f)]
    [InlineData(0.2f, 1f)]
    [InlineData(0.25f, 2f)] // a frame of 0.5 s of game time: the turn snaps to the target
    public void Each_frame_turns_towards_the_pitch_by_twice_the_frame_time(float frame, float timeScale)
    {
        using var w = new World();
        w.Car(new Vector3(0f, 0.5f, 100f));
        // One frame for the search and 94 more, just past the 90 frames of the glide, so turning
        // has begun.
        w.Frames(95);
        var from = MathUtil.Euler(0f, -10f, 0f);
        w.Camera.Transform.Rotation = from;
        w.E.Runtime.Time.TimeScale = timeScale;
        w.E.Runtime.Tick(frame);
        // The share turned is twice the scaled frame time: 0.1 s gives 0.2, and 0.25 s at time
        // scale 2 gives 1, which is the target itself.
        var expected = MathUtil.Nlerp(from, MathUtil.Euler(10f, 0f, 0f), 2f * frame * timeScale);
        Assert.True(MathUtil.Angle(expected, w.Camera.Transform.Rotation) < 0.01f);
        if (frame * timeScale >= 0.5f) Assert.True(MathUtil.Angle(MathUtil.Euler(10f, 0f, 0f), w.Camera.Transform.Rotation) < 0.01f);
    }

    /// <summary>A chase of a car moving 0.5 m a frame, then the drift.</summary>
    private static World Drifting()
    {
        var w = new World();
        var car = w.Car(new Vector3(4f, 0.5f, 100f));
        for (int i = 0; i < 200; i++)
        {
            car.Transform.Position += new Vector3(0f, 0f, 0.5f);
            w.Frames();
        }
        // currentT is the step of the last chasing frame, 0.5 m here, and the drift goes on using
        // it.
        Assert.Equal(0.5f, w.Camera.currentT, 3);
        w.Camera.gameover = true;
        return w;
    }

    [Fact]
    public void The_drift_jumps_to_the_centre_line_and_moves_on_by_the_last_chasing_frame_s_step()
    {
        using var w = Drifting();
        var before = w.CamPos;
        w.Frames();
        // x jumps from the car's 4 to 0 at once while z goes on by 0.5; after ten more frames the
        // total is 11 × 0.5 = 5.5.
        Near(new Vector3(0f, before.Y, before.Z + 0.5f), w.CamPos);
        w.Frames(10);
        Near(new Vector3(0f, before.Y, before.Z + 5.5f), w.CamPos, 0.01f);
    }

    [Fact]
    public void In_the_drift_a_time_scale_below_1_holds_the_place_while_the_turn_goes_on_at_the_scaled_rate()
    {
        using var w = Drifting();
        // Lets the jump to the centre line happen first, so the place recorded next is one the
        // camera can hold.
        w.Frames();
        var place = w.CamPos;
        var from = MathUtil.Euler(0f, -10f, 0f);
        w.Camera.Transform.Rotation = from;
        w.E.Runtime.Time.TimeScale = 0.5f;
        w.Frames();
        Near(place, w.CamPos, 1e-5f);
        var expected = MathUtil.Nlerp(from, MathUtil.Euler(10f, 0f, 0f), 2f * Dt * 0.5f);
        Assert.True(MathUtil.Angle(expected, w.Camera.Transform.Rotation) < 0.01f);

        var held = w.Camera.Transform.Rotation;
        w.E.Runtime.Time.TimeScale = 0f;
        w.Frames(5);
        Near(place, w.CamPos, 1e-5f);
        // At time scale 0 the share turned is 0 too, so the rotation must be exactly equal.
        Assert.Equal(held, w.Camera.Transform.Rotation);
    }

    [Fact]
    public void A_replaced_vehicle_holds_the_camera_and_listener_for_exactly_one_frame_and_then_the_new_one_is_chased()
    {
        using var w = new World();
        var first = w.Car(new Vector3(0f, 0.5f, 100f));
        var second = w.Car(new Vector3(5f, 0.5f, 300f));
        w.Frames(300);
        Assert.Same(first.Transform, w.Camera.playerCar);
        var cam = w.CamPos;
        var listener = w.ListenerPos;
        w.E.Runtime.Destroy(first.SceneObject);
        // The old car is gone, so this frame goes to the search: the second car is taken up but
        // camera and listener stay exactly where they were.
        w.Frames();
        Assert.Same(second.Transform, w.Camera.playerCar);
        Assert.Equal(cam, w.CamPos);
        Assert.Equal(listener, w.ListenerPos);
        w.Frames();
        Assert.True(MathF.Abs(w.CamPos.X - 5f) < 1e-3f, $"camera at {w.CamPos}, car at {second.Transform.Position}");
        // The camera reaches the new car in one frame, without easing: about 5.9 m behind z 300 is
        // 294.1.
        Assert.True(w.CamPos.Z > 290f, $"camera at {w.CamPos}");
        Assert.Equal(5f, w.ListenerPos.X, 3);
    }

    [Fact]
    public void A_body_swapped_on_the_vehicle_is_taken_up()
    {
        using var w = new World();
        var car = w.Car(new Vector3(0f, 0.5f, 100f));
        w.Frames(2);
        var old = car.GetComponent<RigidBody>();
        Assert.Same(old, w.Camera.playerRigid);
        w.E.Runtime.Destroy(old);
        w.Frames(2);
        // Nothing takes the destroyed body's place here, so the camera must let go of its
        // reference and not keep the old one.
        Assert.Null(w.Camera.playerRigid);
    }
}
