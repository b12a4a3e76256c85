using Grimscope.Managers;
using Grimscope.Runtime;
using Grimscope.Runtime.Routines;
using Grimscope.Runtime.UI;
using Grimscope.Utilities;

namespace Grimscope.UI;

/// <summary>
/// The mission briefing that opens and closes every campaign level (layout in <see cref="BriefingLayout"/>).
///
/// Before play it shows the mission, its objectives and START; it steps aside (fades out in 0.35 s, not
/// touchable) while the upgrade panel or the skin shop is open, and comes back when it closes. START
/// raises ONLevelStart and fades the panel out in 0.25 s. On ONMissionBriefing (once) it hides START,
/// marks each row achieved or failed, and reveals: 2 s wait, level-complete sound, 0.5 s fade-in, 0.5 s
/// wait, then one reward object per achieved row, 0.6 s apart (a failed row is skipped without a wait),
/// then it becomes touchable, and 1 s later CONTINUE (with HOME inside it) appears. Each button removes
/// its own handler when pressed.
///
/// The level's reward is paid by the flying money icons as they land (15 each, through
/// <see cref="ResourceUI"/>). What has not landed when the scene is left (HOME or CONTINUE pressed, the
/// level reloaded, the game sent to another scene mid-flight) is paid to the store when the briefing is
/// destroyed, so the won money lands once: never lost, never twice.
/// </summary>
public sealed class MissionController : Panel
{
    public const float AsideFade = 0.35f;
    public const float StartFadeTime = 0.25f;
    public const float RevealWait = 2f;
    public const float RevealFade = 0.5f;
    public const float BeforeRewards = 0.5f;
    public const float BetweenRewards = 0.6f;
    public const float BeforeContinue = 1f;

    /// <summary>Objective rows shown, 0 to 4.</summary>
    public int missionCount = BriefingLayout.Rows;
    public Sprite? missionSuccessSprite;
    public Sprite? missionFailSprite;

    private readonly Image?[] _missionStatusImages = new Image?[BriefingLayout.Rows];
    private readonly SceneObject?[] _missionRewardImages = new SceneObject?[BriefingLayout.Rows];
    private VisibilityGroup? _canvasGroup;
    private TextLabel? _missionName;
    private Node? _missionRequirement;
    private Button? _startButton;
    private Button? _continueButton;
    private Button? _homeButton;
    private bool _opening;
    private bool _levelStarted;
    private bool _briefed;
    private int _unpaidReward;

    public bool LevelStarted => _levelStarted;
    public Button? StartButtonWidget => _startButton;
    public Button? ContinueButtonWidget => _continueButton;
    public Button? HomeButtonWidget => _homeButton;

    /// <summary>The reveal has ended: the panel takes presses and CONTINUE is up.</summary>
    public bool ResultShown => _continueButton is { Object.ActiveInHierarchy: true };

    protected override void OnStart()
    {
        _canvasGroup = Group;
        var card = PanelParts.ChildNode(this, Node, BriefingLayout.MissionCard);
        if (card != null)
        {
            _missionName = PanelParts.Child<TextLabel>(this, card, BriefingLayout.Title);
            _missionRequirement = PanelParts.ChildNode(this, card, BriefingLayout.Objectives);
        }
        _startButton = PanelParts.Child<Button>(this, Node, BriefingLayout.StartButton);
        _continueButton = PanelParts.Child<Button>(this, Node, BriefingLayout.ContinueButton);
        if (_continueButton != null) _homeButton = PanelParts.Child<Button>(this, _continueButton.Node, BriefingLayout.HomeButton);
        _continueButton?.Clicked.Add(ContinueNextLevel);
        _homeButton?.Clicked.Add(OpenMainMenu);
        _startButton?.Clicked.Add(StartMission);

        if (missionCount > BriefingLayout.Rows)
        {
            Engine.Log.Error($"MissionController '{Name}': missionCount {missionCount} is more than the {BriefingLayout.Rows} objectives; showing {BriefingLayout.Rows}");
            missionCount = BriefingLayout.Rows;
        }
        for (var i = 0; i < missionCount && _missionRequirement != null && i < _missionRequirement.ChildCount; i++)
        {
            var row = _missionRequirement.GetChild(i);
            _missionStatusImages[i] = row.Object.GetComponent<Image>();
            _missionRewardImages[i] = row.ChildCount > BriefingLayout.RowReward ? row.GetChild(BriefingLayout.RowReward).Object : null;
        }

        var bus = EventManager.Instance;
        bus.ONMissionBriefing += ONMissionBriefing;
        bus.ONOpenUpgradePanel += ONOpenUpgradePanel;
        bus.ONOpenSkinShopPanel += ONOpenUpgradePanel;
    }

