using System.Numerics;
using Grimscope.Managers;
using Grimscope.Runtime;
using Grimscope.Runtime.Maths;
using Grimscope.Runtime.Physics;
using Grimscope.Runtime.Routines;
using Grimscope.Zombies;

namespace Grimscope.Level;

/// <summary>
/// The car of the chase level, driven by the companion while the player clears the road ahead. Parked
/// until level start; then every frame it moves by −right × <see cref="moveSpeed"/> × frame time, the
/// offset taken in its own frame (so at a yaw of 0 it drives along world −X, and during a swerve its
/// path turns by twice the yaw). Its trigger meets road objects by tag, in this order:
/// "SpeedGate" (the first one only) brakes from 30 to 8 over 1 s; "RotationTrigger" swerves unless a
/// swerve runs (+20° in 0.75 s halves, then −15° in 2 s halves, alternating); "Zombie" or "Finish" stops
/// the car and loses the level. Slow motion (ONBulletTime) stops it for good; the car is also the
/// zombies' chase target, announced 0.25 s after start. Once the level has ended no trigger counts.
/// </summary>
public sealed class CarController : Component
{
    public const string SpeedGateTag = "SpeedGate";
    public const string RotationTriggerTag = "RotationTrigger";
    public const string ZombieTag = "Zombie";
    public const string FinishTag = "Finish";

    public const float GateStartSpeed = 30f;
    public const float GateEndSpeed = 8f;
    public const float SpeedDownDuration = 1f;
    public const float NormalSwerveYaw = 20f;
    public const float NormalSwerveHalf = 0.75f;
    public const float ReversedSwerveYaw = -15f;
    public const float ReversedSwerveHalf = 2f;
    private const float SendTransformDelay = 0.25f;

    /// <summary>Units per second; the speed gate brakes it from 30 to 8.</summary>
    public float moveSpeed = GateStartSpeed;

    private bool _canMove;
    private bool _hasSlowedDown;
    private bool _hasRotated;
    private bool _reversed;
    private bool _levelEnded;

    public bool CanMove => _canMove;
    public bool HasSlowedDown => _hasSlowedDown;
    public bool IsSwerving => _hasRotated;
    public bool LevelEnded => _levelEnded;

    protected override void OnStart()
    {
        var events = EventManager.Instance;
        events.ONLevelStart += ONLevelStart;
        events.ONBulletTime += ONBulletTime;
        Invoke(nameof(SendTransform), SendTransformDelay);
    }

    private void SendTransform() => EventManager.Instance.OnONSendTargetTransform(Node);

    private void ONLevelStart()
    {
        if (!_levelEnded) _canMove = true;
    }

    private void ONBulletTime(Vector3 startPosition, Vector3 endPosition) => _canMove = false;

    protected override void OnUpdate()
    {
        if (!_canMove) return;
        // The offset is a world direction applied in the car's own frame: the path turns by twice the yaw.
        Node.Translate(-Node.Right * moveSpeed * Time.DeltaTime, worldSpace: false);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (_levelEnded) return;
        var tag = other.Object.Tag;
        if (tag == SpeedGateTag)
        {
            if (_hasSlowedDown) return;
            _hasSlowedDown = true;
            StartRoutine(SpeedDownRoutine());
        }
        else if (tag == RotationTriggerTag)
        {
            if (_hasRotated) return;
            _hasRotated = true;
            StartRoutine(_reversed ? SwerveRoutine(ReversedSwerveYaw, ReversedSwerveHalf, false) : SwerveRoutine(NormalSwerveYaw, NormalSwerveHalf, true));
        }
        else if ((tag == ZombieTag && IsLiveZombie(other)) || tag == FinishTag)
        {
            _levelEnded = true;
            _canMove = false;
            EventManager.Instance.OnONLevelEnd(false);
        }
    }

    // A zombie that is already down (its ragdoll on the road) is driven over, not a crash.
    private static bool IsLiveZombie(Collider other) => other.Object.GetComponentInParent<ZombieController>() is not { IsDead: true };

    private IEnumerator<Wait> SpeedDownRoutine()
    {
        var t = 0f;
        while (t < SpeedDownDuration)
        {
            moveSpeed = GateStartSpeed - (GateStartSpeed - GateEndSpeed) * Math.Clamp(Easings.QuadEaseOut(t, 0f, 1f, SpeedDownDuration), 0f, 1f);
            t += Time.DeltaTime;
            yield return Wait.NextFrame;
        }
        moveSpeed = GateEndSpeed;
    }

    /// <summary>Out to <paramref name="peak"/> degrees of yaw and back to 0, each half over <paramref name="half"/> seconds.</summary>
    private IEnumerator<Wait> SwerveRoutine(float peak, float half, bool reverseNext)
    {
        var euler = Node.EulerAngles;
        var t = 0f;
        while (t < half)
        {
            SetYaw(euler, peak * Ease(t, half));
            t += Time.DeltaTime;
            yield return Wait.NextFrame;
        }
        SetYaw(euler, peak);
        t = 0f;
        while (t < half)
        {
            SetYaw(euler, peak - peak * Ease(t, half));
            t += Time.DeltaTime;
            yield return Wait.NextFrame;
        }
        SetYaw(euler, 0f);
        _hasRotated = false;
        _reversed = reverseNext;
    }

    private static float Ease(float t, float half) => Math.Clamp(Easings.QuadEaseOut(t, 0f, 1f, half), 0f, 1f);

    private void SetYaw(Vector3 startEuler, float yaw) => Node.EulerAngles = new Vector3(startEuler.X, yaw, startEuler.Z);
}
