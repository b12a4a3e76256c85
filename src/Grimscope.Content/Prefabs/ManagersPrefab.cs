using Grimscope.Managers;
using Grimscope.Runtime.Scenes;

namespace Grimscope.Content.Prefabs;

/// <summary>
/// The managers that carry scene data, with their price tables. Every scene a run can start in adds
/// them (the boot scene, and each level so that a level opened directly plays with the same prices);
/// the first instance survives scene loads and the copies of later scenes remove themselves.
/// Each manager sits on its own object: a duplicate removes its whole object. Level analytics come
/// with them (<see cref="AnalyticsPrefab"/>), so a level builder needs no call of its own for them.
/// </summary>
public static class ManagersPrefab
{
    // --- Tuning: prices in money. A level pays 15 per achieved objective (60 for a perfect level), a
    // fresh player starts with 150 after the first level, the range pays a few hundred. ---

    /// <summary>Price of each weapon skin by skin index. Skin 0 is owned from the first run, skin 1 is
    /// granted by playing and skin 11 by the reward box; their prices only apply while still locked.</summary>
    public static readonly int[] SniperSkinPrices = [0, 150, 300, 450, 600, 800, 1000, 1250, 1500, 1800, 2200, 3000];

    /// <summary>Price of the next level, by the current level (0 to 5; entry 5 is shown at the top level).</summary>
    public static readonly int[] ZoomUpgradeCosts = [100, 200, 350, 550, 800, 800];
    public static readonly int[] HandlingUpgradeCosts = [100, 200, 350, 550, 800, 800];
    public static readonly int[] DamageUpgradeCosts = [150, 250, 400, 600, 900, 900];

    /// <summary>A pack of 10 bullets; only entry 0 is used.</summary>
    public static readonly int[] BulletPurchaseCosts = [50];

    public static void AddTo(SceneContext scene)
    {
        scene.Create(nameof(PlayerResourceManager)).AddComponent<PlayerResourceManager>(m =>
            m.sniperSkinPrices = (int[])SniperSkinPrices.Clone());
        scene.Create(nameof(PlayerAttributeManager)).AddComponent<PlayerAttributeManager>(m =>
        {
            m.zoomUpgradeCosts = (int[])ZoomUpgradeCosts.Clone();
            m.handlingUpgradeCosts = (int[])HandlingUpgradeCosts.Clone();
            m.damageUpgradeCosts = (int[])DamageUpgradeCosts.Clone();
            m.bulletPurchaseCosts = (int[])BulletPurchaseCosts.Clone();
        });
        AnalyticsPrefab.AddTo(scene);
    }
}
