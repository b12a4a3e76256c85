using Grimscope.Runtime;

namespace Grimscope.UI;

/// <summary>
/// A hint shown in one scene visit only (its key is stored when the visit starts, however it ends).
/// Children: 0 first part, 1 second part, 2 hand. The first part shows until the panel event; the second
/// from 0.75 s after it until the action event; the hand from 0.5 s after the action until the next panel
/// event, which ends the hint. Subclasses say which key and which events.
/// </summary>
public abstract class OneTimeHint : Component
{
    public const float SecondPartDelay = 0.75f;
    public const float HandDelay = 0.5f;

    public SceneObject? _firstPart;
    public SceneObject? _secondPart;
    public SceneObject? hand;
    public bool isTutorialOver;

    protected abstract string Key { get; }

    protected abstract void Subscribe();

    protected override void OnStart()
    {
        if (Engine.Prefs.HasKey(Key))
        {
            Object.SetActive(false);
            return;
        }
        _firstPart = Part(UpgradeLayout.HintFirstPart);
        _secondPart = Part(UpgradeLayout.HintSecondPart);
        hand = Part(UpgradeLayout.HintHand);
        Subscribe();
        Engine.Prefs.SetInt(Key, 1);
    }

    private SceneObject? Part(int index) => PanelParts.ChildNode(this, Node, index)?.Object;

    /// <summary>The panel event, either value.</summary>
    protected void OnPanelEvent(bool isOpening)
    {
        _firstPart?.SetActive(false);
        hand?.SetActive(false);
        if (isTutorialOver)
        {
            Object.SetActive(false);
            return;
        }
        Invoke(nameof(OpenSecondPart), SecondPartDelay);
    }

    /// <summary>The action event.</summary>
    protected void OnActionEvent()
    {
        _secondPart?.SetActive(false);
        Invoke(nameof(OpenHand), HandDelay);
        isTutorialOver = true;
    }

    private void OpenSecondPart() => _secondPart?.SetActive(true);

    private void OpenHand() => hand?.SetActive(true);
}
