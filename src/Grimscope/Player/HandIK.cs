/*
 * Pins one hand and turns the head: IKControlLeft and IKControlRight call this from their IK pass
 * with their own goal, while the look-at weight is common to both hands, so on one animator the
 * later call decides it.
 */
using Grimscope.Runtime;
using Grimscope.Runtime.Animation;

namespace Grimscope.Player;

/// <summary>The hand-and-look IK step the two hand components share.</summary>
internal static class HandIK
{
    public static void Apply(Animator animator, AvatarIKGoal goal, bool active, Node? hand, Node? look)
    {
        if (animator.Controller == null) return;
        if (!active)
        {
            animator.SetIKPositionWeight(goal, 0f);
            animator.SetIKRotationWeight(goal, 0f);
            animator.SetLookAtWeight(0f);
            return;
        }
        if (look != null)
        {
            animator.SetLookAtWeight(1f);
            animator.SetLookAtPosition(look.Position);
        }
        // A null node skips its block without zeroing the weight, so an earlier weight is left
        // standing.
        if (hand != null)
        {
            animator.SetIKPositionWeight(goal, 1f);
            animator.SetIKRotationWeight(goal, 1f);
            animator.SetIKPosition(goal, hand.Position);
            animator.SetIKRotation(goal, hand.Rotation);
        }
    }
}
