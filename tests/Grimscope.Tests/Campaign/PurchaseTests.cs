/*
 * Buys bullets and upgrades through their buttons and checks money, goods, events and saved values
 * together. Most tests use an InterfaceFixture with chosen amounts, click an item and let some
 * time run before looking. The last one bypasses the interface and calls the managers over a
 * RecordingStore, which sorts written keys into transactions and loose writes. Together they hold
 * the purchase to one rule: either the money and what it bought both change, or nothing does.
 */
using Grimscope.Content.Prefabs;
using Grimscope.Managers;
using Grimscope.Runtime.Storage;
using Grimscope.UI;

namespace Grimscope.Tests.Campaign;

/// <summary>Buying bullets and upgrades: prices, refusals, caps, and the store left consistent.</summary>
public class PurchaseTests
{
    /// <summary>
    /// Columns are starting money, whether the sale happens, money left and bullets gained. 250
    /// leaves 150, exactly 100 is enough and leaves 0, and 60 is refused and stays 60.
    /// </summary>
    [Theory]
    [InlineData(250, true, 150, 10)]
    [InlineData(100, true, 0, 10)]
    [InlineData(60, false, 60, 0)]
    public void The_quick_purchase_sells_ten_bullets_for_100_or_changes_nothing(int money, bool sold, int moneyLeft, int bullets)
    {
        var f = InterfaceFixture.Build(money, bullets: 0);
        var purchases = 0;
        f.Bus.ONBulletPurchase += () => purchases++;
        f.Run(1.5f); // the level opened with no bullets: the offer is up after 1 s
        Assert.True(f.ui.QuickPurchase.IsOffered);
        Assert.True(f.ui.OutOfBullet.Alpha > 0.99f);

        f.ui.QuickPurchase.Widget!.Click();
        f.Run(0.2f);

        Assert.Equal((moneyLeft, bullets), (f.Store.GetMoneyAmount(), f.Store.GetBulletAmount()));
        // The saved values must agree with the live ones straight after the purchase, without
        // waiting for a scene change.
        Assert.Equal((moneyLeft, bullets), (f.prefs.GetInt(PlayerResourceManager.MoneyKey), f.prefs.GetInt(PlayerResourceManager.BulletKey)));
        Assert.Equal(sold ? 1 : 0, purchases);
        // A refusal shows the notice and leaves the offer up for another try; a sale removes the
        // offer and hides the out-of-bullet group.
        Assert.Equal(!sold, f.ui.QuickPurchase.Notice!.ActiveSelf);
        Assert.Equal(!sold, f.ui.QuickPurchase.IsOffered);
        Assert.Equal(sold ? 0f : 1f, f.ui.OutOfBullet.Alpha);
        if (sold) return;
        // 1.8 s have now passed since the click, beyond the notice's 1.5 s.
        f.Run(1.6f);
        Assert.False(f.ui.QuickPurchase.Notice!.ActiveSelf, "the notice shows for 1.5 s and switches itself off");
    }

    [Fact]
    public void Zoom_bought_at_level_four_reaches_the_top_and_a_further_click_takes_nothing()
    {
        var f = InterfaceFixture.Build(money: 5000, bullets: 10, seed: p =>
        {
            p.SetInt(PlayerAttributeManager.AttributesChangedKey, 1);
            p.SetInt(PlayerAttributeManager.ZoomKey, 4);
        });
        var zoom = f.ui.UpgradeItems[(int)UpgradeType.Zoom];
        var paid = new List<int>();
        f.Bus.ONUpgradePurchase += paid.Add;
        // The stored level counts from zero and the label from one, so stored level 4 reads "Level
        // 5". The price shown is that of the next step.
        Assert.Equal(("Level 5", "800"), (zoom.LevelText, zoom.CostText));

        zoom.Widget!.Click();
        f.Run(0.6f);
        // The level is already 5 here, so this click tests the cap; money is plentiful, so lack of
        // it cannot be what stops the purchase.
        zoom.Widget!.Click();
        f.Run(0.6f);

        // Costs are indexed by the level before the purchase. A single entry also shows that the
        // click at the cap raised no event.
        Assert.Equal([ManagersPrefab.ZoomUpgradeCosts[4]], paid);
        Assert.Equal(5000 - ManagersPrefab.ZoomUpgradeCosts[4], f.Store.GetMoneyAmount());
        Assert.Equal(5, PlayerAttributeManager.Instance.GetAttributeLevel(UpgradeType.Zoom));
        Assert.Equal(5, f.prefs.GetInt(PlayerAttributeManager.ZoomKey));
        Assert.Equal(("Level 6", 5), (zoom.LevelText, zoom.Indicator!.LitSegments));
        Assert.Equal(5000 - ManagersPrefab.ZoomUpgradeCosts[4], f.prefs.GetInt(PlayerResourceManager.MoneyKey));
    }

