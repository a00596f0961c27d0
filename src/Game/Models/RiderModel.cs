using System.Numerics;
using Slipstream.Engine.Animation;
using Slipstream.Engine.Core;
using Slipstream.Engine.Rendering;
using Slipstream.Game.Building;
using Slipstream.Game.Motorbike;

namespace Slipstream.Game.Models;

/// <summary>The parts of a built rider: the animator that takes "Dead", the rig and the limb pinning.</summary>
public sealed record RiderParts(SceneObject Root, Animator Animator, HumanoidRig Rig, Biker Biker, Transform Head);

/// <summary>Riding gear colours.</summary>
public sealed record RiderLook(Color Jacket, Color Trousers, Color Helmet, Color Visor)
{
    public static readonly RiderLook Default = new(
        new Color(0.12f, 0.12f, 0.14f), new Color(0.16f, 0.17f, 0.22f), new Color(0.95f, 0.95f, 0.95f), new Color(0.05f, 0.05f, 0.08f));
    public static readonly RiderLook Red = Default with { Jacket = new Color(0.75f, 0.1f, 0.08f), Helmet = new Color(0.85f, 0.1f, 0.08f) };

    /// <summary>The suit and helmet that go with a garage bike.</summary>
    public static RiderLook For(Slipstream.Game.Catalog.BikeItem bike) => Default with { Jacket = bike.Jacket, Helmet = bike.Helmet };
}

/// <summary>
/// A humanoid rider of primitives on a two-bone-limb skeleton, seated on a <see cref="MotorbikeModel"/>:
/// hips on the seat, torso leaning into the bars. The rider's object carries the animator, the humanoid
/// rig and the <see cref="Biker"/> that pins hands to the grips and feet to the pegs; setting the
/// animator's "Dead" parameter lays the rider down beside the bike.
/// </summary>
public static class RiderModel
{
    private const float UpperArm = 0.31f, LowerArm = 0.3f, Thigh = 0.42f, Shin = 0.44f;

    /// <summary>Builds the rider below <paramref name="parent"/>, the object that also holds the bike built by <see cref="MotorbikeModel"/>.</summary>
    public static RiderParts Build(SceneObject parent, MotorbikeParts bike, RiderLook? look = null)
    {
        var b = SceneBuilder.For(parent);
        look ??= RiderLook.Default;
        var boots = new Color(0.05f, 0.05f, 0.05f);
        var gloves = new Color(0.1f, 0.1f, 0.1f);
        var root = b.Node("Rider", parent, Vector3.Zero);
        float s = bike.Root.Transform.LocalScale.X;
        root.Transform.LocalScale = new Vector3(s);
        var seat = bike.SeatPoint / s;

        var hips = b.Node("Hips", root, seat + new Vector3(0f, 0.04f, 0f));
        b.Box("Pelvis", hips, new Vector3(0f, 0.02f, 0f), new Vector3(0.34f, 0.18f, 0.24f), look.Trousers);

        var spine = b.Node("Spine", hips, new Vector3(0f, 0.08f, 0f), new Vector3(42f, 0f, 0f));
        b.Box("Torso", spine, new Vector3(0f, 0.27f, 0f), new Vector3(0.4f, 0.52f, 0.25f), look.Jacket);
        b.Box("Hump", spine, new Vector3(0f, 0.36f, -0.12f), new Vector3(0.26f, 0.22f, 0.06f), ModelKit.Shade(look.Helmet, 0.9f), minQuality: 1);

        var head = b.Node("Head", spine, new Vector3(0f, 0.58f, 0.02f), new Vector3(-48f, 0f, 0f));
        b.Sphere("Helmet", head, new Vector3(0f, 0.13f, 0f), 0.3f, look.Helmet);
        b.Box("Visor", head, new Vector3(0f, 0.14f, 0.12f), new Vector3(0.22f, 0.09f, 0.08f), look.Visor);

        Transform Arm(string side, float x, out Transform lower, out Transform hand)
        {
            float sign = MathF.Sign(x);
            var upper = b.Node(side + "UpperArm", spine, new Vector3(x, 0.5f, 0f), new Vector3(-70f, 0f, 12f * -sign));
            b.Box("Sleeve", upper, new Vector3(0f, -UpperArm / 2f, 0f), new Vector3(0.11f, UpperArm, 0.11f), look.Jacket);
            var lowerObj = b.Node(side + "LowerArm", upper, new Vector3(0f, -UpperArm, 0f), new Vector3(-25f, 0f, 0f));
            b.Box("Forearm", lowerObj, new Vector3(0f, -LowerArm / 2f, 0f), new Vector3(0.09f, LowerArm, 0.09f), look.Jacket);
            var handObj = b.Node(side + "Hand", lowerObj, new Vector3(0f, -LowerArm, 0f));
            b.Sphere("Glove", handObj, new Vector3(0f, -0.02f, 0f), 0.1f, gloves);
            lower = lowerObj.Transform;
            hand = handObj.Transform;
            return upper.Transform;
        }

        Transform Leg(string side, float x, out Transform lower, out Transform foot)
        {
            float sign = MathF.Sign(x);
            var upper = b.Node(side + "UpperLeg", hips, new Vector3(x, -0.02f, 0f), new Vector3(-75f, 0f, 10f * -sign));
            b.Box("ThighMesh", upper, new Vector3(0f, -Thigh / 2f, 0f), new Vector3(0.15f, Thigh, 0.15f), look.Trousers);
            var lowerObj = b.Node(side + "LowerLeg", upper, new Vector3(0f, -Thigh, 0f), new Vector3(110f, 0f, 0f));
            b.Box("ShinMesh", lowerObj, new Vector3(0f, -Shin / 2f, 0f), new Vector3(0.12f, Shin, 0.12f), look.Trousers);
            var footObj = b.Node(side + "Foot", lowerObj, new Vector3(0f, -Shin, 0f), new Vector3(-35f, 0f, 0f));
            b.Box("Boot", footObj, new Vector3(0f, -0.03f, 0.06f), new Vector3(0.11f, 0.1f, 0.27f), boots);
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
        rig.fallenHipsEuler = MathUtil.ToEuler(Quaternion.CreateFromAxisAngle(Vector3.Normalize(Vector3.One), 2f * MathF.PI / 3f));
        rig.fallenSpineEuler = new Vector3(5f, 0f, 0f);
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
