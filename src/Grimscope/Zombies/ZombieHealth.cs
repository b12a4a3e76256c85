using System.Numerics;
using Grimscope.Managers;
using Grimscope.Runtime;
using Grimscope.Runtime.Physics;
using Grimscope.Runtime.Platform;
using Grimscope.Runtime.Rendering;

namespace Grimscope.Zombies;

/// <summary>
/// A zombie's health: turns hits on its zones into lost health, the floating damage number, the health
/// bar, a flinch, sounds and vibration, and at zero health (or on any head hit) into death: the zombie
/// stops, reports to its group, falls as a ragdoll, and half a second later its zones retire.
///
/// The last zombie of a level dies in two steps: its lethal hit freezes it and raises
/// ONInitiateBulletTime; the death runs when the slow-motion bullet arrives (ONBulletTimeOnTarget).
///
/// Children by position (the contract with the zombie prefab): 2 the headshot effect, 3 the damage
/// number, 4 the health bar, 5 the loose limbs; the last child is switched off after death.
/// </summary>
public class ZombieHealth : Component
{
    public const int HeadshotParticleChild = 2;
    public const int DamageNumberChild = 3;
    public const int HealthBarChild = 4;
    public const int SeparatePartsChild = 5;
    public const float FullHealth = 100f;
    public const float TurnOffDelay = 0.5f;
    public const int BodyHitVibrationMs = 50;
    public const int HeadshotVibrationMs = 100;

    /// <summary>Base damage of a hit by <see cref="BodyPart"/>; the head entry is never used (a head hit kills).</summary>
    public float[] bodyPartDamages = [100f, 50f, 50f, 50f, 50f, 50f];

    /// <summary>Root child 4; found at start when left empty.</summary>
    public SceneObject? healthBar;

    /// <summary>The health bar's own material (one per zombie), whose "_FillAmount" shows the health.</summary>
    public Material? healthBarMaterial;

    private int _healthBarFillHash;
    private float _currentHealth;
    private bool _isLastZombie;
    private bool _isHeadShot;
    private Vector3 _hitPosition;
    private RigidBody? _hitBody;
    private bool _isDead;
    private bool _subscribed;
    private Node? _headTransform;
    private ParticleEffect? _headshotParticle;
    private ZombieDamageVisualiser? _visualiser;
    private ZombieSeparatePartsParent? _separatePartsParent;
    private ZombieAnimation? _animation;
    private ZombieController? _zombieController;
    private ZombieRagdoll? _ragdoll;
    private ZombieBodyPartSetter? _zombieBodyPartSetter;
    private ZombieParent? _parent;

    public float CurrentHealth => _currentHealth;
    public bool IsDead => _isDead;
    public bool IsLastZombie => _isLastZombie;
    public Node? HeadTransform => _headTransform;
    internal ZombieSeparatePartsParent? SeparatePartsParent => _separatePartsParent;

    protected override void OnCreated() => _healthBarFillHash = Material.PropertyToId(Material.FillAmount);

    protected override void OnStart()
    {
        _animation = GetComponent<ZombieAnimation>();
        _zombieController = GetComponent<ZombieController>();
        _ragdoll = GetComponent<ZombieRagdoll>();
        _zombieBodyPartSetter = GetComponent<ZombieBodyPartSetter>();
        _parent = Object.GetComponentInParent<ZombieParent>();
        _headshotParticle = Child(HeadshotParticleChild)?.GetComponent<ParticleEffect>();
        _visualiser = Child(DamageNumberChild)?.GetComponent<ZombieDamageVisualiser>();
        healthBar ??= Child(HealthBarChild);
        _separatePartsParent = Child(SeparatePartsChild)?.GetComponent<ZombieSeparatePartsParent>();
        if (healthBarMaterial == null && healthBar?.GetComponent<FillBar>() is { } bar)
        {
            // Clones share the prefab's material; each zombie's bar needs its own.
            healthBarMaterial = new Material(bar.Material ?? new Material("Zombie health bar", MaterialShader.Unlit));
            bar.Material = healthBarMaterial;
        }
        healthBarMaterial?.SetFloat(_healthBarFillHash, 1f);
        _currentHealth = FullHealth;
        var bus = EventManager.Instance;
        bus.ONLastZombie += ONLastZombie;
        bus.ONBulletTimeOnTarget += ONBulletTimeOnTarget;
        _subscribed = true;
    }

    private SceneObject? Child(int index) => index < Node.ChildCount ? Node.GetChild(index).Object : null;

