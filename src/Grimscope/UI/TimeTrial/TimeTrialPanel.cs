/*
 * Runs the time-trial screen from the start press to the result, driven by button presses and
 * EventManager events. OnStart finds the controls by child position, wires the buttons and
 * subscribes. StartMission raises the level start and fades the panel out; ONTimeTrialEnd then
 * fills in the result texts and stores a new best while the panel is still hidden.
 * ONMissionBriefing, or a failed ONLevelEnd, brings the panel back through ShowResult. The flags
 * _started and _resultShown are never cleared, so each of the two phases runs once per panel.
 */
using System.Globalization;
using System.Numerics;
using Grimscope.Backend;
using Grimscope.Managers;
using Grimscope.Managers.Backend;
using Grimscope.Runtime;
using Grimscope.Runtime.Routines;
using Grimscope.Runtime.UI;
using Grimscope.Utilities;

namespace Grimscope.UI.TimeTrial;

/// <summary>
/// The time trial's panel: the start panel (with the best time so far), then, when the clock stops, the
/// result. Start raises <c>ONLevelStart</c> and fades the panel out. On <c>ONTimeTrialEnd</c> the time is
/// compared with "TrialBestTime": a faster one is stored and, signed in, submitted once; an equal or slower
/// one is neither. After the level's outcome the panel fades back in with continue (main menu), retry and
/// the leaderboard. A lost level (the companion bitten to death) shows the result without a time.
///
/// A best that could not be sent (signed out, or the server busy or down) is kept and sent at the next
/// sign-in (<see cref="TrialBestTime"/>); the status line says so. Child positions: <see cref="TimeTrialLayout"/>.
/// </summary>
public sealed class TimeTrialPanel : Panel
{
    public const string TimeFormat = "TIME: {0}s";
    public const string BestFormat = "BEST: {0}s";
    public const float StartFadeSeconds = 0.25f;
    public const float ButtonPopSeconds = 0.4f;
    public const float ResultDelay = 2f;
    public const float ResultFadeSeconds = 0.5f;
    public const float ButtonsDelay = 1f;

    /// <summary>
    /// Multiplies the pop factor in ButtonScaleRoutine, so a button settles towards this scale and
    /// not towards the one it had in the scene.
    /// </summary>
    public Vector3 _defaultScale = Vector3.One;
    public Vector3 _pressedDownScale = new(0.8f, 0.8f, 0.8f);

    private VisibilityGroup? _canvasGroup;
    private Button? _startButton;
    private Button? _homeButton;
    private Button? _continueButton;
    private Button? _retryButton;
    private TextLabel? _timeText;
    private TextLabel? _bestTimeText;
    private TextLabel? _startBestText;
    private TextLabel? _statusText;
    private SceneObject? _newBestBadge;
    private SceneObject? _startDialogue;
    private SceneObject? _resultDialogue;
    private Button? _leaderboardButton;
    private TextLabel? _leaderboardButtonText;
    /// <summary>
    /// Set by ShowResult; it also stops a late failure event from overwriting a result already on
    /// show.
    /// </summary>
    private bool _resultShown;
    /// <summary>
    /// Set on the start press; TrialNamePrompt reads it through Started to avoid opening over a
    /// running trial.
    /// </summary>
    private bool _started;

    public Button? StartButtonControl => _startButton;
    public Button? HomeButton => _homeButton;
    public Button? ContinueButton => _continueButton;
    public Button? RetryButton => _retryButton;
    public Button? LeaderboardButton => _leaderboardButton;
    public bool Started => _started;
    public bool ResultShown => _resultShown;
    public string TimeShown => _timeText?.Text ?? "";
    public string BestShown => _bestTimeText?.Text ?? "";
    public string StartBestShown => _startBestText?.Text ?? "";
    /// <summary>
    /// Empty while the label is missing or disabled, so text sitting in a hidden label is not
    /// reported.
    /// </summary>
    public string Status => _statusText is { Enabled: true } ? _statusText.Text : "";
    public bool NewBestShown => _newBestBadge is { ActiveSelf: true };

