/*
 * Checks how weapon upgrade levels are raised, capped, priced and kept in the settings store.
 * Start builds a world with the managers prefab on a given store, so calling it twice with one
 * store plays a restart. Levels turns the manager's state into an array that can be compared in
 * UpgradeType order: Zoom, Handling, Damage, Bullet.
 */
using Grimscope.Content.Prefabs;
using Grimscope.Managers;
using Grimscope.Runtime.Storage;

namespace Grimscope.Tests.Game;

public class PlayerAttributeTests
{
    /// <summary>
    /// Loads the prefab scene and steps three frames before handing out the manager, so that stored
    /// levels and price tables are in place. The result belongs to the newest world.
    /// </summary>
    private static PlayerAttributeManager Start(IKeyValueStore prefs)
    {
        var engine = TestWorld.Create(prefs, ManagersPrefab.AddTo);
        engine.Scenes.LoadScene(0);
        engine.Run(0.05f);
        return PlayerAttributeManager.Instance;
    }

    [Fact]
    public void Upgrade_levels_survive_a_restart_only_once_the_first_upgrade_has_stored_them()
    {
        var prefs = new MemoryKeyValueStore();
        // Level keys without the marker are not read (nothing the game writes looks like this, but a
        // store from before the first upgrade must start at 0).
        prefs.SetInt("Zoom_ATT", 4);
        var fresh = Start(prefs);
        Assert.Equal([0, 0, 0, 0], Levels(fresh));

        fresh.UpgradeAttribute(UpgradeType.Handling);
        fresh.UpgradeAttribute(UpgradeType.Handling);
        fresh.UpgradeAttribute(UpgradeType.Damage);
        Assert.Equal(1, prefs.GetInt("AttributesChanged"));

        var restarted = Start(prefs);
        // Two Handling upgrades and one Damage upgrade give 2 and 1. Zoom is 0 although the marker
        // now makes the keys count, so the first upgrade must also have overwritten the stale 4.
        Assert.Equal([0, 2, 1, 0], Levels(restarted));
    }

    [Fact]
    public void An_upgrade_at_the_top_level_stays_at_five_and_the_bullet_item_never_gains_a_level()
    {
        var prefs = new MemoryKeyValueStore();
        var attributes = Start(prefs);
        // Eight upgrades from level 0 would give 8; those after the fifth change neither the level
        // nor the stored value.
        for (var i = 0; i < 8; i++) attributes.UpgradeAttribute(UpgradeType.Zoom);
        attributes.UpgradeAttribute(UpgradeType.Bullet);

        Assert.Equal(5, attributes.GetAttributeLevel(UpgradeType.Zoom));
        Assert.Equal(5, prefs.GetInt("Zoom_ATT"));
        Assert.Equal(0, attributes.GetAttributeLevel(UpgradeType.Bullet));
        // The level is the index into the price table, so an item that stays at level 0 costs the
        // first price every time.
        Assert.Equal(ManagersPrefab.BulletPurchaseCosts[0], attributes.GetUpgradeCosts(UpgradeType.Bullet)[attributes.GetAttributeLevel(UpgradeType.Bullet)]);
    }

    [Fact]
    public void Price_tables_come_in_upgrade_type_order_with_a_price_for_every_level_the_upgrade_screen_shows()
    {
        var attributes = Start(new MemoryKeyValueStore());
        Assert.Equal(ManagersPrefab.ZoomUpgradeCosts, attributes.GetUpgradeCosts(UpgradeType.Zoom));
        Assert.Equal(ManagersPrefab.HandlingUpgradeCosts, attributes.GetUpgradeCosts(UpgradeType.Handling));
        Assert.Equal(ManagersPrefab.DamageUpgradeCosts, attributes.GetUpgradeCosts(UpgradeType.Damage));
        Assert.Equal(ManagersPrefab.BulletPurchaseCosts, attributes.GetUpgradeCosts(UpgradeType.Bullet));
        // Levels 0 to 5 need six entries, because a price is looked up even at the top level.
        // Bullet is left out since its level never leaves 0.
        foreach (var type in new[] { UpgradeType.Zoom, UpgradeType.Handling, UpgradeType.Damage })
            Assert.True(attributes.GetUpgradeCosts(type).Length >= 6, $"{type} needs prices for levels 0 to 5");
    }

    [Fact]
    public void A_damaged_stored_level_is_brought_back_into_zero_to_five()
    {
        var prefs = new MemoryKeyValueStore();
        // Without this marker the levels would be ignored and the test would only see zeros. With
        // it, 9 becomes 5, -3 becomes 0 and 3 stays.
        prefs.SetInt("AttributesChanged", 1);
        prefs.SetInt("Zoom_ATT", 9);
        prefs.SetInt("Handling_ATT", -3);
        prefs.SetInt("Damage_ATT", 3);

        Assert.Equal([5, 0, 3, 0], Levels(Start(prefs)));
    }

    /// <summary>
    /// Enum.GetValues returns the values in numeric order, which fixes the position of each type in
    /// the expected arrays.
    /// </summary>
    private static int[] Levels(PlayerAttributeManager m) =>
        [.. Enum.GetValues<UpgradeType>().Select(m.GetAttributeLevel)];
}
