using Grimscope.Managers;
using Grimscope.Runtime;
using Grimscope.Runtime.UI;
using Grimscope.Utilities;

namespace Grimscope.UI;

/// <summary>
/// The briefing screen's UPGRADES toggle: a click (dropped during its 1.5 s cool-down) raises
/// ONOpenUpgradePanel; it hides while any panel (upgrades or skin shop) is open and comes back when one
/// closes; it is gone once the level starts.
/// </summary>
public sealed class OpenUpgradePanel : Component
{
    public const float CoolDown = 1.5f;

    private Button? _button;
    private VisibilityGroup? _canvasGroup;
    private bool _hasOpened;
    private bool _onCoolDown;

    public Button? Widget => _button;

    protected override void OnStart()
    {
        _canvasGroup = GetComponent<VisibilityGroup>();
        _button = GetComponent<Button>();
        _button?.Clicked.Add(OnOpenUpgradePanel);
        var bus = EventManager.Instance;
        bus.ONOpenUpgradePanel += ONOpenUpgradePanel;
        bus.ONOpenSkinShopPanel += ONOpenUpgradePanel;
        bus.ONLevelStart += ONLevelStart;
    }

    public void OnOpenUpgradePanel()
    {
        if (_onCoolDown) return;
        _onCoolDown = true;
        _hasOpened = !_hasOpened;
        AudioManager.Instance.PlayButtonClick();
        VibrateController.VibrateSinglePop();
        EventManager.Instance.OnONOpenUpgradePanel(_hasOpened);
        Invoke(nameof(ResetColDown), CoolDown);
    }

    private void ResetColDown() => _onCoolDown = false;

    private void ONOpenUpgradePanel(bool isOpening)
    {
        if (_canvasGroup == null) return;
        if (isOpening)
        {
            _canvasGroup.Alpha = 0f;
            _canvasGroup.Interactable = false;
        }
        else
        {
            _canvasGroup.Alpha = 1f;
            _canvasGroup.Interactable = true;
            _hasOpened = false;
        }
    }

    private void ONLevelStart()
    {
        _button?.Clicked.Remove(OnOpenUpgradePanel);
        Object.SetActive(false);
    }
}
