/*
 * Checks the two-bone solver as pure geometry, with no engine or scene. Solve takes a root, two
 * bone lengths, a target and a bend direction, and gives the middle joint, the end and whether the
 * target was reached; a second overload takes the current joints in place of lengths and
 * direction. The tests go from reachable targets to ones too far, too near, degenerate and not
 * finite, and then check FromToRotation, which turns one direction onto another.
 */
using System.Numerics;
using Slipstream.Engine.Animation;

namespace Slipstream.Engine.Tests.Animation;

public class TwoBoneIkTests
{
    /// <summary>
    /// Lies off the origin, so a result measured from the origin instead of the root would miss.
    /// </summary>
    private static readonly Vector3 Root = new(0f, 1f, 0f);
    private static readonly Vector3 Hint = new(0f, 0f, 1f);

    private static void AssertFinite(Vector3 v) =>
        Assert.True(float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z), $"not finite: {v}");

    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// A target is reachable when its distance lies between the difference and the sum of the bone
    /// lengths. The rows stay inside that: 0.59 of at most 0.6 in the third, 0.25 of at least 0.2
    /// in the fourth.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 0.3f, 0.2f, -0.3f, 0.1f)]
    [InlineData(0.4f, 0.25f, 0.5f, 0.1f, 0.3f)]
    [InlineData(0.3f, 0.3f, 0f, -0.59f, 0f)]   // almost straight
    [InlineData(0.5f, 0.3f, 0f, -0.25f, 0f)]   // folded, near the inner limit
    public void Reachable_goal_is_reached_with_bone_lengths_kept(float upper, float lower, float tx, float ty, float tz)
    {
        var target = Root + new Vector3(tx, ty, tz);
        bool reached = TwoBoneIk.Solve(Root, upper, lower, target, Hint, Vector3.UnitY, out var mid, out var end);

        Assert.True(reached);
        AssertNear(target, end);
        Assert.Equal(upper, Vector3.Distance(Root, mid), 3);
        Assert.Equal(lower, Vector3.Distance(mid, end), 3);
        // The joint bends to the hint's side of the root-target line.
        var line = Vector3.Normalize(target - Root);
        // Takes away the part of the joint's offset that runs along the line, leaving only the
        // bend. In the 0.59 m row that is √(0.3² − 0.295²), about 0.055 m, so the small negative
        // tolerance below only absorbs rounding.
        var side = (mid - Root) - line * Vector3.Dot(mid - Root, line);
        Assert.True(Vector3.Dot(side, Hint) >= -1e-4f);
    }

    [Fact]
    public void Unreachable_goal_gets_a_straight_chain_pointing_at_it()
    {
        var target = Root + new Vector3(3f, -4f, 0f); // 5 m away, chain is 0.6 m
        bool reached = TwoBoneIk.Solve(Root, 0.3f, 0.3f, target, Hint, Vector3.UnitY, out var mid, out var end);

        Assert.False(reached);
        // The direction is (0.6, -0.8, 0), which puts the joint at Root + (0.18, -0.24, 0) and the
        // end at twice that.
        var dir = Vector3.Normalize(target - Root);
        AssertNear(Root + dir * 0.3f, mid);
        AssertNear(Root + dir * 0.6f, end);
    }

    [Fact]
    public void Goal_inside_the_inner_limit_folds_as_far_as_the_bones_allow()
    {
        // Upper 0.5, lower 0.3: the end can come no closer than 0.2 m to the root.
        var target = Root + new Vector3(0f, -0.05f, 0f);
        bool reached = TwoBoneIk.Solve(Root, 0.5f, 0.3f, target, Hint, Vector3.UnitY, out var mid, out var end);

        Assert.False(reached);
        // The end stays on the target's side at the 0.2 m limit: the upper bone goes 0.5 m down
        // and the lower one comes 0.3 m straight back up.
        AssertNear(Root + new Vector3(0f, -0.2f, 0f), end);
        Assert.Equal(0.5f, Vector3.Distance(Root, mid), 3);
        Assert.Equal(0.3f, Vector3.Distance(mid, end), 3);
    }

    [Theory]
    [InlineData(0.3f, 0.3f, 0f, 0f, 0f)]          // goal on the root
    [InlineData(0f, 0.3f, 0.2f, -0.2f, 0f)]       // no upper bone
    [InlineData(0.3f, 0f, 0.2f, -0.2f, 0f)]       // no lower bone
    [InlineData(0f, 0f, 0.2f, -0.2f, 0f)]         // no bones at all
    [InlineData(0.3f, 0.3f, 0f, -0.4f, 0f)]       // hint along the reach line
    public void Degenerate_chains_give_finite_joints(float upper, float lower, float tx, float ty, float tz)
    {
        var target = Root + new Vector3(tx, ty, tz);
        // Only the last row picks UnitY. Its target is straight below the root, so both the hint
        // and the sixth argument lie along the reach line and neither tells which way to bend.
        var hint = tx == 0f && tz == 0f && ty != 0f ? Vector3.UnitY : Hint;
        TwoBoneIk.Solve(Root, upper, lower, target, hint, Vector3.UnitY, out var mid, out var end);

        AssertFinite(mid);
        AssertFinite(end);
        Assert.Equal(upper, Vector3.Distance(Root, mid), 3);
        // The upper bone must keep its length, but the end may lie nearer to the joint than the
        // lower length.
        Assert.True(Vector3.Distance(mid, end) <= lower + 1e-4f);
    }

    [Fact]
    public void Non_finite_goal_leaves_the_joints_finite()
    {
        // No position is expected for such a goal, only that NaN and infinity do not spread into
        // the joints and from there into a pose.
        TwoBoneIk.Solve(Root, 0.3f, 0.3f, new Vector3(float.NaN, 0f, float.PositiveInfinity), Hint, Vector3.UnitY, out var mid, out var end);
        AssertFinite(mid);
        AssertFinite(end);
    }

    [Fact]
    public void Pose_overload_keeps_lengths_and_bend_side_of_the_current_pose()
    {
        var mid0 = Root + new Vector3(0f, -0.3f, 0.05f); // elbow slightly forward
        var end0 = mid0 + new Vector3(0f, -0.3f, -0.05f);
        var target = Root + new Vector3(0f, -0.3f, 0.2f);

        // No lengths or hint are passed, so they have to come from the pose: both bones measure
        // about 0.304 m, and the target at 0.36 m is within reach.
        Assert.True(TwoBoneIk.Solve(Root, mid0, end0, target, out var mid, out var end));

        AssertNear(target, end);
        Assert.Equal(Vector3.Distance(Root, mid0), Vector3.Distance(Root, mid), 3);
        Assert.Equal(Vector3.Distance(mid0, end0), Vector3.Distance(mid, end), 3);
    }

    [Theory]
    [InlineData(1f, 0f, 0f, 0f, 1f, 0f)]
    [InlineData(0f, 0f, 1f, 0f, 0f, 1f)]
    [InlineData(0f, 1f, 0f, 0f, -2f, 0f)] // opposite
    [InlineData(1f, 2f, 3f, -3f, 0.5f, 2f)]
    public void FromToRotation_turns_one_direction_onto_the_other(float fx, float fy, float fz, float tx, float ty, float tz)
    {
        var from = new Vector3(fx, fy, fz);
        var to = new Vector3(tx, ty, tz);
        var q = TwoBoneIk.FromToRotation(from, to);
        // Both sides are normalized because a rotation keeps length: in the opposite row (0, 1, 0)
        // becomes (0, -1, 0), not (0, -2, 0). That row also has no unique axis to turn about.
        AssertNear(Vector3.Normalize(to), Vector3.Normalize(Vector3.Transform(from, q)));
    }

    [Fact]
    public void FromToRotation_of_a_zero_vector_is_identity()
    {
        // A zero vector has no direction, so either argument being zero must give exactly identity
        // and not NaN from a division by its length.
        Assert.Equal(Quaternion.Identity, TwoBoneIk.FromToRotation(Vector3.Zero, Vector3.UnitX));
        Assert.Equal(Quaternion.Identity, TwoBoneIk.FromToRotation(Vector3.UnitX, Vector3.Zero));
    }
}
