/*
 * Checks what the level tracking sends and stores when a level starts, ends, completes or reloads.
 * Open plays the part of launching the game: it replaces the engine and the recorder but keeps
 * _prefs, so counters and resume points carry over from one call to the next. Tests raise the
 * game's events through EventManager, move time with Wait, and compare Sent, which covers just the
 * run opened last, with the stored settings.
 */
using Grimscope.Managers;
using Grimscope.Runtime;
using Grimscope.Runtime.Platform;
using Grimscope.Runtime.Scenes;
using Grimscope.Runtime.Storage;
using Grimscope.Tests.Game;

namespace Grimscope.Tests.Analytics;

/// <summary>Level analytics on a build of plain scenes that each carry the tracking component.</summary>
public sealed class AnalyticsTrackingTests
{
    /// <summary>
    /// Outlives the engines made by Open. First-play flags and attempt counts live here, which is
    /// what makes a second Open a second attempt.
    /// </summary>
    private readonly MemoryKeyValueStore _prefs = new();
    private RecordingAnalytics _analytics = null!;
    private Engine _engine = null!;

    /// <summary>Starts a fresh run (a new engine on the same settings) at <paramref name="index"/>.</summary>
    private AnalyticsTracking Open(int index, int sceneCount = 15, bool mainMenu = false)
    {
        var builders = Enumerable.Range(0, sceneCount)
            .Select(_ => (SceneBuilder)(s => s.Create("Analytics").AddComponent<AnalyticsTracking>(t => t.mainMenu = mainMenu)))
            .ToArray();
        _engine = TestWorld.Create(_prefs, builders);
        _analytics = new RecordingAnalytics(_engine.Clock);
        // Registered before the scene loads, so the start events of the first frame already reach
        // the recorder.
        _engine.Services.Set<IAnalyticsService>(_analytics);
        _engine.Scenes.LoadScene(index);
        _engine.Step(TestWorld.Frame);
        return Tracking;
    }

    private AnalyticsTracking Tracking => _engine.FindObjectOfType<AnalyticsTracking>()!;

    /// <summary>
    /// Moves the clock without stepping a frame. The cast needs the engine from TestWorld to run on
    /// a ManualClock.
    /// </summary>
    private void Wait(double seconds) => ((ManualClock)_engine.Clock).Advance(seconds);

    /// <summary>
    /// An event with a status prints as status, name and optional value ("Start Level002"), one
    /// without as name and value ("Attempt Level002 1"). Both kinds can give the same form of text,
    /// as the two "Complete Level002" lines of a first completion show.
    /// </summary>
    private string[] Sent => [.. _analytics.Events.Select(e => e.Status is { } s ? $"{s} {e.Name}{(e.Value is { } v ? $" {v}" : "")}" : $"{e.Name} {e.Value}")];

    [Fact]
    public void The_first_start_of_build_index_5_sends_the_start_and_the_first_attempt_and_stores_the_resume_point()
    {
        Open(5);
        // The level number is the build index less 3: index 5 gives Level002, and index 4 gives
        // Level001.
        Assert.Equal(["Start Level002", "Attempt Level002 1"], Sent);
        Assert.Equal((1, 1, 5), (_prefs.GetInt("FirstPlay002"), _prefs.GetInt("Attempt Level002"), _prefs.GetInt("LastScene")));
    }

    [Fact]
    public void The_third_start_sends_only_the_third_attempt()
    {
        Open(5);
        Open(5);
        Open(5);
        // The first two runs sent their events to recorders that Open has since replaced, so the
        // list holds just the third run's.
        Assert.Equal(["Attempt Level002 3"], Sent);
    }

