/*
 * Steps a test engine frame by frame to pin down how CamRotate turns a pivot and lets a separate
 * camera rig trail it. Build makes the two objects and wires them into the component, and each
 * test then moves the pointer or just lets frames pass and reads the yaws back. The expected
 * angles are per frame, not per second, so the exact number of frames run before an assertion
 * matters.
 */
using System.Numerics;
using Slipstream.Engine.Core;
using Slipstream.TestKit;
using Slipstream.Game.Cameras;
using Slipstream.Game.Tests.Motorbike;
using Slipstream.Game.Tests.Race;
using Slipstream.Game.Tests.Scenery;

namespace Slipstream.Game.Tests.Cameras;

public class CamRotateTests
{
    private sealed class Rig
    {
        public Transform Pivot = null!;
        public Transform CamObj = null!;
        public CamRotate Component = null!;
        /// <summary>
        /// Wrapping gives a signed angle, so a small turn to the left reads as a small negative
        /// number and not as one near 360.
        /// </summary>
        public float PivotYaw => MathUtil.Wrap180(Pivot.EulerAngles.Y);
        public float RigYaw => MathUtil.Wrap180(CamObj.EulerAngles.Y);
    }

    private static Rig Build(TestEngine te, float pivotYaw = 0f)
    {
        var r = new Rig();
        te.LoadScene("Garage", rt =>
        {
            r.Pivot = rt.CreateObject("Turntable").Transform;
            r.Pivot.LocalEulerAngles = new Vector3(0, pivotYaw, 0);
            r.CamObj = rt.CreateObject("CameraRig").Transform;
            r.Component = r.Pivot.SceneObject.AddComponent<CamRotate>();
            r.Component.camObj = r.CamObj;
            r.Component.target = r.Pivot;
        });
        return r;
    }

    [Fact]
    public void Without_input_the_pivot_turns_a_fifth_of_a_degree_per_frame()
    {
        using var te = new TestEngine();
        var r = Build(te);

        te.Frames(10);

        Assert.Equal(2f, r.PivotYaw, 3);
        Assert.Equal(Vector3.Zero, r.Component.prevPos);
    }

    [Fact]
    public void The_rig_closes_five_percent_on_the_pivot_each_frame()
    {
        using var te = new TestEngine();
        var r = Build(te, pivotYaw: 90f);

        te.Frames(1);
        // The rig follows the pivot as it was before this frame's turn.
        Assert.Equal(4.5f, r.RigYaw, 2);
        Assert.Equal(90.2f, r.PivotYaw, 3);

        te.Frames(1);
        // The second step closes 5% of the gap that is left: 4.5 + 0.05 × 85.7 = 8.785 degrees.
        Assert.Equal(4.5 + 0.05 * (90.2 - 4.5), r.RigYaw, 0.01);
    }

    [Fact]
    public void Pressing_records_the_pointer_without_turning_and_a_drag_turns_by_pixels_over_five()
    {
        using var te = new TestEngine();
        var r = Build(te);
        te.Frames(1);
        var before = r.PivotYaw;

        te.Input.SetPointer(100, 300);
        te.Press();
        Assert.Equal(before, r.PivotYaw, 4);
        Assert.Equal(new Vector3(100, 300, 0), r.Component.prevPos);

        te.Input.SetPointer(150, 320);
        te.Frames(1);
        // The pointer moved 50 pixels in x, and 50 / 5 = 10 degrees; the 20 pixels in y add
        // nothing.
        Assert.Equal(before + 10f, r.PivotYaw, 3);
        Assert.Equal(new Vector3(150, 320, 0), r.Component.prevPos);

        // Held still: no turn at all, not even the idle spin.
        te.Frames(1);
        Assert.Equal(before + 10f, r.PivotYaw, 3);

        te.Input.SetPointer(125, 320);
        te.Frames(1);
        // The drag is measured from the last recorded position, not from the press: (125 - 150) /
        // 5 = -5, which takes 10 back to 5.
        Assert.Equal(before + 5f, r.PivotYaw, 3);

        // Released: the idle spin resumes and the recorded position stays.
        te.Input.SetButton(0, false);
        te.Input.SetPointer(900, 10);
        te.Frames(1);
        Assert.Equal(before + 5.2f, r.PivotYaw, 3);
        Assert.Equal(new Vector3(125, 320, 0), r.Component.prevPos);
    }

    [Fact]
    public void The_turn_is_about_the_pivots_own_up_axis()
    {
        using var te = new TestEngine();
        var r = Build(te);
        r.Pivot.LocalEulerAngles = new Vector3(0, 0, 90f);

        te.Frames(1);

        // Rolled 90 degrees, the pivot's own y axis lies along world -x: the turn changes its forward
        // direction inside the world y-z plane instead of its yaw.
        var f = r.Pivot.Forward;
        Assert.Equal(0f, f.X, 4);
        // One idle turn of 0.2 degrees gives a y part of about sin 0.2° = 0.0035, above the
        // threshold. A turn about world up would leave y at zero and put that amount in x.
        Assert.True(MathF.Abs(f.Y) > 1e-3f);
    }
}
