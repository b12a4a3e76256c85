using System.Numerics;
using Grimscope.Managers;
using Grimscope.Runtime;
using Grimscope.Runtime.Storage;
using Grimscope.Runtime.UI;
using Grimscope.Utilities;

namespace Grimscope.UI.WeaponSkin;

/// <summary>
/// One skin in the shop; its skin index is its sibling position. States: loading (the first 0.25 s, no
/// click handler) → locked (shows the price) → owned ("Select") ↔ applied ("Applied").
///
/// A press on a locked skin buys it when the player has the money: the price is taken and ownership is
/// stored in one settings transaction, so a crash never keeps the money without the skin or the skin
/// without the payment. Buying does not apply the skin; the next press does, through
/// <c>ONSniperSkinChange</c>, which every button and every rifle follows.
/// </summary>
public sealed class WeaponSkinButton : Component
{
    public const string SelectText = "Select";
    public const string AppliedText = "Applied";
    public const float LoadDelay = 0.25f;

    private int _skinIndex;
    private bool _isUnlocked;
    private bool _selected;
    private int _purchaseCost;
    private TextLabel? _costText;
    private SceneObject? _moneyIcon;
    private Button? _button;
    private bool _isPopping;
    private readonly Vector3 _defaultScale = Vector3.One;

    public int SkinIndex => _skinIndex;
    public bool IsUnlocked => _isUnlocked;
    public bool Selected => _selected;
    public string CostText => _costText?.Text ?? "";
    public bool MoneyIconShown => _moneyIcon is { ActiveSelf: true };

    protected override void OnStart()
    {
        _skinIndex = Node.SiblingIndex;
        EventManager.Instance.ONSniperSkinChange += ONSniperSkinChange;
        Invoke(nameof(LoadConditions), LoadDelay);
    }

    private void LoadConditions()
    {
        _isUnlocked = SkinKeys.IsOwned(Engine, _skinIndex);
        _selected = Engine.Prefs.HasKey(SkinKeys.SelectedKey) && AppliedSkin() == _skinIndex;
        CacheComponents();
    }

    // The stored selection after the fallback rule, so a damaged value shows skin 0 as applied like the rifle does.
    private int AppliedSkin() => SkinKeys.AppliedSkin(Engine, Node.Parent?.ChildCount ?? 0);

    private void CacheComponents()
    {
        _button = GetComponent<Button>();
        _button?.Clicked.Add(TryActivating);
        var cost = Node.GetChild(SkinShopLayout.ButtonCost);
        _moneyIcon = cost.GetChild(SkinShopLayout.CostIcon).Object;
        _costText = cost.GetChild(SkinShopLayout.CostLabel).Object.GetComponent<TextLabel>();
        SetCostText();
    }

    private void SetCostText()
    {
        if (_costText == null) return;
        if (_isUnlocked)
        {
            _costText.Text = _selected ? AppliedText : SelectText;
            _costText.Alignment = TextAnchor.MiddleCenter;
            return;
        }
        _moneyIcon?.SetActive(true);
        _purchaseCost = PlayerResourceManager.Instance.GetSkinPrice(_skinIndex);
        _costText.Text = _purchaseCost.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public void TryActivating()
    {
        ClickPopUp();
        if (_isUnlocked && _selected)
        {
            VibrateController.VibrateSinglePop();
            AudioManager.Instance.PlayButtonClick();
            return;
        }
        if (_isUnlocked)
        {
            VibrateController.VibrateSinglePop();
            EventManager.Instance.OnONSniperSkinChange(_skinIndex);
            return;
        }
        var paid = false;
        var prefs = Engine.Prefs;
        prefs.RunInTransaction(() =>
        {
            paid = PlayerResourceManager.Instance.SpendMoney(_purchaseCost);
            if (paid) prefs.SetInt(SkinKeys.UnlockedKey(_skinIndex), 1);
        });
        if (!paid)
        {
            AudioManager.Instance.PlayPurchaseSfx(false);
            VibrateController.VibrateSingleNope();
            return;
        }
        EventManager.Instance.OnONSniperSkinPurchased(_purchaseCost);
        _isUnlocked = true;
        if (_costText != null)
        {
            _costText.Text = SelectText;
            _costText.Alignment = TextAnchor.MiddleCenter;
        }
        _moneyIcon?.SetActive(false);
        AudioManager.Instance.PlayPurchaseSfx(true);
        VibrateController.VibrateSinglePop();
    }

    private void ClickPopUp()
    {
        if (_isPopping) return;
        _isPopping = true;
        StartRoutine(PanelDevices.ClickPop(Time, Node, _defaultScale, () => _isPopping = false));
    }

    private void ONSniperSkinChange(int index)
    {
        if (!_isUnlocked) return;
        if (index == _skinIndex)
        {
            _selected = true;
            AudioManager.Instance.PlaySelectionSfx();
            if (_costText != null) _costText.Text = AppliedText;
            Engine.Prefs.SetInt(SkinKeys.SelectedKey, index);
            return;
        }
        _selected = false;
        if (_costText != null) _costText.Text = SelectText;
    }
}
