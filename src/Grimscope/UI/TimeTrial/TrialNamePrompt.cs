using Grimscope.Backend;
using Grimscope.Managers;
using Grimscope.Runtime;

namespace Grimscope.UI.TimeTrial;

/// <summary>
/// Opens the player-name screen over the trial's start panel on a visit when no name has been accepted
/// yet, as opening the trial modes does; once one has been, it does nothing.
/// </summary>
public sealed class TrialNamePrompt : Component
{
    public const float Delay = 0.1f;

    protected override void OnStart() => Invoke(nameof(Prompt), Delay);

    public void Prompt()
    {
        if (Engine.Prefs.HasKey(BackendUI.UsernameSubmittedKey)) return;
        // Not over a trial that is already running.
        if (Engine.FindObjectOfType<TimeTrialPanel>() is { Started: true }) return;
        EventManager.Instance.OnONOpenTrialModePanel(true);
    }
}
