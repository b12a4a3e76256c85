/*
 * Plays the level at build index 6 headless and checks what its end does to the player's store.
 * One run is won by the autopilot, one is lost because nobody shoots, and one goes on through the
 * rewards into the next level. The tests load the scene, step once, subscribe to the bus and run
 * until an event or a scene change, with a time limit so that a stuck level fails.
 */
using Grimscope.Content;
using Grimscope.Content.Autopilot;
using Grimscope.Managers;
using Grimscope.Runtime.Hosting;

namespace Grimscope.Tests.Level;

/// <summary>Level 1 played whole, headless, through the real input path.</summary>
public class CampaignLevelTests
{
    /// <summary>
    /// Prefs are kept in memory, so a run starts from a fresh store. Without the autopilot no input
    /// source is set here.
    /// </summary>
    private static HeadlessHost StartLevel(bool autopilot)
    {
        var engine = GameSetup.CreateEngine(new GameSetupOptions { InMemoryPrefs = true, Headless = true, Log = new(echo: false) });
        var host = new HeadlessHost(engine);
        if (autopilot) engine.InputSource = new Autopilot(engine);
        host.LoadScene(6);
        return host;
    }

    [Fact]
    public void The_autopilot_wins_level_one_and_the_briefing_shows_what_its_play_earned()
    {
        using var host = StartLevel(autopilot: true);
        int[]? flags = null;
        var lost = false;
        host.Step();
        EventManager.Instance.ONMissionBriefing += f => flags = f;
        // Any level end counts as lost here, whatever value it carries; a win is expected through
        // the briefing.
        EventManager.Instance.ONLevelEnd += _ => lost = true;

        host.RunUntil(() => flags != null || lost, maxSeconds: 90f);

        Assert.False(lost, "the companion was bitten to death");
        Assert.NotNull(flags);
        // In order: all zombies dead, all by headshot, the companion's task done, and no bite.
        Assert.Equal([1, 1, 1, 1], flags);
    }

    [Fact]
    public void A_player_who_never_shoots_loses_when_the_drain_ends_and_gets_ten_bullets_back()
    {
        using var host = StartLevel(autopilot: false);
        var ends = new List<bool>();
        var briefings = 0;
        host.Step();
        EventManager.Instance.ONLevelEnd += s => ends.Add(s);
        EventManager.Instance.ONMissionBriefing += _ => briefings++;
        var bulletsBefore = PlayerResourceManager.Instance.GetBulletAmount();
        // Nobody presses start in this run, so the test raises the event itself.
        EventManager.Instance.OnONLevelStart();

        host.RunUntil(() => ends.Count > 0, maxSeconds: 60f);
        // One more second lets a repeated end or a late briefing show up.
        host.RunFor(1f);

        Assert.Equal([false], ends);
        Assert.Equal(0, briefings);
        Assert.Equal(50, bulletsBefore);
        Assert.Equal(bulletsBefore + 10, PlayerResourceManager.Instance.GetBulletAmount());
    }
}

/// <summary>The street won by the autopilot, its briefing's rewards paid into the store, and continue pressed through the pointer.</summary>
public class CampaignRewardTests
{
    [Fact]
    public void The_autopilot_wins_the_street_its_rewards_reach_the_store_and_continue_opens_the_next_level()
    {
        var engine = GameSetup.CreateEngine(new GameSetupOptions { InMemoryPrefs = true, Headless = true, Log = new(echo: false) });
        using var host = new HeadlessHost(engine);
        var autopilot = new Autopilot(engine);
        engine.InputSource = autopilot;
        host.LoadScene(6);
        host.Step();
        var before = PlayerResourceManager.Instance.GetMoneyAmount();
        int[]? flags = null;
        EventManager.Instance.ONMissionBriefing += f => flags = f;
        var earned = 0;
        EventManager.Instance.ONUIMoneyArrived += () => earned += Grimscope.UI.ResourceUI.MoneyPerIcon;

        Assert.True(host.RunUntil(() => engine.Scenes.ActiveSceneIndex != 6, maxSeconds: 120f), "the level was won and left");

        Assert.NotNull(flags);
        // Each flag set to 1 pays five icons; at 15 money an icon, four flags give 4 × 5 × 15 =
        // 300.
        var paid = flags!.Count(f => f == 1) * 5 * Grimscope.UI.ResourceUI.MoneyPerIcon;
        Assert.Equal(paid, earned);
        Assert.Equal(7, engine.Scenes.ActiveSceneIndex);
        Assert.Equal(["start", "continue"], autopilot.PanelTaps);
        // Read by key from the prefs and not through the manager, so the money must have reached
        // storage.
        Assert.Equal(before + paid, engine.Prefs.GetInt(PlayerResourceManager.MoneyKey));
    }
}
