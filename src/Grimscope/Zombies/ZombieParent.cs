using Grimscope.Managers;
using Grimscope.Runtime;

namespace Grimscope.Zombies;

/// <summary>
/// The zombies of one level: every direct child of this object is one zombie with a
/// <see cref="ZombieController"/> on its root. The group reports their number, wakes them at level
/// start with the chase target, and turns each death into the group's events.
///
/// Start: collect the children's controllers in child order; 0.25 s later raise ONSendZombieCount; with
/// at most one zombie, raise ONLastZombie 0.5 s after start.
/// Level start: 0.1 s later activate every living zombie in order and, unless <see cref="isTutorial"/>,
/// hand it the target sent by the companion (ONSendTargetTransform).
/// A death (<see cref="ONZombieDeath"/>, called by the dying zombie): raise ONZombieDeath while the zombie
/// is still counted, drop it, silence one zombie voice channel when at most one is left, then raise
/// ONAllZombiesAreDead when none is left or ONLastZombie when exactly one is.
/// A group with no zombie at all raises ONAllZombiesAreDead once, when the level starts, so such a
/// level can still be won.
/// </summary>
public sealed class ZombieParent : Component
{
    public const float CountDelay = 0.25f;
    public const float SingleZombieAlertDelay = 0.5f;
    public const float LevelStartWakeDelay = 0.1f;

    /// <summary>Tutorial group: the zombies appear but are given no target and stay where they stand.</summary>
    public bool isTutorial;

    private readonly List<ZombieController> _aliveZombies = [];
    private Node? _target;
    private bool _zombiesWoken;
    private bool _waitingForTarget;

    protected override void OnStart()
    {
        _aliveZombies.Clear();
        foreach (var child in Node.Children)
        {
            var zombie = child.Object.GetComponent<ZombieController>();
            if (zombie != null) _aliveZombies.Add(zombie);
            else if (IsSquad(child)) AddSquad(child);
            else Engine.Log.Error($"ZombieParent '{Name}': child '{child.Object.Name}' has no ZombieController and is not counted");
        }
        Invoke(nameof(SendZombieCount), CountDelay);
        if (_aliveZombies.Count <= 1) Invoke(nameof(SendSingleZombieAlert), SingleZombieAlertDelay);
        var bus = EventManager.Instance;
        bus.ONLevelStart += ONLevelStart;
        bus.ONSendTargetTransform += ONSendTargetTransform;
    }

    // A child without a controller whose own children are zombies is a squad that moves together (the
    // wanderers, whose ZombieWanderer sits on their parent): its zombies belong to this group too.
    private static bool IsSquad(Node child) =>
        child.ChildCount > 0 && child.Children.All(c => c.Object.GetComponent<ZombieController>() != null);

    private void AddSquad(Node squad)
    {
        foreach (var member in squad.Children) _aliveZombies.Add(member.Object.GetComponent<ZombieController>()!);
    }

    /// <summary>Living zombies of the group.</summary>
    public int AliveCount => _aliveZombies.Count;

    private void SendZombieCount() => EventManager.Instance.OnONSendZombieCount(_aliveZombies.Count);

    private void SendSingleZombieAlert() => EventManager.Instance.OnONLastZombie();

    private void ONSendTargetTransform(Node target)
    {
        _target = target;
        // A target that arrives only after the zombies were woken still reaches them.
        if (!_waitingForTarget) return;
        _waitingForTarget = false;
        HandTargetToZombies();
    }

    private void ONLevelStart() => Invoke(nameof(LevelStartDelay), LevelStartWakeDelay);

    private void LevelStartDelay()
    {
        if (_zombiesWoken) return;
        _zombiesWoken = true;
        if (_aliveZombies.Count == 0)
        {
            EventManager.Instance.OnONAllZombiesAreDead();
            return;
        }
        foreach (var zombie in _aliveZombies) zombie.Object.SetActive(true);
        if (isTutorial) return;
        if (_target == null)
        {
            Engine.Log.Warning($"ZombieParent '{Name}': level started before the chase target arrived; the zombies wait for it");
            _waitingForTarget = true;
            return;
        }
        HandTargetToZombies();
    }

    private void HandTargetToZombies()
    {
        foreach (var zombie in _aliveZombies.ToArray())
            if (!zombie.IsDestroyed) zombie.SetTarget(_target!);
    }

    /// <summary>Called once by a dying zombie's death step with its controller.</summary>
    public void ONZombieDeath(ZombieController zombie)
    {
        // A second report of the same death must not count another zombie as dead.
        if (!_aliveZombies.Contains(zombie)) return;
        EventManager.Instance.OnONZombieDeath(zombie);
        _aliveZombies.Remove(zombie);
        if (_aliveZombies.Count <= 1) AudioManager.Instance.SilenceZombie();
        if (_aliveZombies.Count == 0) EventManager.Instance.OnONAllZombiesAreDead();
        else if (_aliveZombies.Count == 1) EventManager.Instance.OnONLastZombie();
    }
}
