using Grimscope.Content;
using Grimscope.Content.Sprites;
using Grimscope.Managers;
using Grimscope.Runtime;
using Grimscope.Runtime.Hosting;
using Grimscope.Runtime.UI;
using Grimscope.UI;
using Grimscope.UI.MainMenu;

namespace Grimscope.Tests.UI;

/// <summary>The stand-in screens carry a player from the boot through level 1 and on, pressed through the real pointer path.</summary>
public class StandInTests
{
    private static HeadlessHost NewHost() =>
        new(GameSetup.CreateEngine(new GameSetupOptions { InMemoryPrefs = true, Headless = true, Log = new(echo: false) }));

    /// <summary>A finger's press and lift on the middle of a button, one frame each.</summary>
    private static void Tap(HeadlessHost host, Component button)
    {
        var at = button.GetComponent<RectNode>()!.ScreenCenter;
        host.Input.Press(at);
        host.Step();
        host.Input.Release();
        host.Step();
    }

    private static LevelResultStandIn StartLevelOne(HeadlessHost host)
    {
        host.LoadScene(6);
        host.Step();
        return host.Engine.FindObjectOfType<LevelResultStandIn>()!;
    }

    [Theory]
    [InlineData(null, 5)]
    [InlineData(7, 7)]
    [InlineData(42, 5)] // not a scene of the build: start the campaign rather than fail
    public void Campaign_on_the_main_menu_after_boot_opens_the_campaign_where_the_player_left_off(int? lastScene, int expected)
    {
        using var host = NewHost();
        if (lastScene is int stored) host.Engine.Prefs.SetInt(MenuSceneLoader.LastSceneKey, stored);
        host.LoadScene(0);
        host.RunFor(LoadingManager.BootSeconds + 0.2f);
        Assert.Equal(GameManager.MainMenuIndex, host.Engine.Scenes.ActiveSceneIndex);

        host.Step(); // the menu's components start
        Tap(host, host.Engine.FindObjectOfType<CampaignButton>()!);

        Assert.True(host.RunUntil(() => host.Engine.Scenes.ActiveSceneIndex != GameManager.MainMenuIndex, maxSeconds: 1f));
        Assert.Equal(expected, host.Engine.Scenes.ActiveSceneIndex);
    }

    [Fact]
    public void Menu_on_a_placeholder_goes_back_to_the_main_menu()
    {
        using var host = NewHost();
        host.LoadScene(3);
        host.Step();

        Tap(host, host.Engine.FindObjectOfType<StandInSceneButton>()!);

        Assert.Equal(GameManager.MainMenuIndex, host.Engine.Scenes.ActiveSceneIndex);
    }

    [Fact]
    public void A_won_level_shows_its_objectives_after_a_pause_and_continue_opens_the_next_level()
    {
        using var host = NewHost();
        var result = StartLevelOne(host);

        EventManager.Instance.OnONMissionBriefing([1, 0, 1, 1]);
        host.RunFor(1f);
        Assert.Equal(0f, result.winPanel!.Alpha);
        host.RunFor(1.5f);

        Assert.Equal(1f, result.winPanel.Alpha);
        Assert.Equal(0f, result.failPanel!.Alpha);
        Assert.Equal([SpriteLibrary.Tick, SpriteLibrary.Cross, SpriteLibrary.Tick, SpriteLibrary.Tick], result.objectiveIcons.Select(i => i.Sprite));
        Tap(host, result.continueButton!);
        Assert.Equal(7, host.Engine.Scenes.ActiveSceneIndex);
    }

    [Fact]
    public void A_lost_level_offers_try_again_which_reloads_it_with_every_listener_registered_once()
    {
        using var host = NewHost();
        var result = StartLevelOne(host);

        EventManager.Instance.OnONLevelEnd(false);
        host.RunFor(2.5f);
        Assert.Equal(1f, result.failPanel!.Alpha);
        Assert.Equal(0f, result.winPanel!.Alpha);
        Tap(host, result.tryAgainButton!);
        host.Step();

        Assert.Equal(6, host.Engine.Scenes.ActiveSceneIndex);
        var reloaded = host.Engine.FindObjectOfType<LevelResultStandIn>();
        Assert.NotSame(result, reloaded);
        Assert.Equal(0f, reloaded!.failPanel!.Alpha);
        // A loss gives ten bullets back; a listener left over from the first visit would give them twice.
        host.RunFor(0.5f);
        var bullets = PlayerResourceManager.Instance.GetBulletAmount();
        EventManager.Instance.OnONLevelEnd(false);
        Assert.Equal(bullets + 10, PlayerResourceManager.Instance.GetBulletAmount());
    }
}