    [Theory]
    [InlineData(75.5, 76)]
    [InlineData(74.5, 74)]
    [InlineData(75.4, 75)]
    public void A_first_completion_after_three_attempts_scores_the_seconds_rounded_halves_to_even(double seconds, int score)
    {
        Open(5);
        Open(5);
        var tracking = Open(5);
        Wait(seconds);
        EventManager.Instance.OnONMissionBriefing([1, 1, 1, 1]);

        // The first Complete line carries the attempt count, the second the score. A score of 74.5
        // must give 74, the even neighbour; rounding halves up would give 75.
        Assert.Equal(["Attempt Level002 3", "Complete Level002 3", $"Complete Level002 {score}"], Sent);
        Assert.Equal(score, tracking.LevelTime);
        // Completing index 5 stores level 2 as completed and index 6, the next scene, as the
        // resume point.
        Assert.Equal((2, 6, 1), (_prefs.GetInt("LastComplete"), _prefs.GetInt("LastScene"), _prefs.GetInt("FirstComplete002")));
    }

    [Fact]
    public void Completing_the_last_scene_of_a_build_of_20_resumes_the_campaign_at_index_9()
    {
        Open(19, sceneCount: 20);
        EventManager.Instance.OnONMissionBriefing([1, 1, 1, 1]);
        // The scene after index 19 would be 20, which a build of 20 scenes does not have, so the
        // resume point goes back to 9. The completed level is still 19 - 3 = 16.
        Assert.Equal(9, _prefs.GetInt("LastScene"));
        Assert.Equal(16, _prefs.GetInt("LastComplete"));
    }

    [Fact]
    public void A_second_completion_sends_the_design_event_again_but_no_second_complete_progression()
    {
        Open(5);
        EventManager.Instance.OnONMissionBriefing([1, 1, 1, 1]);
        Open(5);
        Wait(12);
        EventManager.Instance.OnONMissionBriefing([1, 1, 1, 1]);
        // The 2 is the attempt count. The 12 seconds appear nowhere, because the score goes out
        // with the first completion.
        Assert.Equal(["Attempt Level002 2", "Complete Level002 2"], Sent);
    }

    [Fact]
    public void A_failure_writes_the_fail_line_and_sends_the_elapsed_seconds_and_a_won_end_sends_nothing()
    {
        var tracking = Open(6);
        Wait(41.5);
        EventManager.Instance.OnONLevelEnd(true);
        Assert.Equal(["Start Level003", "Attempt Level003 1"], Sent);

        EventManager.Instance.OnONLevelEnd(false);
        Assert.Equal("Fail Level003 42", Sent[^1]);
        Assert.True(_engine.Log.Contains("fail"));
        Assert.False(tracking.CanCount);
    }

    [Fact]
    public void The_range_completes_on_its_shots_and_a_scene_marked_main_menu_never_moves_the_resume_point()
    {
        // A value the run would not produce itself: if completing index 4 moved the resume point,
        // 5 would replace the 7.
        _prefs.SetInt("LastScene", 7);
        Open(4, mainMenu: true);
        Wait(20);
        EventManager.Instance.OnONTargetShotsCompleted(37);

        // The score is the 20 seconds waited, not the 37 handed over with the shots event.
        Assert.Equal(["Start Level001", "Attempt Level001 1", "Complete Level001 1", "Complete Level001 20"], Sent);
        Assert.Equal(7, _prefs.GetInt("LastScene"));
    }

    [Fact]
    public void A_reload_reports_the_build_index_with_the_attempt_count_and_the_reloaded_scene_counts_a_new_attempt()
    {
        var tracking = Open(5);
        Wait(3);
        tracking.OnLevelReload();
        _engine.Step(TestWorld.Frame);
        _engine.Step(TestWorld.Frame);

        Assert.Equal(["Start Level002", "Attempt Level002 1", "Reload-Level005 1", "Attempt Level002 2"], Sent);
        // Looks the component up again, since `tracking` was taken from the scene before the
        // reload.
        Assert.Equal(2, Tracking.AttemptCount);
    }

    [Fact]
    public void Pausing_does_not_stop_the_level_clock()
    {
        Open(5);
        _engine.Time.TimeScale = 0f;
        for (var i = 0; i < 60; i++) _engine.Step(TestWorld.Frame);
        EventManager.Instance.OnONLevelEnd(false);
        // The frames stepped at time scale 0 still add up to one second. A clock that followed
        // scaled time would report 0.
        Assert.Equal("Fail Level002 1", Sent[^1]);
    }
}
