using System.Numerics;
using Grimscope.Managers;
using Grimscope.Runtime;
using Grimscope.Runtime.Maths;
using Grimscope.Runtime.Routines;

namespace Grimscope.Level;

/// <summary>
/// The visible slow bullet of the last kill. On <c>ONBulletTime</c> it appears at the muzzle and flies
/// to the hit point over <see cref="bulletTime"/> seconds (smoothed frame time), spinning and turning
/// into its flight; it raises <c>ONBulletTimeOnTarget</c> once, when it comes within about 0.55 units
/// of the hit point or when the flight time is up, then switches itself off for the rest of the scene.
/// Child 0 is the bullet model.
/// </summary>
public sealed class BulletTimeBullet : Component
{
    public const int BulletChild = 0;
    private const float ArrivalDistanceSquared = 0.3f;

    public float bulletTime = 3f;
    public float rotationSpeed = 720f;

    private SceneObject? _bulletObject;
    private Node? _bulletTransform;
    private Vector3 _startPosition;
    private Vector3 _endPosition;
    private Vector3 _direction;
    private bool _canRotate;

    public bool InFlight => _canRotate;
    public Vector3 Direction => _direction;

    protected override void OnStart()
    {
        _bulletTransform = Node.GetChild(BulletChild);
        _bulletObject = _bulletTransform.Object;
        _bulletObject.SetActive(false);
        EventManager.Instance.ONBulletTime += ONBulletTime;
    }

    private void ONBulletTime(Vector3 startPosition, Vector3 endPosition)
    {
        AudioManager.Instance.PlayBulletTimeSfx();
        Node.Position = startPosition;
        _startPosition = startPosition;
        _endPosition = endPosition;
        _direction = MathX.NormalizedOrZero(endPosition - startPosition);
        if (_direction != Vector3.Zero) Node.Rotation = MathX.LookRotation(_direction);
        _bulletObject!.SetActive(true);
        StartRoutine(BulletFlightRoutine(bulletTime));
    }

    private IEnumerator<Wait> BulletFlightRoutine(float duration)
    {
        var p0 = Node.Position;
        _canRotate = true;
        var t = 0f;
        while (t <= duration)
        {
            var e = MathX.Clamp01(Easings.Linear(t, 0f, 1f, duration));
            Node.Position = p0 + e * (_endPosition - p0);
            t += Time.SmoothDeltaTime;
            yield return Wait.NextFrame;
        }
        Arrive();
    }

    protected override void OnUpdate()
    {
        if (!_canRotate) return;
        var dt = Time.DeltaTime;
        _bulletTransform!.Rotate(new Vector3(0f, rotationSpeed * dt, 0f));
        if (_direction != Vector3.Zero)
            Node.Rotation = MathX.Slerp(Node.Rotation, MathX.LookRotation(_direction), dt * rotationSpeed);
        if (Vector3.DistanceSquared(Node.Position, _endPosition) <= ArrivalDistanceSquared) Arrive();
    }

    private void Arrive()
    {
        if (!Object.ActiveSelf) return;
        _canRotate = false;
        EventManager.Instance.OnONBulletTimeOnTarget();
        Object.SetActive(false);
    }
}
