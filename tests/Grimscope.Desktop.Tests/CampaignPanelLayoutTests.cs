/*
 * Checks, without a real window, that the street scene's panels and hints fit and stay clear of
 * each other at several window sizes. Street builds a headless game with in-memory preferences and
 * a fixed seed, then lets it settle. One test drives the game through clicks, mission starts and
 * raised events, running game time before each call to ScreenLayoutTests.AssertLayoutAtRest. The
 * other compares the hint bubble's screen box with the box of each briefing line.
 */
using System.Numerics;
using Grimscope.Content;
using Grimscope.Managers;
using Grimscope.Runtime.Hosting;
using Grimscope.Runtime.UI;
using Grimscope.UI;

namespace Grimscope.Desktop.Tests;

/// <summary>The street's panels once they are up (upgrades, out of bullets, the result, the fail screen) fit the usual windows like the screens at rest do.</summary>
public class CampaignPanelLayoutTests
{
    /// <summary>
    /// The screen size is set before the scene loads, so the scene starts at the size under test.
    /// The caller owns the returned host and must dispose it.
    /// </summary>
    private static HeadlessHost Street(int width, int height)
    {
        var engine = GameSetup.CreateEngine(new GameSetupOptions { InMemoryPrefs = true, Headless = true, Seed = 2, Log = new(echo: false) });
        engine.App.ScreenWidth = width;
        engine.App.ScreenHeight = height;
        var host = new HeadlessHost(engine);
        host.LoadScene(6);
        host.RunFor(0.5f);
        return host;
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(540, 960)]
    [InlineData(800, 600)]
    public void The_upgrade_panel_the_offer_the_result_and_the_fail_screen_fit_the_window(int width, int height)
    {
        using (var host = Street(width, height))
        {
            host.Engine.FindObjectOfType<OpenUpgradePanel>()!.Widget!.Click();
            host.RunFor(1f);
            ScreenLayoutTests.AssertLayoutAtRest(host, $"upgrade panel at {width}x{height}");
            host.Engine.FindObjectOfType<UpgradePanel>()!.CloseButton!.Click();
            host.RunFor(1.6f);
            host.Engine.FindObjectOfType<MissionController>()!.StartMission();
            EventManager.Instance.OnONOutOfBullet();
            host.RunFor(1.6f);
            ScreenLayoutTests.AssertLayoutAtRest(host, $"out of bullets at {width}x{height}");
            EventManager.Instance.OnONMissionBriefing([1, 1, 1, 1]);
            host.RunFor(9f);
            ScreenLayoutTests.AssertLayoutAtRest(host, $"briefing result at {width}x{height}");
        }
        // The fail screen gets a fresh game, because the first one has already started a mission
        // and been given a result.
        using (var host = Street(width, height))
        {
            host.Engine.FindObjectOfType<MissionController>()!.StartMission();
            EventManager.Instance.OnONLevelEnd(false);
            host.RunFor(2.5f);
            ScreenLayoutTests.AssertLayoutAtRest(host, $"fail screen at {width}x{height}");
        }
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(540, 960)]
    [InlineData(800, 600)]
    public void A_new_players_scope_hint_covers_no_line_of_the_briefing(int width, int height)
    {
        using var host = Street(width, height);
        host.Engine.GetSystem<UiSystem>().Layout();
        // First throws when no child image is named Bubble, so a missing hint fails the test
        // instead of covering nothing and passing.
        var bubble = host.Engine.FindObjectOfType<ScopeUpgrader>()!.GetComponentsInChildren<Image>().First(i => i.Name == "Bubble");
        var (bubbleMin, bubbleMax) = ScreenBox(bubble);
        var briefing = host.Engine.FindObjectsOfType<Canvas>().Single(c => c.Object.Name == "Briefing");
        var lines = briefing.GetComponentsInChildren<TextLabel>().Where(l => l.Text.Length > 0).ToList();
        Assert.NotEmpty(lines);
        foreach (var line in lines)
        {
            var (min, max) = ScreenBox(line);
            // Two boxes overlap only if they do so on both axes. The comparisons are strict, so
            // touching is allowed: a bubble spanning X 100 to 200 and a line spanning 200 to 300
            // do not overlap, as 200 < 200 is false.
            var overlaps = min.X < bubbleMax.X && bubbleMin.X < max.X && min.Y < bubbleMax.Y && bubbleMin.Y < max.Y;
            Assert.False(overlaps, $"the hint bubble ({bubbleMin} to {bubbleMax}) covers '{line.Text}' ({min} to {max}) at {width}x{height}");
        }
    }

    private static (Vector2 Min, Vector2 Max) ScreenBox(Graphic g)
    {
        Span<Vector2> c = stackalloc Vector2[4];
        g.RectNode.GetScreenCorners(c);
        // Taking the least and greatest of all four corners gives the enclosing box whatever order
        // the corners come in.
        return (Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3])), Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3])));
    }
}
