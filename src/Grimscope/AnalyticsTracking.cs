using System.Globalization;
using Grimscope.Managers;
using Grimscope.Runtime;
using Grimscope.Runtime.Platform;

/// <summary>
/// Level analytics, one per level scene. When it starts it counts the attempt (a reload is a new
/// attempt), sends the level's first start and every attempt, and stores the campaign's resume point;
/// it times the attempt with a real-time stopwatch (pausing does not stop it) and sends the completion
/// (<c>ONMissionBriefing</c> in zombie levels, <c>ONTargetShotsCompleted</c> in the range) or the failure.
/// Level n is the build index less 3 and names are plain concatenations: index 5 is "Level002".
/// With <see cref="mainMenu"/> set (scenes that are not campaign levels) "LastScene" is never written.
/// </summary>
public sealed class AnalyticsTracking : Component
{
    public const string LastSceneKey = "LastScene";
    public const string LastCompleteKey = "LastComplete";

    /// <summary>After the last scene of the build the campaign resumes here.</summary>
    public const int ResumeAfterLastScene = 9;

    /// <summary>Scene data: true in scenes that are not campaign levels.</summary>
    public bool mainMenu;

    private GameStopwatch _stopWatch = null!;
    private int _levelTime;
    private int _levelIndex;
    private int _levelNumber;
    private bool _canCount;
    private int _attemptCount;

    public int LevelTime => _levelTime;
    public int AttemptCount => _attemptCount;
    public bool CanCount => _canCount;

    protected override void OnCreated() => _stopWatch = new GameStopwatch(Engine.Clock);

    protected override void OnStart()
    {
        var bus = EventManager.Instance;
        bus.ONLevelEnd += ONBattleEnded;
        bus.ONMissionBriefing += ONMissionBriefing;
        bus.ONTargetShotsCompleted += ONTargetShotsCompleted;
        OnLevelStart();
    }

    private IAnalyticsService? Analytics => Engine.Services.TryGet<IAnalyticsService>();

    private string LevelNumberText => _levelNumber.ToString(CultureInfo.InvariantCulture);

    public void OnLevelStart()
    {
        _canCount = true;
        _stopWatch.Start();
        _levelIndex = Engine.Scenes.ActiveSceneIndex;
        _levelNumber = _levelIndex - 3;
        var n = LevelNumberText;
        var prefs = Engine.Prefs;
        var firstPlayKey = "FirstPlay00" + n;
        if (!prefs.HasKey(firstPlayKey))
        {
            Analytics?.ProgressionEvent(ProgressionStatus.Start, "Level00" + n);
            prefs.SetInt(firstPlayKey, 1);
        }
        var attemptKey = "Attempt Level00" + n;
        _attemptCount = (prefs.HasKey(attemptKey) ? prefs.GetInt(attemptKey) : 0) + 1;
        Analytics?.DesignEvent(attemptKey, _attemptCount);
        prefs.SetInt(attemptKey, _attemptCount);
        if (!mainMenu) prefs.SetInt(LastSceneKey, _levelIndex);
    }

    public void OnLevelComplete()
    {
        _canCount = false;
        StopAndTime();
        var n = LevelNumberText;
        var prefs = Engine.Prefs;
        prefs.SetInt(LastCompleteKey, _levelIndex - 3);
        Analytics?.DesignEvent("Complete Level00" + n, _attemptCount);
        var firstCompleteKey = "FirstComplete00" + n;
        if (!prefs.HasKey(firstCompleteKey))
        {
            Analytics?.ProgressionEvent(ProgressionStatus.Complete, "Level00" + n, _levelTime);
            prefs.SetInt(firstCompleteKey, 1);
        }
        if (mainMenu) return;
        var next = (_levelIndex + 1) % Engine.Scenes.SceneCount;
        prefs.SetInt(LastSceneKey, next == 0 ? ResumeAfterLastScene : next);
    }

    public void OnLevelFail()
    {
        Engine.Log.Info("fail");
        _canCount = false;
        StopAndTime();
        Analytics?.ProgressionEvent(ProgressionStatus.Fail, "Level00" + LevelNumberText, _levelTime);
    }

    /// <summary>For a retry control a scene may bind: reports the reload (by build index) and reloads the level.</summary>
    public void OnLevelReload()
    {
        if (_stopWatch.IsRunning) _stopWatch.Stop();
        _canCount = false;
        Analytics?.DesignEvent("Reload-Level00" + _levelIndex.ToString(CultureInfo.InvariantCulture), _attemptCount);
        GameManager.Instance.ReloadLevel();
    }

    public void ONBattleEnded(bool hasWin)
    {
        // A won end sends nothing: the completion comes with the mission briefing.
        if (!hasWin) OnLevelFail();
    }

    public void ONMissionBriefing(int[] obj) => OnLevelComplete();

    public void ONTargetShotsCompleted(int obj) => OnLevelComplete();

    // Whole seconds, halves to the even neighbour (75.5 s scores 76, 74.5 s scores 74).
    private void StopAndTime()
    {
        _stopWatch.Stop();
        _levelTime = (int)Math.Round(_stopWatch.Elapsed.TotalSeconds, MidpointRounding.ToEven);
    }
}
