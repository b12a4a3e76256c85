using System.Numerics;
using Grimscope.Managers;
using Grimscope.Runtime;
using Grimscope.Runtime.Animation;
using Grimscope.Runtime.Tweens;

namespace Grimscope.Player;

/// <summary>
/// The weapon's bolt and magazine on its animator. 0.8 s after each shot the "Bolt" trigger starts the
/// bolt clip; that clip's events call <see cref="PlayBoltSfx"/> and, when the shell flies out,
/// <see cref="EjectShell"/>, which raises <c>ONSniperBoltAction</c> and so frees the scope again. The
/// reload clip's events move the magazine. Sits on the weapon model beside its <see cref="Animator"/>.
/// </summary>
public sealed class GunAnimation : Component
{
    public const string BoltTrigger = "Bolt";
    public const string ReloadTrigger = "Reload";
    public const float BoltDelay = 0.8f;

    public float magazineMoveTime = 0.25f;
    public Node? _magazine;

    /// <summary>Shell casing effect played at ejection, if the model has one.</summary>
    public Runtime.Rendering.ParticleEffect? shellEffect;

    private Animator? _animator;

    protected override void OnStart()
    {
        _animator = GetComponent<Animator>();
        EventManager.Instance.ONBulletShot += ONBulletShot;
    }

    private void ONBulletShot() => Invoke(nameof(PlayBoltActionAnimation), BoltDelay);

    public void PlayBoltActionAnimation() => _animator?.SetTrigger(BoltTrigger);

    public void PlayBoltSfx() => AudioManager.Instance.PlaySniperBoltSfx();

    public void EjectShell()
    {
        shellEffect?.Play();
        EventManager.Instance.OnONSniperBoltAction();
    }

    public void PlayMagEjectSFX()
    {
        if (_magazine != null) Engine.Tweens().MoveLocal(_magazine, new Vector3(0f, -0.42f, 0f), magazineMoveTime);
    }

    public void PlayMagUpMovement()
    {
        if (_magazine != null) Engine.Tweens().MoveLocal(_magazine, Vector3.Zero, magazineMoveTime);
    }

    public void PlayMagInsertSFX()
    {
    }

    public void ReleaseTrigger() => _animator?.ResetTrigger(ReloadTrigger);
}
