using Grimscope.Managers;
using Grimscope.Managers.Backend;
using Grimscope.Runtime;
using Grimscope.Runtime.Rendering;
using Grimscope.Runtime.Routines;
using Grimscope.Runtime.UI;
using Grimscope.UI;
using Grimscope.Utilities;

namespace Grimscope.Backend;

/// <summary>
/// The player-name screen. The first time the player opens the trial modes it asks for a display name,
/// checks it as it is typed (<see cref="NameRules"/>: too short, too long, characters the game cannot
/// show; and on save, a name already on the loaded leaderboard), stores it under "Username" and submits it
/// through <see cref="BackendManager"/>. Accepted: "SUCCESS", "UsernameSubmitted" is stored and the
/// trial-mode selection opens 1 s later; from then on the screen is skipped. Not signed in: after 5 s
/// "FAILED!" and the selection opens anyway (the name is offered again at the next start, once signed in).
/// Refused by the server, rate-limited or unreachable: the screen says why in plain words and the player
/// may change the name and save again.
/// Enter saves, Escape inside the field puts the text back. Child positions: <see cref="BackendLayout"/>.
/// </summary>
public sealed class BackendUI : Panel
{
    public const string UsernameKey = "Username";
    public const string UsernameSubmittedKey = "UsernameSubmitted";
    public const float SignInWait = 5f;
    public const float AfterResultDelay = 1f;
    public const string SaveText = "SAVE";
    public const string LoggingInText = "LOGGING IN";
    public const string FailedText = "FAILED!";
    public const string SuccessText = "SUCCESS";
    public static readonly Color Grey = new(0.5f, 0.5f, 0.5f, 1f);

    private InputField? _inputField;
    private TextLabel? _usernameLengthWarning;
    private TextLabel? _usernameTaken;
    private TextLabel? _message;
    private Image? _buttonImage;
    private Button? _button;
    private TextLabel? _buttonCondition;
    private bool _interactable;
    private List<string?[]> _leaderboardInfo = new();
    private VisibilityGroup? _canvasGroup;
    private Routine? _signInBackUp;
    private Button? _homeButton;
    private bool _waiting;

    public bool CanSave => _interactable;
    public bool IsWaiting => _waiting;
    public InputField? Field => _inputField;
    public Button? SaveButton => _button;
    public Button? HomeButton => _homeButton;
    public string ButtonText => _buttonCondition?.Text ?? "";

    /// <summary>The lines under the field that say what is wrong, or what the server answered; empty when all is well.</summary>
    public string Warning => string.Join(" ", new[] { _usernameTaken, _usernameLengthWarning, _message }
        .Where(l => l is { Enabled: true } && l.Text.Length > 0).Select(l => l!.Text));

    public bool IsShown => Group.Alpha > 0.5f;

    protected override void OnStart()
    {
        _leaderboardInfo = new List<string?[]>();
        _canvasGroup = Group;
        _inputField = ChildComponent<InputField>(BackendLayout.InputFieldChild);
        _usernameLengthWarning = ChildComponent<TextLabel>(BackendLayout.LengthWarningChild);
        _usernameTaken = ChildComponent<TextLabel>(BackendLayout.TakenLabelChild);
        _message = ChildComponent<TextLabel>(BackendLayout.MessageChild);
        _button = ChildComponent<Button>(BackendLayout.SaveButtonChild);
        _buttonImage = ChildComponent<Image>(BackendLayout.SaveButtonChild);
        _buttonCondition = _button != null && _button.Node.ChildCount > BackendLayout.SaveLabelChild
            ? _button.Node.GetChild(BackendLayout.SaveLabelChild).Object.GetComponent<TextLabel>()
            : null;
        _homeButton = ChildComponent<Button>(BackendLayout.HomeButtonChild);
        if (_inputField != null)
        {
            _inputField.ValueChanged.Add(_ => CheckUsernameLength());
            _inputField.CharacterFilter = NameRules.IsAllowedCharacter;
            _inputField.CharactersRefused.Add(_ => ShowMessage(NameRules.Message(NameCheck.RefusedCharacters)));
            _inputField.Submitted.Add(_ => SaveUserName());
        }
        _button?.Clicked.Add(SaveUserName);
        _homeButton?.Clicked.Add(OpenHomePanel);
        Show(_usernameLengthWarning, false);
        Show(_usernameTaken, false);
        Show(_message, false);
        CheckUsernameLength();

        var bus = EventManager.Instance;
        bus.ONBackendSignedIn += ONBackendSignedIn;
        bus.ONLeaderBoardReady += ONLeaderBoardReady;
        bus.ONUsernameSubmitted += ONUsernameSubmitted;
        bus.ONOpenTrialModePanel += ONOpenTrialModePanel;

        // A name saved while the backend was out of reach is offered again, once there is a session to send it with.
        if (BackendManager.Instance.HasSignedIn) ResubmitStoredName();
    }

    private T? ChildComponent<T>(int child) where T : class =>
        Node.ChildCount > child ? Node.GetChild(child).Object.GetComponent<T>() : null;