    protected override void OnDestroyed() => Unsubscribe();

    private void Unsubscribe()
    {
        if (!_subscribed || !EventManager.IsInitialized) return;
        _subscribed = false;
        var bus = EventManager.Instance;
        bus.ONLastZombie -= ONLastZombie;
        bus.ONBulletTimeOnTarget -= ONBulletTimeOnTarget;
    }

    /// <summary>A hit of <paramref name="damageModifier"/> on <paramref name="bodyPart"/>, from a zone.</summary>
    public void TakeDamage(BodyPart bodyPart, float damageModifier, Vector3 hitPosition, RigidBody? hitBody)
    {
        _hitBody = hitBody;
        if (bodyPart != BodyPart.Head)
        {
            _zombieController?.SlowDownAfterShot();
            var damage = bodyPartDamages[(int)bodyPart] * damageModifier;
            _currentHealth -= damage;
            if (_visualiser != null)
            {
                _visualiser.Object.SetActive(true);
                _visualiser.SetDamageAmount(damage);
            }
            healthBar?.SetActive(true);
            healthBarMaterial?.SetFloat(_healthBarFillHash, Math.Max(0f, _currentHealth) / FullHealth);
            if (_currentHealth > 0f)
            {
                EventManager.Instance.OnONBodyHit(hitPosition);
                _animation?.PlayDamage((int)bodyPart);
                Vibrate(BodyHitVibrationMs);
                AudioManager.Instance.PlayBodyHitSfx();
                return;
            }
            if (_isLastZombie)
            {
                _zombieController?.StopOnDeath();
                _animation?.StopAnimation();
                _hitPosition = hitPosition;
                EventManager.Instance.OnONInitiateBulletTime();
                return;
            }
            DeadAndGone(hitPosition, _hitBody);
            return;
        }

        if (_isLastZombie)
        {
            _zombieController?.StopOnDeath();
            _hitPosition = hitPosition;
            _animation?.StopAnimation();
            EventManager.Instance.OnONInitiateBulletTime();
            _isHeadShot = true;
            return;
        }
        HeadShotHit();
        DeadAndGone(hitPosition, _hitBody);
    }

    private void HeadShotHit()
    {
        var bus = EventManager.Instance;
        bus.OnONHeadShot(_headTransform?.Position ?? Node.Position);
        bus.OnONHeadShotTurnOffShroom(this);
        Vibrate(HeadshotVibrationMs);
        AudioManager.Instance.PlayHeadshotSfx();
        healthBarMaterial?.SetFloat(_healthBarFillHash, 0f);
        if (!_isLastZombie) _headshotParticle?.Play();
    }

    private void DeadAndGone(Vector3 hitPosition, RigidBody? hitBody)
    {
        if (!_isHeadShot)
        {
            AudioManager.Instance.PlayHeadshotSfx();
            EventManager.Instance.OnONFinalBodyHit(hitPosition);
        }
        Unsubscribe();
        _isDead = true;
        AchievementManager.Instance.UpdateAchievement(5);
        healthBar?.SetActive(false);
        if (_zombieController != null) _parent?.ONZombieDeath(_zombieController);
        _zombieController?.StopOnDeath();
        _ragdoll?.ActivateRagdoll(hitPosition, hitBody);
        Invoke(nameof(TurnOffGetDamage), TurnOffDelay);
    }

    private void TurnOffGetDamage()
    {
        if (Node.ChildCount > 0) Node.GetChild(Node.ChildCount - 1).Object.SetActive(false);
        _zombieBodyPartSetter?.TurnOffGetDamageOnDeath();
    }

    private void ONLastZombie()
    {
        if (_isDead) return;
        _isLastZombie = true;
        _zombieBodyPartSetter?.MarkAsLastZombie();
        EventManager.Instance.OnONSendLastZombiePosition(Node);
    }

    private void ONBulletTimeOnTarget()
    {
        // Only the frozen last zombie waits for the bullet.
        if (_isDead || !_isLastZombie) return;
        if (_isHeadShot) HeadShotHit();
        DeadAndGone(_hitPosition, _hitBody);
    }

    private void Vibrate(int milliseconds)
    {
        if (Engine.App.IsMobilePlatform) Engine.Services.TryGet<IVibrationService>()?.Vibrate(milliseconds);
    }

    /// <summary>Takes a limb off without a hit (for animation events).</summary>
    public void ReleaseBodyPart(BodyPart part) => _separatePartsParent?.SeparateThePart(part);

    public void SetHeadTransform(Node head) => _headTransform = head;
}
