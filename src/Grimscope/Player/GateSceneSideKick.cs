using Grimscope.Managers;
using Grimscope.Runtime;

namespace Grimscope.Player;

/// <summary>
/// The route of the gate level's companion: every route point but the last stands at a gate. At level
/// start she walks to the first point; each opened gate sends her on to the next one, and the walk to
/// the last point is flagged (<see cref="isLevelEnd"/>) so that arriving there completes her task.
/// Hands her transform to the zombies 0.25 s after start, like every companion.
/// </summary>
public sealed class GateSceneSideKick : Component
{
    private const float SendTransformDelay = 0.25f;

    /// <summary>Route points; each but the last stands at a gate.</summary>
    public Node[] targets = [];

    /// <summary>Index of the next route point.</summary>
    public int targetIndex;

    /// <summary>She is walking to the last point.</summary>
    public bool isLevelEnd;

    private GateSceneMovement? _movement;

    protected override void OnStart()
    {
        _movement = GetComponent<GateSceneMovement>();
        var events = EventManager.Instance;
        events.ONLevelStart += ONLevelStart;
        events.ONGateOpened += ONGateOpened;
        Invoke(nameof(SendTransform), SendTransformDelay);
    }

    private void SendTransform() => EventManager.Instance.OnONSendTargetTransform(Node);

    private void ONLevelStart()
    {
        if (targets.Length == 0) return;
        // A route of one point has no gate: the walk to it is already the walk to the end.
        if (targetIndex == targets.Length - 1) isLevelEnd = true;
        _movement?.GoToTarget(targets[targetIndex].Position);
        targetIndex++;
    }

    private void ONGateOpened()
    {
        if (targetIndex >= targets.Length) return;
        GetComponent<SideKickAnimation>()?.PlayAction(false);
        _movement?.GoToTarget(targets[targetIndex].Position);
        if (targetIndex == targets.Length - 1) isLevelEnd = true;
        else targetIndex++;
    }
}
