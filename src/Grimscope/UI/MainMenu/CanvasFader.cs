using Grimscope.Managers;

namespace Grimscope.UI.MainMenu;

/// <summary>
/// Fades its visibility group with the skin shop: in on <c>ONOpenSkinShopPanel(true)</c>, out on false,
/// over 0.5 s (QuadEaseOut, exact end). A request during a fade is ignored. Starts hidden.
/// </summary>
public sealed class CanvasFader : Panel
{
    public const float FadeSeconds = 0.5f;

    private bool _opening;

    protected override void OnStart()
    {
        Group.Alpha = 0f;
        EventManager.Instance.ONOpenSkinShopPanel += ONOpenSkinShopPanel;
    }

    private void ONOpenSkinShopPanel(bool isOpening)
    {
        if (_opening) return;
        _opening = true;
        SetInteractive(isOpening);
        if (isOpening) FadeIn(FadeSeconds, exactEnd: true, then: () => _opening = false);
        else FadeOut(FadeSeconds, exactEnd: true, then: () => _opening = false);
    }
}
