/*
 * Keeps an agent moving round a closed loop. OnStart sends it to the second waypoint, and OnUpdate
 * moves the target on when it is near. With fewer than two waypoints no destination is set.
 */
using System.Numerics;
using Grimscope.Runtime;
using Grimscope.Runtime.Animation;
using Grimscope.Runtime.Navigation;

namespace Grimscope.Content.Showcase;

/// <summary>Walks its agent round a loop of waypoints, re-planning every 0.15 s, with the walk animation on.</summary>
public sealed class ShowcaseWaypoints : Component
{
    public Vector3[] waypoints = Array.Empty<Vector3>();
    private NavAgent? _agent;
    private Animator? _animator;
    private int _next = 1;
    private float _nextCheck;

    protected override void OnStart()
    {
        _agent = GetComponent<NavAgent>();
        _animator = GetComponent<Animator>();
        _animator?.SetBool("IsWalking", true);
        if (waypoints.Length > 1) _agent?.SetDestination(waypoints[_next]);
    }

    protected override void OnUpdate()
    {
        if (_agent is not { IsLive: true } || waypoints.Length < 2 || Time.GameTime < _nextCheck) return;
        _nextCheck = Time.GameTime + 0.15f;
        // Reaching 0.5 counts as arrival, wider than the 0.2 stopping distance ShowcaseHumanoid
        // sets, so the walker turns before halting. Three waypoints give 1, 2, 0, 1.
        if (Vector3.DistanceSquared(Node.Position, waypoints[_next]) < 0.5f * 0.5f) _next = (_next + 1) % waypoints.Length;
        _agent.SetDestination(waypoints[_next]);
    }
}
