using Grimscope.Runtime;
using Grimscope.Runtime.Animation;

namespace Grimscope.Player;

/// <summary>Holds the left hand on <see cref="leftHandObj"/> and the head towards <see cref="lookObj"/> in the animator's IK pass.</summary>
public sealed class IKControlLeft : Component
{
    public bool ikActive;
    public Node? leftHandObj;
    public Node? lookObj;

    private Animator? animator;

    protected override void OnStart() => animator = GetComponent<Animator>();

    protected override void OnInverseKinematics(int layerIndex)
    {
        if (animator == null) return;
        HandIK.Apply(animator, AvatarIKGoal.LeftHand, ikActive, leftHandObj, lookObj);
    }
}
