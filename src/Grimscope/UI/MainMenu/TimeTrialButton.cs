using Grimscope.Managers;
using Grimscope.Runtime;
using Grimscope.Runtime.UI;

namespace Grimscope.UI.MainMenu;

/// <summary>The trial-modes button: asks for the trial panel (the player-name screen comes first while no name was accepted).</summary>
public sealed class TimeTrialButton : Component
{
    private Button? _button;

    protected override void OnStart()
    {
        _button = GetComponent<Button>();
        _button?.Clicked.Add(LoadScene);
    }

    /// <summary>Despite its name it loads nothing: it opens the trial modes.</summary>
    public void LoadScene() => EventManager.Instance.OnONOpenTrialModePanel(true);
}
