using System.Numerics;
using Grimscope.Runtime;
using Grimscope.Runtime.Navigation;

namespace Grimscope.Player;

/// <summary>
/// Walks the companion with its navigation agent. Within 2 units of the goal it stops and starts the
/// work animation; the walk animation's own event turns "IsWalking" off.
/// </summary>
public sealed class SideKickMovement : Component
{
    /// <summary>Squared distance (2 units) at which the companion counts as arrived.</summary>
    public const float ArrivalDistanceSquared = 4f;

    private NavAgent? _agent;
    private SideKickAnimation? _animation;
    private Vector3 _currentTarget;
    private bool _canTrackDistance;

    protected override void OnCreated()
    {
        _agent = GetComponent<NavAgent>();
        _animation = GetComponent<SideKickAnimation>();
    }

    public void GoToTarget(Vector3 point)
    {
        _currentTarget = point;
        _animation?.PlayWalking(true);
        if (_agent != null)
        {
            _agent.Resume();
            _agent.SetDestination(point);
        }
        _canTrackDistance = true;
    }

    public void StopMovement()
    {
        if (_agent == null) return;
        _agent.Stop();
        _agent.Velocity = Vector3.Zero;
    }

    protected override void OnUpdate()
    {
        if (!_canTrackDistance) return;
        if (Vector3.DistanceSquared(Node.Position, _currentTarget) > ArrivalDistanceSquared) return;
        _canTrackDistance = false;
        StopMovement();
        _animation?.PlayAction(true);
    }
}
