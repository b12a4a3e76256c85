using Grimscope.Managers;

namespace Grimscope.UI;

/// <summary>The new player's hint to the first upgrade: first part on the briefing, second part in the open panel until a purchase, then the hand. Key "ScopeUpgraded".</summary>
public sealed class ScopeUpgrader : OneTimeHint
{
    public const string StoredKey = "ScopeUpgraded";

    protected override string Key => StoredKey;

    protected override void Subscribe()
    {
        var bus = EventManager.Instance;
        bus.ONOpenUpgradePanel += OnPanelEvent;
        bus.ONUpgradePurchase += _ => OnActionEvent();
    }
}
