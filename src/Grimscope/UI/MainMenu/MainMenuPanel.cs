using Grimscope.Managers;

namespace Grimscope.UI.MainMenu;

/// <summary>The main panel: hidden while the trial modes are open, shown again when they close.</summary>
public sealed class MainMenuPanel : Panel
{
    protected override void OnStart() => EventManager.Instance.ONOpenTrialModePanel += ONOpenTrialModePanel;

    private void ONOpenTrialModePanel(bool isOpening)
    {
        if (isOpening) HideAtOnce();
        else ShowAtOnce();
    }
}
