using System.Globalization;
using Grimscope.Managers;
using Grimscope.Runtime;
using Grimscope.Runtime.UI;

namespace Grimscope.UI.MainMenu;

/// <summary>
/// The reward box: 24 hours after it was first shown it unlocks weapon skin 11 for good and from then on
/// opens the skin shop. Until then it counts down ("IN: hh:mm:ss") and a press does nothing.
///
/// Dates are stored as UTC in the ISO 8601 round-trip form ("o", invariant culture), so a change of the
/// machine's culture, time zone or daylight-saving time never moves the unlock. A stored value that does
/// not read back (damaged, or written in a culture's own format by an older build) is logged and the box
/// counts from now, as if first shown. Setting the clock back never brings the unlock closer: the stored
/// moment is kept whatever the clock says, and only a clock at or past it opens the box.
/// </summary>
public sealed class RewardButton : Component
{
    public const string UnlockTimeKey = "UnlockTime";
    public const string RewardSkinUnlockedKey = "RewardSkinUnlocked";
    public const int RewardSkin = 11;
    public const string ComeBackLaterText = "COME BACK \nLATER!";
    public const string UnlockedText = "UNLOCKED!";
    public const string GetItText = "GET IT ON THE STORE!";
    public const string TimerPrefix = "IN:";
    public const float RefreshSeconds = 0.16f;
    public const float CoolDownSeconds = 1.5f;
    public static readonly TimeSpan UnlockDelay = TimeSpan.FromHours(24);

    private bool _isUnlocked;
    private TextLabel? _dialogueText;
    private TextLabel? _timerDialogue;
    private TextLabel? _timer;
    private Button? _button;

    /// <summary>The unlock moment, in UTC.</summary>
    private DateTime _unlockTime;
    private TimeSpan _remainingTime;
    private bool _canCount;
    private readonly TimeSpan _zeroTime = TimeSpan.Zero;
    private readonly TimeSpan _tomorrowTime = TimeSpan.FromHours(12);
    private SceneObject? _radialShine;
    private float _nextCheck;
    private bool _onCoolDown;
    private ButtonAnimation? _buttonAnimation;

    public bool IsUnlocked => _isUnlocked;
    public DateTime UnlockTimeUtc => _unlockTime;
    public string TimerText => _timer?.Text ?? "";
    public bool TimerShown => _timer is { Object.ActiveSelf: true };
    public string Headline => _dialogueText?.Text ?? "";
    public string SubLine => _timerDialogue?.Text ?? "";

    protected override void OnStart() => CacheComponents();

    private void CacheComponents()
    {
        _radialShine = Node.GetChild(MainMenuLayout.RewardShine).Object;
        _timer = Node.GetChild(MainMenuLayout.RewardTimer).Object.GetComponent<TextLabel>();
        _timerDialogue = Node.GetChild(MainMenuLayout.RewardSubLine).Object.GetComponent<TextLabel>();
        _dialogueText = Node.GetChild(MainMenuLayout.RewardHeadline).Object.GetComponent<TextLabel>();
        _button = GetComponent<Button>();
        _buttonAnimation = GetComponent<ButtonAnimation>();
        _button?.Clicked.Add(OnSkinShopOpened);
        if (Engine.Prefs.HasKey(RewardSkinUnlockedKey))
        {
            SetAlreadyUnlocked();
            return;
        }
        CalculateTimer();
        if (_buttonAnimation != null) _buttonAnimation.Disabled = !_isUnlocked;
    }

    private void CalculateTimer()
    {
        var prefs = Engine.Prefs;
        var now = Engine.Clock.UtcNow;
        if (!prefs.HasKey(UnlockTimeKey) || !TryReadUnlockTime(prefs.GetString(UnlockTimeKey), out _unlockTime))
        {
            if (prefs.HasKey(UnlockTimeKey))
                Engine.Log.Warning($"stored {UnlockTimeKey} '{prefs.GetString(UnlockTimeKey)}' is not a date this build can read; the reward box counts 24 h from now");
            StoreUnlockTime(now + UnlockDelay);
        }
        else if (_unlockTime - now > UnlockDelay)
        {
            // The clock went back after the box was first shown. The stored moment stays: shortening the
            // wait here would let a clock set back and forward again open the box early.
            Engine.Log.Warning("the clock is behind the reward box's first showing; the box still opens at the stored moment");
        }
        _remainingTime = now - _unlockTime;
        if (_remainingTime > -_tomorrowTime && _dialogueText != null) _dialogueText.Text = ComeBackLaterText;
        _canCount = true;
    }

