using System.Numerics;
using Slipstream.Engine.Core;
using Slipstream.Engine.Rendering;
using Slipstream.TestKit;
using Slipstream.Game.Models;
using Slipstream.Game.Tests.Scenes;
using Slipstream.Game.Tests.Scenes.Showcase;

namespace Slipstream.Game.Tests.Models;

public class RiderModelTests
{
    private sealed record Built(SceneObject Player, MotorbikeParts Bike, RiderParts Rider);

    private static Built Build(TestEngine engine)
    {
        var player = engine.Create("Player");
        var bike = MotorbikeModel.Build(player);
        var rider = RiderModel.Build(player, bike);
        return new Built(player, bike, rider);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual} ({Vector3.Distance(expected, actual):0.000} m off)");

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0f, 0f, 35f)]    // leaning into a bend
    [InlineData(0f, 0f, -35f)]
    [InlineData(-25f, 0f, 0f)]   // wheelie
    [InlineData(-20f, 10f, 20f)]
    public void Hands_hold_the_grips_and_feet_rest_on_the_pegs_however_the_bike_is_posed(float pitch, float yaw, float roll)
    {
        using var engine = new TestEngine();
        var b = Build(engine);
        engine.Frames(1);
        b.Player.Transform.Position = new Vector3(2f, 0f, 300f);
        b.Player.Transform.Rotation = MathUtil.Euler(pitch, yaw, roll);
        engine.Frames(1);

        var rig = b.Rider.Rig;
        AssertNear(b.Bike.LeftGrip.Position, rig.leftHand!.Position, 0.01f);
        AssertNear(b.Bike.RightGrip.Position, rig.rightHand!.Position, 0.01f);
        AssertNear(b.Bike.LeftPeg.Position, rig.leftFoot!.Position, 0.01f);
        AssertNear(b.Bike.RightPeg.Position, rig.rightFoot!.Position, 0.01f);
        // In the bike's own frame elbows stay above the grips and knees come forward of the hips:
        // a rider's shape, not a tangle.
        var bikeFrame = b.Player.Transform;
        foreach (var (elbow, grip) in new[] { (rig.leftLowerArm!, b.Bike.LeftGrip), (rig.rightLowerArm!, b.Bike.RightGrip) })
            Assert.True(bikeFrame.InverseTransformPoint(elbow.Position).Y > bikeFrame.InverseTransformPoint(grip.Position).Y);
        foreach (var knee in new[] { rig.leftLowerLeg!, rig.rightLowerLeg! })
            Assert.True(bikeFrame.InverseTransformPoint(knee.Position).Z > bikeFrame.InverseTransformPoint(rig.hips!.Position).Z);
    }

    [Fact]
    public void Dead_puts_the_rider_on_the_ground_beside_the_bike_within_half_a_second_and_back_when_cleared()
    {
        using var engine = new TestEngine();
        var b = Build(engine);
        engine.Frames(1);
        var seated = b.Rider.Rig.hips!.Position;

        b.Rider.Animator.SetBool("Dead", true);
        engine.Seconds(0.55);

        var hips = b.Rider.Rig.hips.Position;
        Assert.InRange(hips.Y, 0.05f, 0.35f);
        Assert.True(hips.X > 0.6f, $"hips at {hips}");
        Assert.True(b.Rider.Rig.head!.Position.Y < 0.5f, $"head at {b.Rider.Rig.head.Position}");
        Assert.True(Vector3.Distance(b.Bike.LeftGrip.Position, b.Rider.Rig.leftHand!.Position) > 0.3f);

        b.Rider.Animator.SetBool("Dead", false);
        engine.Seconds(0.55);
        AssertNear(seated, b.Rider.Rig.hips.Position, 1e-3f);
        AssertNear(b.Bike.LeftGrip.Position, b.Rider.Rig.leftHand.Position, 0.01f);
    }

    [Fact]
    public void Wheels_spin_forward_and_the_lamps_are_lit()
    {
        using var engine = new TestEngine();
        var b = Build(engine);
        var spoke = b.Bike.FrontWheel.Find("Spoke")!;
        engine.Frames(1);

        Assert.True(b.Bike.FrontWheel.LocalRotation != Quaternion.Identity);
        Assert.Equal(b.Bike.FrontWheel.LocalRotation, b.Bike.RearWheel.LocalRotation);
        // A point at the top of the wheel moves forward (+z) as the wheel rolls.
        var top = Vector3.Transform(Vector3.UnitY, b.Bike.FrontWheel.LocalRotation);
        Assert.True(top.Z > 0f);
        Assert.NotNull(spoke.SceneObject.GetComponent<MeshRenderer>());
        Assert.Equal(1f, b.Bike.Headlight.intensity);
        Assert.Equal(1f, b.Bike.TailLight.intensity);
    }

    [Fact]
    public void A_template_of_bike_and_rider_instances_with_its_own_wiring()
    {
        using var engine = new TestEngine();
        var template = ObjectTemplate.Build("Player", root =>
        {
            var bike = MotorbikeModel.Build(root);
            RiderModel.Build(root, bike);
        });
        var a = engine.Runtime.Instantiate(template, new Vector3(-2f, 0f, 0f), Quaternion.Identity);
        var b = engine.Runtime.Instantiate(template, new Vector3(2f, 0f, 0f), Quaternion.Identity);
        engine.Frames(2);

        var bikerA = a.GetComponentInChildren<Slipstream.Game.Motorbike.Biker>()!;
        Assert.True(bikerA.leftHandkIK!.IsChildOf(a.Transform));
        var handA = bikerA.GetComponent<Engine.Animation.HumanoidRig>()!.leftHand!;
        AssertNear(bikerA.leftHandkIK.Position, handA.Position, 0.01f);
        Assert.True(b.GetComponentInChildren<Slipstream.Game.Motorbike.Biker>()!.leftHandkIK!.IsChildOf(b.Transform));
    }
}
