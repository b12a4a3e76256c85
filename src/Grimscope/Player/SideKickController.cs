using System.Numerics;
using Grimscope.Managers;
using Grimscope.Runtime;
using Grimscope.Runtime.Maths;
using Grimscope.Runtime.Rendering;
using Grimscope.Runtime.Routines;
using Grimscope.Zombies;

namespace Grimscope.Player;

/// <summary>
/// The companion's side of the level: hands itself to the zombies as their target, walks to the work
/// spot at level start, and takes the bites. The first bite of an episode turns her towards the biter,
/// shows the health bar (child 7) and drains it over 10 s; an empty bar loses the level. When the last
/// biter dies the drain stops and the work resumes. A finished task sends her to the final spot.
/// </summary>
public sealed class SideKickController : Component
{
    // Child positions under the companion root: the contract with the companion prefab.
    public const int HelpMeParticleChild = 4;
    public const int NeckBiteBloodChild = 5;
    public const int HealthBarChild = 7;

    /// <summary>Seconds from a first bite to an empty health bar.</summary>
    public const float BiteDrainDuration = 10f;

    private const float SendTransformDelay = 0.25f;
    private const float HelpMeDelay = 0.05f;
    private const float ZoomCameraOffDelay = 1.5f;
    private const float ResetActionDelay = 0.2f;
    private const float FinalMoveDelaySeconds = 1.5f;
    private const float TurnSpeed = 12f;

    private static readonly int FillHash = Material.PropertyToId(Material.FillAmount);

    /// <summary>Switched off 1.5 s after the first bite.</summary>
    public SceneObject? zoomCamera;

    /// <summary>First the work spot, then the final spot.</summary>
    public Node[] targets = [];

    private bool _hasBitten;
    private Vector3 _targetDirection;
    private List<ZombieController> _bitingZombies = new();
    private Routine? _zombieBiteRoutine;
    private SceneObject? _healthBar;
    private Material? _healthBarMaterial;
    private ParticleEffect? _helpMeParticle;
    private ParticleEffect? _neckBiteBlood;
    private SideKickAnimation? _animation;
    private SideKickMovement? _movement;
    private SideKickAction? _action;

    public bool HasBitten => _hasBitten;
    public IReadOnlyList<ZombieController> BitingZombies => _bitingZombies;

    protected override void OnStart()
    {
        if (targets.Length > 0) _targetDirection = FlatDirectionTo(targets[0].Position);

        _animation = GetComponent<SideKickAnimation>();
        _movement = GetComponent<SideKickMovement>();
        _action = GetComponent<SideKickAction>();
        _helpMeParticle = ChildEffect(HelpMeParticleChild);
        _neckBiteBlood = ChildEffect(NeckBiteBloodChild);
        if (Node.ChildCount > HealthBarChild)
        {
            _healthBar = Node.GetChild(HealthBarChild).Object;
            _healthBarMaterial = SideKickBars.MaterialOf(_healthBar);
            _healthBar.SetActive(false);
        }

        var events = EventManager.Instance;
        events.ONLevelStart += ONLevelStart;
        events.ONSendZombieCount += ONSendZombieCount;
        events.ONNeckBite += ONNeckBite;
        events.ONZombieDeath += ONZombieDeath;
        events.ONSideKickActionCompleted += ONSideKickActionCompleted;
        events.ONBulletTimeOnTarget += ONBulletTimeOnTarget;

        Invoke(nameof(SendTransform), SendTransformDelay);
    }

    protected override void OnUpdate()
    {
        if (!_hasBitten || _targetDirection == Vector3.Zero) return;
        Node.Rotation = MathX.Slerp(Node.Rotation, MathX.LookRotation(_targetDirection), TurnSpeed * Time.DeltaTime);
    }

    /// <summary>The walk animation's event: the legs have stopped.</summary>
    public void UnCheckWalking() => _animation?.PlayWalking(false);

    private void SendTransform() => EventManager.Instance.OnONSendTargetTransform(Node);

    private void ONLevelStart()
    {
        if (targets.Length > 0) _movement?.GoToTarget(targets[0].Position);
    }

    private void ONSendZombieCount(int count) => _bitingZombies = new List<ZombieController>();

    private void ONNeckBite(ZombieController zombie)
    {
        _bitingZombies.Add(zombie);
        if (_hasBitten) return;
        _targetDirection = FlatDirectionTo(zombie.Node.Position);
        _hasBitten = true;
        _animation?.PlayBitten(true);
        _neckBiteBlood?.Play();
        Invoke(nameof(PlayHelpMe), HelpMeDelay);
        _healthBarMaterial?.SetFloat(FillHash, 1f);
        _healthBar?.SetActive(true);
        _zombieBiteRoutine = StartRoutine(ZombieAttackRoutine(BiteDrainDuration));
        Invoke(nameof(TurnOffZoomCamera), ZoomCameraOffDelay);
    }

    private void ONZombieDeath(ZombieController zombie)
    {
        if (!_bitingZombies.Remove(zombie) || _bitingZombies.Count > 0) return;
        StopRoutine(_zombieBiteRoutine);
        _zombieBiteRoutine = null;
        _healthBar?.SetActive(false);
        _helpMeParticle?.Stop();
        _hasBitten = false;
        if (targets.Length > 0) _targetDirection = FlatDirectionTo(targets[0].Position);
        _neckBiteBlood?.Stop();
        _animation?.PlayBitten(false);
        _animation?.PlayAction(true);
        Invoke(nameof(ResetAction), ResetActionDelay);
    }

    private void ONSideKickActionCompleted() => Invoke(nameof(FinalMoveDelay), FinalMoveDelaySeconds);

    private void ONBulletTimeOnTarget()
    {
        if (_helpMeParticle != null)
        {
            _helpMeParticle.Stop();
            _helpMeParticle.Object.SetActive(false);
        }
        _neckBiteBlood?.Stop();
    }

    private IEnumerator<Wait> ZombieAttackRoutine(float duration)
    {
        var t = 0f;
        while (t < duration)
        {
            _healthBarMaterial?.SetFloat(FillHash, 1f - Easings.QuadEaseOut(t, 0f, 1f, duration));
            t += Time.DeltaTime;
            yield return Wait.NextFrame;
        }
        _healthBarMaterial?.SetFloat(FillHash, 0f);
        EventManager.Instance.OnONLevelEnd(false);
    }

    private void PlayHelpMe() => _helpMeParticle?.Play();

    private void TurnOffZoomCamera() => zoomCamera?.SetActive(false);

    private void ResetAction()
    {
        _animation?.PlayAction(false);
        _action?.RegisterEvent();
    }

    private void FinalMoveDelay()
    {
        if (targets.Length > 1) _movement?.GoToTarget(targets[1].Position);
    }

    private ParticleEffect? ChildEffect(int index) =>
        Node.ChildCount > index ? Node.GetChild(index).Object.GetComponent<ParticleEffect>() : null;

    private Vector3 FlatDirectionTo(Vector3 point)
    {
        var direction = MathX.NormalizedOrZero(point - Node.Position);
        direction.Y = 0f;
        return direction;
    }
}
