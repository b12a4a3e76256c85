using Grimscope.Managers;
using Grimscope.Runtime;
using Grimscope.Runtime.Cameras;
using Grimscope.Runtime.Rendering;
using Grimscope.Runtime.Tweens;

namespace Grimscope.Player;

/// <summary>
/// The pump-action variant of the weapon's reload: after each shot the hand rig target (child 0) slides
/// to the pumped position (child 2) and back once, the view shakes, and the bolt sound plays when the
/// pump is back.
/// </summary>
public sealed class PumpActionMovement : Component
{
    public const int RigTargetChild = 0;
    public const int PumpPointChild = 2;

    public float movementDelay = 0.3f;
    public float movementTime = 0.2f;

    private ImpulseSource? _impulse;
    private Node? _rigTarget;
    private Node? _targetPumpPoint;
    private Camera? _camera;

    protected override void OnStart()
    {
        _impulse = GetComponent<ImpulseSource>();
        _rigTarget = Node.GetChild(RigTargetChild);
        _targetPumpPoint = Node.GetChild(PumpPointChild);
        _camera = Camera.Main(Engine);
        EventManager.Instance.ONBulletShot += ONBulletShot;
    }

    private void ONBulletShot()
    {
        Invoke(nameof(PlaySoundFx), movementTime + movementDelay);
        var camera = _camera ?? Camera.Main(Engine);
        if (camera != null) _impulse?.GenerateImpulse(camera.Node.Forward);
        if (_rigTarget != null && _targetPumpPoint != null)
            Engine.Tweens().MoveLocal(_rigTarget, _targetPumpPoint.LocalPosition, movementTime).SetDelay(movementDelay).SetPingPong(1);
    }

    public void PlaySoundFx() => AudioManager.Instance.PlaySniperBoltSfx();
}
