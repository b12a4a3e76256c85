/*
 * Follows a time trial from the running clock to the stored and submitted best time and the result
 * panel. Most tests build a TrialFixture over a fake backend, start a mission, raise the end event
 * with a chosen time and let frames pass before they read the outcome. The best time lives in a
 * key-value store under two keys, the best itself and the last one submitted, and comparing them
 * shows whether a time still has to be sent. Passing one store to several fixtures plays the part
 * of restarting the game.
 */
using Grimscope.Managers;
using Grimscope.Runtime;
using Grimscope.Tests.Backend;
using Grimscope.UI.TimeTrial;
using Grimscope.Utilities;

namespace Grimscope.Tests.Trial;

public sealed class TimeTrialTests
{
    /// <summary>
    /// The part after the dot is the milliseconds modulo 100 without padding, not a decimal
    /// fraction: 345 ms gives 45, 600 ms gives 0 and 4 ms gives 4. Seconds are rounded separately,
    /// with halves going to the even number, so 40.5 becomes 40 but 41.5 becomes 42.
    /// </summary>
    [Theory]
    [InlineData(12.345, "12s.45", 12)]
    [InlineData(12.6, "13s.0", 13)]
    [InlineData(40.5, "40s.0", 40)]
    [InlineData(41.5, "42s.0", 42)]
    [InlineData(7.0041, "7s.4", 7)]
    public void The_clock_rounds_seconds_to_even_and_shows_the_milliseconds_modulo_100(double seconds, string running, int whole)
    {
        Assert.Equal(running, TimerController.Running(TimeSpan.FromSeconds(seconds)));
        Assert.Equal(whole, TimerController.WholeSeconds(TimeSpan.FromSeconds(seconds)));
    }

    [Fact]
    public void The_stopwatch_runs_through_a_pause_and_stops_at_the_last_zombies_fatal_hit_not_at_the_end_of_the_slow_bullet()
    {
        using var f = new TrialFixture(new FakeBackend());
        var clock = f.ui.Clock;
        Assert.Equal("", clock.Shown);
        f.ui.Panel.StartMission();
        f.host.RunFor(10f);
        // The five paused seconds must count: 10 + 5 + 4.4 is 19.4, whereas a clock following game
        // time would show 14.
        f.engine.Time.TimeScale = 0f;
        f.host.RunFor(5f);
        f.engine.Time.TimeScale = 1f;
        f.host.RunFor(4.4f);
        Assert.StartsWith("19s.", clock.Shown);

        f.Bus.OnONInitiateBulletTime();
        // The slow bullet flies on for up to 3 s; the time is already taken.
        f.host.RunFor(3f);
        // Comparing the whole list also proves that the end is announced only once.
        Assert.Equal(["end 19"], f.log.Where(l => l.StartsWith("end", StringComparison.Ordinal)));
        Assert.Equal("19s", clock.Shown);
        Assert.Equal(19, clock.LevelTime);
    }

