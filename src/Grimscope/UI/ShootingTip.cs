using Grimscope.Managers;
using Grimscope.Runtime;
using Grimscope.Runtime.Routines;
using Grimscope.Runtime.UI;

namespace Grimscope.UI;

/// <summary>A tip panel whose close button (child 4) appears after 1 s; closing (once) waits 0.1 s, clicks, fades out over 0.5 s and switches the panel off.</summary>
public sealed class ShootingTip : Panel
{
    public const float ButtonDelay = 1f;
    public const float CloseWait = 0.1f;
    public const float FadeTime = 0.5f;

    private Button? _button;

    public Button? CloseButton => _button;

    protected override void OnStart()
    {
        _button = PanelParts.Child<Button>(this, Node, TutorialLayout.TipButton);
        _button?.Clicked.Add(ClosePanel);
        Invoke(nameof(ShowButton), ButtonDelay);
    }

    private void ShowButton() => _button?.Object.SetActive(true);

    public void ClosePanel()
    {
        _button?.Clicked.Remove(ClosePanel);
        StartRoutine(CanvasAlphaFadeInRoutine(FadeTime));
    }

    private IEnumerator<Wait> CanvasAlphaFadeInRoutine(float duration)
    {
        yield return Wait.Seconds(CloseWait);
        AudioManager.Instance.PlayButtonClick();
        yield return Wait.For(PanelDevices.CanvasFade(Time, Group, duration, fadeIn: false));
        SetInteractive(false);
        Object.SetActive(false);
    }
}
