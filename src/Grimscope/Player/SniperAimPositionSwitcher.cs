using System.Numerics;
using Grimscope.Managers;
using Grimscope.Runtime;
using Grimscope.Runtime.Maths;
using Grimscope.Runtime.Routines;

namespace Grimscope.Player;

/// <summary>
/// The press-to-aim, release-to-shoot cycle. A press raises the rifle from the hip pose to the aim pose
/// over <see cref="aimDownDuration"/> (raising <c>ONAimDownSight(true)</c>); once fully up the breath is
/// held. A release lowers it again; only a release from a full aim fires, then the recoil follows after
/// 0.02 s and the rifle starts down 0.52 s after the release with <c>ONAimDownSight(false)</c>.
///
/// States: ready → raising → aimed → firing → lowering → ready (or waiting for the bolt after a shot,
/// left on <c>ONSniperBoltAction</c>). Out of bullets, bullet time and the end of range practice block
/// presses. Sits on the weapon rig beside <see cref="PlayerFire"/>, under the view's
/// <see cref="CameraRotation"/>; child 0 is the weapon model, child 1 the aim pose.
/// </summary>
public sealed class SniperAimPositionSwitcher : Component
{
    public const int SniperChild = 0;
    public const int AimTargetChild = 1;

    public float aimDownDuration = 0.35f;

    private bool _canAim;
    private PlayerFire? _playerFire;
    private CameraRotation? _cameraRotation;
    private Node? _sniperTransform;
    private Node? _aimTargetTransform;
    private Vector3 _sniperDefaultPosition;
    private Quaternion _sniperDefaultRotation = Quaternion.Identity;
    private Routine? _aimDownRoutine;
    private bool _hasAimed;
    private bool _outOfBullet;
    private bool _aimDownPressed;
    private bool _hasShot;
    private bool _levelEnded;

    public bool CanAim => _canAim;
    public bool HasAimed => _hasAimed;
    public bool HasShot => _hasShot;
    public bool OutOfBullet => _outOfBullet;

    protected override void OnStart()
    {
        _playerFire = GetComponent<PlayerFire>();
        _cameraRotation = Node.Parent?.Object.GetComponent<CameraRotation>();
        _sniperTransform = Node.GetChild(SniperChild);
        _aimTargetTransform = Node.GetChild(AimTargetChild);
        _sniperDefaultPosition = _sniperTransform.LocalPosition;
        _sniperDefaultRotation = _sniperTransform.LocalRotation;
        _canAim = true;
        _aimDownPressed = true;
        var bus = EventManager.Instance;
        bus.ONPointerDown += ONPointerDown;
        bus.ONPointerUp += ONPointerUp;
        bus.ONBulletShot += ONBulletShot;
        bus.ONSniperBoltAction += ONSniperBoltAction;
        bus.ONOutOfBullet += ONOutOfBullet;
        bus.ONBulletPurchase += ONBulletPurchase;
        bus.ONBulletTime += ONBulletTime;
        bus.ONTargetShotsCompleted += ONTargetShotsCompleted;
    }

    /// <summary>Ends the short guard after a lowering during which a new press is not yet part of a cycle.</summary>
    public void SetAimDown() => _aimDownPressed = false;

    private void ONPointerDown(Vector2 position)
    {
        if (_levelEnded || _outOfBullet || !_canAim) return;
        _aimDownPressed = true;
        StopRoutine(_aimDownRoutine);
        _aimDownRoutine = StartRoutine(AimDownSightRoutine(aimDownDuration));
    }

    private void ONPointerUp()
    {
        if (_levelEnded || _outOfBullet || !_aimDownPressed || !_canAim) return;
        _canAim = false;
        StopRoutine(_aimDownRoutine);
        _aimDownRoutine = null;
        // The shot leaves on the release, along the sight line the player saw: a routine would first run a
        // frame later, after the view had swayed on by a frame (a long one at a low frame rate).
        var shot = _hasAimed;
        if (shot)
        {
            _hasAimed = false;
            _playerFire?.Shoot();
        }
        StartRoutine(AimUpSightRoutine(aimDownDuration, shot));
        _cameraRotation?.HoldingBreath(false);
    }

    private void ONBulletShot()
    {
        _hasShot = true;
        _canAim = false;
    }

    private void ONSniperBoltAction()
    {
        _canAim = true;
        _hasShot = false;
    }

    private void ONOutOfBullet() => _outOfBullet = true;

    private void ONBulletPurchase() => _outOfBullet = false;

    private void ONBulletTime(Vector3 startPosition, Vector3 endPosition) => _canAim = false;

    private void ONTargetShotsCompleted(int points) => _levelEnded = true;

    private IEnumerator<Wait> AimDownSightRoutine(float duration)
    {
        EventManager.Instance.OnONAimDownSight(true);
        AudioManager.Instance.PlayInhale(true);
        var weapon = _sniperTransform!;
        var aim = _aimTargetTransform!;
        var t = 0f;
        while (t <= duration)
        {
            var e = MathX.Clamp01(Easings.QuadEaseOut(t, 0f, 1f, duration));
            weapon.LocalPosition = _sniperDefaultPosition + e * (aim.LocalPosition - _sniperDefaultPosition);
            weapon.LocalRotation = MathX.Slerp(_sniperDefaultRotation, aim.LocalRotation, e);
            t += Time.DeltaTime;
            yield return Wait.NextFrame;
        }
        _hasAimed = true;
        _cameraRotation?.HoldingBreath(true);
    }

    private IEnumerator<Wait> AimUpSightRoutine(float duration, bool shot)
    {
        if (shot)
        {
            yield return Wait.Seconds(0.02f);
            _cameraRotation?.Recoil();
            yield return Wait.Seconds(0.5f);
        }
        EventManager.Instance.OnONAimDownSight(false);
        AudioManager.Instance.PlayInhale(false);
        Invoke(nameof(SetAimDown), 0.25f);
        var weapon = _sniperTransform!;
        var fromPosition = weapon.LocalPosition;
        var fromRotation = weapon.LocalRotation;
        var t = 0f;
        while (t <= duration)
        {
            var e = Easings.QuadEaseOut(t, 0f, 1f, duration);
            weapon.LocalPosition = fromPosition + MathX.Clamp01(e) * (_sniperDefaultPosition - fromPosition);
            weapon.LocalRotation = MathX.Slerp(fromRotation, _sniperDefaultRotation, e);
            t += Time.DeltaTime;
            yield return Wait.NextFrame;
        }
        weapon.LocalPosition = _sniperDefaultPosition;
        weapon.LocalRotation = _sniperDefaultRotation;
        if (!_hasShot) _canAim = true;
    }
}
