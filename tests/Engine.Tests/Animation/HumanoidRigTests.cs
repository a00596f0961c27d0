/*
 * Runs a HumanoidRig with one left arm inside a TestEngine and checks where the hand and hips end
 * up. Build makes the skeleton and returns it as a Body; a test then sets the Pinner's weight and
 * goal, steps frames, and reads the same live transforms back. The Pinner hands its fields to the
 * Animator from OnAnimatorIK, so a change takes effect at the next frame stepped. The "Dead" bool
 * on the Animator drives the fall, whose progress is read from the rig's FallenAmount between 0
 * and 1.
 */
using System.Numerics;
using Slipstream.Engine.Animation;
using Slipstream.Engine.Core;
using Slipstream.TestKit;

namespace Slipstream.Engine.Tests.Animation;

public class HumanoidRigTests
{
    /// <summary>
    /// Stands in for game code that pins a hand. It pushes its fields to the Animator at each IK
    /// callback, so a test steers the arm by changing fields between frames.
    /// </summary>
    private sealed class Pinner : Component
    {
        public float Weight = 1f;
        public Vector3 Goal;
        public Quaternion GoalRotation = Quaternion.Identity;

        /// <summary>
        /// The layer index is not looked at, and one Weight serves both position and rotation, so
        /// the two blend together.
        /// </summary>
        protected internal override void OnAnimatorIK(int layerIndex)
        {
            var a = GetComponent<Animator>()!;
            a.SetIKPositionWeight(AvatarIKGoal.LeftHand, Weight);
            a.SetIKRotationWeight(AvatarIKGoal.LeftHand, Weight);
            a.SetIKPosition(AvatarIKGoal.LeftHand, Goal);
            a.SetIKRotation(AvatarIKGoal.LeftHand, GoalRotation);
        }
    }

    /// <summary>
    /// Keeps references to the live transforms, not a snapshot: Hand.Position gives a different
    /// value once a frame has posed the arm, so a test that needs the earlier pose must copy it
    /// first.
    /// </summary>
    private sealed record Body(SceneObject Root, Animator Animator, HumanoidRig Rig, Pinner Pinner,
        Transform Hips, Transform Shoulder, Transform Elbow, Transform Hand);

    /// <summary>Hips at 1 m, a left arm hanging from a shoulder 0.5 m above them with the elbow bent a little forward.</summary>
    private static Body Build(TestEngine engine)
    {
        var root = engine.Create("Rider");
        var animator = root.AddComponent<Animator>();
        var hips = engine.Create("Hips", root).Transform;
        hips.LocalPosition = new Vector3(0f, 1f, 0f);
        var shoulder = engine.Create("LeftUpperArm", hips.SceneObject).Transform;
        // With the hips at height 1, the shoulder starts at world (-0.2, 1.5, 0). The two bones
        // below it are 0.3 m each, which gives the arm a reach of 0.6 m; the goals in the tests
        // are picked against that number.
        shoulder.LocalPosition = new Vector3(-0.2f, 0.5f, 0f);
        shoulder.LocalRotation = MathUtil.Euler(-10f, 0f, 0f);
        var elbow = engine.Create("LeftLowerArm", shoulder.SceneObject).Transform;
        elbow.LocalPosition = new Vector3(0f, -0.3f, 0f);
        elbow.LocalRotation = MathUtil.Euler(-30f, 0f, 0f);
        var hand = engine.Create("LeftHand", elbow.SceneObject).Transform;
        hand.LocalPosition = new Vector3(0f, -0.3f, 0f);
        var rig = root.AddComponent<HumanoidRig>();
        rig.hips = hips;
        rig.leftUpperArm = shoulder;
        rig.leftLowerArm = elbow;
        rig.leftHand = hand;
        var pinner = root.AddComponent<Pinner>();
        // Pinner starts with weight 1 and a goal at the world origin, so without this the arm
        // would be pulled there in tests that step a frame before setting a goal.
        pinner.Weight = 0f;
        return new Body(root, animator, rig, pinner, hips, shoulder, elbow, hand);
    }

    /// <summary>
    /// Compares by straight distance, so the tolerance is a radius around the expected point (1 mm
    /// by default) and not a limit per axis.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void Full_weight_puts_the_hand_on_a_reachable_goal_with_its_rotation()
    {
        using var engine = new TestEngine();
        var body = Build(engine);
        // The offset is about 0.43 m long, well inside the 0.6 m reach, so the hand must land on
        // the goal itself.
        var goal = body.Shoulder.Position + new Vector3(0.05f, -0.25f, 0.35f);
        body.Pinner.Weight = 1f;
        body.Pinner.Goal = goal;
        body.Pinner.GoalRotation = MathUtil.Euler(0f, 20f, 0f);

        engine.Frames(1);

        AssertNear(goal, body.Hand.Position);
        Assert.True(MathUtil.Angle(body.Pinner.GoalRotation, body.Hand.Rotation) < 0.1f);
        // The upper arm must still be 0.3 m long: the hand gets to the goal by turning the bones,
        // not by stretching them.
        Assert.Equal(0.3f, Vector3.Distance(body.Shoulder.Position, body.Elbow.Position), 3);
    }

