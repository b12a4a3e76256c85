using Grimscope.Managers;
using Grimscope.Runtime;
using Grimscope.Runtime.Navigation;

namespace Grimscope.Content.Levels;

/// <summary>
/// Opens the way through each gate as it swings open: on every ONGateOpened the scene's walkable surface
/// becomes the next of <see cref="stages"/> (baked at load, one per number of gates open), and every agent
/// plans its path again, so the zombies held behind a gate come through it.
/// </summary>
public sealed class GateNavigation : Component
{
    public NavSurface[] stages = [];

    private int _open;

    public int OpenGates => _open;

    protected override void OnStart() => EventManager.Instance.ONGateOpened += ONGateOpened;

    private void ONGateOpened()
    {
        if (_open + 1 >= stages.Length) return;
        _open++;
        Engine.GetSystem<NavigationWorld>().Surface = stages[_open];
    }
}
