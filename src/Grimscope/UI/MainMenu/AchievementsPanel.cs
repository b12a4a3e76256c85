/*
 * Runs opening and closing through one event: ClosePanel only raises it with false and the handler
 * does the fading, so the achievements button hears the same close and can re-arm.
 */
using Grimscope.Managers;
using Grimscope.Runtime.UI;

namespace Grimscope.UI.MainMenu;

/// <summary>The achievements panel: fades in and out over 0.5 s on <c>ONOpenAchievementPanel</c>; closed by its own close button.</summary>
public sealed class AchievementsPanel : Panel
{
    public const float FadeSeconds = 0.5f;

    /// <summary>
    /// True during a fade in either direction, until that fade's completion callback clears it.
    /// Requests arriving meanwhile are dropped, not queued.
    /// </summary>
    private bool _opening;
    private Button? _closeButton;

    protected override void OnStart()
    {
        _closeButton = Node.GetChild(MainMenuLayout.AchievementsCard).GetChild(MainMenuLayout.AchievementsClose).Object.GetComponent<Button>();
        _closeButton?.Clicked.Add(ClosePanel);
        EventManager.Instance.ONOpenAchievementPanel += ONOpenAchievementPanel;
    }

    public void ClosePanel()
    {
        AudioManager.Instance.PlayButtonClick();
        EventManager.Instance.OnONOpenAchievementPanel(false);
    }

    private void ONOpenAchievementPanel(bool isOpening)
    {
        if (_opening) return;
        _opening = true;
        SetInteractive(isOpening);
        if (isOpening) FadeIn(FadeSeconds, exactEnd: true, then: () => _opening = false);
        else FadeOut(FadeSeconds, exactEnd: true, then: () => _opening = false);
    }
}
