using Grimscope.Managers;
using Grimscope.Runtime;
using Grimscope.Runtime.Routines;
using Grimscope.Runtime.UI;

namespace Grimscope.UI;

/// <summary>
/// The rifle handed over at the end of the tutorial. On ONMissionBriefing: 1.5 s wait, click, 0.25 s
/// fade-in (then it takes presses); the dismiss button (child 5) appears at 2 s. Dismissing sets the
/// player's start conditions (tutorial played, 150 money, 30 bullets, stored at once), works once, and
/// fades the panel out (0.1 s wait, click, 0.25 s) before switching it off.
/// </summary>
public sealed class GunReward : Panel
{
    public const float FadeInWait = 1.5f;
    public const float FadeTime = 0.25f;
    public const float ButtonDelay = 2f;
    public const float FadeOutWait = 0.1f;

    private VisibilityGroup? _canvasGroup;
    private Button? _button;
    private bool _closed;

    public Button? DismissButton => _button;
    public bool IsOpen => _canvasGroup is { Alpha: > 0.99f, Interactable: true } && !_closed;

    protected override void OnStart()
    {
        _canvasGroup = Group;
        _button = PanelParts.Child<Button>(this, Node, ResultScreenLayout.GunRewardButton);
        _button?.Clicked.Add(ClosePanel);
        EventManager.Instance.ONMissionBriefing += ONMissionBriefing;
    }

    private void ONMissionBriefing(int[] results)
    {
        StartRoutine(CanvasAlphaFadeInRoutine(FadeTime));
        Invoke(nameof(ShowButton), ButtonDelay);
    }

    private void ShowButton() => _button?.Object.SetActive(true);

    private IEnumerator<Wait> CanvasAlphaFadeInRoutine(float duration)
    {
        yield return Wait.Seconds(FadeInWait);
        AudioManager.Instance.PlayButtonClick();
        if (_canvasGroup == null) yield break;
        yield return Wait.For(PanelDevices.CanvasFade(Time, _canvasGroup, duration, fadeIn: true, exactEnd: true));
        PanelParts.SetTouchable(_canvasGroup, true);
    }

    public void ClosePanel()
    {
        _closed = true;
        PlayerResourceManager.Instance.SetStartConditions();
        _button?.Clicked.Remove(ClosePanel);
        StartRoutine(CanvasAlphaFadeOutRoutine(FadeTime));
    }

    private IEnumerator<Wait> CanvasAlphaFadeOutRoutine(float duration)
    {
        yield return Wait.Seconds(FadeOutWait);
        AudioManager.Instance.PlayButtonClick();
        if (_canvasGroup != null) yield return Wait.For(PanelDevices.CanvasFade(Time, _canvasGroup, duration, fadeIn: false, exactEnd: false));
        PanelParts.SetTouchable(_canvasGroup, false);
        Object.SetActive(false);
    }
}
