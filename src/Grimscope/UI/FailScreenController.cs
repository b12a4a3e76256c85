using Grimscope.Managers;
using Grimscope.Runtime;
using Grimscope.Runtime.Routines;
using Grimscope.Runtime.UI;
using Grimscope.Utilities;

namespace Grimscope.UI;

/// <summary>
/// The fail screen (layout in <see cref="ResultScreenLayout"/>): on ONLevelEnd(false) the fail music
/// plays, the parts switch on and the panel fades in over 0.5 s; from then it takes presses; the ribbon
/// pops in (0.5-1.0 s), the crying face grows (1.0-1.25 s) and the try-again button pops in (1.6-2.1 s).
/// TRY AGAIN reloads the level, once. A second ONLevelEnd(false) runs the show again; true is ignored.
/// </summary>
public sealed class FailScreenController : EndScreen
{
    private Routine? _show;

    protected override void OnStart()
    {
        var canvas = Node.Parent?.Parent?.Object.GetComponent<Canvas>();
        if (canvas != null) canvas.SortingOrder = ResultScreenLayout.FailCanvasOrder;
        _canvasGroup = GetComponent<VisibilityGroup>();
        _background = PanelParts.ChildNode(this, Node, ResultScreenLayout.FailBackground);
        _ribbonFrame = PanelParts.ChildNode(this, Node, ResultScreenLayout.FailRibbon);
        ButtonNode = PanelParts.ChildNode(this, Node, ResultScreenLayout.FailTryAgain);
        _shine = PanelParts.ChildNode(this, Node, ResultScreenLayout.FailShine);
        Face = PanelParts.ChildNode(this, Node, ResultScreenLayout.FailFace);
        foreach (var n in new[] { _background, _ribbonFrame, ButtonNode, Face, _shine })
            if (n != null) _rectList.Add(n);
        ActionButton?.Clicked.Add(ReloadLevel);
        EventManager.Instance.ONLevelEnd += ONLevelEnd;
    }

    private void ONLevelEnd(bool isSuccess)
    {
        if (!isSuccess) ShowFailScreen();
    }

    private void ShowFailScreen()
    {
        AudioManager.Instance.PlayFailMusic();
        ActivateParts();
        StopRoutine(_show);
        if (_canvasGroup != null) _show = StartRoutine(AlphaRoutine());
    }

    private IEnumerator<Wait> AlphaRoutine()
    {
        yield return Wait.For(FadeInRoutine());
        PanelParts.SetTouchable(_canvasGroup, true);
        yield return Wait.For(ResumeRoutine());
    }

    public void ReloadLevel()
    {
        AudioManager.Instance.PlayButtonClick();
        ActionButton?.Clicked.Remove(ReloadLevel);
        GameManager.Instance.ReloadLevel();
        VibrateController.VibrateSinglePop();
    }
}
