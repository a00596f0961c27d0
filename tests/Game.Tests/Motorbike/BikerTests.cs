/*
 * Checks that Biker pins a rider's hands and feet to four targets on the bike through the
 * animator's inverse kinematics. Build makes a bike with four target transforms and a rider under
 * it, whose RecordingAnimator logs the goal calls and still passes them on to the base Animator.
 * The tests run engine frames and then read either the log, for the order of calls, or the
 * animator's stored goals, for poses and weights. Each test has its own TestEngine, so nothing
 * carries over between them.
 */
using System.Numerics;
using Slipstream.Engine.Animation;
using Slipstream.Engine.Core;
using Slipstream.TestKit;
using Slipstream.Game.Motorbike;
using Slipstream.Game.Tests.Cameras;
using Slipstream.Game.Tests.Race;
using Slipstream.Game.Tests.Scenery;

namespace Slipstream.Game.Tests.Motorbike;

public class BikerTests
{
    /// <summary>An animator that writes down every goal change, in order.</summary>
    private sealed class RecordingAnimator : Animator
    {
        /// <summary>
        /// Entries are plain text, such as "PW LeftHand 1" or "P LeftHand". Positions and rotations
        /// are logged without their values, so the poses have to be checked through the animator's
        /// getters.
        /// </summary>
        public readonly List<string> Calls = new();

        /// <summary>
        /// The base call must stay in these overrides: without it the log would still fill, but the
        /// getters the pose and weight tests read would never see the new values.
        /// </summary>
        public override void SetIKPositionWeight(AvatarIKGoal goal, float value) { Calls.Add($"PW {goal} {value}"); base.SetIKPositionWeight(goal, value); }
        public override void SetIKRotationWeight(AvatarIKGoal goal, float value) { Calls.Add($"RW {goal} {value}"); base.SetIKRotationWeight(goal, value); }
        public override void SetIKPosition(AvatarIKGoal goal, Vector3 position) { Calls.Add($"P {goal}"); base.SetIKPosition(goal, position); }
        public override void SetIKRotation(AvatarIKGoal goal, Quaternion rotation) { Calls.Add($"R {goal}"); base.SetIKRotation(goal, rotation); }
    }

    /// <summary>
    /// The 16 calls of one pass. The two halves differ in order: weights go hand, hand, foot, foot,
    /// while poses go left hand, left foot, right hand, right foot. The log is compared in
    /// sequence, so swapping two calls in Biker fails the test even when the final pose is the
    /// same.
    /// </summary>
    private static readonly string[] OnePass =
    {
        "PW LeftHand 1", "RW LeftHand 1", "PW RightHand 1", "RW RightHand 1",
        "PW LeftFoot 1", "RW LeftFoot 1", "PW RightFoot 1", "RW RightFoot 1",
        "P LeftHand", "R LeftHand", "P LeftFoot", "R LeftFoot",
        "P RightHand", "R RightHand", "P RightFoot", "R RightFoot",
    };

    private sealed record Rider(RecordingAnimator Animator, Biker Biker, SceneObject Bike, Transform LeftHand, Transform RightHand, Transform LeftFoot, Transform RightFoot);

    /// <summary>
    /// The animator goes on before Biker, so it is there whenever Biker looks for it, and the
    /// targets and the crashed flag are set before any frame runs.
    /// </summary>
    private static Rider Build(TestEngine engine, bool crashed = false)
    {
        var bike = engine.Create("Bike");
        // Targets are children of the bike and are given local poses, so their world poses follow
        // when a test moves or leans the bike.
        Transform Target(string name, float x, float y, float z, float yaw)
        {
            var t = engine.Create(name, bike).Transform;
            t.LocalPosition = new Vector3(x, y, z);
            t.LocalRotation = MathUtil.Euler(0f, yaw, 0f);
            return t;
        }
        var lh = Target("LeftGrip", -0.3f, 1.1f, 0.5f, 10f);
        var rh = Target("RightGrip", 0.3f, 1.1f, 0.5f, -10f);
        var lf = Target("LeftPeg", -0.2f, 0.35f, -0.1f, 0f);
        var rf = Target("RightPeg", 0.2f, 0.35f, -0.1f, 0f);
        var rider = engine.Create("Rider", bike);
        var animator = (RecordingAnimator)rider.AddComponent(new RecordingAnimator());
        var biker = rider.AddComponent<Biker>();
        biker.leftHandkIK = lh;
        biker.rightHandkIK = rh;
        biker.leftFootIK = lf;
        biker.rightFootIK = rf;
        biker.isCrashed = crashed;
        return new Rider(animator, biker, bike, lh, rh, lf, rf);
    }

