/*
 * Drives the main menu in a headless host and checks which scene or panel each button leads to.
 * Most tests tap a button found by name, then read the active scene index, the alpha of a panel's
 * group or the button's scale. Where a test needs the answer of the backend or of another panel,
 * it raises the event on EventManager itself. Preferences decide how the menu starts, so they are
 * set in the fixture's before callback or passed in as a store, ahead of the scene load.
 */
using Grimscope.Backend;
using Grimscope.Managers;
using Grimscope.Runtime.UI;
using Grimscope.UI.MainMenu;

namespace Grimscope.Tests.Menu;

/// <summary>Where each button of the main menu leads, and the panels that replace each other inside it.</summary>
public class MenuNavigationTests
{
    /// <summary>
    /// Single throws when the name is missing or used twice. Inactive buttons are searched too, so
    /// a button on a hidden panel is still found.
    /// </summary>
    private static Button ButtonNamed(MenuFixture f, string name) =>
        f.FindAll<Button>().Single(b => b.Name == name);

    /// <summary>
    /// Does the press, then steps the host until the active scene is no longer the menu, for at
    /// most one second, and returns the index it ended on.
    /// </summary>
    private static int LoadedAfter(MenuFixture f, Action press)
    {
        press();
        Assert.True(f.Host.RunUntil(() => f.Engine.Scenes.ActiveSceneIndex != MenuFixture.MenuIndex, maxSeconds: 1f), "no scene was loaded");
        return f.Engine.Scenes.ActiveSceneIndex;
    }

    /// <summary>
    /// A stored last scene counts only if it is a campaign level: 8 is loaded as it stands, while 3
    /// or nothing stored falls back to 5.
    /// </summary>
    [Theory]
    [InlineData("Campaign", null, 5)]
    [InlineData("Campaign", 8, 8)]
    [InlineData("Campaign", 3, 5)] // not a campaign level: start the campaign rather than load the trial
    [InlineData("ZombieHunt", null, 3)]
    [InlineData("ShootingRange", null, 4)]
    public void Each_way_out_of_the_menu_loads_its_scene_in_the_background(string button, int? lastScene, int expected)
    {
        using var f = new MenuFixture(before: e =>
        {
            if (lastScene is int s) e.Prefs.SetInt(MenuSceneLoader.LastSceneKey, s);
            e.Prefs.SetInt(BackendUI.UsernameSubmittedKey, 1); // a name was accepted before: no name screen
        });
        // ZombieHunt and ShootingRange sit on the trial panel, which has to be showing before a
        // tap at their place can reach them.
        if (button != "Campaign")
        {
            f.Tap(ButtonNamed(f, "TrialModes"));
            Assert.Equal(1f, f.Find<TrialModeSelection>().Group.Alpha);
        }
        // Subscribed after the fixture has loaded the menu, so that load is not counted and one
        // tap must give exactly one.
        var loads = 0;
        f.Engine.Scenes.SceneLoaded += _ => loads++;

        Assert.Equal(expected, LoadedAfter(f, () => f.Tap(ButtonNamed(f, button))));
        Assert.Equal(1, loads);
    }

    [Fact]
    public void The_campaign_button_works_once_and_turns_every_animated_button_off()
    {
        using var f = new MenuFixture();
        var campaign = ButtonNamed(f, "Campaign");
        // Invoked without the pointer. No listeners are left afterwards, so a second press has
        // nothing to start.
        campaign.Clicked.Invoke();
        Assert.Equal(0, campaign.Clicked.Count);
        Assert.All(f.FindAll<ButtonAnimation>(), a => Assert.True(a.Disabled));
        Assert.All(f.FindAll<ButtonAnimation>(), a => Assert.False(a.GetComponent<Button>()!.Enabled));
    }

    [Fact]
    public void Trial_modes_hide_the_main_panel_and_home_brings_it_back()
    {
        using var f = new MenuFixture(before: e => e.Prefs.SetInt(BackendUI.UsernameSubmittedKey, 1));
        var main = f.Find<MainMenuPanel>();
        var trial = f.Find<TrialModeSelection>();
        Assert.Equal((1f, 0f), (main.Group.Alpha, trial.Group.Alpha));

        f.Tap(ButtonNamed(f, "TrialModes"));
        Assert.Equal((0f, 1f), (main.Group.Alpha, trial.Group.Alpha));
        // Alpha alone only hides the panel; if it still blocked touches it could catch taps meant
        // for the trial panel.
        Assert.False(main.Group.BlocksTouches);

        f.Tap(ButtonNamed(f, "Home"));
        Assert.Equal((1f, 0f), (main.Group.Alpha, trial.Group.Alpha));
        Assert.True(main.Group.Interactable);
    }