    [Fact]
    public void An_upgrade_or_a_pack_with_too_little_money_changes_nothing()
    {
        var f = InterfaceFixture.Build(money: 40, bullets: 7);
        var events = 0;
        f.Bus.ONUpgradePurchase += _ => events++;
        f.Bus.ONBulletPurchase += () => events++;
        // Goes through the bullet pack as well as the upgrades, since 40 is too little for any of
        // them.
        foreach (var item in f.ui.UpgradeItems)
        {
            item.Widget!.Click();
            f.Run(0.6f);
        }
        Assert.Equal(0, events);
        Assert.Equal((40, 7), (f.Store.GetMoneyAmount(), f.Store.GetBulletAmount()));
        Assert.Equal(0, PlayerAttributeManager.Instance.GetAttributeLevel(UpgradeType.Zoom));
        // A refused upgrade must not even create the key that marks the attributes as changed.
        Assert.False(f.prefs.HasKey(PlayerAttributeManager.AttributesChangedKey));
    }

    [Fact]
    public void Three_packs_from_the_panel_cost_three_times_the_pack_price_and_add_thirty_bullets()
    {
        var f = InterfaceFixture.Build(money: 500, bullets: 5);
        var pack = f.ui.UpgradeItems[(int)UpgradeType.Bullet];
        for (var i = 0; i < 3; i++)
        {
            pack.Widget!.Click();
            f.Run(0.6f);
        }
        // Three packs of ten on top of the 5 owned make 35 bullets.
        Assert.Equal((500 - 3 * ManagersPrefab.BulletPurchaseCosts[0], 35), (f.Store.GetMoneyAmount(), f.Store.GetBulletAmount()));
        // The pack's price does not climb with purchases; after three of them the first cost is
        // still displayed.
        Assert.Equal(ManagersPrefab.BulletPurchaseCosts[0].ToString(System.Globalization.CultureInfo.InvariantCulture), pack.CostText);
        Assert.Equal("35", f.ui.Hud.Resources.Node.GetChild(1).GetChild(1).Object.GetComponent<Runtime.UI.TextLabel>()!.Text);
    }

    /// <summary>A store whose transaction records what it wrote, to show a purchase lands as one change.</summary>
    private sealed class RecordingStore : IKeyValueStore, ITransactionalKeyValueStore
    {
        private readonly MemoryKeyValueStore _inner = new();
        /// <summary>
        /// Keys written in the running transaction, or null outside one; SetInt uses this to decide
        /// where a key is recorded.
        /// </summary>
        private List<string>? _open;
        public readonly List<List<string>> commits = [];
        /// <summary>
        /// Keys written by SetInt outside a transaction; a purchase must leave this empty.
        /// </summary>
        public readonly List<string> loose = [];

        public bool HasKey(string key) => _inner.HasKey(key);
        public int GetInt(string key, int defaultValue = 0) => _inner.GetInt(key, defaultValue);
        public string GetString(string key, string defaultValue = "") => _inner.GetString(key, defaultValue);
        public void SetString(string key, string value) => _inner.SetString(key, value);

        /// <summary>
        /// Stores the value at once and records just the key, in order and with repeats. String
        /// writes are passed on without being recorded.
        /// </summary>
        public void SetInt(string key, int value)
        {
            _inner.SetInt(key, value);
            (_open ?? loose).Add(key);
        }

        /// <summary>
        /// Collects the keys written while the body runs and adds them as one entry to commits, so
        /// the number of entries is the number of completed transactions.
        /// </summary>
        public void RunInTransaction(Action body)
        {
            _open = [];
            body();
            commits.Add(_open);
            _open = null;
        }
    }

    [Fact]
    public void A_pack_and_an_upgrade_each_store_the_money_and_what_it_bought_in_one_transaction()
    {
        var store = new RecordingStore();
        store.SetInt(PlayerResourceManager.TutorialPlayedKey, 1);
        store.SetInt(PlayerResourceManager.MoneyKey, 1000);
        var engine = Game.TestWorld.Create(store, scene =>
        {
            ManagersPrefab.AddTo(scene);
            AudioManagerPrefab.Add(scene);
        });
        engine.Scenes.LoadScene(0);
        // Drops the keys written by the setup above and by loading the scene, so that whatever is
        // found later comes from the two purchases.
        store.loose.Clear();

        Assert.True(PlayerResourceManager.Instance.BuyBullets(100, 10));
        Assert.True(PlayerAttributeManager.Instance.BuyUpgrade(UpgradeType.Handling, out var price));

        Assert.Empty(store.loose);
        Assert.Equal(2, store.commits.Count);
        // The pack's keys are compared as an exact list, money first and nothing else, while the
        // upgrade's keys below may come in any order.
        Assert.Equal([PlayerResourceManager.MoneyKey, PlayerResourceManager.BulletKey], store.commits[0]);
        Assert.Contains(PlayerResourceManager.MoneyKey, store.commits[1]);
        Assert.Contains(PlayerAttributeManager.HandlingKey, store.commits[1]);
        Assert.Contains(PlayerAttributeManager.AttributesChangedKey, store.commits[1]);
        // 1000 less 100 for the pack leaves 900, from which the upgrade's reported price is taken.
        // Bullets and handling had no stored value, so they end at 10 and 1.
        Assert.Equal((900 - price, 10, 1), (store.GetInt(PlayerResourceManager.MoneyKey), store.GetInt(PlayerResourceManager.BulletKey), store.GetInt(PlayerAttributeManager.HandlingKey)));
    }
}
