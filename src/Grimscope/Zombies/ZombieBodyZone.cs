using System.Numerics;
using Grimscope.Level;
using Grimscope.Managers;
using Grimscope.Runtime;
using Grimscope.Runtime.Physics;

namespace Grimscope.Zombies;

/// <summary>
/// One hit zone of a zombie (head, torso, a limb): an object with a collider and a kinematic rigid body
/// that the ragdoll later sets free. A hit hands the damage to the zombie's <see cref="ZombieHealth"/>,
/// counts the part's achievement and, for an arm or a leg, takes that limb off: its part objects vanish
/// and a loose limb flies away. The last zombie of a level keeps its second limb (and its head) until
/// the slow-motion bullet arrives, so the break happens on camera.
/// </summary>
public class ZombieBodyZone : TakeDamage
{
    /// <summary>The region this zone covers.</summary>
    public BodyPart bodyPart;

    /// <summary>Linked to a neighbouring zone of the same limb: destroying this one retires that one too.</summary>
    public bool closeSibling;

    /// <summary>With <see cref="closeSibling"/>: the linked zone is below this one (else above).</summary>
    public bool closeChild;

    private ZombieHealth? _zombieHealth;
    private RigidBody? _ownBody;
    private ZombieBodyZone? _linkedZone;
    private List<SceneObject> _relatedBodyPartObject = [];
    private bool _isLastZombie;
    private bool _isDead;
    private bool _bulletTimeActionComing;
    private bool _destroyOnBulletTime;
    private bool _subscribed;

    public BodyPart Part => bodyPart;

    /// <summary>True once the zone ignores hits.</summary>
    public bool IsDead => _isDead;

    /// <summary>The part objects that vanish when this zone breaks off.</summary>
    public IReadOnlyList<SceneObject> RelatedBodyPartObjects => _relatedBodyPartObject;

    protected override void OnStart()
    {
        _ownBody = GetComponent<RigidBody>();
        _zombieHealth = Object.GetComponentInParent<ZombieHealth>();
        if (closeSibling) _linkedZone = FindLinkedZone();
        var bus = EventManager.Instance;
        bus.ONBulletTimeOnTarget += ONBulletTimeOnTarget;
        bus.ONLastZombieBulletTimeActionComing += ONLastZombieBulletTimeActionComing;
        _subscribed = true;
    }

    protected override void OnDestroyed()
    {
        if (!_subscribed || !EventManager.IsInitialized) return;
        var bus = EventManager.Instance;
        bus.ONBulletTimeOnTarget -= ONBulletTimeOnTarget;
        bus.ONLastZombieBulletTimeActionComing -= ONLastZombieBulletTimeActionComing;
    }

    // The lookup skips the zone itself, so the link really retires the neighbour (an upper and a lower arm).
    private ZombieBodyZone? FindLinkedZone()
    {
        if (closeChild)
        {
            foreach (var zone in GetComponentsInChildren<ZombieBodyZone>(includeInactive: true))
                if (zone != this) return zone;
            return null;
        }
        for (var n = Node.Parent; n != null; n = n.Parent)
        {
            var zone = n.Object.GetComponent<ZombieBodyZone>();
            if (zone != null) return zone;
        }
        return null;
    }

    public override void Damage(float amount, Vector3 position)
    {
        if (_isDead) return;
        _zombieHealth ??= Object.GetComponentInParent<ZombieHealth>();
        _ownBody ??= GetComponent<RigidBody>();
        // A hit on the corpse in the half second before the zones retire would run the death again.
        if (_zombieHealth == null || _zombieHealth.IsDead) return;
        _zombieHealth.TakeDamage(bodyPart, amount, position, _ownBody);
        if (bodyPart != BodyPart.Body)
            AchievementManager.Instance.UpdateAchievement(bodyPart == BodyPart.Head ? 0 : (int)bodyPart - 1);

        if (_isLastZombie)
        {
            if (_bulletTimeActionComing || bodyPart == BodyPart.Head)
            {
                _destroyOnBulletTime = true;
                return;
            }
            EventManager.Instance.OnONLastZombieBulletTimeAction();
        }
        if (bodyPart == BodyPart.Body) return;
        DestroyZone();
    }

    private void DestroyZone()
    {
        _isDead = true;
        if (_linkedZone != null) _linkedZone._isDead = true;
        foreach (var part in _relatedBodyPartObject) part.SetActive(false);
        _zombieHealth?.SeparatePartsParent?.SeparateThePart(bodyPart);
    }

    private void ONBulletTimeOnTarget()
    {
        if (!_isLastZombie || _isDead || !_destroyOnBulletTime) return;
        if (bodyPart == BodyPart.Body)
        {
            _isDead = true;
            return;
        }
        DestroyZone();
    }

    private void ONLastZombieBulletTimeActionComing() => _bulletTimeActionComing = true;

    /// <summary>Hands the zone the part objects that vanish with it.</summary>
    public void SetBodyPartObject(List<SceneObject> parts) => _relatedBodyPartObject = parts;

    public void MarkAsLAstZombie() => _isLastZombie = true;

    public void TurnOffGetDamageOnDeath() => _isDead = true;
}