    [Fact]
    public void The_first_time_the_trial_modes_ask_for_a_name_and_once_one_is_accepted_they_go_straight_to_the_choice()
    {
        // Both fixtures share this store, which makes the second one a restart that finds the
        // accepted name.
        var prefs = new Runtime.Storage.MemoryKeyValueStore();
        using (var f = new MenuFixture(prefs))
        {
            var name = f.Find<BackendUI>();
            var choice = f.Find<TrialModeSelection>();
            f.Tap(ButtonNamed(f, "TrialModes"));
            Assert.True(name.IsShown);
            Assert.Equal(0f, choice.Group.Alpha);
            Assert.Equal(0f, f.Find<MainMenuPanel>().Group.Alpha);

            EventManager.Instance.OnONUsernameSubmitted(); // the backend accepted the name
            // The name screen stays up for the delay after the result; the extra 0.1 s carries the
            // run past it.
            f.Run(BackendUI.AfterResultDelay + 0.1f);
            Assert.False(name.IsShown);
            Assert.Equal(1f, choice.Group.Alpha);
        }
        using (var f = new MenuFixture(prefs))
        {
            f.Tap(ButtonNamed(f, "TrialModes"));
            Assert.False(f.Find<BackendUI>().IsShown);
            Assert.Equal(1f, f.Find<TrialModeSelection>().Group.Alpha);
        }
    }

    [Fact]
    public void With_a_name_screen_in_the_scene_the_choice_waits_for_the_screen_to_hand_over()
    {
        using var f = new MenuFixture();
        var root = f.Engine.CreateObject("TrialWithNameScreen");
        root.AddComponent<VisibilityGroup>().SetShown(false);
        // The four buttons are created before the component is added, so they are in place when it
        // starts.
        for (var i = 0; i < 4; i++) f.Engine.CreateObject($"Child{i}", root.Node).AddComponent<Button>();
        var choice = root.AddComponent(new TrialModeSelection { nameScreenInScene = true });
        f.Host.Step();

        // With nameScreenInScene set, opening the trial panel leaves the choice hidden; only the
        // second event, the hand-over, shows it.
        EventManager.Instance.OnONOpenTrialModePanel(true);
        Assert.Equal(0f, choice.Group.Alpha);
        EventManager.Instance.OnONOpenTrialModeSelection();
        Assert.Equal(1f, choice.Group.Alpha);
    }

    [Fact]
    public void Two_presses_on_the_store_within_its_cool_down_open_the_shop_once()
    {
        using var f = new MenuFixture();
        var opens = 0;
        // Counts openings only, since the same event also carries false for closing.
        EventManager.Instance.ONOpenSkinShopPanel += open => { if (open) opens++; };
        var store = ButtonNamed(f, "Store");
        f.Tap(store);
        // About 1.3 s after the tap is still inside the cool-down and about 1.6 s is past it. The
        // ignored click must not start the wait again, or the third one would be lost too.
        f.Run(1.3f);
        store.Click();
        Assert.Equal(1, opens);
        f.Run(0.3f);
        store.Click();
        Assert.Equal(2, opens);
    }

    [Fact]
    public void A_press_pops_the_button_unless_it_is_disabled()
    {
        using var f = new MenuFixture();
        var store = ButtonNamed(f, "Store");
        f.Host.Input.Press(store.GetComponent<RectNode>()!.ScreenCenter);
        f.Host.Step();
        Assert.Equal(0.8f, store.Node.LocalScale.X, 2);
        f.Host.Input.Release();
        // Leaves time for the scale to return to 1, so the next press starts from rest.
        f.Run(0.6f);
        Assert.Equal(1f, store.Node.LocalScale.X, 3);

        store.GetComponent<ButtonAnimation>()!.Disabled = true;
        f.Host.Input.Press(store.GetComponent<RectNode>()!.ScreenCenter);
        f.Host.Step();
        Assert.Equal(1f, store.Node.LocalScale.X, 3);
    }

    [Fact]
    public void The_hand_hint_shows_on_the_first_visit_only()
    {
        using (var first = new MenuFixture())
        {
            Assert.True(first.Find<HandPointer>().Object.ActiveSelf);
            Assert.True(first.Prefs.HasKey(HandPointer.HandPointedKey));
            // The second visit reuses the same store, where the key was written on the first. Find
            // also returns inactive objects, so the hidden hand can be checked.
            first.Host.LoadScene(MenuFixture.MenuIndex);
            first.Host.Step();
            Assert.False(first.Find<HandPointer>().Object.ActiveSelf);
        }
    }

    /// <summary>
    /// 2340 / 1080 is about 2.17 and gets the wide spacing; 1920 / 1080 is about 1.78 and keeps 28.
    /// </summary>
    [Theory]
    [InlineData(1080, 2340, 100f)]
    [InlineData(1080, 1920, 28f)]
    public void The_card_list_spreads_out_on_tall_screens(int width, int height, float spacing)
    {
        using var f = new MenuFixture(width: width, height: height);
        Assert.Equal(spacing, f.Find<CardLayoutSetter>().GetComponent<VerticalLayoutGroup>()!.Spacing);
    }
}