    [Fact]
    public void Pose_follows_a_moving_goal_and_does_not_drift_frame_to_frame()
    {
        using var engine = new TestEngine();
        var body = Build(engine);
        body.Pinner.Weight = 1f;
        // The goal starts 0.42 m from the shoulder. By the last step it has moved 0.145 m forward
        // and is 0.54 m away, still within reach, so the hand has to match it in all 30 frames. An
        // error that built up from one frame's pose to the next would show here.
        var goal = body.Shoulder.Position + new Vector3(0f, -0.3f, 0.3f);
        for (int i = 0; i < 30; i++)
        {
            body.Pinner.Goal = goal + new Vector3(0f, 0f, 0.005f * i);
            engine.Frames(1);
            AssertNear(body.Pinner.Goal, body.Hand.Position);
        }
    }

    [Fact]
    public void Weight_blends_between_the_rest_pose_and_the_goal()
    {
        using var engine = new TestEngine();
        var body = Build(engine);
        // A frame at weight 0 comes first, so that rest is the hand's position after the rig has
        // run without a pull.
        engine.Frames(1);
        var rest = body.Hand.Position;
        var goal = rest + new Vector3(0f, 0.1f, 0.2f);
        body.Pinner.Goal = goal;

        body.Pinner.Weight = 0.5f;
        engine.Frames(1);
        // Half weight puts the hand midway on the straight line from rest to goal, here rest plus
        // (0, 0.05, 0.1).
        AssertNear(Vector3.Lerp(rest, goal, 0.5f), body.Hand.Position);

        body.Pinner.Weight = 0f;
        engine.Frames(1);
        // The tolerance is a hundred times tighter than the default: at weight 0 nothing of the
        // previous frame's blend may remain in the pose.
        AssertNear(rest, body.Hand.Position, 1e-5f);
    }

    [Fact]
    public void Unreachable_goal_stretches_the_arm_towards_it()
    {
        using var engine = new TestEngine();
        var body = Build(engine);
        body.Pinner.Weight = 1f;
        body.Pinner.Goal = body.Shoulder.Position + new Vector3(0f, 0f, 5f);

        engine.Frames(1);

        // A goal 5 m ahead leaves the arm straight towards it, so the hand stops at 0.3 + 0.3 =
        // 0.6 m from the shoulder.
        AssertNear(body.Shoulder.Position + new Vector3(0f, 0f, 0.6f), body.Hand.Position);
    }

    [Fact]
    public void Dead_lays_the_body_down_over_half_a_second_ignoring_goals_and_brings_it_back()
    {
        using var engine = new TestEngine();
        var body = Build(engine);
        body.Pinner.Weight = 1f;
        body.Pinner.Goal = body.Shoulder.Position + new Vector3(0f, -0.3f, 0.3f);
        engine.Frames(1);
        var restHips = body.Hips.LocalPosition;

        body.Animator.SetBool("Dead", true);
        engine.Seconds(0.25);
        // A quarter of a second is half of the fall; the range leaves room for the fall starting
        // or ending a frame off.
        Assert.InRange(body.Rig.FallenAmount, 0.45f, 0.55f);
        engine.Seconds(0.3);
        // In all 0.55 s have passed for a fall of 0.5 s, so exact equality also checks that the
        // amount stops at 1.
        Assert.Equal(1f, body.Rig.FallenAmount);
        AssertNear(restHips + body.Rig.fallenHipsOffset, body.Hips.LocalPosition);
        Assert.True(MathUtil.Angle(MathUtil.Euler(body.Rig.fallenHipsEuler), body.Hips.LocalRotation) < 0.1f);
        // Lying down, the hand hangs from the arm instead of holding the goal.
        Assert.True(Vector3.Distance(body.Pinner.Goal, body.Hand.Position) > 0.2f);

        body.Animator.SetBool("Dead", false);
        engine.Seconds(0.55);
        Assert.Equal(0f, body.Rig.FallenAmount);
        AssertNear(restHips, body.Hips.LocalPosition);
        // The Pinner kept asking for the goal at full weight throughout, so once the body is up
        // again the hand returns without the goal being set anew.
        AssertNear(body.Pinner.Goal, body.Hand.Position);
    }

    [Fact]
    public void Falling_freezes_at_time_scale_zero()
    {
        using var engine = new TestEngine();
        var body = Build(engine);
        engine.Frames(1);
        body.Animator.SetBool("Dead", true);
        engine.Seconds(0.2);
        var amount = body.Rig.FallenAmount;
        // If the fall had not begun or had already ended, the amount would stay the same anyway
        // and the check after the pause would prove nothing.
        Assert.True(amount > 0f && amount < 1f, $"fallen {amount}: the fall must be under way");

        engine.Runtime.Time.TimeScale = 0f;
        engine.Seconds(1);

        Assert.Equal(amount, body.Rig.FallenAmount);
    }

    [Fact]
    public void Animation_pass_does_not_allocate_in_steady_state()
    {
        using var engine = new TestEngine();
        var body = Build(engine);
        body.Pinner.Weight = 1f;
        body.Pinner.Goal = body.Shoulder.Position + new Vector3(0f, -0.3f, 0.3f);
        body.Animator.SetBool("Dead", false);
        // Warm-up frames keep what is allocated on first use out of the measurement.
        engine.Frames(5);
        var system = engine.Runtime.GetSystem<AnimationSystem>()!;

        // Calls the animation system directly, so the rest of the frame is not counted. Fifty
        // passes a round make even one small allocation per pass show up.
        Assert.Equal(0, Allocations.LeastPerRound(() =>
        {
            for (int i = 0; i < 50; i++) system.AfterUpdate(engine.Runtime);
        }));
    }
}
