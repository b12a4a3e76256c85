using Grimscope.Backend;
using Grimscope.Managers;
using Grimscope.Runtime.Input;
using Grimscope.Runtime.UI;
using Grimscope.UI.TimeTrial;

namespace Grimscope.Content.Autopilot;

/// <summary>
/// The autopilot in the time trial: if the name screen is up it types a name made from the device id
/// (<see cref="TrialName"/>) and presses Enter, or leaves with the screen's LATER when the name is refused;
/// then it presses the start panel's button and plays the level like any other. When the result's buttons
/// show it opens the leaderboard once, as a player looks for their row, and leaves the rest to the player.
/// </summary>
public sealed partial class Autopilot
{
    /// <summary>Seconds after the scene loads before the autopilot acts on the trial's screens.</summary>
    public const float LookBeforeStart = 0.6f;

    private bool _typedName;
    private bool _skippedName;
    private bool _openedBoard;

    /// <summary>The name to type on the name screen; null makes one from the device id.</summary>
    public string? TrialName { get; set; }

    private bool DecideTrial()
    {
        var panel = _engine.FindObjectOfType<TimeTrialPanel>();
        if (panel == null) return false;
        if (_phase is Phase.TapStart or Phase.Lifted) return false;
        if (panel.ResultShown)
        {
            if (!_openedBoard && panel.ContinueButton is { Object.ActiveInHierarchy: true } && panel.LeaderboardButton is { } board)
            {
                _openedBoard = true;
                Tap(board.GetComponent<RectNode>());
            }
            return true;
        }
        if (panel.Started) return false;
        if (_phase != Phase.Idle) return true;
        // A player looks at the panel before pressing; the name screen, if it comes, comes in this time.
        if (_engine.Time.TimeSinceSceneLoad < LookBeforeStart) return true;

        var names = _engine.FindObjectOfType<BackendUI>();
        if (names is { IsShown: true, Field: { } field })
        {
            if (names.IsWaiting) return true;
            if (!_typedName)
            {
                _typedName = true;
                field.Focus();
                _input.Type(TrialName ?? DefaultTrialName());
                return true;
            }
            if (field.IsFocused && names.CanSave && names.Warning.Length == 0)
            {
                _input.TapKey(Key.Enter);
                return true;
            }
            if (!_skippedName && names.Warning.Length > 0 && names.HomeButton != null)
            {
                _skippedName = true;
                Tap(names.HomeButton.GetComponent<RectNode>());
            }
            return true;
        }
        // The start panel shows when no other screen covers it.
        if (_engine.FindObjectOfType<LeaderboardUI>() is { IsOpen: true }) return true;
        if (panel.StartButtonControl is { } start && start.Object.ActiveInHierarchy && panel.Group.Alpha > 0.99f)
            Tap(start.GetComponent<RectNode>());
        return true;
    }

    private string DefaultTrialName()
    {
        var id = _engine.Prefs.GetString(BackendManager.CustomIdKey);
        return "Pilot-" + (id.Length >= 5 ? id[..5] : "00000");
    }
}
