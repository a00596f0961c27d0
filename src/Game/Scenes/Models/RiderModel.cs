/*
 * Builds a jointed rider out of boxes and spheres and wires it to a bike that already exists.
 * Build makes a "Rider" node beside the bike, copies the bike's scale, then hangs hips, spine and
 * head from it, with limbs grown by the local functions Arm and Leg. The resulting transforms go
 * into the rig together with a second set of fallen angles, and the bike's grips and pegs become
 * the targets of the limb pinning. Each joint is placed relative to its parent, so moving one
 * carries everything below it.
 */
using System.Numerics;
using Slipstream.Engine.Animation;
using Slipstream.Engine.Core;
using Slipstream.Engine.Rendering;
using Slipstream.Game.Cameras;

namespace Slipstream.Game.Scenes.Models;

/// <summary>The parts of a built rider: the animator that takes "Dead", the rig and the limb pinning.</summary>
public sealed record RiderParts(SceneObject Root, Animator Animator, HumanoidRig Rig, Biker Biker, Transform Head);

/// <summary>Riding gear colours.</summary>
public sealed record RiderLook(Color Jacket, Color Trousers, Color Helmet, Color Visor)
{
    /// <summary>
    /// Must stay above Red: static fields initialise in textual order, and Red copies this one, so
    /// it would be null if declared later.
    /// </summary>
    public static readonly RiderLook Default = new(
        new Color(0.12f, 0.12f, 0.14f), new Color(0.16f, 0.17f, 0.22f), new Color(0.95f, 0.95f, 0.95f), new Color(0.05f, 0.05f, 0.08f));
    public static readonly RiderLook Red = Default with { Jacket = new Color(0.75f, 0.1f, 0.08f), Helmet = new Color(0.85f, 0.1f, 0.08f) };
}

/// <summary>
/// A humanoid rider of primitives on a two-bone-limb skeleton, seated on a <see cref="MotorbikeModel"/>:
/// hips on the seat, torso leaning into the bars. The rider's object carries the animator, the humanoid
/// rig and the <see cref="Biker"/> that pins hands to the grips and feet to the pegs; setting the
/// animator's "Dead" parameter lays the rider down beside the bike.
/// </summary>
public static class RiderModel
{
    /// <summary>
    /// Each length sizes a limb's box and also places the next joint, so mesh and skeleton stay
    /// matched. Together they cap the reach: an arm spans at most 0.31 + 0.3 = 0.61 from shoulder
    /// to hand before scaling.
    /// </summary>
    private const float UpperArm = 0.31f, LowerArm = 0.3f, Thigh = 0.42f, Shin = 0.44f;

