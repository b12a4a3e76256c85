/*
 * Plays whole levels by their rules and checks when they are won and which mission flags follow.
 * LevelFixture.Build(...).Open() lets the zombie group report its count and sends the companion as
 * target; the tests then raise kills, bites and task completion. The outcome is read from the
 * ordered lines of BusLog, where a win shows as "completed" followed by a "briefing" line.
 */
using Grimscope.Managers;
using Grimscope.Runtime.UI;
using Grimscope.Utilities;

namespace Grimscope.Tests.Game;

public class LevelOutcomeTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_level_cleared_by_headshots_with_the_task_done_is_won_exactly_once_with_every_objective_met(bool taskFirst)
    {
        var f = LevelFixture.Build(zombies: 3).Open();
        Assert.True(AudioManager.Instance.SceneAmbiancePlaying);
        // Started here so that the last assertion can see the win stop it.
        AudioManager.Instance.PlayLevelAmbiance(true);

        if (taskFirst) f.Bus.OnONSideKickActionCompleted();
        f.KillAll(byHeadshots: true);
        if (!taskFirst) f.Bus.OnONSideKickActionCompleted();
        // Both winning events are raised again after the win, and neither may complete the level
        // or send a briefing a second time.
        f.Bus.OnONSideKickActionCompleted();
        f.Bus.OnONAllZombiesAreDead();

        Assert.Equal(1, f.log.CountOf("completed"));
        Assert.Equal(["completed", "briefing 1111"], f.log.lines.Where(l => l is "completed" || l.StartsWith("briefing")));
        Assert.False(AudioManager.Instance.LevelAmbiancePlaying);
    }

    /// <summary>
    /// In the flags, a body-shot kill clears the second digit and a bite clears the fourth. The
    /// first row kills both zombies with the task unfinished, so no briefing is sent at all.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, false, "")] // task still running
    [InlineData(false, false, true, false, "1111")]
    [InlineData(false, false, true, true, "1110")] // one bite, even survived, loses the last objective
    [InlineData(true, false, false, false, "1111")] // no task: won on the last death
    [InlineData(true, true, false, false, "1011")] // one zombie killed by a body shot
    public void The_mission_flags_are_those_the_play_earned(bool noActionLevel, bool oneBodyKill, bool taskDone, bool bitten, string flags)
    {
        var f = LevelFixture.Build(zombies: 2, noActionLevel: noActionLevel).Open();
        if (bitten) f.Bus.OnONNeckBite(f.zombies[1]);
        f.Kill(0, byHeadshot: !oneBodyKill);
        f.Kill(1, byHeadshot: true);
        if (taskDone) f.Bus.OnONSideKickActionCompleted();

        var briefings = f.log.lines.Where(l => l.StartsWith("briefing")).ToList();
        if (flags == "") Assert.Empty(briefings);
        else Assert.Equal([$"briefing {flags}"], briefings);
    }

    [Fact]
    public void A_level_without_a_kill_objective_is_won_when_the_task_completes_with_zombies_still_alive()
    {
        var f = LevelFixture.Build(zombies: 3, noKillLevel: true).Open();
        // A body shot turns the second flag to 0 in a level with a kill objective. Here the
        // briefing must still read 1111, with two of the three zombies alive.
        f.Kill(0, byHeadshot: false);

        f.Bus.OnONSideKickActionCompleted();

        Assert.Equal(["completed", "briefing 1111"], f.log.lines.Where(l => l is "completed" || l.StartsWith("briefing")));
        Assert.Equal(2, f.group.AliveCount);
    }

    [Fact]
    public void A_lost_level_is_not_won_afterwards_when_the_remaining_zombies_are_shot()
    {
        // Without a task, the last death alone would win the level, so only the earlier loss can
        // hold the win back. A bite by itself does not lose a level; OnONLevelEnd(false) does.
        var f = LevelFixture.Build(zombies: 2, noActionLevel: true).Open();
        f.Bus.OnONNeckBite(f.zombies[0]);
        f.Bus.OnONLevelEnd(false);

        f.KillAll(byHeadshots: true);

        // The group still reports its deaths after the loss, which shows that the win was really
        // put to the test.
        Assert.Contains("all dead", f.log.lines);
        Assert.DoesNotContain("completed", f.log.lines);
        Assert.DoesNotContain(f.log.lines, l => l.StartsWith("briefing"));
    }

    [Fact]
    public void The_start_button_pulses_until_its_first_click_starts_the_level_and_later_clicks_do_nothing()
    {
        var f = LevelFixture.Build(zombies: 1);
        var buttonObject = f.engine.CreateObject("StartButton");
        var button = buttonObject.AddComponent<Button>();
        buttonObject.AddComponent<StartButton>();
        // Half a second of frames brings the pulse to a scale that is measurably above 1.
        f.engine.Run(0.5f);
        var pulsed = buttonObject.Node.LocalScale.X;
        Assert.InRange(pulsed, 1.01f, 1.1f);

        button.Click();
        button.Click();
        // Calling StartGame directly bypasses the button's handlers, so the single "start" line
        // shows that the component itself also refuses a repeat.
        buttonObject.GetComponent<StartButton>()!.StartGame();

        Assert.Equal(1, f.log.CountOf("start"));
        Assert.Equal(0, button.Clicked.Count);
        Assert.False(buttonObject.ActiveSelf);
        f.engine.Run(0.3f);
        // The button is inactive by now, so its scale must stay where the pulse left it.
        Assert.Equal(pulsed, buttonObject.Node.LocalScale.X, 4);
    }
}
