using System.Numerics;
using Slipstream.Engine.Core;

namespace Slipstream.Engine.Animation;

/// <summary>
/// A humanoid skeleton of joint transforms (hips, spine, head, and two-bone arms and legs) posed by the
/// <see cref="Animator"/> on the same object. The animated pose is the rest pose the bones had at start,
/// blended towards a lying, slack pose while the boolean parameter <see cref="fallenParameter"/> is set.
/// Arms and legs then reach for the IK goals with a two-bone solve; a fallen body ignores the goals, so a
/// rider thrown off lets go of the handlebars. Bones are joints: each turns about its own origin, and the
/// drawn meshes hang below them as children. Any bone may be missing; its part of the pose is skipped.
/// </summary>
public sealed class HumanoidRig : AnimatorRig
{
    public Transform? hips, spine, head;
    public Transform? leftUpperArm, leftLowerArm, leftHand;
    public Transform? rightUpperArm, rightLowerArm, rightHand;
    public Transform? leftUpperLeg, leftLowerLeg, leftFoot;
    public Transform? rightUpperLeg, rightLowerLeg, rightFoot;

    /// <summary>The animator's boolean parameter that lays the body down.</summary>
    public string fallenParameter = "Dead";
    /// <summary>Seconds of game time to fall or to get back up.</summary>
    public float fallDuration = 0.5f;
    /// <summary>Offset of the hips from their rest local position when fallen (in the hips' parent space).</summary>
    public Vector3 fallenHipsOffset = new(1.0f, -0.6f, 0f);
    /// <summary>Local Euler angles of the hips when fallen; the default lays the body on its right side.</summary>
    public Vector3 fallenHipsEuler = new(0f, 0f, -90f);
    /// <summary>Fallen local Euler angles of the left limbs and the spine; the right limbs use the mirror image.</summary>
    public Vector3 fallenSpineEuler = new(10f, 0f, 0f);
    public Vector3 fallenUpperArmEuler = new(-20f, 0f, 35f);
    public Vector3 fallenLowerArmEuler = new(-15f, 0f, 0f);
    public Vector3 fallenUpperLegEuler = new(-25f, 0f, 8f);
    public Vector3 fallenLowerLegEuler = new(30f, 0f, 0f);

    [TemplateCloner.NotCloned] private Transform[] _bones = Array.Empty<Transform>();
    [TemplateCloner.NotCloned] private Quaternion[] _rest = Array.Empty<Quaternion>();
    [TemplateCloner.NotCloned] private Quaternion[] _fallen = Array.Empty<Quaternion>();
    [TemplateCloner.NotCloned] private Vector3 _restHipsPosition;
    [TemplateCloner.NotCloned] private float _fall;

    /// <summary>0 upright (riding), 1 fully fallen; moves at 1 / <see cref="fallDuration"/> per second.</summary>
    public float FallenAmount => _fall;

    /// <summary>The eased blend actually applied to the bones.</summary>
    public float FallenWeight => _fall * _fall * (3f - 2f * _fall);

    protected internal override void Start() => CaptureRestPose();

    /// <summary>Takes the bones' current local pose as the rest pose (done at start).</summary>
    public void CaptureRestPose()
    {
        var bones = new List<Transform>(15);
        var fallen = new List<Quaternion>(15);
        void Add(Transform? t, Vector3 fallenEuler, bool mirror)
        {
            if (t == null) return;
            bones.Add(t);
            fallen.Add(MathUtil.Euler(mirror ? new Vector3(fallenEuler.X, -fallenEuler.Y, -fallenEuler.Z) : fallenEuler));
        }
        Add(hips, fallenHipsEuler, false);
        Add(spine, fallenSpineEuler, false);
        Add(head, Vector3.Zero, false);
        Add(leftUpperArm, fallenUpperArmEuler, false);
        Add(leftLowerArm, fallenLowerArmEuler, false);
        Add(rightUpperArm, fallenUpperArmEuler, true);
        Add(rightLowerArm, fallenLowerArmEuler, true);
        Add(leftUpperLeg, fallenUpperLegEuler, false);
        Add(leftLowerLeg, fallenLowerLegEuler, false);
        Add(rightUpperLeg, fallenUpperLegEuler, true);
        Add(rightLowerLeg, fallenLowerLegEuler, true);
        Add(leftHand, Vector3.Zero, false);
        Add(rightHand, Vector3.Zero, false);
        Add(leftFoot, Vector3.Zero, false);
        Add(rightFoot, Vector3.Zero, false);
        _bones = bones.ToArray();
        _fallen = fallen.ToArray();
        _rest = new Quaternion[_bones.Length];
        for (int i = 0; i < _bones.Length; i++)
        {
            _rest[i] = _bones[i].LocalRotation;
            // Hands, feet and the head keep their rest angle relative to their parent when fallen.
            if (_bones[i] == head || _bones[i] == leftHand || _bones[i] == rightHand || _bones[i] == leftFoot || _bones[i] == rightFoot)
                _fallen[i] = _rest[i];
        }
        if (hips != null) _restHipsPosition = hips.LocalPosition;
    }

