using Grimscope.Managers;
using Grimscope.Runtime.Routines;
using Grimscope.Runtime.UI;

namespace Grimscope.UI.ShootingRange;

/// <summary>
/// The range's selection panel. Its start button (child 2) is hidden until a distance has been chosen;
/// the start works once: it raises <c>ONStartTargetMovement</c> and fades the panel out over 0.5 s, after
/// which the panel lets presses through. The distance buttons stay clickable during the fade.
/// </summary>
public sealed class RangeSelector : Panel
{
    public const float FadeOutSeconds = 0.5f;

    private VisibilityGroup? _canvasGroup;
    private Button? _startButton;
    private bool _started;

    public Button? StartButton => _startButton;
    public bool Started => _started;

    protected override void OnStart()
    {
        _canvasGroup = Group;
        _startButton = Node.ChildCount > RangeLayout.StartButtonChild
            ? Node.GetChild(RangeLayout.StartButtonChild).Object.GetComponent<Button>()
            : null;
        if (_startButton != null) OnClickOnce(_startButton, StartTargetMovement);
        EventManager.Instance.ONShootingRangeSelected += ONShootingRangeSelected;
    }

    public void ONShootingRangeSelected(int obj) => _startButton?.Object.SetActive(true);

    public void StartTargetMovement()
    {
        if (_started) return;
        _started = true;
        ClickFeedback();
        EventManager.Instance.OnONStartTargetMovement();
        FadeOut(FadeOutSeconds, exactEnd: true, then: () => SetInteractive(false));
    }

    internal VisibilityGroup? CanvasGroup => _canvasGroup;
}
