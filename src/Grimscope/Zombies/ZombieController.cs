using Grimscope.Runtime;

namespace Grimscope.Zombies;

/// <summary>A zombie component; the zombie's behaviour arrives with the first campaign level.</summary>
public class ZombieController : Component
{
    // --- What the zombie group needs; the zombie's behaviour completes it (chasing, the walk delay,
    // static and wandering zombies ignoring the target). ---

    private Node? _target;

    /// <summary>Start chasing <paramref name="target"/> (the companion or the car).</summary>
    public void SetTarget(Node target) => _target = target;

    internal Node? ChaseTarget => _target;
}
