using Slipstream.Engine.Animation;
using Slipstream.Engine.Core;

namespace Slipstream.Game.Motorbike;

/// <summary>
/// Pins the rider's hands and feet to four targets on the bike through the animator's IK pass, so the limbs
/// follow the handlebars and foot pegs while the bike leans and moves. Targets are read on every pass.
/// </summary>
public sealed class Biker : Component
{
    public Transform? leftHandkIK;
    public Transform? rightHandkIK;
    public Transform? leftFootIK;
    public Transform? rightFootIK;
    public Animator? animator;
    /// <summary>True leaves the limbs to the animation (nothing sets it at run time).</summary>
    public bool isCrashed;

    protected override void Start() => animator = GetComponent<Animator>();

    protected override void OnAnimatorIK(int layerIndex)
    {
        if (isCrashed || animator == null) return;

        animator.SetIKPositionWeight(AvatarIKGoal.LeftHand, 1f);
        animator.SetIKRotationWeight(AvatarIKGoal.LeftHand, 1f);
        animator.SetIKPositionWeight(AvatarIKGoal.RightHand, 1f);
        animator.SetIKRotationWeight(AvatarIKGoal.RightHand, 1f);
        animator.SetIKPositionWeight(AvatarIKGoal.LeftFoot, 1f);
        animator.SetIKRotationWeight(AvatarIKGoal.LeftFoot, 1f);
        animator.SetIKPositionWeight(AvatarIKGoal.RightFoot, 1f);
        animator.SetIKRotationWeight(AvatarIKGoal.RightFoot, 1f);

        Pin(AvatarIKGoal.LeftHand, leftHandkIK);
        Pin(AvatarIKGoal.LeftFoot, leftFootIK);
        Pin(AvatarIKGoal.RightHand, rightHandkIK);
        Pin(AvatarIKGoal.RightFoot, rightFootIK);
    }

    private void Pin(AvatarIKGoal goal, Transform? target)
    {
        // A missing target leaves that goal where it was rather than failing the whole pass.
        if (target == null) return;
        animator!.SetIKPosition(goal, target.Position);
        animator.SetIKRotation(goal, target.Rotation);
    }
}
