using Grimscope.Runtime;
using Grimscope.Runtime.Animation;

namespace Grimscope.Player;

/// <summary>Holds the right hand on <see cref="rightHandObj"/> and the head towards <see cref="lookObj"/> in the animator's IK pass.</summary>
public sealed class IKControlRight : Component
{
    public bool ikActive;
    public Node? rightHandObj;
    public Node? lookObj;

    private Animator? animator;

    protected override void OnStart() => animator = GetComponent<Animator>();

    protected override void OnInverseKinematics(int layerIndex)
    {
        if (animator == null) return;
        HandIK.Apply(animator, AvatarIKGoal.RightHand, ikActive, rightHandObj, lookObj);
    }
}
