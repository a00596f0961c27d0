namespace Slipstream.Engine.Animation;

/// <summary>The four limb ends a humanoid's inverse kinematics can pin.</summary>
public enum AvatarIKGoal
{
    LeftFoot = 0,
    RightFoot = 1,
    LeftHand = 2,
    RightHand = 3,
}
