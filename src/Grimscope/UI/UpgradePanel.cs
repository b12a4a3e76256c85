using Grimscope.Managers;
using Grimscope.Runtime;
using Grimscope.Runtime.Routines;
using Grimscope.Runtime.UI;

namespace Grimscope.UI;

/// <summary>
/// The upgrade panel (layout in <see cref="UpgradeLayout"/>): ONOpenUpgradePanel fades it in or out over
/// 0.5 s (a request during a fade is dropped); the close button and the full-screen blocker behind it
/// close it. It is gone for the rest of the scene once the level starts or the briefing reports the result.
/// </summary>
public sealed class UpgradePanel : Panel
{
    public const float FadeTime = 0.5f;

    private VisibilityGroup? _canvasGroup;
    private bool _opening;
    private Button? _closeButtonBlocker;
    private Button? _closeButton;

    public bool IsOpen => _canvasGroup is { Interactable: true, Alpha: >= 1f };
    public Button? CloseButton => _closeButton;
    public Button? CloseBlocker => _closeButtonBlocker;

    protected override void OnStart()
    {
        _canvasGroup = Group;
        _closeButtonBlocker = PanelParts.Child<Button>(this, Node, UpgradeLayout.CloseBlocker);
        _closeButton = PanelParts.Child<Button>(this, Node, UpgradeLayout.CloseButton);
        _closeButtonBlocker?.Clicked.Add(ClosePanel);
        _closeButton?.Clicked.Add(ClosePanel);
        var bus = EventManager.Instance;
        bus.ONOpenUpgradePanel += ONOpenUpgradePanel;
        bus.ONLevelStart += ONLevelStart;
        bus.ONMissionBriefing += ONMissionBriefing;
    }

    private void ONOpenUpgradePanel(bool isOpening)
    {
        if (_opening || _canvasGroup == null || !Object.ActiveInHierarchy) return;
        _opening = true;
        PanelParts.SetTouchable(_canvasGroup, isOpening);
        StartRoutine(FadeRoutine(isOpening));
    }

    private IEnumerator<Wait> FadeRoutine(bool isOpening)
    {
        yield return Wait.For(PanelDevices.CanvasFade(Time, _canvasGroup!, FadeTime, isOpening, exactEnd: true));
        _opening = false;
    }

    public void ClosePanel()
    {
        AudioManager.Instance.PlayButtonClick();
        EventManager.Instance.OnONOpenUpgradePanel(false);
    }

    private void ONLevelStart()
    {
        if (_canvasGroup != null) _canvasGroup.Alpha = 0f;
        Object.SetActive(false);
    }

    private void ONMissionBriefing(int[] results)
    {
        EventManager.Instance.ONOpenUpgradePanel -= ONOpenUpgradePanel;
        _closeButtonBlocker?.Clicked.Remove(ClosePanel);
        _closeButton?.Clicked.Remove(ClosePanel);
        Object.SetActive(false);
    }
}
