using Grimscope.Runtime;
using Grimscope.Runtime.Animation;

namespace Grimscope.Zombies;

/// <summary>
/// Drives the zombie's animator through its named parameters: walking (plain or aggressive), the flinch
/// of a hit by body part, the standing or crouching bite, the scream and the legless crawl.
/// </summary>
public class ZombieAnimation : Component
{
    public const string AnimationOffset = "AnimationOffset";
    public const string IsWalking = "IsWalking";
    public const string IsAggro = "IsAggro";
    public const string Damage = "Damage";
    public const string DamageId = "DamageId";
    public const string IsAttacking = "IsAttacking";
    public const string IsStanding = "IsStanding";
    public const string Scream = "Scream";
    public const string NoLegs = "NoLegs";

    /// <summary>Shambles with the aggressive walk.</summary>
    public bool isAggro;

    private Animator? _animator;

    public Animator? Animator => _animator;

    protected override void OnCreated() => _animator = GetComponentInChildren<Animator>(includeInactive: true);

    protected override void OnStart() =>
        // Neighbours in a group do not step in unison.
        _animator?.SetFloat(AnimationOffset, Node.SiblingIndex * 0.2f);

    public void PlayWalking()
    {
        if (_animator == null) return;
        _animator.SetBool(IsWalking, true);
        _animator.SetBool(IsAggro, isAggro);
    }

    public void StopWalking() => _animator?.SetBool(IsWalking, false);

    /// <summary>The flinch of a hit; <paramref name="id"/> is the hit <see cref="BodyPart"/> value.</summary>
    public void PlayDamage(int id)
    {
        if (_animator == null) return;
        _animator.SetBool(IsWalking, false);
        _animator.SetInteger(DamageId, id);
        _animator.SetTrigger(Damage);
    }

    public void PlayAttack(bool isStanding)
    {
        if (_animator == null) return;
        _animator.SetBool(IsStanding, isStanding);
        _animator.SetBool(IsAttacking, true);
    }

    public void PlayScream() => _animator?.SetTrigger(Scream);

    /// <summary>Freezes the pose where it is.</summary>
    public void StopAnimation()
    {
        if (_animator != null) _animator.Speed = 0f;
    }

    /// <summary>Lets go of the bones (the ragdoll takes them).</summary>
    public void TurnOffAnimator()
    {
        if (_animator != null) _animator.Enabled = false;
    }

    public void SetNoLegs() => _animator?.SetBool(NoLegs, true);
}