    /// <summary>The mission title as the scene set it.</summary>
    public string MissionName => _missionName?.Text ?? "";

    private void ONOpenUpgradePanel(bool isOpening)
    {
        if (_levelStarted || _opening || _canvasGroup == null) return;
        _opening = true;
        PanelParts.SetTouchable(_canvasGroup, !isOpening);
        StartRoutine(AsideRoutine(!isOpening));
    }

    private IEnumerator<Wait> AsideRoutine(bool fadeIn)
    {
        yield return Wait.For(PanelDevices.CanvasFade(Time, _canvasGroup!, AsideFade, fadeIn, exactEnd: false));
        _opening = false;
    }

    public void StartMission()
    {
        _startButton?.Clicked.Remove(StartMission);
        if (_startButton != null) StartRoutine(PanelDevices.PressPop(Time, _startButton.Node));
        AudioManager.Instance.PlayButtonClick();
        VibrateController.VibrateSinglePop();
        EventManager.Instance.OnONLevelStart();
        PanelParts.SetTouchable(_canvasGroup, false);
        _levelStarted = true;
        AudioManager.Instance.PlayLevelAmbiance(true);
        if (_canvasGroup != null) StartRoutine(PanelDevices.CanvasFade(Time, _canvasGroup, StartFadeTime, fadeIn: false, exactEnd: true, strictEnd: true));
    }

    private void ONMissionBriefing(int[] results)
    {
        if (_briefed) return;
        _briefed = true;
        EventManager.Instance.ONMissionBriefing -= ONMissionBriefing;
        _startButton?.Object.SetActive(false);
        for (var i = 0; i < missionCount; i++)
        {
            if (_missionStatusImages[i] is { } icon) icon.Sprite = Achieved(results, i) ? missionSuccessSprite : missionFailSprite;
            if (Achieved(results, i) && _missionRewardImages[i] is { } reward) _unpaidReward += RewardOf(reward);
        }
        if (_unpaidReward > 0) EventManager.Instance.ONUIMoneyArrived += ONUIMoneyArrived;
        StartRoutine(CanvasAlphaFadeInRoutine(RevealFade, results));
    }

    /// <summary>What a reward object pays: 15 for each of its money icons.</summary>
    public static int RewardOf(SceneObject reward) =>
        ResourceUI.MoneyPerIcon * reward.GetComponentsInChildren<MoneyMovement>(includeInactive: true).Length;

    /// <summary>Money won in this level that has not landed yet.</summary>
    public int UnpaidReward => _unpaidReward;

    private void ONUIMoneyArrived() => _unpaidReward = Math.Max(0, _unpaidReward - ResourceUI.MoneyPerIcon);

    protected override void OnDestroyed()
    {
        if (_unpaidReward <= 0) return;
        var rest = _unpaidReward;
        _unpaidReward = 0;
        PlayerResourceManager.Instance.EarnMoney(rest);
    }

    private static bool Achieved(int[] results, int i) => i < results.Length && results[i] == 1;

    private IEnumerator<Wait> CanvasAlphaFadeInRoutine(float duration, int[] results)
    {
        yield return Wait.Seconds(RevealWait);
        AudioManager.Instance.PlayLevelComplete();
        if (_canvasGroup != null) yield return Wait.For(PanelDevices.CanvasFade(Time, _canvasGroup, duration, fadeIn: true, exactEnd: false));
        yield return Wait.Seconds(BeforeRewards);
        for (var i = 0; i < missionCount; i++)
        {
            if (!Achieved(results, i)) continue;
            _missionRewardImages[i]?.SetActive(true);
            yield return Wait.Seconds(BetweenRewards);
        }
        PanelParts.SetTouchable(_canvasGroup, true);
        yield return Wait.Seconds(BeforeContinue);
        _continueButton?.Object.SetActive(true);
    }

    public void ContinueNextLevel()
    {
        _continueButton?.Clicked.Remove(ContinueNextLevel);
        AudioManager.Instance.PlaySceneAmbiance(false);
        AudioManager.Instance.PlayButtonClick();
        if (_continueButton != null) StartRoutine(PanelDevices.PressPop(Time, _continueButton.Node));
        GameManager.Instance.OpenNextLevel();
    }

    public void OpenMainMenu()
    {
        _homeButton?.Clicked.Remove(OpenMainMenu);
        AudioManager.Instance.PlaySceneAmbiance(false);
        AudioManager.Instance.PlayButtonClick();
        if (_continueButton != null) StartRoutine(PanelDevices.PressPop(Time, _continueButton.Node));
        GameManager.Instance.OpenMainMenu();
    }
}