    protected internal override void Pose(Animator animator, float deltaTime)
    {
        float target = animator.GetBool(fallenParameter) ? 1f : 0f;
        float step = fallDuration > 0f ? deltaTime / fallDuration : 1f;
        _fall = _fall < target ? MathF.Min(target, _fall + step) : MathF.Max(target, _fall - step);

        float w = FallenWeight;
        for (int i = 0; i < _bones.Length; i++)
            _bones[i].LocalRotation = w <= 0f ? _rest[i] : MathUtil.Nlerp(_rest[i], _fallen[i], w);
        if (hips != null) hips.LocalPosition = _restHipsPosition + fallenHipsOffset * w;
    }

    protected internal override void ApplyIK(Animator animator)
    {
        float influence = 1f - FallenWeight;
        if (influence <= 0f) return;
        // Arms hang from the spine and legs from the hips: their world poses are worked out once per pass.
        _cacheCount = 0;
        ReachFor(animator, AvatarIKGoal.LeftHand, leftUpperArm, leftLowerArm, leftHand, influence);
        ReachFor(animator, AvatarIKGoal.RightHand, rightUpperArm, rightLowerArm, rightHand, influence);
        ReachFor(animator, AvatarIKGoal.LeftFoot, leftUpperLeg, leftLowerLeg, leftFoot, influence);
        ReachFor(animator, AvatarIKGoal.RightFoot, rightUpperLeg, rightLowerLeg, rightFoot, influence);
    }

    // The limbs' parents seen so far in this pass (they do not move while the limbs are solved).
    [TemplateCloner.NotCloned] private readonly Transform?[] _cacheParent = new Transform?[4];
    [TemplateCloner.NotCloned] private readonly Matrix4x4[] _cacheWorld = new Matrix4x4[4];
    [TemplateCloner.NotCloned] private readonly Quaternion[] _cacheRotation = new Quaternion[4];
    [TemplateCloner.NotCloned] private int _cacheCount;

    private void ParentPose(Transform? parent, out Matrix4x4 world, out Quaternion rotation)
    {
        if (parent == null)
        {
            world = Matrix4x4.Identity;
            rotation = Quaternion.Identity;
            return;
        }
        for (int i = 0; i < _cacheCount; i++)
            if (_cacheParent[i] == parent)
            {
                world = _cacheWorld[i];
                rotation = _cacheRotation[i];
                return;
            }
        world = parent.LocalToWorld;
        rotation = parent.Rotation;
        if (_cacheCount < _cacheParent.Length)
        {
            _cacheParent[_cacheCount] = parent;
            _cacheWorld[_cacheCount] = world;
            _cacheRotation[_cacheCount] = rotation;
            _cacheCount++;
        }
    }

    /// <summary>
    /// Bends one limb towards its goal. The chain's world poses are composed here from the parent's world
    /// matrix once, rather than asked of each transform (every such question walks the whole hierarchy);
    /// rotations follow the engine's rule that world rotation ignores scale.
    /// </summary>
    private void ReachFor(Animator animator, AvatarIKGoal goal, Transform? upper, Transform? lower, Transform? end, float influence)
    {
        if (upper == null || lower == null || end == null) return;
        float positionWeight = animator.GetIKPositionWeight(goal) * influence;
        float rotationWeight = animator.GetIKRotationWeight(goal) * influence;
        if (positionWeight <= 0f && rotationWeight <= 0f) return;

        ParentPose(upper.Parent, out var parentWorld, out var parentRotation);

        if (positionWeight > 0f)
        {
            var upperWorld = upper.LocalMatrix * parentWorld;
            var lowerWorld = lower.LocalMatrix * upperWorld;
            var root = upperWorld.Translation;
            var mid = lowerWorld.Translation;
            var tip = Vector3.Transform(end.LocalPosition, lowerWorld);
            var target = Vector3.Lerp(tip, animator.GetIKPosition(goal), positionWeight);
            TwoBoneIk.Solve(root, mid, tip, target, out var newMid, out var newTip);

            // Turn the upper bone in world space, then express the turn locally.
            var upperRotation = parentRotation * upper.LocalRotation;
            var turned = TwoBoneIk.FromToRotation(mid - root, newMid - root) * upperRotation;
            upper.LocalRotation = Quaternion.Inverse(parentRotation) * turned;

            // The lower bone moved with the upper one; aim it from where it is now.
            upperWorld = upper.LocalMatrix * parentWorld;
            lowerWorld = lower.LocalMatrix * upperWorld;
            mid = lowerWorld.Translation;
            tip = Vector3.Transform(end.LocalPosition, lowerWorld);
            var upperNow = parentRotation * upper.LocalRotation;
            var lowerRotation = upperNow * lower.LocalRotation;
            var aimed = TwoBoneIk.FromToRotation(tip - mid, newTip - mid) * lowerRotation;
            lower.LocalRotation = Quaternion.Inverse(upperNow) * aimed;
        }

        if (rotationWeight > 0f)
        {
            var lowerNow = parentRotation * upper.LocalRotation * lower.LocalRotation;
            var endRotation = lowerNow * end.LocalRotation;
            var wanted = MathUtil.Slerp(endRotation, animator.GetIKRotation(goal), rotationWeight);
            end.LocalRotation = Quaternion.Inverse(lowerNow) * wanted;
        }
    }
}
