/*
 * Drives the mission briefing through a whole built interface and checks when things appear, what
 * gets paid and what repeated input does. A test builds an InterfaceFixture, which has already run
 * 0.3 s when it is returned, then clicks widgets or raises events on the shared bus and steps the
 * engine. StartMission comes before the result event in the reward tests, because the briefing has
 * to leave before it can return with results. Money is read from both the live store and the saved
 * preferences, so a payment that reached just one of them fails.
 */
using Grimscope.Content.Prefabs;
using Grimscope.Managers;
using Grimscope.UI;

namespace Grimscope.Tests.Campaign;

/// <summary>The mission briefing: its reveal timeline, the money its rewards pay, and the panel toggles.</summary>
public class BriefingTests
{
    /// <summary>
    /// One reward pays five icons' worth of money, so expected totals are written as a number of
    /// achieved objectives times this.
    /// </summary>
    private const int PerReward = ResourceUI.MoneyPerIcon * 5;

    /// <summary>
    /// Walks from the briefing node to the reward object by child index, so it depends on the
    /// BriefingLayout constants matching the built hierarchy. ActiveSelf reads the reward's own
    /// switch, whatever its parents' state.
    /// </summary>
    private static bool RewardShown(InterfaceFixture f, int row) =>
        f.ui.Briefing.Node.GetChild(BriefingLayout.MissionCard).GetChild(BriefingLayout.Objectives).GetChild(row).GetChild(BriefingLayout.RowReward).Object.ActiveSelf;

    [Fact]
    public void A_won_level_reveals_each_achieved_reward_on_its_beat_and_continue_last()
    {
        var f = InterfaceFixture.Build(money: 0, bullets: 20);
        f.ui.Briefing.StartMission();
        f.Run(0.5f);
        // One entry per objective row, 1 for achieved and 0 for failed; here row 1 is the failed
        // one.
        f.Bus.OnONMissionBriefing([1, 0, 1, 1]);
        var seen = new Dictionary<string, float>();
        var t = 0f;
        while (t < 7f)
        {
            f.engine.Step(1f / 60f);
            t += 1f / 60f;
            // Sampled after every frame and kept at first sight, so each time is accurate to about
            // one frame.
            foreach (var (name, shown) in new[]
                     {
                         ("row 0", RewardShown(f, 0)), ("row 1", RewardShown(f, 1)), ("row 2", RewardShown(f, 2)), ("row 3", RewardShown(f, 3)),
                         ("touchable", f.ui.Briefing.Group.Interactable), ("continue", f.ui.Briefing.ResultShown),
                     })
                if (shown && !seen.ContainsKey(name)) seen[name] = t;
        }

        Assert.False(seen.ContainsKey("row 1"), "a failed objective shows no reward");
        // Achieved rewards are 0.6 s apart and the failed row takes up no beat: row 0 at about 3.0
        // s, row 2 at 3.6 s, row 3 at 4.2 s. Touch follows 0.6 s later and the continue button a
        // second after that.
        Assert.InRange(seen["row 0"], 2.95f, 3.1f);
        Assert.InRange(seen["row 2"], 3.55f, 3.7f);
        Assert.InRange(seen["row 3"], 4.15f, 4.3f);
        Assert.InRange(seen["touchable"], 4.75f, 4.9f);
        Assert.InRange(seen["continue"], 5.75f, 5.9f);
        Assert.Equal(3 * PerReward, f.Store.GetMoneyAmount());
        Assert.Equal(3 * PerReward, f.prefs.GetInt(PlayerResourceManager.MoneyKey));
    }

    [Theory]
    [InlineData(1.0f)] // before the reveal
    [InlineData(3.25f)] // the first reward's icons in the air
    [InlineData(4.3f)] // some landed, some still to come
    [InlineData(8f)] // all landed
    public void The_reward_lands_in_the_store_once_whenever_the_level_is_left(float leaveAt)
    {
        var f = InterfaceFixture.Build(money: 40, bullets: 20);
        f.ui.Briefing.StartMission();
        f.Run(0.5f);
        f.Bus.OnONMissionBriefing([1, 1, 1, 1]);
        f.Run(leaveAt);
        // Leaving tears down the briefing in the middle of its animation. Icons still in the air
        // or not yet launched must be paid now, and those that landed must not be paid again.
        f.engine.Scenes.LoadScene(1);
        f.Run(0.5f);

        Assert.Equal(40 + 4 * PerReward, f.Store.GetMoneyAmount());
        Assert.Equal(40 + 4 * PerReward, f.prefs.GetInt(PlayerResourceManager.MoneyKey));
    }

    [Fact]
    public void Start_works_once_and_a_second_briefing_event_is_ignored()
    {
        var f = InterfaceFixture.Build(money: 0, bullets: 20);
        var starts = 0;
        f.Bus.ONLevelStart += () => starts++;
        // Both clicks arrive with no frame between them, so the guard has to take effect inside
        // the first click and not on the next update.
        f.ui.Briefing.StartButtonWidget!.Click();
        f.ui.Briefing.StartButtonWidget!.Click();
        f.Run(0.4f);
        Assert.Equal(1, starts);
        Assert.Equal(0f, f.ui.Briefing.Group.Alpha);
        Assert.False(f.ui.UpgradePanel.Object.ActiveSelf, "the upgrade panel is gone once the level starts");

        f.Bus.OnONMissionBriefing([1, 1, 1, 1]);
        f.Bus.OnONMissionBriefing([1, 1, 1, 1]);
        f.Run(8f);
        Assert.Equal(4 * PerReward, f.Store.GetMoneyAmount());
    }

    [Fact]
    public void Opening_and_closing_the_upgrade_panel_within_the_fade_leaves_the_briefing_hidden()
    {
        var f = InterfaceFixture.Build(money: 0, bullets: 20);
        f.ui.UpgradeToggle.Widget!.Click();
        f.Run(0.2f);
        // Raised 0.2 s after the click, while the briefing is still fading out; the fade must
        // nevertheless end hidden. The briefing comes back further down, after the panel's own
        // close button is clicked.
        f.Bus.OnONOpenUpgradePanel(false);
        f.Run(1f);
        Assert.True(f.ui.Briefing.Group.Alpha < 0.05f);

        f.Run(1f);
        f.ui.UpgradePanel.CloseButton!.Click();
        f.Run(1f);
        Assert.True(f.ui.Briefing.Group.Alpha > 0.95f);
        Assert.True(f.ui.Briefing.Group.Interactable);
    }
}