    private void StoreUnlockTime(DateTime utc)
    {
        _unlockTime = utc;
        Engine.Prefs.SetString(UnlockTimeKey, FormatUnlockTime(utc));
    }

    /// <summary>The stored form of a moment: UTC, ISO 8601 round-trip, whatever the culture.</summary>
    public static string FormatUnlockTime(DateTime utc) =>
        DateTime.SpecifyKind(utc.Kind == DateTimeKind.Local ? utc.ToUniversalTime() : utc, DateTimeKind.Utc).ToString("o", CultureInfo.InvariantCulture);

    /// <summary>Reads a stored moment back as UTC; false for anything not in the round-trip form.</summary>
    public static bool TryReadUnlockTime(string text, out DateTime utc)
    {
        if (DateTime.TryParseExact(text, "o", CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var parsed))
        {
            utc = parsed.Kind == DateTimeKind.Unspecified ? DateTime.SpecifyKind(parsed, DateTimeKind.Utc) : parsed.ToUniversalTime();
            return true;
        }
        utc = default;
        return false;
    }

    protected override void OnUpdate()
    {
        if (!_canCount) return;
        if (Time.GameTime < _nextCheck) return;
        _nextCheck = Time.GameTime + RefreshSeconds;
        _remainingTime = Engine.Clock.UtcNow - _unlockTime;
        if (_timer != null) _timer.Text = TimerPrefix + FormatRemaining(_remainingTime);
        CheckUnlockStatus();
    }

    /// <summary>
    /// The time left as " hh:mm:ss" (a space where the span's minus sign was). Hours are counted in full,
    /// so the first moment shows " 24:00:00" rather than the span's day form.
    /// </summary>
    public static string FormatRemaining(TimeSpan remaining)
    {
        var left = remaining < TimeSpan.Zero ? remaining.Negate() : TimeSpan.Zero;
        var seconds = (long)Math.Floor(left.TotalSeconds);
        return string.Format(CultureInfo.InvariantCulture, " {0:00}:{1:00}:{2:00}", seconds / 3600, seconds / 60 % 60, seconds % 60);
    }

    private void CheckUnlockStatus()
    {
        if (_remainingTime < _zeroTime) return;
        _canCount = false;
        _timer?.Object.SetActive(false);
        if (_timerDialogue != null) _timerDialogue.Text = GetItText;
        if (_dialogueText != null) _dialogueText.Text = UnlockedText;
        _isUnlocked = true;
        var prefs = Engine.Prefs;
        prefs.SetInt(WeaponSkin.SkinKeys.UnlockedKey(RewardSkin), 1);
        if (_buttonAnimation != null) _buttonAnimation.Disabled = false;
        _radialShine?.SetActive(true);
        prefs.SetInt(RewardSkinUnlockedKey, 1);
    }

    private void SetAlreadyUnlocked()
    {
        _radialShine?.SetActive(true);
        _timer?.Object.SetActive(false);
        if (_timerDialogue != null) _timerDialogue.Text = GetItText;
        if (_dialogueText != null) _dialogueText.Text = UnlockedText;
        Engine.Prefs.SetInt(WeaponSkin.SkinKeys.UnlockedKey(RewardSkin), 1);
        _isUnlocked = true;
        if (_buttonAnimation != null) _buttonAnimation.Disabled = false;
    }

    public void OnSkinShopOpened()
    {
        if (!_isUnlocked || _onCoolDown) return;
        _onCoolDown = true;
        EventManager.Instance.OnONOpenSkinShopPanel(true);
        Invoke(nameof(ResetColDown), CoolDownSeconds);
    }

    private void ResetColDown() => _onCoolDown = false;
}
