using Grimscope.Managers;

namespace Grimscope.UI;

/// <summary>The new player's hint to buying bullets in the upgrade panel before the level; it is gone once the level starts. Key "PurchasePlayed".</summary>
public sealed class PurchaseDirector : OneTimeHint
{
    public const string StoredKey = "PurchasePlayed";

    protected override string Key => StoredKey;

    protected override void Subscribe()
    {
        var bus = EventManager.Instance;
        bus.ONOpenUpgradePanel += OnPanelEvent;
        bus.ONBulletPurchase += OnActionEvent;
        bus.ONLevelStart += ONLevelStart;
    }

    private void ONLevelStart()
    {
        _secondPart?.SetActive(false);
        Object.SetActive(false);
    }
}
