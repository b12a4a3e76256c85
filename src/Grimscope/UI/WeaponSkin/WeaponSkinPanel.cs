using Grimscope.Managers;
using Grimscope.Runtime;
using Grimscope.Runtime.UI;

namespace Grimscope.UI.WeaponSkin;

/// <summary>
/// The skin shop's panel: fades in and out over 0.5 s on <c>ONOpenSkinShopPanel</c> (a request during a
/// fade is dropped), takes presses while open, and is gone for the rest of the scene once the level
/// starts. Only its close button closes it: the full-screen blocker behind it has no handler, so a touch
/// beside the shop is absorbed rather than closing it.
/// </summary>
public sealed class WeaponSkinPanel : Panel
{
    public const float FadeSeconds = 0.5f;

    private bool _opening;
    private Button? _closeButtonBlocker;
    private Button? _closeButton;

    public bool IsOpen { get; private set; }

    protected override void OnStart()
    {
        _closeButtonBlocker = Node.GetChild(SkinShopLayout.Blocker).Object.GetComponent<Button>();
        _closeButton = Node.GetChild(SkinShopLayout.Card).GetChild(SkinShopLayout.CardClose).Object.GetComponent<Button>();
        _closeButton?.Clicked.Add(ClosePanel);
        EventManager.Instance.ONOpenSkinShopPanel += ONOpenSkinShopPanel;
        EventManager.Instance.ONLevelStart += ONLevelStart;
    }

    private void ONOpenSkinShopPanel(bool isOpening)
    {
        if (_opening) return;
        _opening = true;
        IsOpen = isOpening;
        SetInteractive(isOpening);
        if (isOpening) FadeIn(FadeSeconds, exactEnd: true, then: () => _opening = false);
        else FadeOut(FadeSeconds, exactEnd: true, then: () => _opening = false);
    }

    private void ONLevelStart()
    {
        Group.Alpha = 0f;
        Object.SetActive(false);
    }

    public void ClosePanel()
    {
        AudioManager.Instance.PlayButtonClick();
        EventManager.Instance.OnONOpenSkinShopPanel(false);
    }
}
