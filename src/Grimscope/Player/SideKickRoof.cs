using System.Numerics;
using Grimscope.Managers;
using Grimscope.Runtime;
using Grimscope.Runtime.Maths;
using Grimscope.Runtime.Navigation;
using Grimscope.Runtime.Rendering;
using Grimscope.Runtime.Routines;
using Grimscope.Zombies;

namespace Grimscope.Player;

/// <summary>
/// The companion of the rooftop level, in place of <see cref="SideKickController"/> and
/// <see cref="SideKickMovement"/>: at level start she walks to one spot on the roof with the shoulder
/// camera on, stays there calling for help, and is bitten and drained like the street companion but
/// over 8 s. Arriving (within about 1.41 units) switches the shoulder camera off 2 s later and shows the
/// zombie close-up for 2 s. There is no final walk: when her task completes she stays on the roof.
/// Child positions as on every companion: 4 the call-for-help effect, 5 the neck-bite blood, 7 the health bar.
/// </summary>
public sealed class SideKickRoof : Component
{
    public const int HelpMeParticleChild = SideKickController.HelpMeParticleChild;
    public const int NeckBiteBloodChild = SideKickController.NeckBiteBloodChild;
    public const int HealthBarChild = SideKickController.HealthBarChild;

    /// <summary>Seconds from a first bite to an empty health bar: shorter than on the street.</summary>
    public const float BiteDrainDuration = 8f;

    /// <summary>Squared distance (about 1.41 units) at which she has reached her spot.</summary>
    public const float ArrivalDistanceSquared = 2f;

    public const float ShoulderCamOffDelay = 2f;
    public const float ZombieZoomDuration = 2f;
    private const float SendTransformDelay = 0.25f;
    private const float HelpMeOnArrivalDelay = 0.5f;
    private const float HelpMeAfterBiteDelay = 1f;
    private const float ResetActionDelay = 0.2f;
    private const float TurnSpeed = 12f;

    private static readonly int FillHash = Material.PropertyToId(Material.FillAmount);

    /// <summary>Camera behind her, live from level start until 2 s after she arrives.</summary>
    public SceneObject? shoulderCam;

    /// <summary>Camera on the zombies up close, shown for 2 s when the shoulder camera goes off.</summary>
    public SceneObject? zombieZoomCam;

    /// <summary>The first is her spot on the roof.</summary>
    public Node[] targets = [];

    private bool _shoulderCamActive;
    private bool _canTrackDistance;
    private bool _hasBitten;
    private Vector3 _targetDirection;
    private List<ZombieController> _bitingZombies = new();
    private Routine? _zombieBiteRoutine;
    private SceneObject? _healthBar;
    private Material? _healthBarMaterial;
    private ParticleEffect? _helpMeParticle;
    private ParticleEffect? _neckBiteBlood;
    private SideKickAnimation? _animation;
    private NavAgent? _agent;

    public bool HasBitten => _hasBitten;
    public bool ShoulderCamActive => _shoulderCamActive;

    protected override void OnStart()
    {
        if (targets.Length > 0) _targetDirection = FlatDirectionTo(targets[0].Position);
        _animation = GetComponent<SideKickAnimation>();
        _agent = GetComponent<NavAgent>();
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
        events.ONBulletTimeOnTarget += ONBulletTimeOnTarget;
        Invoke(nameof(SendTransform), SendTransformDelay);
    }

    private void SendTransform() => EventManager.Instance.OnONSendTargetTransform(Node);

    /// <summary>The walk animation's event: the legs have stopped.</summary>
    public void UnCheckWalking() => _animation?.PlayWalking(false);

    private void ONLevelStart()
    {
        if (targets.Length == 0) return;
        if (_agent != null)
        {
            _agent.Resume();
            _agent.SetDestination(targets[0].Position);
        }
        _animation?.PlayWalking(true);
        _canTrackDistance = true;
        OpenShoulderCam();
    }

    protected override void OnUpdate()
    {
        if (_canTrackDistance && targets.Length > 0 && Vector3.DistanceSquared(Node.Position, targets[0].Position) <= ArrivalDistanceSquared)
        {
            if (_agent != null)
            {
                _agent.Stop();
                _agent.Velocity = Vector3.Zero;
                _agent.Enabled = false;
            }
            _canTrackDistance = false;
            _animation?.SetRootMotion(true);
            _animation?.PlayAction(true);
            _animation?.PlayWalking(false);
            Invoke(nameof(OpenHelpMeParticle), HelpMeOnArrivalDelay);
            Invoke(nameof(OpenShoulderCam), ShoulderCamOffDelay);
        }
        if (_hasBitten && _targetDirection != Vector3.Zero)
            Node.Rotation = MathX.Slerp(Node.Rotation, MathX.LookRotation(_targetDirection), TurnSpeed * Time.DeltaTime);
    }

    /// <summary>Toggles the shoulder view; turning it off hands over to 2 s of the zombie close-up.</summary>
    public void OpenShoulderCam()
    {
        var wasOn = _shoulderCamActive;
        _shoulderCamActive = !_shoulderCamActive;
        if (wasOn)
        {
            zombieZoomCam?.SetActive(true);
            Invoke(nameof(TurnOffZombieZoomCamera), ZombieZoomDuration);
        }
        shoulderCam?.SetActive(_shoulderCamActive);
    }

    private void TurnOffZombieZoomCamera() => zombieZoomCam?.SetActive(false);

    private void OpenHelpMeParticle()
    {
        if (_helpMeParticle == null) return;
        _helpMeParticle.Object.SetActive(true);
        _helpMeParticle.Play();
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
        Invoke(nameof(PlayHelpMe), HelpMeAfterBiteDelay);
        _healthBarMaterial?.SetFloat(FillHash, 1f);
        _healthBar?.SetActive(true);
        _zombieBiteRoutine = StartRoutine(ZombieAttackRoutine(BiteDrainDuration));
    }

    private void PlayHelpMe() => _helpMeParticle?.Play();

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

    // Nothing re-arms a task bar here: a bar that a bite paused completes only through the quick fill.
    private void ResetAction() => _animation?.PlayAction(false);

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

    private ParticleEffect? ChildEffect(int index) =>
        Node.ChildCount > index ? Node.GetChild(index).Object.GetComponent<ParticleEffect>() : null;

    private Vector3 FlatDirectionTo(Vector3 point)
    {
        var direction = MathX.NormalizedOrZero(point - Node.Position);
        direction.Y = 0f;
        return direction;
    }
}
