using Grimscope.Managers;
using Grimscope.Runtime;
using Grimscope.Runtime.Routines;
using Grimscope.Runtime.UI;
using Grimscope.Utilities;

namespace Grimscope.UI;

/// <summary>
/// The fail screen's twin for ONLevelEnd(true) (layout in <see cref="ResultScreenLayout"/>): 1 s after
/// it the panel takes presses, the win music plays and it fades in, then ribbon, face, shine and the
/// continue button, which opens the next level once. A won campaign level ends in the mission briefing,
/// so in the campaign this screen stays hidden unless something raises ONLevelEnd(true).
/// </summary>
public sealed class SuccessScreenController : EndScreen
{
    public const float ShowDelay = 1f;

    protected override void OnStart()
    {
        _canvasGroup = GetComponent<VisibilityGroup>();
        _background = PanelParts.ChildNode(this, Node, ResultScreenLayout.SuccessBackground);
        _shine = PanelParts.ChildNode(this, Node, ResultScreenLayout.SuccessShine);
        _ribbonFrame = PanelParts.ChildNode(this, Node, ResultScreenLayout.SuccessRibbon);
        ButtonNode = PanelParts.ChildNode(this, Node, ResultScreenLayout.SuccessContinue);
        Face = PanelParts.ChildNode(this, Node, ResultScreenLayout.SuccessFace);
        foreach (var n in new[] { _background, _ribbonFrame, ButtonNode, Face })
            if (n != null) _rectList.Add(n);
        ActionButton?.Clicked.Add(OpenNextLevel);
        EventManager.Instance.ONLevelEnd += OnLevelEnd;
    }

    private void OnLevelEnd(bool isSuccess)
    {
        if (isSuccess) Invoke(nameof(ShowSuccessScreen), ShowDelay);
    }

    private void ShowSuccessScreen()
    {
        PanelParts.SetTouchable(_canvasGroup, true);
        AudioManager.Instance.PlayWinMusic();
        ActivateParts();
        if (_canvasGroup != null) StartRoutine(ShowSuccessRoutine());
    }

    private IEnumerator<Wait> ShowSuccessRoutine()
    {
        yield return Wait.For(FadeInRoutine());
        yield return Wait.For(ResumeRoutine());
    }

    /// <summary>Shows the total amount line (child 6); nothing in the game calls it.</summary>
    public void ShowTotalAmount()
    {
        if (Node.ChildCount > ResultScreenLayout.SuccessTotal) Node.GetChild(ResultScreenLayout.SuccessTotal).Object.SetActive(true);
    }

    public void ResumeEndScreen() => StartRoutine(ResumeRoutine());

    public void OpenNextLevel()
    {
        AudioManager.Instance.PlayButtonClick();
        ActionButton?.Clicked.Remove(OpenNextLevel);
        GameManager.Instance.OpenNextLevel();
        VibrateController.VibrateSinglePop();
    }
}