    protected override void OnStart()
    {
        _canvasGroup = Group;
        // Each lookup may yield null and the next accepts a null parent, so a missing child leaves
        // its fields null and the rest of the panel keeps working. Nothing is logged here.
        var dialogue = Child(Node, TimeTrialLayout.DialogueChild);
        var start = Child(dialogue, TimeTrialLayout.StartDialogueChild);
        var result = Child(dialogue, TimeTrialLayout.ResultDialogueChild);
        _startDialogue = start?.Object;
        _resultDialogue = result?.Object;
        _startBestText = Child(start, TimeTrialLayout.StartBestChild)?.Object.GetComponent<TextLabel>();
        _timeText = Child(result, TimeTrialLayout.TimeTextChild)?.Object.GetComponent<TextLabel>();
        _bestTimeText = Child(result, TimeTrialLayout.BestTimeTextChild)?.Object.GetComponent<TextLabel>();
        _statusText = Child(result, TimeTrialLayout.StatusChild)?.Object.GetComponent<TextLabel>();
        _newBestBadge = Child(result, TimeTrialLayout.NewBestChild)?.Object;
        _startButton = Child(Node, TimeTrialLayout.StartButtonChild)?.Object.GetComponent<Button>();
        // The home button hangs under the start button, so hiding the start button in ShowResult
        // hides both.
        _homeButton = Child(_startButton?.Node, TimeTrialLayout.HomeButtonChild)?.Object.GetComponent<Button>();
        _continueButton = Child(Node, TimeTrialLayout.ContinueButtonChild)?.Object.GetComponent<Button>();
        _retryButton = Child(Node, TimeTrialLayout.RetryButtonChild)?.Object.GetComponent<Button>();
        _leaderboardButton = Child(Node, TimeTrialLayout.LeaderboardButtonChild)?.Object.GetComponent<Button>();
        _leaderboardButtonText = Child(_leaderboardButton?.Node, TimeTrialLayout.LeaderboardLabelChild)?.Object.GetComponent<TextLabel>();

        if (_startButton != null) OnClickOnce(_startButton, StartMission);
        if (_homeButton != null) OnClickOnce(_homeButton, OpenMainMenu);
        if (_continueButton != null) OnClickOnce(_continueButton, ContinueMainMenu);
        if (_retryButton != null) OnClickOnce(_retryButton, RestartLevel);
        if (_leaderboardButton != null) OnClickWithCoolDown(_leaderboardButton, 0.3f, OpenLeaderboard);

        _startDialogue?.SetActive(true);
        _resultDialogue?.SetActive(false);
        // Continue and retry stay off until the end of ResultRoutine.
        _continueButton?.Object.SetActive(false);
        _retryButton?.Object.SetActive(false);
        if (_startBestText != null)
            _startBestText.Text = TrialBestTime.Best(Engine) is { } best ? Format(BestFormat, best) : "No best time yet";

        var bus = EventManager.Instance;
        bus.ONTimeTrialEnd += ONTimeTrialEnd;
        bus.ONMissionBriefing += ONMissionBriefing;
        bus.ONLevelEnd += ONLevelEnd;
        bus.ONBackendSignedIn += ONBackendSignedIn;
        // Tries a best left over from an earlier visit at once; a sign-in that comes later is
        // handled by ONBackendSignedIn.
        TrialBestTime.SubmitPending(Engine);
    }

    /// <summary>
    /// Null for a missing parent or too few children: with two children, index 1 is found and index
    /// 2 gives null.
    /// </summary>
    private static Node? Child(Node? parent, int index) => parent != null && parent.ChildCount > index ? parent.GetChild(index) : null;

    /// <summary>
    /// The invariant culture keeps the number the same on every device: 42 with BestFormat gives
    /// "BEST: 42s".
    /// </summary>
    private static string Format(string format, int seconds) => string.Format(CultureInfo.InvariantCulture, format, seconds);

    public void StartMission()
    {
        // The method is public, so this guard keeps a second call from raising ONLevelStart again.
        if (_started) return;
        _started = true;
        if (_startButton != null) StartRoutine(ButtonScaleRoutine(_startButton.Node));
        ClickFeedback();
        EventManager.Instance.OnONLevelStart();
        // Input goes off before the fade so the vanishing panel takes no presses; ResultRoutine
        // turns it back on.
        SetInteractive(false);
        AudioManager.Instance.PlayLevelAmbiance(true);
        FadeOut(StartFadeSeconds, exactEnd: true, strictEnd: true);
    }

    private IEnumerator<Wait> ButtonScaleRoutine(Node button)
    {
        button.LocalScale = _pressedDownScale;
        var t = 0f;
        while (t <= ButtonPopSeconds)
        {
            // e climbs from 0 towards 1 and the factor from 0.8 towards 1; e = 0.5 gives 0.9. The
            // clamp keeps the factor within that range.
            var e = Math.Clamp(Easings.QuadEaseOut(t, 0f, 1f, ButtonPopSeconds), 0f, 1f);
            button.LocalScale = new Vector3(0.8f + 0.2f * e) * _defaultScale;
            t += Time.DeltaTime;
            yield return Wait.NextFrame;
        }
    }

