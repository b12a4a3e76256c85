using Grimscope.Managers;
using Grimscope.Runtime;
using Grimscope.Runtime.UI;

namespace Grimscope.UI.WeaponSkin;

/// <summary>The shop's money line: what the player can spend, kept current while the shop is shown.</summary>
public sealed class SkinShopMoney : Component
{
    private TextLabel? _label;
    private int _shown = -1;

    protected override void OnStart() => _label = GetComponent<TextLabel>();

    protected override void OnUpdate()
    {
        if (_label == null) return;
        var money = PlayerResourceManager.Instance.GetMoneyAmount();
        if (money == _shown) return;
        _shown = money;
        _label.Text = money.ToString("N0", System.Globalization.CultureInfo.InvariantCulture);
    }
}
