using Grimscope.Content;
using Grimscope.Managers;
using Grimscope.Runtime;
using Grimscope.Runtime.Hosting;
using Grimscope.Runtime.UI;
using Grimscope.UI;
using Grimscope.UI.MainMenu;

namespace Grimscope.Tests.UI;

/// <summary>The stand-in main menu and placeholder scenes carry a player from the boot into the campaign, pressed through the real pointer path.</summary>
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
        // Every scene of the build past the menu has its own screens now: a stand-in in a spare slot.
        var spare = host.Engine.Scenes.SceneCount;
        host.Engine.Scenes.Catalogue.Add("Spare", s => Content.Scenes.PlaceholderScene.Build(s, "Spare"));
        host.LoadScene(spare);
        host.Step();

        Tap(host, host.Engine.FindObjectOfType<StandInSceneButton>()!);

        Assert.Equal(GameManager.MainMenuIndex, host.Engine.Scenes.ActiveSceneIndex);
    }
}
