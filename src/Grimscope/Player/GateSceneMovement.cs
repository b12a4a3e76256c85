using System.Numerics;
using Grimscope.Managers;
using Grimscope.Runtime;
using Grimscope.Runtime.Navigation;

namespace Grimscope.Player;

/// <summary>
/// Walks the gate level's companion with her navigation agent. Within 2 units of the point she stops;
/// at a gate she waits (the waiting animation) and calls the gate through <see cref="SideKickGateHandler"/>;
/// at the last point of the route she stops walking and her task is done (ONSideKickActionCompleted).
/// </summary>
public sealed class GateSceneMovement : Component
{
    /// <summary>Squared distance (2 units) at which she has reached a route point.</summary>
    public const float ArrivalDistanceSquared = 4f;

    public SideKickGateHandler? gateHandler;
    public GateSceneSideKick? sideKick;

    private NavAgent? _agent;
    private SideKickAnimation? _animation;
    private Vector3 _currentTarget;
    private bool _canTrackDistance;

    public bool IsWalking => _canTrackDistance;

    protected override void OnCreated()
    {
        _agent = GetComponent<NavAgent>();
        _animation = GetComponent<SideKickAnimation>();
        gateHandler ??= GetComponent<SideKickGateHandler>();
        sideKick ??= GetComponent<GateSceneSideKick>();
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

    protected override void OnUpdate()
    {
        if (!_canTrackDistance) return;
        if (Vector3.DistanceSquared(Node.Position, _currentTarget) > ArrivalDistanceSquared) return;
        _canTrackDistance = false;
        if (_agent != null)
        {
            _agent.Stop();
            _agent.Velocity = Vector3.Zero;
        }
        if (sideKick is { isLevelEnd: true })
        {
            _animation?.PlayWalking(false);
            EventManager.Instance.OnONSideKickActionCompleted();
            return;
        }
        _animation?.PlayAction(true);
        gateHandler?.CallGate();
    }
}