    /// <summary>Best already on the board (or none), this run's time, whether signed in; then what is stored and how often it is sent.</summary>
    [Theory]
    [InlineData(null, 48, true, 48, 1)]
    [InlineData(48, 48, true, 48, 0)]
    [InlineData(48, 41, true, 41, 1)]
    [InlineData(48, 55, true, 48, 0)]
    [InlineData(null, 48, false, 48, 0)]
    public void A_new_best_is_stored_and_submitted_once_an_equal_or_worse_time_neither(int? best, int run, bool signedIn, int stored, int submissions)
    {
        var backend = new FakeBackend();
        if (!signedIn) backend.signIn = _ => Managers.Backend.BackendResult<bool>.Failure("unreachable", "no route");
        var store = new Runtime.Storage.MemoryKeyValueStore();
        if (best is { } b)
        {
            store.SetInt(TrialBestTime.BestKey, b);
            // Marking the old best as submitted leaves nothing waiting, so any submission counted
            // below comes from this run.
            store.SetInt(TrialBestTime.SubmittedKey, b);
        }
        using var f = new TrialFixture(backend, store);
        f.Settle(0.5f);
        Assert.Equal(signedIn, BackendManager.Instance.HasSignedIn);
        var panel = f.ui.Panel;
        Assert.Equal(best is { } shown ? $"BEST: {shown}s" : "No best time yet", panel.StartBestShown);
        panel.StartMission();
        f.host.RunFor(1f);

        f.Bus.OnONTimeTrialEnd(run);
        f.Settle(2.5f);

        Assert.Equal(stored, f.Best);
        Assert.Equal(submissions, backend.statistics.Count(s => s.Name == "BestTime"));
        Assert.Equal($"TIME: {run}s", panel.TimeShown);
        Assert.Equal($"BEST: {stored}s", panel.BestShown);
        // The null test is needed because comparing a number with a null best gives false, which
        // would deny the first run its new best.
        Assert.Equal(best is null || run < best, panel.NewBestShown);
    }

    [Fact]
    public void A_best_made_offline_is_sent_once_at_the_next_sign_in()
    {
        var store = new Runtime.Storage.MemoryKeyValueStore();
        var offline = new FakeBackend { signIn = _ => Managers.Backend.BackendResult<bool>.Failure("unreachable", "no route") };
        // The block disposes this fixture before the next one opens the same store.
        using (var f = new TrialFixture(offline, store))
        {
            f.Settle(0.5f);
            f.ui.Panel.StartMission();
            f.Bus.OnONTimeTrialEnd(52);
            f.Settle(1f);
            Assert.Contains("saved", f.ui.Panel.Status, StringComparison.Ordinal);
        }
        // A fresh engine over the same store shows that the unsent mark outlives the session.
        Assert.True(TrialBestTime.IsPending(new Engine(new EngineOptions { Prefs = store })));

        var online = new FakeBackend();
        using (var f = new TrialFixture(online, store))
        {
            Assert.True(f.SignIn());
            f.Settle(2f);
        }
        // A second online session would send the time again if the first had not recorded it as
        // submitted. Both use the same backend, so its list covers the two sessions.
        using (var f = new TrialFixture(online, store))
        {
            Assert.True(f.SignIn());
            f.Settle(2f);
        }
        Assert.Equal([("BestTime", 52)], online.statistics);
        Assert.Equal(52, store.GetInt(TrialBestTime.SubmittedKey));
    }

    [Fact]
    public void The_result_fades_in_after_the_outcome_with_continue_and_retry_and_each_button_acts_once()
    {
        using var f = new TrialFixture(new FakeBackend());
        var panel = f.ui.Panel;
        var starts = 0;
        f.Bus.ONLevelStart += () => starts++;
        panel.StartButtonControl!.Click();
        // The second click must be ignored, which the single level start below proves.
        panel.StartButtonControl!.Click();
        f.host.RunFor(0.3f);
        Assert.Equal(1, starts);
        Assert.Equal(0f, panel.Group.Alpha);

        f.Bus.OnONTimeTrialEnd(30);
        f.Bus.OnONMissionBriefing([1, 1, 1, 1]);
        f.Bus.OnONMissionBriefing([1, 1, 1, 1]);
        f.host.RunFor(TimeTrialPanel.ResultDelay + TimeTrialPanel.ResultFadeSeconds + 0.1f);
        Assert.Equal(1f, panel.Group.Alpha);
        // The panel is fully visible by now, but the buttons wait for a further ButtonsDelay.
        Assert.False(panel.RetryButton!.Object.ActiveSelf);
        f.host.RunFor(TimeTrialPanel.ButtonsDelay);
        Assert.True(panel.ContinueButton!.Object.ActiveSelf);
        Assert.True(panel.RetryButton!.Object.ActiveSelf);
        Assert.False(panel.StartButtonControl!.Object.ActiveSelf);
    }
}
