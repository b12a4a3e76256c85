/*
 * Follows upgrade levels from purchase or storage to their effect. The first test clicks through
 * the real panel in scene 6, starts the mission and reads the scope and the camera. The second
 * seeds the preferences with a level outside 0..5, then checks the clamped level, the log, the
 * label, the price and the value stored after a click.
 */
using System.Numerics;
using Grimscope.Content;
using Grimscope.Content.Prefabs;
using Grimscope.Managers;
using Grimscope.Player;
using Grimscope.Runtime.Hosting;
using Grimscope.UI;

namespace Grimscope.Tests.Campaign;

/// <summary>What the upgrade panel sells shows in play, and stored levels out of range are brought back into it.</summary>
public class UpgradeEffectTests
{
    [Fact]
    public void Zoom_and_handling_bought_on_the_briefing_take_effect_when_the_level_starts()
    {
        using var host = new HeadlessHost(GameSetup.CreateEngine(new GameSetupOptions { InMemoryPrefs = true, Headless = true, Log = new(echo: false) }));
        host.LoadScene(6);
        host.Step();
        PlayerResourceManager.Instance.EarnMoney(5000);
        var view = host.Engine.FindObjectOfType<CameraRotation>()!;
        // Read before anything is bought, so the expected value below can be written as a
        // difference from it.
        var baseSensitivity = view.m_sensitivity;
        var briefing = host.Engine.FindObjectOfType<MissionController>()!;
        host.Engine.FindObjectOfType<OpenUpgradePanel>()!.Widget!.Click();
        host.RunFor(0.6f);
        var items = host.Engine.FindObjectsOfType<UpgradeButton>().ToDictionary(b => b.upgradeType);
        // Zoom is clicked twice with simulated time in between and Handling once, which gives
        // levels 2 and 1.
        items[UpgradeType.Zoom].Widget!.Click();
        host.RunFor(0.6f);
        items[UpgradeType.Zoom].Widget!.Click();
        items[UpgradeType.Handling].Widget!.Click();
        host.RunFor(0.6f);
        host.Engine.FindObjectOfType<UpgradePanel>()!.CloseButton!.Click();
        host.RunFor(1.6f);

        briefing.StartButtonWidget!.Click();
        host.Step();

        Assert.Equal(2, PlayerAttributeManager.Instance.GetAttributeLevel(UpgradeType.Zoom));
        // Each zoom level takes 1 off the base of 9, so level 2 gives 7.
        Assert.Equal(9f - 2f, host.Engine.FindObjectOfType<ScopeLevelSetter>()!.ZoomLevel);
        // Handling level 1 takes 0.02 off the drag sensitivity (level 0 would take 0.01).
        Assert.Equal(baseSensitivity - new Vector2(0.02f), view.m_sensitivity);
    }

    /// <summary>
    /// One case lies above the range and one below: 9 is used as 5 and -3 is used as 0.
    /// </summary>
    [Theory]
    [InlineData(PlayerAttributeManager.ZoomKey, 9, 5)]
    [InlineData(PlayerAttributeManager.HandlingKey, -3, 0)]
    public void A_stored_upgrade_level_out_of_range_is_clamped_and_logged_and_the_panel_still_works(string key, int stored, int used)
    {
        var f = InterfaceFixture.Build(money: 5000, bullets: 10, seed: p =>
        {
            p.SetInt(PlayerAttributeManager.AttributesChangedKey, 1);
            p.SetInt(key, stored);
        });
        var type = key == PlayerAttributeManager.ZoomKey ? UpgradeType.Zoom : UpgradeType.Handling;
        // The items are indexed by the numeric value of the enum, so their order in the panel has
        // to match the order of UpgradeType.
        var item = f.ui.UpgradeItems[(int)type];

        Assert.Equal(used, PlayerAttributeManager.Instance.GetAttributeLevel(type));
        Assert.True(f.engine.Log.Contains($"stored {key} {stored} is outside 0..5"));
        // The label counts from one: used level 0 reads "Level 1" and used level 5 reads "Level
        // 6".
        Assert.Equal($"Level {used + 1}", item.LevelText);
        item.Widget!.Click();
        f.Run(0.6f);
        // The cost lists are indexed by the current level, so entry 0 pays for the step from 0 to
        // 1. At level 5 there is no further step and the expected price is 0.
        var price = used == 5 ? 0 : (type == UpgradeType.Zoom ? ManagersPrefab.ZoomUpgradeCosts : ManagersPrefab.HandlingUpgradeCosts)[used];
        Assert.Equal(5000 - price, f.Store.GetMoneyAmount());
        // At the top nothing is bought, so nothing is written; below it the purchase stores the next level.
        Assert.Equal(used == 5 ? stored : used + 1, f.prefs.GetInt(key));
    }
}
