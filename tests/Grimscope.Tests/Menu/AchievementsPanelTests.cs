/*
 * Checks the main menu's achievements panel through a headless menu fixture. Stored counts are
 * written to the preferences before the menu starts; after a delay AchievementSetter fills its
 * cards, and the tests read the result back from the UI components. The last test follows the
 * button, the panel and the open event through opening, closing and the pause before the button
 * responds again.
 */
using Grimscope.Managers;
using Grimscope.Runtime.Rendering;
using Grimscope.Runtime.UI;
using Grimscope.UI.MainMenu;

namespace Grimscope.Tests.Menu;

/// <summary>The achievements panel: one card per achievement with its count, bar and completed look.</summary>
public class AchievementsPanelTests
{
    /// <summary>
    /// The colour expected on the completion mark while an achievement is unfinished.
    /// </summary>
    private static readonly Color SceneMark = new(0.6039216f, 0.6392157f, 0.6784314f, 0.5f);

    /// <summary>
    /// The position in the array becomes the number in the preference key. The values must be
    /// stored before the menu runs, since the cards are filled once and not refreshed.
    /// </summary>
    private static MenuFixture WithCounts(params int[] counts) => new(before: e =>
    {
        for (var i = 0; i < counts.Length; i++) e.Prefs.SetInt($"Achievement{i}", counts[i]);
    });

    /// <summary>
    /// Reads the card's child nodes by layout index rather than the setter's own data, so a card
    /// filled wrongly on screen is caught.
    /// </summary>
    private static (string Name, string Count, string Requirement, float Bar, Color Mark) Read(AchievementCard card)
    {
        string Text(int child) => card.Node.GetChild(child).Object.GetComponent<TextLabel>()!.Text;
        return (Text(MainMenuLayout.CardName), Text(MainMenuLayout.CardCount), Text(MainMenuLayout.CardRequirement),
            card.Node.GetChild(MainMenuLayout.CardBar).Object.GetComponent<Slider>()!.Value,
            card.Node.GetChild(MainMenuLayout.CardCompletion).Object.GetComponent<Image>()!.Color);
    }

    /// <summary>
    /// Card order differs from storage order: card 0 shows index 5, and card n shows index n - 1. A
    /// stored 250 of 200 is shown as 200 with a full bar, while 199 gives 199 / 200 = 0.995 and
    /// stays incomplete. The kill count of 1 in the other rows would expose a card that reads the
    /// wrong index.
    /// </summary>
    [Theory]
    // card, stored counts by achievement index (0 head .. 5 kills), name, shown count, requirement, bar, complete
    [InlineData(0, new[] { 0, 0, 0, 0, 0, 250 }, "Zombie Killed", "200", "/200", 1f, true)]
    [InlineData(0, new[] { 0, 0, 0, 0, 0, 199 }, "Zombie Killed", "199", "/200", 0.995f, false)]
    [InlineData(1, new[] { 100, 0, 0, 0, 0, 1 }, "Take Headshot", "100", "/100", 1f, true)]
    [InlineData(2, new[] { 0, 25, 0, 0, 0, 1 }, "Take Right Arm Shot", "25", "/50", 0.5f, false)]
    [InlineData(3, new[] { 0, 0, 0, 0, 0, 1 }, "Take Left Arm Shot", "0", "/50", 0f, false)]
    [InlineData(4, new[] { 0, 0, 0, 50, 0, 1 }, "Take Right Leg Shot", "50", "/50", 1f, true)]
    [InlineData(5, new[] { 0, 0, 0, 0, 49, 1 }, "Take Left Leg Shot", "49", "/50", 0.98f, false)]
    public void Each_card_shows_its_achievement_clamped_count_bar_and_completed_look(int card, int[] counts, string name, string count, string requirement, float bar, bool complete)
    {
        using var f = WithCounts(counts);
        f.Run(AchievementSetter.FillDelay + 0.05f);
        var cards = f.Find<AchievementSetter>().Cards;
        Assert.Equal(6, cards.Count);

        var shown = Read(cards[card]);
        Assert.Equal((name, count, requirement), (shown.Name, shown.Count, shown.Requirement));
        Assert.Equal(bar, shown.Bar, 3);
        Assert.Equal(complete ? new Color(0f, 1f, 0.69f, 1f) : SceneMark, shown.Mark);
        Assert.Equal(complete, cards[card].IsComplete);
    }

    [Fact]
    public void The_cards_are_filled_after_a_quarter_second_and_not_again_when_the_panel_reopens()
    {
        using var f = WithCounts(0, 0, 0, 0, 0, 10);
        // Stops 0.1 s before the fill, when the placeholder must still show; the next run ends
        // 0.05 s after it.
        f.Run(AchievementSetter.FillDelay - 0.1f);
        Assert.Equal("...", Read(f.Find<AchievementSetter>().Cards[0]).Name);
        f.Run(0.15f);
        Assert.Equal("10", Read(f.Find<AchievementSetter>().Cards[0]).Count);

        // Index 5 is the achievement on card 0, so a refill on opening would have a new count to
        // show in place of the 10.
        AchievementManager.Instance.UpdateAchievement(5);
        EventManager.Instance.OnONOpenAchievementPanel(true);
        f.Run(0.6f);
        Assert.Equal("10", Read(f.Find<AchievementSetter>().Cards[0]).Count);
    }

    [Fact]
    public void The_button_opens_the_panel_once_until_it_closes_and_works_again_half_a_second_later()
    {
        using var f = new MenuFixture();
        var panel = f.Find<AchievementsPanel>();
        var button = f.FindAll<Button>().Single(b => b.Name == "Achievements");
        var opens = 0;
        // The event also fires with false on closing, so the handler counts openings alone.
        EventManager.Instance.ONOpenAchievementPanel += o => { if (o) opens++; };

        f.Tap(button);
        f.Run(0.6f);
        Assert.Equal(1f, panel.Group.Alpha);
        Assert.True(button.GetComponent<ButtonAnimation>()!.Disabled);
        // A second click while the panel is open must not raise the event again.
        button.Click();
        Assert.Equal(1, opens);

        var close = panel.Node.GetChild(MainMenuLayout.AchievementsCard).GetChild(MainMenuLayout.AchievementsClose).Object.GetComponent<Button>()!;
        f.Tap(close);
        // The click after 0.4 s falls inside the half-second pause and is ignored; 0.2 s later the
        // pause is over, the panel has faded out and the button opens it again.
        f.Run(0.4f);
        button.Click();
        Assert.Equal(1, opens);
        f.Run(0.2f);
        Assert.Equal(0f, panel.Group.Alpha);
        button.Click();
        Assert.Equal(2, opens);
    }
}
