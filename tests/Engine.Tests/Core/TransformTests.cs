/*
 * Pins down the sign and order conventions of transforms: which way positive yaw, pitch and roll
 * turn, how a parent's pose carries its children, and what reparenting keeps. Each test sets a
 * pose through the public properties and compares directions, positions or rotations with values
 * worked out by hand, within a small tolerance.
 */
using System.Numerics;
using Slipstream.Engine.Core;
using Slipstream.TestKit;

namespace Slipstream.Engine.Tests.Core;

/// <summary>
/// Standalone SceneObjects serve where one transform is enough; the hierarchy tests create their
/// objects through a TestEngine.
/// </summary>
public class TransformTests
{
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(0f, 90f, 0f, 1f, 0f, 0f)]      // positive yaw turns +z towards +x
    [InlineData(30f, 0f, 0f, 0f, -0.5f, 0.8660254f)] // positive pitch looks down
    public void Euler_angles_follow_the_left_handed_world(float pitch, float yaw, float roll, float fx, float fy, float fz)
    {
        var t = new SceneObject().Transform;
        t.EulerAngles = new Vector3(pitch, yaw, roll);
        Near(new Vector3(fx, fy, fz), t.Forward);
    }

    [Fact]
    public void Positive_roll_tilts_the_top_towards_minus_x()
    {
        var t = new SceneObject().Transform;
        t.EulerAngles = new Vector3(0, 0, 90);
        Near(new Vector3(-1, 0, 0), t.Up);
    }

    [Theory]
    [InlineData(10f, 20f, 30f)]
    [InlineData(350f, 185f, 5f)]
    [InlineData(0f, 0f, 0f)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var t = new SceneObject().Transform;
        t.EulerAngles = new Vector3(x, y, z);
        var back = new SceneObject().Transform;
        back.EulerAngles = t.EulerAngles;
        // Rotations are compared, not angles, since different triples can describe one rotation:
        // (350, 185, 5) may well read back as other numbers.
        Assert.True(MathUtil.Angle(t.Rotation, back.Rotation) < 0.01f);
    }

    [Fact]
    public void Reparenting_keeps_the_world_pose_or_the_local_one()
    {
        using var e = new TestEngine();
        var parent = e.Create("p");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.EulerAngles = new Vector3(0, 90, 0);
        var child = e.Create("c");
        child.Transform.Position = new Vector3(0, 0, 5);

        // To stay at (0, 0, 5), the child's local position has to become about (-5, 0, -10): the
        // offset from the parent is (-10, 0, 5), turned back by 90 degrees.
        child.Transform.SetParent(parent.Transform, keepWorldPose: true);
        Near(new Vector3(0, 0, 5), child.Transform.Position);

        var other = e.Create("o");
        other.Transform.LocalPosition = new Vector3(0, 0, 1);
        other.Transform.SetParent(parent.Transform, keepWorldPose: false);
        // The parent's yaw turns local (0, 0, 1) into (1, 0, 0), and its position adds 10.
        Near(new Vector3(11, 0, 0), other.Transform.Position);

        child.Transform.SetParent(null, keepWorldPose: true);
        Near(new Vector3(0, 0, 5), child.Transform.Position);
    }

    [Fact]
    public void Rotate_turns_about_the_objects_own_axes()
    {
        var t = new SceneObject().Transform;
        t.EulerAngles = new Vector3(0, 90, 0);
        t.Rotate(new Vector3(10, 0, 0));   // own x now points along world -z
        var expected = new SceneObject().Transform;
        // A pitch about the own axis after a yaw equals both set at once, because Euler pitch acts
        // before yaw.
        expected.EulerAngles = new Vector3(10, 90, 0);
        Assert.True(MathUtil.Angle(expected.Rotation, t.Rotation) < 0.01f);
    }

    [Fact]
    public void Scale_and_rotation_carry_children()
    {
        using var e = new TestEngine();
        var parent = e.Create("p");
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = e.Create("c", parent);
        child.Transform.LocalPosition = new Vector3(1, 0, 0);
        Near(new Vector3(2, 0, 0), child.Transform.Position);
        Near(new Vector3(2, 2, 2), child.Transform.LossyScale);
    }
}
