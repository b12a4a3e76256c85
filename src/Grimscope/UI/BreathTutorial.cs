using Grimscope.Managers;
using Grimscope.Runtime;

namespace Grimscope.UI;

/// <summary>The steadiness hint: on the first visit of its scene (key "BreathTutorial", stored at once) the meter explanation (child 3) shows exactly while the scope is up.</summary>
public sealed class BreathTutorial : Component
{
    public const string StoredKey = "BreathTutorial";

    private SceneObject? _steadyMeterObject;

    protected override void OnStart()
    {
        if (Engine.Prefs.HasKey(StoredKey)) Object.SetActive(false);
        else Engine.Prefs.SetInt(StoredKey, 1);
        _steadyMeterObject = PanelParts.ChildNode(this, Node, TutorialLayout.SteadyMeter)?.Object;
        EventManager.Instance.ONAimDownSight += ONAimDownSight;
    }

    private void ONAimDownSight(bool isAiming) => _steadyMeterObject?.SetActive(isAiming);
}
