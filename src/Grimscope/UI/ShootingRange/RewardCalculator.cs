using System.Globalization;
using System.Numerics;
using Grimscope.Managers;
using Grimscope.Runtime;
using Grimscope.Runtime.Routines;
using Grimscope.Runtime.UI;

namespace Grimscope.UI.ShootingRange;

/// <summary>
/// The range's result panel and payout. On <c>ONTargetShotsCompleted</c> it shows the points, waits 1 s,
/// fades in over 0.5 s, turns the points into money (points × 10 × the distance multiplier, truncated),
/// counts the money up by 20 every 0.01 s, then raises <c>ONShootingRangeMoneyCount</c> (the money counter
/// credits it), releases the three money icons 0.22 s apart (each credits 15 on arrival), counts down by
/// 10 a frame, and finally shows the continue button, which leaves for the next scene in the build.
///
/// The payout is credited exactly once: if the scene is left before the routine has raised it (the
/// window closed or the scene changed during the count), the panel credits the store itself as it goes.
/// Child positions: <see cref="RangeLayout"/>.
/// </summary>
public sealed class RewardCalculator : Panel
{
    public const float ShowDelay = 1f;
    public const float FadeInSeconds = 0.5f;
    public const int PointsToMoney = 10;
    public const int CountUpStep = 20;
    public const float CountUpWait = 0.01f;
    public const int CountDownStep = 10;
    public const float SettleSeconds = 0.5f;
    public const float MoneyReleaseInterval = 0.22f;
    public static readonly Vector3 ContinuePressedScale = new(0.8f, 0.8f, 0.8f);

    private TextLabel? _pointText;
    private TextLabel? _modifierText;
    private TextLabel? _moneyText;
    private VisibilityGroup? _canvasGroup;
    private Button? _continueButton;
    private int _pointsEarned;
    private float _modifier = 1f;
    private SceneObject[] _movingMoneys = [];
    private int _moneyEarned = -1;
    private bool _paid;

    public int MoneyEarned => _moneyEarned;
    public float Modifier => _modifier;
    public bool Paid => _paid;
    public Button? ContinueButton => _continueButton;
    public string MoneyShown => _moneyText?.Text ?? "";

    /// <summary>Multiplier and its text by distance index.</summary>
    public static readonly (float Modifier, string Text)[] Modifiers = [(1f, "Modifier 1x"), (1.5f, "Modifier 1.5x"), (2f, "Modifier 2x")];

    /// <summary>Money for a practice: modifier × (points × 10) in single precision, truncated toward zero.</summary>
    public static int MoneyFor(int points, float modifier) => (int)(modifier * (points * PointsToMoney));

    protected override void OnStart()
    {
        _canvasGroup = Group;
        var content = Node.ChildCount > RangeLayout.ResultContentChild ? Node.GetChild(RangeLayout.ResultContentChild) : null;
        _pointText = Label(content, RangeLayout.ResultPointTextChild);
        _modifierText = Label(content, RangeLayout.ResultModifierTextChild);
        _moneyText = Label(content, RangeLayout.ResultMoneyTextChild);
        if (content != null && content.ChildCount >= RangeLayout.ResultFirstMoneyIconChild + RangeLayout.ResultMoneyIconCount)
            _movingMoneys = [.. Enumerable.Range(RangeLayout.ResultFirstMoneyIconChild, RangeLayout.ResultMoneyIconCount).Select(i => content.GetChild(i).Object)];
        else
            Engine.Log.Error($"RewardCalculator '{Name}': the content (child {RangeLayout.ResultContentChild}) needs its labels and three money icons");
        _continueButton = Node.ChildCount > RangeLayout.ResultContinueChild
            ? Node.GetChild(RangeLayout.ResultContinueChild).Object.GetComponent<Button>()
            : null;
        if (_continueButton != null) OnClickOnce(_continueButton, ContinueNextLevel);
        var bus = EventManager.Instance;
        bus.ONShootingRangeSelected += ONShootingRangeSelected;
        bus.ONTargetShotsCompleted += ONTargetShotsCompleted;
    }

    private static TextLabel? Label(Node? content, int child) =>
        content != null && content.ChildCount > child ? content.GetChild(child).Object.GetComponent<TextLabel>() : null;

    public void ONShootingRangeSelected(int index)
    {
        if (index < 0 || index >= Modifiers.Length) return;
        _modifier = Modifiers[index].Modifier;
        if (_modifierText != null) _modifierText.Text = Modifiers[index].Text;
    }

    public void ONTargetShotsCompleted(int points)
    {
        if (_moneyEarned >= 0) return;
        _pointsEarned = points;
        _moneyEarned = MoneyFor(points, _modifier);
        if (_pointText != null) _pointText.Text = string.Format(CultureInfo.InvariantCulture, RangeTargetFrame.PointsFormat, points);
        AudioManager.Instance.PlayLevelComplete();
        StartRoutine(CanvasAlphaFadeInRoutine());
    }

    private IEnumerator<Wait> CanvasAlphaFadeInRoutine()
    {
        ShowMoney(0);
        yield return Wait.Seconds(ShowDelay);
        yield return Wait.For(FadeIn(FadeInSeconds, exactEnd: true));
        var earned = _moneyEarned;
        Engine.Log.Info(string.Format(CultureInfo.InvariantCulture, "Total Money Earned: {0}", earned));
        for (var k = 1; CountUpStep * k <= earned; k++)
        {
            ShowMoney(CountUpStep * k);
            yield return Wait.Seconds(CountUpWait);
        }
        ShowMoney(earned);
        yield return Wait.Seconds(SettleSeconds);
        StartRoutine(MoneyReleaseRoutine());
        Pay();
        for (var k = 1; earned - CountDownStep * k >= 0; k++)
        {
            ShowMoney(earned - CountDownStep * k);
            yield return Wait.NextFrame;
        }
        ShowMoney(0);
        yield return Wait.Seconds(SettleSeconds);
        _continueButton?.Object.SetActive(true);
        SetInteractive(true);
    }

    private IEnumerator<Wait> MoneyReleaseRoutine()
    {
        foreach (var icon in _movingMoneys)
        {
            icon.SetActive(true);
            yield return Wait.Seconds(MoneyReleaseInterval);
        }
    }

    private void Pay()
    {
        if (_paid) return;
        _paid = true;
        EventManager.Instance.OnONShootingRangeMoneyCount(_moneyEarned);
    }

    // Left before the payout was raised: nobody listens any more, so the store is credited directly.
    protected override void OnDestroyed()
    {
        if (_paid || _moneyEarned <= 0) return;
        _paid = true;
        if (PlayerResourceManager.IsInitialized) PlayerResourceManager.Instance.EarnMoney(_moneyEarned);
        else Engine.Prefs.SetInt(PlayerResourceManager.MoneyKey, Engine.Prefs.GetInt(PlayerResourceManager.MoneyKey) + _moneyEarned);
    }

    public void ContinueNextLevel()
    {
        AudioManager.Instance.PlaySceneAmbiance(false);
        AudioManager.Instance.PlayButtonClick();
        if (_continueButton != null) _continueButton.Node.LocalScale = ContinuePressedScale;
        GameManager.Instance.OpenNextLevel();
    }

    private void ShowMoney(int amount)
    {
        if (_moneyText != null) _moneyText.Text = amount.ToString(CultureInfo.InvariantCulture);
    }

    internal VisibilityGroup? CanvasGroup => _canvasGroup;
    internal int PointsEarned => _pointsEarned;
}
