/*
 * Selects which limb's three bones HumanBones.Chain returns for IK.
 */
namespace Grimscope.Runtime.Animation;

public enum AvatarIKGoal
{
    LeftHand,
    RightHand,
    LeftFoot,
    RightFoot,
}
