using Grimscope.Runtime;
using Grimscope.Runtime.Routines;
using Grimscope.Runtime.UI;

namespace Grimscope.UI;

/// <summary>
/// What the fail and success screens share: the panel's parts listed for activation, the 0.5 s fade-in,
/// and the resume routine (ribbon pop-in, the face growing over 0.25 s, 0.35 s wait, the shine, the
/// button's pop-in). Each button works once.
/// </summary>
public abstract class EndScreen : Panel
{
    public const float FadeTime = 0.5f;
    public const float FaceGrowTime = 0.25f;
    public const float BeforeButton = 0.35f;

    protected VisibilityGroup? _canvasGroup;
    protected Node? _background;
    protected Node? _ribbonFrame;
    protected Node? _shine;
    protected readonly List<Node> _rectList = [];

    /// <summary>The face that grows in (crying on the fail screen).</summary>
    protected Node? Face { get; set; }

    /// <summary>The screen's one button (try again or continue).</summary>
    protected Node? ButtonNode { get; set; }

    public Button? ActionButton => ButtonNode?.Object.GetComponent<Button>();

    public bool IsShown => _canvasGroup is { Alpha: > 0f };

    protected void ActivateParts()
    {
        foreach (var node in _rectList) node.Object.SetActive(true);
    }

    protected IEnumerator<Wait> FadeInRoutine() => PanelDevices.CanvasFade(Time, _canvasGroup!, FadeTime, fadeIn: true, exactEnd: false);

    protected IEnumerator<Wait> ResumeRoutine()
    {
        if (_ribbonFrame != null) yield return Wait.For(PanelDevices.PopIn(Time, _ribbonFrame));
        if (Face != null)
        {
            var t = 0f;
            while (t <= FaceGrowTime)
            {
                Face.LocalScale = new System.Numerics.Vector3(Easings.QuadEaseOut(t, 0f, 1f, FaceGrowTime));
                t += Time.DeltaTime;
                yield return Wait.NextFrame;
            }
        }
        yield return Wait.Seconds(BeforeButton);
        _shine?.Object.SetActive(true);
        if (ButtonNode != null) yield return Wait.For(PanelDevices.PopIn(Time, ButtonNode));
    }
}
