using System.Numerics;
using Grimscope.Managers;
using Grimscope.Runtime;
using Grimscope.Runtime.Routines;
using Grimscope.Runtime.UI;
using Grimscope.Utilities;

namespace Grimscope.UI.WeaponSkin;

/// <summary>
/// The briefing's toggle that opens and closes the skin shop. A press (ignored for 1.5 s after the last
/// one) flips the open state, pops the button from 0.8 back to full size and raises
/// <c>ONOpenSkinShopPanel</c>. While the shop or the upgrade panel is open the toggle fades out and takes
/// no presses; when either closes it comes back. It goes away when the level starts.
/// Needs a button and a visibility group on its own object.
/// </summary>
public sealed class OpenWeaponSkinShop : Component
{
    public const float CoolDownSeconds = 1.5f;
    public const float FramePopSeconds = 0.3f;

    private Node? _rect;
    private readonly Vector3 _defaultScale = Vector3.One;
    private readonly Vector3 _pressedDownScale = new(0.8f, 0.8f, 0.8f);
    private Routine? _ScalePopRoutine;
    private Button? _button;
    private bool _hasOpened;
    private bool _onCoolDown;
    private VisibilityGroup? _canvasGroup;

    public bool HasOpened => _hasOpened;

    protected override void OnStart()
    {
        _canvasGroup = GetComponent<VisibilityGroup>();
        _rect = Node;
        _button = GetComponent<Button>();
        _button?.Clicked.Add(OnSkinShopOpened);
        EventManager.Instance.ONOpenSkinShopPanel += ONOpenSkinShopPanel;
        EventManager.Instance.ONOpenUpgradePanel += ONOpenSkinShopPanel;
        EventManager.Instance.ONLevelStart += ONLevelStart;
    }

    public void OnSkinShopOpened()
    {
        if (_onCoolDown) return;
        _onCoolDown = true;
        _hasOpened = !_hasOpened;
        AudioManager.Instance.PlayButtonClick();
        VibrateController.VibrateSinglePop();
        _rect!.LocalScale = _pressedDownScale;
        AudioManager.Instance.PlayButtonClick();
        _ScalePopRoutine = StartRoutine(PanelDevices.FramePopReturn(Time, _rect, _defaultScale, FramePopSeconds));
        EventManager.Instance.OnONOpenSkinShopPanel(_hasOpened);
        Invoke(nameof(ResetColDown), CoolDownSeconds);
    }

    private void ResetColDown() => _onCoolDown = false;

    private void ONOpenSkinShopPanel(bool isOpening)
    {
        if (_canvasGroup == null) return;
        if (isOpening)
        {
            _canvasGroup.Alpha = 0f;
            _canvasGroup.Interactable = false;
            return;
        }
        _canvasGroup.Alpha = 1f;
        _canvasGroup.Interactable = true;
        _hasOpened = false;
    }

    private void ONLevelStart()
    {
        _button?.Clicked.Remove(OnSkinShopOpened);
        Object.SetActive(false);
    }
}
