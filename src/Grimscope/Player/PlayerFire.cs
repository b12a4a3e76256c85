using System.Numerics;
using Grimscope.Level;
using Grimscope.Managers;
using Grimscope.Runtime;
using Grimscope.Runtime.Physics;
using Grimscope.Runtime.Rendering;

namespace Grimscope.Player;

/// <summary>
/// Turns a release of the aimed rifle into a shot: the shot sound, the muzzle flash, one physics ray
/// along the scope's line of sight, <see cref="TakeDamage.Damage"/> on what it hits, then
/// <c>ONBulletShot</c>. When the hit gives the last zombie its death blow, the zombie raises
/// <c>ONInitiateBulletTime</c> from inside that Damage call and this answers with <c>ONBulletTime</c>
/// (muzzle point to hit point), so bullet time begins before the shot's own <c>ONBulletShot</c>.
///
/// Bullets are spent by the resource display on <c>ONBulletShot</c>; firing only refuses at 0 bullets
/// (except in the time trial). Child positions: the muzzle flash is child 3 of this object; the ray
/// origin is child 0 of child 0 of child 0 of the parent; the muzzle point is the node named
/// <see cref="MuzzlePointName"/> inside the weapon model (child 0).
/// </summary>
public sealed class PlayerFire : Component
{
    public const int MuzzleFlashChild = 3;
    public const string MuzzlePointName = "MuzzlePoint";
    public const float MaxShotDistance = 500f;

    public bool timeTrial;
    public int _shootableLayers = GameLayers.Shootable;

    private Node? _particleTarget;
    private Node? _raycastPoint;
    private ParticleEffect? _muzzleFlash;
    private Vector3 _lastHitPoint;
    private float _damageModifier;

    public Vector3 LastHitPoint => _lastHitPoint;
    public float DamageModifier => _damageModifier;
    public Node? RaycastPoint => _raycastPoint;
    public Node? MuzzlePoint => _particleTarget;

    protected override void OnStart()
    {
        var weapon = Node.ChildCount > 0 ? Node.GetChild(0) : null;
        _particleTarget = weapon?.FindDeep(MuzzlePointName);
        if (_particleTarget != null) _particleTarget.LocalPosition = new Vector3(-0.0217f, 0.1584f, 1.2273f);

        _raycastPoint = Node.Parent?.GetChild(0).GetChild(0).GetChild(0);
        if (_raycastPoint != null)
        {
            var p = _raycastPoint.LocalPosition;
            _raycastPoint.LocalPosition = new Vector3(0.035f, 0.07f, p.Z);
        }

        if (Node.ChildCount > MuzzleFlashChild)
            _muzzleFlash = Node.GetChild(MuzzleFlashChild).Object.GetComponent<ParticleEffect>();
        var bus = EventManager.Instance;
        bus.ONInitiateBulletTime += ONInitiateBulletTime;
        bus.ONLevelStart += ONLevelStart;
    }

    /// <summary>Fires one shot; refused without bullets outside the time trial.</summary>
    public void Shoot()
    {
        if (!timeTrial && PlayerResourceManager.Instance.GetBulletAmount() <= 0) return;
        AudioManager.Instance.PlaySniperShot();
        if (_muzzleFlash != null && _particleTarget != null)
        {
            _muzzleFlash.Node.Position = _particleTarget.Position;
            _muzzleFlash.Play(withChildren: true);
        }
        ShotRay();
        EventManager.Instance.OnONBulletShot();
    }

    private void ShotRay()
    {
        if (_raycastPoint == null) return;
        var physics = Engine.GetSystem<PhysicsWorld>();
        if (!physics.RayCast(_raycastPoint.Position, _raycastPoint.Forward, out var hit, MaxShotDistance, _shootableLayers, includeTriggers: true))
            return;
        var target = hit.Object.GetComponent<TakeDamage>();
        if (target == null) return;
        _lastHitPoint = hit.Point;
        target.Damage(_damageModifier, hit.Point);
    }

    private void ONLevelStart() => _damageModifier = 1f;

    private void ONInitiateBulletTime()
    {
        AudioManager.Instance.OnBulletTime();
        var start = _particleTarget?.Position ?? Node.Position;
        EventManager.Instance.OnONBulletTime(start, _lastHitPoint);
    }
}