    public void ONOpenTrialModePanel(bool isOpening)
    {
        if (!isOpening) return;
        if (Engine.Prefs.HasKey(UsernameSubmittedKey))
        {
            HideAtOnce();
            EventManager.Instance.OnONOpenTrialModeSelection();
            return;
        }
        ShowAtOnce();
        _inputField?.Focus();
    }

    public void ONBackendSignedIn()
    {
        BackendManager.Instance.GetLeaderboard();
        ResubmitStoredName();
        TrialBestTime.SubmitPending(Engine);
    }

    private void ResubmitStoredName()
    {
        var prefs = Engine.Prefs;
        if (prefs.HasKey(UsernameKey) && !prefs.HasKey(UsernameSubmittedKey))
            BackendManager.Instance.SubmitUserName(prefs.GetString(UsernameKey));
    }

    public void ONLeaderBoardReady() => _leaderboardInfo = [.. BackendManager.Instance.GetLeaderboardInfo()];

    /// <summary>Runs on every change of the text: the length and character rules decide whether Save works.</summary>
    public void CheckUsernameLength()
    {
        Show(_usernameTaken, false);
        var check = NameRules.Check(_inputField?.Text, []);
        var lengthProblem = check is NameCheck.TooShort or NameCheck.TooLong;
        if (_usernameLengthWarning != null)
        {
            _usernameLengthWarning.Text = NameRules.Message(check == NameCheck.TooLong ? NameCheck.TooLong : NameCheck.TooShort);
            // An empty field is not an error yet: it only greys the button.
            Show(_usernameLengthWarning, lengthProblem && (_inputField?.Text.Length ?? 0) > 0);
        }
        if (check == NameCheck.RefusedCharacters) ShowMessage(NameRules.Message(check));
        else if (!_waiting) Show(_message, false);
        _interactable = check == NameCheck.Accepted && !_waiting;
        var tint = _interactable ? Color.White : Grey;
        if (_buttonImage != null) _buttonImage.Color = tint;
        if (_buttonCondition != null) _buttonCondition.Color = tint;
    }

    public bool CheckIfTaken(string username) =>
        NameRules.IsTaken(username, _leaderboardInfo.Select(row => row.Length > 1 ? row[1] : null));

    public void SaveUserName()
    {
        if (!_interactable || _waiting) return;
        var name = (_inputField?.Text ?? "").Trim();
        if (CheckIfTaken(name))
        {
            ShowTaken();
            return;
        }
        ClickFeedback();
        _waiting = true;
        _interactable = false;
        Show(_message, false);
        SetButtonText(LoggingInText);
        Engine.Prefs.SetString(UsernameKey, name);
        if (BackendManager.Instance.HasSignedIn) BackendManager.Instance.SubmitUserName(name, OnNameNotAccepted);
        else _signInBackUp = StartRoutine(SignInCheckRoutine());
    }

    private void OnNameNotAccepted(BackendError error)
    {
        if (IsDestroyed || !_waiting) return;
        _waiting = false;
        SetButtonText(SaveText);
        CheckUsernameLength();
        if (error.Code == "display_name_taken") ShowTaken();
        else ShowMessage(NameRules.Message(error));
    }

    private IEnumerator<Wait> SignInCheckRoutine()
    {
        var t = 0f;
        while (t < SignInWait)
        {
            yield return Wait.NextFrame;
            t += Time.DeltaTime;
        }
        SetButtonText(FailedText);
        ShowMessage("Can't reach the leaderboard. Your name is kept and sent next time.");
        yield return Wait.Seconds(AfterResultDelay);
        _waiting = false;
        SetButtonText(SaveText);
        OpenModeSelection();
    }

    public void ONUsernameSubmitted()
    {
        StopRoutine(_signInBackUp);
        _signInBackUp = null;
        SetButtonText(SuccessText);
        Show(_message, false);
        Engine.Prefs.SetInt(UsernameSubmittedKey, 1);
        Invoke(nameof(OpenModeSelection), AfterResultDelay);
    }

    public void OpenModeSelection()
    {
        _waiting = false;
        HideAtOnce();
        _inputField?.Unfocus();
        EventManager.Instance.OnONOpenTrialModeSelection();
    }

    public void OpenHomePanel()
    {
        ClickFeedback();
        HideAtOnce();
        _inputField?.Unfocus();
        EventManager.Instance.OnONOpenTrialModePanel(false);
    }

    private void ShowTaken()
    {
        if (_usernameTaken != null) _usernameTaken.Text = NameRules.Message(NameCheck.Taken);
        Show(_usernameTaken, true);
    }

    private void ShowMessage(string text)
    {
        if (_message == null) return;
        _message.Text = text;
        Show(_message, true);
    }

    private void SetButtonText(string text)
    {
        if (_buttonCondition != null) _buttonCondition.Text = text;
    }

    private static void Show(Graphic? label, bool shown)
    {
        if (label != null) label.Enabled = shown;
    }

    internal VisibilityGroup? CanvasGroup => _canvasGroup;
}
