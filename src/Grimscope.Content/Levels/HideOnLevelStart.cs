using Grimscope.Managers;
using Grimscope.Runtime;

namespace Grimscope.Content.Levels;

/// <summary>Hides its object when the level starts (the mission line under the start button).</summary>
public sealed class HideOnLevelStart : Component
{
    protected override void OnStart() => EventManager.Instance.ONLevelStart += ONLevelStart;

    private void ONLevelStart() => Object.SetActive(false);
}
