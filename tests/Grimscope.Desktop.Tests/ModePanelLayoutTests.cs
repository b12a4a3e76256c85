/*
 * Walks the shooting range and time trial scenes in a headless host, by button clicks and by
 * events raised through EventManager, and checks the layout at each stage with
 * ScreenLayoutTests.AssertLayoutAtRest. Each stage builds on the one before, so the clicks and
 * events must keep their order. The host runs on after each action so that entrances can finish
 * before the check looks for widgets off the window or text too small.
 */
using Grimscope.Backend;
using Grimscope.Content;
using Grimscope.Managers;
using Grimscope.Runtime.Hosting;
using Grimscope.Runtime.UI;
using Grimscope.UI.ShootingRange;
using Grimscope.UI.TimeTrial;

namespace Grimscope.Desktop.Tests;

/// <summary>
/// The range's and the trial's panels past their first look (a distance chosen, the score frame in play,
/// the payout, the trial's card, its leaderboard with every row, its result) fit the usual windows like
/// the screens at rest do.
/// </summary>
public class ModePanelLayoutTests
{
    /// <summary>
    /// The window size is set before the scene loads, so the scene never runs a frame at another
    /// size. The fixed seed and in-memory prefs keep one case from affecting the next.
    /// </summary>
    private static HeadlessHost Start(int scene, int width, int height)
    {
        var engine = GameSetup.CreateEngine(new GameSetupOptions { InMemoryPrefs = true, Headless = true, Seed = 2, Log = new(echo: false) });
        engine.App.ScreenWidth = width;
        engine.App.ScreenHeight = height;
        var host = new HeadlessHost(engine);
        host.LoadScene(scene);
        host.RunFor(1f);
        return host;
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(540, 960)]
    [InlineData(800, 600)]
    public void The_range_selection_score_frame_and_payout_fit_the_window(int width, int height)
    {
        using var host = Start(Content.Scenes.SceneList.ShootingRange, width, height);
        // Single throws unless exactly one distance has index 2, so a changed set of distances
        // fails here and not in the layout check.
        var far = host.Engine.FindObjectsOfType<DistanceSelect>().Single(d => d.Index == 2);
        far.GetComponent<Button>()!.Click();
        host.RunFor(1f);
        ScreenLayoutTests.AssertLayoutAtRest(host, $"range with a distance chosen at {width}x{height}");
        host.Engine.FindObjectOfType<RangeSelector>()!.StartButton!.Click();
        host.RunFor(1.5f);
        ScreenLayoutTests.AssertLayoutAtRest(host, $"range in play at {width}x{height}");
        // Raised directly, so no shots have to be fired to reach the payout.
        EventManager.Instance.OnONTargetShotsCompleted(48);
        host.RunFor(6f);
        // The layout check skips graphics that are almost transparent, so a payout that never
        // faded in would pass it unnoticed.
        Assert.True(host.Engine.FindObjectOfType<RewardCalculator>()!.Group.Alpha > 0.5f);
        ScreenLayoutTests.AssertLayoutAtRest(host, $"range payout at {width}x{height}");
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(540, 960)]
    [InlineData(800, 600)]
    public void The_trial_card_leaderboard_and_result_fit_the_window(int width, int height)
    {
        using var host = Start(Content.Scenes.SceneList.TimeTrial, width, height);
        var names = host.Engine.FindObjectOfType<BackendUI>()!;
        // The names panel is up first and has to be left by its home button before the trial card
        // can be checked.
        Assert.True(names.IsShown);
        names.HomeButton!.Click();
        host.RunFor(1f);
        ScreenLayoutTests.AssertLayoutAtRest(host, $"trial card at {width}x{height}");

        // Offline the board shows only its notice; as if signed in, all eleven rows show (loading).
        var board = host.Engine.FindObjectOfType<LeaderboardUI>()!;
        board.ONBackendSignedIn();
        EventManager.Instance.OnONOpenLeaderboardPanel();
        host.RunFor(1f);
        Assert.True(board.IsOpen);
        Assert.True(board.Card(0).Visible);
        ScreenLayoutTests.AssertLayoutAtRest(host, $"trial leaderboard at {width}x{height}");
        board.CloseButton!.Click();
        host.RunFor(1f);

        var panel = host.Engine.FindObjectOfType<TimeTrialPanel>()!;
        panel.StartButtonControl!.Click();
        host.RunFor(1f);
        // The end of the trial is raised without playing it; ResultShown then proves that the
        // result panel, and not the card, is what gets measured.
        EventManager.Instance.OnONTimeTrialEnd(44);
        EventManager.Instance.OnONMissionBriefing([1, 1, 1, 1]);
        host.RunFor(5f);
        Assert.True(panel.ResultShown);
        ScreenLayoutTests.AssertLayoutAtRest(host, $"trial result at {width}x{height}");
    }
}
