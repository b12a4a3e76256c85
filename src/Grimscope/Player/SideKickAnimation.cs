/*
 * Turns companion state into animator bools: SideKickMovement sets walking and work,
 * SideKickController the bite, SideKickAction the walk back, and without an Animator each call
 * does nothing.
 */
using Grimscope.Runtime;
using Grimscope.Runtime.Animation;

namespace Grimscope.Player;

/// <summary>The companion's animator parameters, shared by every companion controller.</summary>
public sealed class SideKickAnimation : Component
{
    public const string IsWalking = "IsWalking";
    public const string IsBitten = "IsBitten";
    public const string BeginAction = "BeginAction";
    public const string WalkingBack = "WalkingBack";

    private Animator? _animator;

    protected override void OnCreated() => _animator = GetComponent<Animator>();

    public void PlayWalking(bool isWalking) => _animator?.SetBool(IsWalking, isWalking);
    public void PlayBitten(bool hasBitten) => _animator?.SetBool(IsBitten, hasBitten);
    /// <summary>
    /// After the last biter dies, SideKickController sets this true and 0.2 s later false, just
    /// before RegisterEvent lets StartAction resume the fill.
    /// </summary>
    public void PlayAction(bool isWorking) => _animator?.SetBool(BeginAction, isWorking);
    /// <summary>
    /// Takes no flag, as this class only ever raises WalkingBack.
    /// </summary>
    public void PlayWalkBack() => _animator?.SetBool(WalkingBack, true);

    /// <summary>Called by animation events of clips that move the companion themselves.</summary>
    public void SetRootMotion(bool hasRootMotion)
    {
        if (_animator != null) _animator.ApplyRootMotion = hasRootMotion;
    }
}
