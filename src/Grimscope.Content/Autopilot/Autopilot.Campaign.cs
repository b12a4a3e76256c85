using Grimscope.Runtime;
using Grimscope.Runtime.UI;
using Grimscope.UI;

namespace Grimscope.Content.Autopilot;

/// <summary>
/// The autopilot on a campaign level's panels, tapping through the same pointer as any press: START on
/// the briefing; after a win it waits until the reward money has landed and CONTINUE is up, then
/// dismisses the gun reward (the tutorial's), then taps CONTINUE when <see cref="PressesContinue"/>.
/// It leaves the fail screen alone, so a lost run stays on it.
/// </summary>
public sealed partial class Autopilot
{
    /// <summary>Tap CONTINUE once a won level's result is shown (opening the next level).</summary>
    public bool PressesContinue { get; set; } = true;

    /// <summary>Panel buttons the autopilot has tapped, by name, in order.</summary>
    public List<string> PanelTaps { get; } = [];

    private bool DecidePanels()
    {
        var briefing = _engine.FindObjectOfType<MissionController>();
        if (briefing == null) return false;
        // A tap in progress is released, and an aim carried through, by the main loop.
        if (_phase != Phase.Idle) return false;
        if (!briefing.LevelStarted)
        {
            // Wait until the briefing takes presses (not while it steps aside for a panel).
            if (briefing.StartButtonWidget is { IsLive: true } start && briefing.Group is { Interactable: true, Alpha: >= 0.99f })
                TapPanel(start, "start");
            return true;
        }
        if (!briefing.ResultShown) return false;
        var reward = _engine.FindObjectOfType<GunReward>();
        if (reward is { IsLive: true })
        {
            if (reward.IsOpen && reward.DismissButton is { IsLive: true } take) TapPanel(take, "gun reward");
            return true;
        }
        if (PressesContinue && briefing.ContinueButtonWidget is { IsLive: true } cont && briefing.Group.Interactable)
            TapPanel(cont, "continue");
        return true;
    }

    private void TapPanel(Button button, string name)
    {
        if (PanelTaps.Count > 0 && PanelTaps[^1] == name && _phaseTime < 1f) return;
        // Like a finger, only where the button is seen: a button shown this frame is laid out on the next.
        var rect = button.GetComponent<RectNode>();
        if (rect == null || UiSystem.HandlerObjectFor(_engine.GetSystem<UiSystem>().HitTest(rect.ScreenCenter)) != button.Object) return;
        PanelTaps.Add(name);
        Tap(rect);
    }
}
