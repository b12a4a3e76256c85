using Grimscope.Managers;
using Grimscope.Runtime;
using Grimscope.Runtime.Routines;
using Grimscope.Runtime.Tweens;
using Grimscope.Runtime.UI;

namespace Grimscope.UI;

/// <summary>
/// Stand-in until the real mission briefing and success and fail screens arrive: it closes a campaign
/// level so the game can be played end to end. Both panels are hidden until the level ends. On
/// ONMissionBriefing it waits <see cref="showDelay"/>, ticks or crosses the four objectives from the
/// flags and fades in the win panel, whose CONTINUE opens the next level; on ONLevelEnd(false) it fades
/// in the fail panel, whose TRY AGAIN reloads the level. Only the first ending counts. Each button
/// removes its own click handler when pressed, so a double press loads once.
///
/// Each panel object carries its visibility group; child 0 is the dimmed backdrop over the level and
/// child 1 the card, which settles from slightly small as the panel fades in.
/// </summary>
public sealed class LevelResultStandIn : Component
{
    /// <summary>Seconds from the ending to the panel: the finishing shot's slow motion plays out first.</summary>
    public float showDelay = 1.5f;
    public float fadeSeconds = 0.45f;

    public VisibilityGroup? winPanel;
    public VisibilityGroup? failPanel;
    public Button? continueButton;
    public Button? tryAgainButton;

    /// <summary>One status image per objective, in the order of the briefing's flags.</summary>
    public Image[] objectiveIcons = [];
    public Sprite? metSprite;
    public Sprite? missedSprite;

    private bool _ended;

    protected override void OnStart()
    {
        winPanel?.SetShown(false);
        failPanel?.SetShown(false);
        var bus = EventManager.Instance;
        bus.ONMissionBriefing += ONMissionBriefing;
        bus.ONLevelEnd += ONLevelEnd;
    }

    private void ONMissionBriefing(int[] flags)
    {
        if (_ended) return;
        _ended = true;
        for (var i = 0; i < objectiveIcons.Length; i++)
            objectiveIcons[i].Sprite = i < flags.Length && flags[i] == 1 ? metSprite : missedSprite;
        continueButton?.Clicked.Add(Continue);
        Show(winPanel);
    }

    private void ONLevelEnd(bool isSuccess)
    {
        if (isSuccess || _ended) return;
        _ended = true;
        tryAgainButton?.Clicked.Add(TryAgain);
        Show(failPanel);
    }

    private void Show(VisibilityGroup? panel)
    {
        if (panel != null) StartRoutine(ShowRoutine(panel));
    }

    private IEnumerator<Wait> ShowRoutine(VisibilityGroup panel)
    {
        yield return Wait.Seconds(showDelay);
        panel.SetShown(true);
        panel.Alpha = 0f;
        Engine.Tweens().Fade(panel, 1f, fadeSeconds).SetEase(Ease.OutQuad);
        if (panel.Node.ChildCount > 1)
        {
            var card = panel.Node.GetChild(1);
            card.LocalScale = new System.Numerics.Vector3(0.92f);
            Engine.Tweens().Scale(card, 1f, fadeSeconds).SetEase(Ease.OutBack);
        }
    }

    public void Continue()
    {
        continueButton?.Clicked.Remove(Continue);
        AudioManager.Instance.PlayButtonClick();
        GameManager.Instance.OpenNextLevel();
    }

    public void TryAgain()
    {
        tryAgainButton?.Clicked.Remove(TryAgain);
        AudioManager.Instance.PlayButtonClick();
        GameManager.Instance.ReloadLevel();
    }
}
