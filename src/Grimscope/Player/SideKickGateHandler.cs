using Grimscope.Managers;
using Grimscope.Runtime;

namespace Grimscope.Player;

/// <summary>Numbers the gates the companion calls, in the order she reaches them (0, 1, 2, ...).</summary>
public sealed class SideKickGateHandler : Component
{
    /// <summary>The number of the next gate she will call.</summary>
    public int gateIndex;

    public void CallGate()
    {
        EventManager.Instance.OnONPlayerReachedGate(gateIndex);
        gateIndex++;
    }
}
