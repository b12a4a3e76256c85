using Grimscope.Managers;
using Grimscope.Runtime;

namespace Grimscope.Level;

/// <summary>An obstacle the companion clears: it switches itself off when the companion's task is done.</summary>
public sealed class ClearableObject : Component
{
    protected override void OnStart() => EventManager.Instance.ONSideKickActionCompleted += ONSideKickActionCompleted;

    private void ONSideKickActionCompleted() => Object.SetActive(false);
}
