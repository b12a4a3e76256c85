/*
 * Plays the real street level in a headless host and presses its briefing and fail screen buttons
 * at their screen positions. StreetLevel loads the scene and steps once, Tap turns a button into a
 * press and a release, and level results are raised directly on EventManager instead of being
 * played for. The tests then check which scene is active, so they cover the way from pointer input
 * through the button to the scene change. Preferences are kept in memory, and the host is disposed
 * at the end of a test.
 */
using Grimscope.Content;
using Grimscope.Content.Sprites;
using Grimscope.Managers;
using Grimscope.Runtime;
using Grimscope.Runtime.Hosting;
using Grimscope.Runtime.UI;
using Grimscope.UI;

namespace Grimscope.Tests.Campaign;

/// <summary>The street level's own briefing and fail screen, pressed through the real pointer path.</summary>
public class LevelScreensTests
{
    /// <summary>
    /// The step after loading gives the level one frame before a test looks up its screens or
    /// presses a button. The caller owns the host and must dispose it.
    /// </summary>
    private static HeadlessHost StreetLevel()
    {
        var host = new HeadlessHost(GameSetup.CreateEngine(new GameSetupOptions { InMemoryPrefs = true, Headless = true, Log = new(echo: false) }));
        host.LoadScene(6);
        host.Step();
        return host;
    }

    /// <summary>
    /// Press and release each get a frame of their own, so the input system sees the button go down
    /// and then up. The position is read at the moment of the press, so the button must have been
    /// laid out by then.
    /// </summary>
    private static void Tap(HeadlessHost host, Component button)
    {
        host.Input.Press(button.GetComponent<RectNode>()!.ScreenCenter);
        host.Step();
        host.Input.Release();
        host.Step();
    }

    [Fact]
    public void Home_on_a_won_level_opens_the_main_menu()
    {
        using var host = StreetLevel();
        var briefing = host.Engine.FindObjectOfType<MissionController>()!;
        Tap(host, briefing.StartButtonWidget!);
        EventManager.Instance.OnONMissionBriefing([1, 1, 1, 1]);
        // RunUntil returns false when the 8 s run out, so the assert stops the test before it taps
        // a button that is not there yet.
        Assert.True(host.RunUntil(() => briefing.ResultShown, maxSeconds: 8f));
        host.Step();

        Tap(host, briefing.HomeButtonWidget!);

        Assert.Equal(GameManager.MainMenuIndex, host.Engine.Scenes.ActiveSceneIndex);
    }

    [Fact]
    public void A_won_level_marks_its_objectives_and_continue_opens_the_next_level()
    {
        using var host = StreetLevel();
        var briefing = host.Engine.FindObjectOfType<MissionController>()!;
        Tap(host, briefing.StartButtonWidget!);
        Assert.True(briefing.LevelStarted);

        EventManager.Instance.OnONMissionBriefing([1, 0, 1, 1]);
        Assert.True(host.RunUntil(() => briefing.ResultShown, maxSeconds: 8f));
        host.Step(); // laid out on screen

        var rows = briefing.Node.GetChild(BriefingLayout.MissionCard).GetChild(BriefingLayout.Objectives);
        // The marks follow the result array by row: 1 gives a tick and 0 a cross, so the second
        // row alone is crossed.
        Assert.Equal([SpriteLibrary.Tick, SpriteLibrary.Cross, SpriteLibrary.Tick, SpriteLibrary.Tick],
            Enumerable.Range(0, BriefingLayout.Rows).Select(i => rows.GetChild(i).Object.GetComponent<Image>()!.Sprite));
        Tap(host, briefing.ContinueButtonWidget!);
        // The level was loaded as scene 6, so continuing means scene 7.
        Assert.Equal(7, host.Engine.Scenes.ActiveSceneIndex);
    }

    [Fact]
    public void A_lost_level_offers_try_again_which_reloads_it_with_every_listener_registered_once()
    {
        using var host = StreetLevel();
        var fail = host.Engine.FindObjectOfType<FailScreenController>()!;
        Tap(host, host.Engine.FindObjectOfType<MissionController>()!.StartButtonWidget!);

        EventManager.Instance.OnONLevelEnd(false);
        // Long enough for the screen to fade in and its button to finish growing before it is
        // tapped.
        host.RunFor(2.5f);
        Assert.True(fail.Group.Alpha > 0.95f);
        Tap(host, fail.ActionButton!);
        host.Step();

        Assert.Equal(6, host.Engine.Scenes.ActiveSceneIndex);
        var reloaded = host.Engine.FindObjectOfType<FailScreenController>();
        // The scene index is 6 before and after, so a different controller instance is what proves
        // that the level was reloaded.
        Assert.NotSame(fail, reloaded);
        Assert.Equal(0f, reloaded!.Group.Alpha);
        // A loss gives ten bullets back; a listener left over from the first visit would give them twice.
        host.RunFor(0.5f);
        // Read after the reload because the first loss has already changed the amount; what counts
        // is the difference made by the second loss.
        var bullets = PlayerResourceManager.Instance.GetBulletAmount();
        EventManager.Instance.OnONLevelEnd(false);
        Assert.Equal(bullets + 10, PlayerResourceManager.Instance.GetBulletAmount());
    }
}
