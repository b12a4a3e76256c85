using System.Numerics;
using Grimscope.Managers;
using Grimscope.Runtime;
using Grimscope.Runtime.Maths;
using Grimscope.Runtime.Navigation;

namespace Grimscope.Zombies;

/// <summary>
/// Moves a zombie on the navigation surface. A chaser walks to its target (the companion) and bites it
/// once within reach, raising ONNeckBite; a wanderer patrols the points of the <see cref="ZombieWanderer"/>
/// on its parent; a static zombie never moves. A non-lethal shot halts a walking zombie for 2.5 s; death
/// stops it for good.
///
/// States: waiting (until its random start delay after it gets a target) → walking ⇄ halted (a shot) →
/// biting (chasers in reach) → dead. Distance checks and path requests run at most every 0.15 s; only
/// the biting turn runs every frame.
/// </summary>
public class ZombieController : Component
{
    public const float CheckInterval = 0.15f;
    public const float BiteDistanceSquared = 1.9f;
    public const float PatrolPointReachedSquared = 1.2f;
    public const float HaltAfterShot = 2.5f;
    public const float TurnRate = 8f;
    public const float MinWalkDelay = 0.2f;
    public const float MaxWalkDelay = 1.0f;
    public const float MinWanderDelay = 0.2f;
    public const float MaxWanderDelay = 0.25f;

    /// <summary>Patrols the points of the wanderer on its parent instead of chasing.</summary>
    public bool isWanderer;

    /// <summary>Never walks, never halts and ignores targets.</summary>
    public bool isStatic;

    /// <summary>Squared distance to the current goal at the last check.</summary>
    public float distance;

    private Node? _target;
    private Vector3 _targetDirection;
    private NavAgent? _agent;
    private ZombieAnimation? _animation;
    private bool _isBiting;
    private bool _isDead;
    private float _nextCheckDistance;
    private ZombieWanderer? _wanderer;
    private Vector3 _wanderTarget;
    private int _siblingIndex;
    private int _patrolPointIndex;
    private bool _found;

    /// <summary>Distance checks run only while true; false until the zombie starts walking.</summary>
    public bool CanWalk { get; set; }

    public bool IsBiting => _isBiting;
    public bool IsDead => _isDead;
    public Vector3 WanderTarget => _wanderTarget;
    internal Node? ChaseTarget => _target;

    protected override void OnCreated() => FindParts();

    // Also run on demand: the group and the wanderer may hand over targets before this object is first active.
    private void FindParts()
    {
        if (_found) return;
        _found = true;
        _agent = GetComponent<NavAgent>();
        _animation = GetComponent<ZombieAnimation>();
        _wanderer = Node.Parent?.Object.GetComponent<ZombieWanderer>();
        _siblingIndex = Node.SiblingIndex;
    }

    /// <summary>Start chasing <paramref name="target"/> (ignored by static zombies and wanderers).</summary>
    public void SetTarget(Node target)
    {
        FindParts();
        if (_wanderer != null || isStatic) return;
        _target = target;
        Invoke(nameof(RandomStartWalking), Engine.Random.Range(MinWalkDelay, MaxWalkDelay));
    }

    /// <summary>Start wandering towards <paramref name="point"/>.</summary>
    public void SetTarget(Vector3 point)
    {
        FindParts();
        _wanderTarget = point;
        Invoke(nameof(RandomStartWander), Engine.Random.Range(MinWanderDelay, MaxWanderDelay));
    }

    private void RandomStartWalking()
    {
        if (isWanderer || isStatic || _isDead || _target == null) return;
        _animation?.PlayWalking();
        _agent?.SetDestination(_target.Position);
        CanWalk = true;
    }

    private void RandomStartWander()
    {
        if (_isDead) return;
        _animation?.PlayWalking();
        _agent?.SetDestination(_wanderTarget);
        CanWalk = true;
    }

    protected override void OnUpdate()
    {
        if (_isDead || isStatic) return;
        var now = Time.GameTime;
        if (now > _nextCheckDistance)
        {
            _nextCheckDistance = now + CheckInterval;
            if (CanWalk)
            {
                if (isWanderer) WanderCheck();
                else ChaseCheck();
            }
        }
        if (_isBiting) RotationStep();
    }

    private void ChaseCheck()
    {
        if (_target == null || _target.Object.IsDestroyed) return;
        var here = Node.Position;
        var there = _target.Position;
        distance = Vector3.DistanceSquared(here, there);
        _agent?.SetDestination(there);
        _targetDirection = MathX.NormalizedOrZero(there - here);
        if (distance > BiteDistanceSquared) return;

        CanWalk = false;
        Halt();
        EventManager.Instance.OnONNeckBite(this);
        AudioManager.Instance.PlayZombieAttack();
        _animation?.StopWalking();
        _animation?.PlayAttack(true);
        _isBiting = true;
    }

    // Faces the victim while biting; the agent no longer turns a stopped zombie.
    private void RotationStep()
    {
        if (_isDead || _wanderer != null || !CanWalk) return;
        var flat = new Vector3(_targetDirection.X, 0f, _targetDirection.Z);
        if (flat.LengthSquared() <= MathX.DirectionEpsilon * MathX.DirectionEpsilon) return;
        Node.Rotation = MathX.Slerp(Node.Rotation, MathX.LookRotation(_targetDirection), TurnRate * Time.DeltaTime);
    }

    private void WanderCheck()
    {
        distance = Vector3.DistanceSquared(Node.Position, _wanderTarget);
        _agent?.SetDestination(_wanderTarget);
        if (distance > PatrolPointReachedSquared || _wanderer == null) return;
        _patrolPointIndex++;
        _wanderTarget = _wanderer.GetNextPoint(_siblingIndex + _patrolPointIndex);
    }

    /// <summary>A non-lethal hit: halt for 2.5 s (an earlier pending restart is kept, so quick shots do not add up).</summary>
    public void SlowDownAfterShot()
    {
        if (isStatic || _isDead) return;
        CanWalk = false;
        Halt();
        Invoke(nameof(SlowDownDelay), HaltAfterShot);
    }

    private void SlowDownDelay()
    {
        if (isStatic || _isDead) return;
        _animation?.PlayWalking();
        _agent?.Resume();
        if (isWanderer) _agent?.SetDestination(_wanderTarget);
        else if (_target != null) _agent?.SetDestination(_target.Position);
        CanWalk = true;
    }

    /// <summary>Stops for good.</summary>
    public void StopOnDeath()
    {
        if (_isDead) return;
        _isDead = true;
        CanWalk = false;
        Halt();
        if (_agent != null) _agent.Enabled = false;
    }

    /// <summary>Crawling without legs: half speed.</summary>
    public void SetNoLegs()
    {
        if (_agent != null) _agent.Speed *= 0.5f;
    }

    private void Halt()
    {
        if (_agent == null) return;
        _agent.Stop();
        _agent.Velocity = Vector3.Zero;
    }
}