    public void ONTimeTrialEnd(int duration)
    {
        _startDialogue?.SetActive(false);
        _resultDialogue?.SetActive(true);
        // Must be read before SetInt below, or the run would be compared with itself.
        var best = TrialBestTime.Best(Engine);
        // With nothing stored, any time is a new best. With 40 stored, 39 is one and 40 is not.
        var newBest = best is not { } b || duration < b;
        // When newBest is false the pattern has matched a value, so best cannot be null here.
        if (_bestTimeText != null) _bestTimeText.Text = Format(BestFormat, newBest ? duration : best!.Value);
        if (_timeText != null) _timeText.Text = Format(TimeFormat, duration);
        _newBestBadge?.SetActive(newBest);
        if (!newBest) return;
        // Stored before the sign-in check, so the time is kept whether or not it can be sent.
        Engine.Prefs.SetInt(TrialBestTime.BestKey, duration);
        if (BackendManager.Instance.HasSignedIn)
        {
            ShowStatus("Sending your best time to the leaderboard...");
            TrialBestTime.Submit(Engine, duration, OnSubmitFailed);
            EventManager.Instance.ONLeaderBoardUpdating += ONLeaderBoardUpdating;
        }
        else
        {
            ShowStatus("Offline: your best time is saved and will be sent when you are signed in.");
        }
    }

    private void ONLeaderBoardUpdating()
    {
        // Unsubscribes first, so later leaderboard updates do not announce this time again.
        EventManager.Instance.ONLeaderBoardUpdating -= ONLeaderBoardUpdating;
        ShowStatus("New best time sent to the leaderboard!");
    }

    private void OnSubmitFailed(BackendError error)
    {
        // The failure can arrive after the player has left the scene, when the labels are no
        // longer there to write to.
        if (IsDestroyed) return;
        // Stops waiting for the success event, so an update from another cause cannot replace the
        // failure message.
        EventManager.Instance.ONLeaderBoardUpdating -= ONLeaderBoardUpdating;
        ShowStatus(NameRules.Message(error) + " Your best time is saved and will be sent later.");
    }

    // Signed in after the start (a slow server): a best that is still only on this device goes now.
    private void ONBackendSignedIn() => Invoke(nameof(SubmitPendingBest), 0.1f);

    /// <summary>
    /// A parameterless method of this class, so that Invoke can call it by name after the delay.
    /// </summary>
    private void SubmitPendingBest() => TrialBestTime.SubmitPending(Engine);

    /// <summary>
    /// Relies on ONTimeTrialEnd having switched to the result dialogue and filled it; the results
    /// argument is not used.
    /// </summary>
    public void ONMissionBriefing(int[] results)
    {
        EventManager.Instance.ONMissionBriefing -= ONMissionBriefing;
        ShowResult();
    }

    private void ONLevelEnd(bool isSuccess)
    {
        // A won level is left to ONMissionBriefing; only a loss is written here, and the stored
        // best is read but not changed.
        if (isSuccess || _resultShown) return;
        _startDialogue?.SetActive(false);
        _resultDialogue?.SetActive(true);
        if (_timeText != null) _timeText.Text = "ILVY WAS BITTEN";
        var best = TrialBestTime.Best(Engine);
        if (_bestTimeText != null) _bestTimeText.Text = best is { } b ? Format(BestFormat, b) : "No best time yet";
        _newBestBadge?.SetActive(false);
        ShowStatus("No time this run. Keep the dead away from her and try again.");
        ShowResult();
    }

    private void ShowResult()
    {
        if (_resultShown) return;
        _resultShown = true;
        _startButton?.Object.SetActive(false);
        StartRoutine(ResultRoutine());
    }

    /// <summary>
    /// From ShowResult: 2 s wait, sound, 0.5 s fade, input on, then 1 s more, so continue and retry
    /// appear after about 3.5 s.
    /// </summary>
    private IEnumerator<Wait> ResultRoutine()
    {
        yield return Wait.Seconds(ResultDelay);
        AudioManager.Instance.PlayLevelComplete();
        yield return Wait.For(FadeIn(ResultFadeSeconds, exactEnd: true));
        SetInteractive(true);
        yield return Wait.Seconds(ButtonsDelay);
        _continueButton?.Object.SetActive(true);
        _retryButton?.Object.SetActive(true);
    }

    public void OpenMainMenu() => Leave(_homeButton, reload: false);

    public void ContinueMainMenu() => Leave(_continueButton, reload: false);

    public void RestartLevel() => Leave(_retryButton, reload: true);

    /// <summary>
    /// Shared exit for home, continue and retry: pressed only picks the button that pops, reload
    /// picks between this level and the main menu.
    /// </summary>
    private void Leave(Button? pressed, bool reload)
    {
        AudioManager.Instance.PlaySceneAmbiance(false);
        AudioManager.Instance.PlayButtonClick();
        if (pressed != null) StartRoutine(ButtonScaleRoutine(pressed.Node));
        if (reload) GameManager.Instance.ReloadLevel();
        else GameManager.Instance.OpenMainMenu();
    }

    public void OpenLeaderboard() => EventManager.Instance.OnONOpenLeaderboardPanel();

    /// <summary>
    /// Enables the label as well as setting it, since Status ignores a disabled one.
    /// </summary>
    private void ShowStatus(string text)
    {
        if (_statusText == null) return;
        _statusText.Text = text;
        _statusText.Enabled = true;
    }

    internal VisibilityGroup? CanvasGroup => _canvasGroup;
    internal TextLabel? LeaderboardLabel => _leaderboardButtonText;
}