    [Fact]
    public void Takes_the_animator_of_its_own_object_before_the_first_frame()
    {
        using var engine = new TestEngine();
        var rider = Build(engine);
        engine.Frames(1);
        Assert.Same(rider.Animator, rider.Biker.animator);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Each_IK_pass_sets_weights_then_goals_in_their_orders(int layers)
    {
        using var engine = new TestEngine();
        var rider = Build(engine);
        rider.Animator.ikLayerCount = layers;

        engine.Frames(1);

        // Two layers mean two full passes, so the expected log is OnePass twice in a row, 32
        // entries, and not each call doubled.
        Assert.Equal(Enumerable.Repeat(OnePass, layers).SelectMany(p => p), rider.Animator.Calls);
    }

    [Fact]
    public void Goals_take_the_targets_world_pose_as_the_bike_moves_and_leans()
    {
        using var engine = new TestEngine();
        var rider = Build(engine);
        engine.Frames(1);

        // The bike moves only after a first frame has already set the goals. Poses remembered from
        // that frame would now be wrong, so the targets have to be read again in the second one.
        rider.Bike.Transform.Position = new Vector3(3f, 0f, 120f);
        rider.Bike.Transform.Rotation = MathUtil.Euler(0f, 5f, 30f);
        engine.Frames(1);

        var a = rider.Animator;
        foreach (var (goal, target) in new[]
                 {
                     (AvatarIKGoal.LeftHand, rider.LeftHand), (AvatarIKGoal.RightHand, rider.RightHand),
                     (AvatarIKGoal.LeftFoot, rider.LeftFoot), (AvatarIKGoal.RightFoot, rider.RightFoot),
                 })
        {
            Assert.Equal(target.Position, a.GetIKPosition(goal));
            Assert.Equal(target.Rotation, a.GetIKRotation(goal));
            Assert.Equal(1f, a.GetIKPositionWeight(goal));
            Assert.Equal(1f, a.GetIKRotationWeight(goal));
        }
    }

    [Fact]
    public void Crashed_rider_leaves_every_goal_untouched()
    {
        using var engine = new TestEngine();
        var rider = Build(engine, crashed: true);
        var seeded = new Vector3(9f, 9f, 9f);
        // Seeding goes through the recording override and leaves an entry of its own, which is why
        // the log is cleared before the frames run. The seeded position then shows that a crashed
        // rider's goal is not overwritten either.
        rider.Animator.SetIKPosition(AvatarIKGoal.LeftHand, seeded);
        rider.Animator.Calls.Clear();

        engine.Frames(5);

        Assert.Empty(rider.Animator.Calls);
        Assert.Equal(seeded, rider.Animator.GetIKPosition(AvatarIKGoal.LeftHand));
        Assert.Equal(0f, rider.Animator.GetIKPositionWeight(AvatarIKGoal.LeftHand));
        Assert.Equal(0f, rider.Animator.GetIKRotationWeight(AvatarIKGoal.RightFoot));
    }

    [Fact]
    public void Without_an_animator_the_pass_is_harmless()
    {
        using var engine = new TestEngine();
        var obj = engine.Create("Rider");
        // Neither an animator nor any target is given here, and the three frames must still leave
        // the engine's error record empty.
        obj.AddComponent<Biker>();
        engine.Frames(3);
        Assert.Empty(engine.Recorder.Errors);
    }
}