    /// <summary>Builds the rider below <paramref name="parent"/>, the object that also holds the bike built by <see cref="MotorbikeModel"/>.</summary>
    public static RiderParts Build(SceneObject parent, MotorbikeParts bike, RiderLook? look = null)
    {
        look ??= RiderLook.Default;
        var boots = new Color(0.05f, 0.05f, 0.05f);
        var gloves = new Color(0.1f, 0.1f, 0.1f);
        var root = ModelKit.Node(parent, "Rider", Vector3.Zero);
        // Only X is read, so the bike is taken to be scaled uniformly, and the scale must not be
        // zero because the seat point is divided by it.
        float s = bike.Root.Transform.LocalScale.X;
        root.Transform.LocalScale = new Vector3(s);
        // Cancels the scale the root is about to apply: with a scale of 1.2, a seat height of 0.96
        // becomes 0.8 here and comes out at 0.96 again.
        var seat = bike.SeatPoint / s;

        // The fallen offset below subtracts this local position, so it is stored as a displacement
        // from the seated hips, not as a place.
        var hips = ModelKit.Node(root, "Hips", seat + new Vector3(0f, 0.04f, 0f));
        ModelKit.Box(hips, "Pelvis", new Vector3(0f, 0.02f, 0f), new Vector3(0.34f, 0.18f, 0.24f), look.Trousers);

        var spine = ModelKit.Node(hips, "Spine", new Vector3(0f, 0.08f, 0f), new Vector3(42f, 0f, 0f));
        ModelKit.Box(spine, "Torso", new Vector3(0f, 0.27f, 0f), new Vector3(0.4f, 0.52f, 0.25f), look.Jacket);
        // Follows the helmet's colour, not the jacket's, so changing the helmet recolours both.
        ModelKit.Box(spine, "Hump", new Vector3(0f, 0.36f, -0.12f), new Vector3(0.26f, 0.22f, 0.06f), ModelKit.Shade(look.Helmet, 0.9f), minQuality: 1);

        // Undoes the torso's lean: 42 - 48 leaves the head pitched by only -6 degrees relative to
        // the hips.
        var head = ModelKit.Node(spine, "Head", new Vector3(0f, 0.58f, 0.02f), new Vector3(-48f, 0f, 0f));
        ModelKit.Sphere(head, "Helmet", new Vector3(0f, 0.13f, 0f), 0.3f, look.Helmet);
        ModelKit.Box(head, "Visor", new Vector3(0f, 0.14f, 0.12f), new Vector3(0.22f, 0.09f, 0.08f), look.Visor);

        // Builds one arm under the spine and returns its three joints for the rig. The sign of x
        // mirrors the sideways tilt: -0.22 gives +12 degrees and 0.22 gives -12.
        Transform Arm(string side, float x, out Transform lower, out Transform hand)
        {
            float sign = MathF.Sign(x);
            var upper = ModelKit.Node(spine, side + "UpperArm", new Vector3(x, 0.5f, 0f), new Vector3(-70f, 0f, 12f * -sign));
            // Centred half a length below the joint, so the box turns about its upper end.
            ModelKit.Box(upper, "Sleeve", new Vector3(0f, -UpperArm / 2f, 0f), new Vector3(0.11f, UpperArm, 0.11f), look.Jacket);
            var lowerObj = ModelKit.Node(upper, side + "LowerArm", new Vector3(0f, -UpperArm, 0f), new Vector3(-25f, 0f, 0f));
            ModelKit.Box(lowerObj, "Forearm", new Vector3(0f, -LowerArm / 2f, 0f), new Vector3(0.09f, LowerArm, 0.09f), look.Jacket);
            var handObj = ModelKit.Node(lowerObj, side + "Hand", new Vector3(0f, -LowerArm, 0f));
            ModelKit.Sphere(handObj, "Glove", new Vector3(0f, -0.02f, 0f), 0.1f, gloves);
            lower = lowerObj.Transform;
            hand = handObj.Transform;
            return upper.Transform;
        }

        // Same scheme as Arm, but hung from the hips, so the torso's lean does not move the legs.
        Transform Leg(string side, float x, out Transform lower, out Transform foot)
        {
            float sign = MathF.Sign(x);
            var upper = ModelKit.Node(hips, side + "UpperLeg", new Vector3(x, -0.02f, 0f), new Vector3(-75f, 0f, 10f * -sign));
            ModelKit.Box(upper, "ThighMesh", new Vector3(0f, -Thigh / 2f, 0f), new Vector3(0.15f, Thigh, 0.15f), look.Trousers);
            var lowerObj = ModelKit.Node(upper, side + "LowerLeg", new Vector3(0f, -Thigh, 0f), new Vector3(110f, 0f, 0f));
            ModelKit.Box(lowerObj, "ShinMesh", new Vector3(0f, -Shin / 2f, 0f), new Vector3(0.12f, Shin, 0.12f), look.Trousers);
            // The pitches cancel, -75 + 110 - 35 = 0, which leaves the boot about level apart from
            // the leg's sideways tilt.
            var footObj = ModelKit.Node(lowerObj, side + "Foot", new Vector3(0f, -Shin, 0f), new Vector3(-35f, 0f, 0f));
            ModelKit.Box(footObj, "Boot", new Vector3(0f, -0.03f, 0.06f), new Vector3(0.11f, 0.1f, 0.27f), boots);
            lower = lowerObj.Transform;
            foot = footObj.Transform;
            return upper.Transform;
        }

        var animator = root.AddComponent<Animator>();
        var rig = root.AddComponent<HumanoidRig>();
        rig.hips = hips.Transform;
        rig.spine = spine.Transform;
        rig.head = head.Transform;
        rig.leftUpperArm = Arm("Left", -0.22f, out var leftLowerArm, out var leftHand);
        rig.leftLowerArm = leftLowerArm;
        rig.leftHand = leftHand;
        rig.rightUpperArm = Arm("Right", 0.22f, out var rightLowerArm, out var rightHand);
        rig.rightLowerArm = rightLowerArm;
        rig.rightHand = rightHand;
        rig.leftUpperLeg = Leg("Left", -0.11f, out var leftShin, out var leftFoot);
        rig.leftLowerLeg = leftShin;
        rig.leftFoot = leftFoot;
        rig.rightUpperLeg = Leg("Right", 0.11f, out var rightShin, out var rightFoot);
        rig.rightLowerLeg = rightShin;
        rig.rightFoot = rightFoot;

        // Fallen: on the ground to the right of the bike, head forward, back to the bike, limbs slack.
        rig.fallenHipsOffset = new Vector3(0.95f, 0.2f, 0.1f) - hips.Transform.LocalPosition;
        // A third of a turn about the (1,1,1) diagonal cycles the axes: up becomes forward,
        // forward becomes right and right becomes up. The axis is normalised because the
        // quaternion call expects unit length.
        rig.fallenHipsEuler = MathUtil.ToEuler(Quaternion.CreateFromAxisAngle(Vector3.Normalize(Vector3.One), 2f * MathF.PI / 3f));
        rig.fallenSpineEuler = new Vector3(5f, 0f, 0f);
        // One set of angles serves both arms, with no sign per side as in the seated pose.
        rig.fallenUpperArmEuler = new Vector3(-40f, 0f, -30f);
        rig.fallenLowerArmEuler = new Vector3(-30f, 0f, 0f);
        rig.fallenUpperLegEuler = new Vector3(-15f, 0f, -6f);
        rig.fallenLowerLegEuler = new Vector3(25f, 0f, 0f);
        rig.fallDuration = 0.5f;

        var biker = root.AddComponent<Biker>();
        biker.leftHandkIK = bike.LeftGrip;
        biker.rightHandkIK = bike.RightGrip;
        biker.leftFootIK = bike.LeftPeg;
        biker.rightFootIK = bike.RightPeg;

        return new RiderParts(root, animator, rig, biker, head.Transform);
    }
}
