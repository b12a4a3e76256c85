using System.Globalization;
using System.Numerics;
using Grimscope.Managers;
using Grimscope.Runtime;
using Grimscope.Runtime.UI;
using Grimscope.Utilities;

namespace Grimscope.UI;

/// <summary>
/// One item of the upgrade panel (layout in <see cref="UpgradeLayout"/>): zoom, handling, damage or a
/// pack of 10 bullets. 0.15 s after it starts it reads its level and price table and takes clicks. A
/// click pops the button; at the top level (5) nothing more happens; otherwise the price of the current
/// level is paid together with what it buys, as one stored change (refused when the money is short:
/// the refusal sound, nothing changes), then ONUpgradePurchase(price) and, for bullets, ONBulletPurchase.
/// An upgrade's label shows "Level N" (level + 1) and its indicator lights one more segment.
/// </summary>
public sealed class UpgradeButton : Component
{
    public const float CacheDelay = 0.15f;
    public const string LevelFormat = "Level {0}";
    /// <summary>Shown instead of a price once an upgrade is at the top level.</summary>
    public const string MaxText = "MAX";

    public UpgradeType upgradeType;

    private int _upgradeLevel;
    private int[] _upgradeCosts = [];
    private TextLabel? _costText;
    private TextLabel? _levelText;
    private UpgradeLevelIndicator? _levelIndicator;
    private Button? _button;
    private bool _isPopping;
    private Vector3 _defaultScale = Vector3.One;
    private bool _cached;

    public int UpgradeLevel => _upgradeLevel;
    public string CostText => _costText?.Text ?? "";
    public string LevelText => _levelText?.Text ?? "";
    public UpgradeLevelIndicator? Indicator => _levelIndicator;
    public Button? Widget => _button;
    public bool IsReady => _cached;

    protected override void OnCreated() => _defaultScale = Vector3.One;

    protected override void OnStart()
    {
        _button = GetComponent<Button>();
        Invoke(nameof(CacheComponents), CacheDelay);
    }

    private void CacheComponents()
    {
        _upgradeLevel = PlayerAttributeManager.Instance.GetAttributeLevel(upgradeType);
        _button?.Clicked.Add(UpgradeAttribute);
        var priceBox = PanelParts.ChildNode(this, Node, UpgradeLayout.ItemPriceBox);
        if (priceBox != null) _costText = PanelParts.Child<TextLabel>(this, priceBox, UpgradeLayout.ItemPriceText);
        if (upgradeType != UpgradeType.Bullet)
        {
            var levelBox = PanelParts.ChildNode(this, Node, UpgradeLayout.ItemLevelBox);
            if (levelBox != null) _levelText = PanelParts.Child<TextLabel>(this, levelBox, UpgradeLayout.ItemLevelText);
            _levelIndicator = GetComponentInChildren<UpgradeLevelIndicator>(includeInactive: true);
        }
        _cached = true;
        SetCostText();
        if (upgradeType == UpgradeType.Bullet) return;
        ShowLevel();
        _levelIndicator?.SetCurrentLevel(_upgradeLevel);
    }

    public void SetCostText()
    {
        _upgradeCosts = PlayerAttributeManager.Instance.GetUpgradeCosts(upgradeType);
        if (_costText == null) return;
        // A table without a price for the current level (too short) shows that there is nothing left to buy.
        _costText.Text = _upgradeLevel < _upgradeCosts.Length ? _upgradeCosts[_upgradeLevel].ToString(CultureInfo.InvariantCulture) : MaxText;
    }

    private void ShowLevel()
    {
        if (_levelText != null) _levelText.Text = string.Format(CultureInfo.InvariantCulture, LevelFormat, _upgradeLevel + 1);
    }

    public void UpgradeAttribute()
    {
        ClickPopUp();
        if (upgradeType != UpgradeType.Bullet && _upgradeLevel >= PlayerAttributeManager.MaxLevel) return;
        int price;
        bool paid;
        if (upgradeType == UpgradeType.Bullet)
        {
            price = _upgradeCosts.Length > 0 ? _upgradeCosts[0] : int.MaxValue;
            paid = _upgradeCosts.Length > 0 && PlayerResourceManager.Instance.BuyBullets(price, ResourceUI.BulletPack);
        }
        else
        {
            paid = PlayerAttributeManager.Instance.BuyUpgrade(upgradeType, out price);
        }
        if (!paid)
        {
            AudioManager.Instance.PlayPurchaseSfx(false);
            return;
        }
        AudioManager.Instance.PlayPurchaseSfx(true);
        VibrateController.VibrateSinglePop();
        var bus = EventManager.Instance;
        bus.OnONUpgradePurchase(price);
        if (upgradeType == UpgradeType.Bullet)
        {
            bus.OnONBulletPurchase();
        }
        else
        {
            _upgradeLevel++;
            ShowLevel();
            _levelIndicator?.IncreaseLevel();
        }
        SetCostText();
    }

    public void ClickPopUp()
    {
        if (_isPopping) return;
        _isPopping = true;
        StartRoutine(PanelDevices.ClickPop(Time, Node, _defaultScale, () => _isPopping = false));
    }
}
