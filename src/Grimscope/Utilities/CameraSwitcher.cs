using System.Numerics;
using Grimscope.Managers;
using Grimscope.Runtime;
using Grimscope.Runtime.Cameras;

namespace Grimscope.Utilities;

/// <summary>
/// Decides which of the level's virtual cameras is live. Children, in order: 0 idle (the player's view,
/// rifle lowered), 1 aim (through the scope), 2 start (the opening shot), 3 bullet (rides behind the
/// slow bullet), 4 final (a wide camera on the last zombie).
///
/// Opening shot until the level starts (1.25 s longer on a rooftop level; in the range until the
/// target moves) → idle and aim alternating with the scope → bullet camera at priority 20 from bullet
/// time → idle camera at 55 for the rest of the level, as soon as the bullet arrives
/// (ONBulletTimeOnTarget), or 2.8 s after bullet time began if no arrival is heard by then.
/// </summary>
public sealed class CameraSwitcher : Component
{
    public const int IdleChild = 0;
    public const int AimChild = 1;
    public const int StartChild = 2;
    public const int BulletTimeChild = 3;
    public const int FinalChild = 4;
    public const float ViewBackDelay = 2.8f;
    public const float RoofStartDelay = 1.25f;

    public bool roof;
    public bool shootingRange;

    private VirtualCamera? _idleCamera;
    private VirtualCamera? _aimCamera;
    private VirtualCamera? _startCamera;
    private VirtualCamera? _bulletTimeCamera;
    private VirtualCamera? _finalCamera;

    public VirtualCamera? IdleCamera => _idleCamera;
    public VirtualCamera? AimCamera => _aimCamera;
    public VirtualCamera? StartCamera => _startCamera;
    public VirtualCamera? BulletTimeCamera => _bulletTimeCamera;
    public VirtualCamera? FinalCamera => _finalCamera;

    protected override void OnStart()
    {
        _idleCamera = CameraAt(IdleChild);
        _aimCamera = CameraAt(AimChild);
        _startCamera = CameraAt(StartChild);
        _bulletTimeCamera = CameraAt(BulletTimeChild);
        _finalCamera = CameraAt(FinalChild);
        if (_bulletTimeCamera != null)
        {
            var follow = _bulletTimeCamera.GetComponent<CameraFollow>() ?? _bulletTimeCamera.Object.AddComponent<CameraFollow>();
            follow.Binding = FollowBinding.LockToTarget;
            follow.Damping = Vector3.Zero;
            follow.Offset = new Vector3(0.7f, 1.5f, -2f);
            _bulletTimeCamera.FieldOfView = 25f;
        }
        var bus = EventManager.Instance;
        bus.ONLevelStart += ONLevelStart;
        bus.ONStartTargetMovement += ONStartTargetMovement;
        bus.ONAimDownSight += ONAimDownSight;
        bus.ONBulletTime += ONBulletTime;
        bus.ONSendLastZombiePosition += ONSendLastZombiePosition;
        bus.ONBulletTimeOnTarget += ONBulletTimeOnTarget;
    }

    // Cameras are found even when their object starts switched off (the bullet camera does).
    private VirtualCamera? CameraAt(int child) =>
        Node.ChildCount > child ? Node.GetChild(child).Object.GetComponent<VirtualCamera>() : null;

    private void ONLevelStart()
    {
        if (shootingRange) return;
        if (roof) Invoke(nameof(TurnOffStartDelay), RoofStartDelay);
        else TurnOffStartDelay();
    }

    public void TurnOffStartDelay() => SetActive(_startCamera, false);

    private void ONStartTargetMovement()
    {
        if (shootingRange) SetActive(_startCamera, false);
    }

    private void ONAimDownSight(bool isAiming)
    {
        if (isAiming)
        {
            SetActive(_aimCamera, true, 15);
            SetActive(_idleCamera, false, 10);
        }
        else
        {
            SetActive(_idleCamera, true, 15);
            SetActive(_aimCamera, false, 10);
        }
    }

    private void ONSendLastZombiePosition(Node lastZombie)
    {
        EventManager.Instance.ONSendLastZombiePosition -= ONSendLastZombiePosition;
        if (_finalCamera == null) return;
        _finalCamera.Follow = lastZombie;
        _finalCamera.LookAt = lastZombie;
    }

    private void ONBulletTime(Vector3 startPosition, Vector3 endPosition)
    {
        SetActive(_bulletTimeCamera, true, 20);
        SetActive(_idleCamera, false, 10);
        SetActive(_aimCamera, false, 10);
        // Only a fallback: a short shot arrives well before this, and the view follows the arrival.
        Invoke(nameof(ONBulletTimeOnTarget), ViewBackDelay);
    }

    public void ONBulletTimeOnTarget()
    {
        CancelInvoke(nameof(ONBulletTimeOnTarget));
        SetActive(_idleCamera, true, 55);
    }

    /// <summary>Cuts to the wide camera on the last zombie; for scene bindings (an animation event or a timeline).</summary>
    public void SwitchToWideCamera()
    {
        SetActive(_finalCamera, true, 19);
        SetActive(_bulletTimeCamera, false, 15);
        AudioManager.Instance.PlayBulletTimeOutSfx();
    }

    private static void SetActive(VirtualCamera? camera, bool active, int? priority = null)
    {
        if (camera == null) return;
        if (priority is { } p) camera.Priority = p;
        camera.Object.SetActive(active);
    }
}
