using Grimscope.Content;
using Grimscope.Managers;
using Grimscope.Runtime.Hosting;
using Grimscope.UI;

namespace Grimscope.Desktop.Tests;

/// <summary>The street's panels once they are up (upgrades, out of bullets, the result, the fail screen) fit the usual windows like the screens at rest do.</summary>
public class CampaignPanelLayoutTests
{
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
        using (var host = Street(width, height))
        {
            host.Engine.FindObjectOfType<MissionController>()!.StartMission();
            EventManager.Instance.OnONLevelEnd(false);
            host.RunFor(2.5f);
            ScreenLayoutTests.AssertLayoutAtRest(host, $"fail screen at {width}x{height}");
        }
    }
}
