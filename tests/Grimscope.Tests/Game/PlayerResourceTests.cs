/*
 * Checks the player's money and bullets: starting amounts, spending, limits and what survives a
 * restart. One test launches the real game setup several times on a data folder on disk; the
 * others create a TestWorld, mostly on a memory store they fill first. The TutorialPlayed key ties
 * them together: stored amounts are used only once it is set, and SetStartConditions sets it.
 * Tests that seed amounts therefore seed that key as well.
 */
using Grimscope.Content;
using Grimscope.Content.Prefabs;
using Grimscope.Managers;
using Grimscope.Runtime.Hosting;
using Grimscope.Runtime.Platform;
using Grimscope.Runtime.Storage;
using Microsoft.Data.Sqlite;

namespace Grimscope.Tests.Game;

public sealed class PlayerResourceTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each test gets a folder name of
    /// its own.
    /// </summary>
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "grimscope-resources-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Pooled SQLite connections can hold the settings file open after a host is disposed,
        // which would make the delete fail on Windows, so the pools are cleared first. Tests that
        // use only memory stores never create the folder, hence the check.
        SqliteConnection.ClearAllPools();
        if (Directory.Exists(_dataDir)) Directory.Delete(_dataDir, recursive: true);
    }

    /// <summary>A real start of the game on the settings file in the data folder: the boot scene places the managers.</summary>
    private HeadlessHost Launch()
    {
        // Every launch uses the same data folder, so a later one sees what an earlier one stored.
        // One step is run so that the managers of the boot scene are in place before a test asks
        // for them.
        var host = new HeadlessHost(GameSetup.CreateEngine(new GameSetupOptions { DataDir = _dataDir, Headless = true, Log = new GameLog(echo: false) }));
        host.LoadScene(0);
        host.Step();
        return host;
    }

    [Fact]
    public void A_fresh_install_has_fifty_bullets_and_no_money_stored_and_after_the_start_conditions_a_restart_has_150_money_and_30_bullets()
    {
        // Each run is disposed before the next opens the same folder, as a real restart would be.
        using (var first = Launch())
        {
            var resources = PlayerResourceManager.Instance;
            Assert.Equal(50, resources.GetBulletAmount());
            Assert.Equal(0, resources.GetMoneyAmount());
            var prefs = first.Engine.Prefs;
            // The 50 bullets and 0 money are defaults held in memory; starting the game writes
            // none of the keys.
            Assert.False(prefs.HasKey("MoneyAmount") || prefs.HasKey("BulletAmount") || prefs.HasKey("TutorialPlayed"));

            // Spent and earned in the first level: stored, but not what the next run starts with.
            resources.SpendBullet();
            resources.EarnMoney(45);
            Assert.Equal(49, prefs.GetInt("BulletAmount"));
        }

        using (var second = Launch())
        {
            var resources = PlayerResourceManager.Instance;
            // BulletAmount was stored as 49, but TutorialPlayed was not set, so this run begins
            // with the defaults again.
            Assert.Equal(50, resources.GetBulletAmount());
            Assert.Equal(0, resources.GetMoneyAmount());
            resources.SetStartConditions();
            Assert.Equal((150, 30), (resources.GetMoneyAmount(), resources.GetBulletAmount()));
        }

        using (var third = Launch())
        {
            var resources = PlayerResourceManager.Instance;
            Assert.Equal((150, 30), (resources.GetMoneyAmount(), resources.GetBulletAmount()));
            // SetStartConditions stored this marker together with the amounts, and it is what
            // makes the third run load 150 and 30.
            Assert.Equal(1, third.Engine.Prefs.GetInt("TutorialPlayed"));
        }
    }

    [Fact]
    public void Spending_the_last_bullet_raises_out_of_bullets_exactly_once_and_a_further_spend_changes_nothing()
    {
        var engine = TestWorld.Create();
        var resources = PlayerResourceManager.Instance;
        resources.SetStartConditions();
        // Subscribed after the start conditions, so the log holds only what the spending raises.
        var log = new BusLog(EventManager.Instance);

        // From 30 bullets, 29 spends leave one, which must not count as running out yet.
        for (var i = 0; i < 29; i++) resources.SpendBullet();
        Assert.Empty(log.lines);
        Assert.True(resources.GotBullet());

        // The first of these spends takes the last bullet and raises the event. The other two find
        // zero and must neither raise it again nor go negative.
        resources.SpendBullet();
        resources.SpendBullet();
        resources.SpendBullet();

        Assert.Equal(["out of bullets"], log.lines);
        Assert.Equal(0, resources.GetBulletAmount());
        Assert.False(resources.GotBullet());
        // The default of -1 tells a stored 0 from a key that was never written.
        Assert.Equal(0, engine.Prefs.GetInt("BulletAmount", -1));
    }

    /// <summary>
    /// The start conditions give 150 money: a price of 150 leaves 0, 149 leaves 1, and 151 is
    /// refused with all 150 kept. A price of 0 counts as paid.
    /// </summary>
    [Theory]
    [InlineData(150, true, 0)] // exactly the money owned
    [InlineData(149, true, 1)]
    [InlineData(151, false, 150)] // refused: nothing changes
    [InlineData(0, true, 150)]
    public void Spending_money_takes_it_only_when_the_player_has_enough(int price, bool paid, int left)
    {
        var engine = TestWorld.Create();
        var resources = PlayerResourceManager.Instance;
        resources.SetStartConditions();

        Assert.Equal(paid, resources.SpendMoney(price));
        Assert.Equal(left, resources.GetMoneyAmount());
        Assert.Equal(left, engine.Prefs.GetInt("MoneyAmount"));
    }

    [Fact]
    public void The_start_conditions_apply_once_so_replaying_the_first_level_keeps_the_money_earned_since()
    {
        var prefs = new MemoryKeyValueStore();
        TestWorld.Create(prefs);
        var resources = PlayerResourceManager.Instance;
        resources.SetStartConditions();
        resources.EarnMoney(600); // the shooting range pays, then continue opens the first level again
        resources.AddBullet(10);

        // The amounts are now 150 + 600 = 750 and 30 + 10 = 40. Applying the conditions again
        // would throw the player back to 150 and 30.
        resources.SetStartConditions(); // its gun reward is closed a second time

        Assert.Equal((750, 40), (resources.GetMoneyAmount(), resources.GetBulletAmount()));
        // A new world on the same store shows that the kept amounts were also the stored ones.
        TestWorld.Create(prefs);
        Assert.Equal((750, 40), (PlayerResourceManager.Instance.GetMoneyAmount(), PlayerResourceManager.Instance.GetBulletAmount()));
    }

    [Fact]
    public void Stored_amounts_are_loaded_before_anything_in_the_first_frame_can_use_them()
    {
        var prefs = new MemoryKeyValueStore();
        prefs.SetInt("TutorialPlayed", 1);
        prefs.SetInt("MoneyAmount", 500);
        prefs.SetInt("BulletAmount", 12);
        var engine = TestWorld.Create(prefs, ManagersPrefab.AddTo);
        engine.Scenes.LoadScene(0);

        // Before the manager's first frame: a purchase must see the stored money, and not be undone by a later load.
        Assert.True(PlayerResourceManager.Instance.SpendMoney(50));
        // A load that ran in these first frames would put 500 back, so 450 here shows that loading
        // was over before the purchase.
        engine.Run(0.1f);

        Assert.Equal(450, PlayerResourceManager.Instance.GetMoneyAmount());
        Assert.Equal(12, PlayerResourceManager.Instance.GetBulletAmount());
        Assert.Equal(450, prefs.GetInt("MoneyAmount"));
    }

    [Fact]
    public void A_negative_stored_amount_loads_as_zero_with_a_warning()
    {
        var prefs = new MemoryKeyValueStore();
        prefs.SetInt("TutorialPlayed", 1);
        prefs.SetInt("BulletAmount", -4);
        prefs.SetInt("MoneyAmount", 20);
        var engine = TestWorld.Create(prefs);
        var resources = PlayerResourceManager.Instance;
        var log = new BusLog(EventManager.Instance);

        // The stored -4 loaded as 0, so there is no last bullet to spend and the out-of-bullets
        // event must stay silent.
        resources.SpendBullet();

        Assert.Equal((20, 0), (resources.GetMoneyAmount(), resources.GetBulletAmount()));
        Assert.Empty(log.lines);
        Assert.True(engine.Log.Contains("stored BulletAmount -4 is negative"));
    }

    [Fact]
    public void Skin_prices_come_from_the_managers_prefab_and_a_skin_without_a_price_cannot_be_bought()
    {
        var engine = TestWorld.Create(null, ManagersPrefab.AddTo);
        engine.Scenes.LoadScene(0);
        var resources = PlayerResourceManager.Instance;
        Assert.Equal(ManagersPrefab.SniperSkinPrices[3], resources.GetSkinPrice(3));

        resources.EarnMoney(1_000_000);
        // The table length is one past its last index, 12 as the logged message shows. With a
        // million in hand the refusal cannot come from lack of money, so a missing price must not
        // act as free or cheap.
        Assert.False(resources.SpendMoney(resources.GetSkinPrice(ManagersPrefab.SniperSkinPrices.Length)));
        Assert.True(engine.Log.Contains("no price for skin 12"));
    }

    [Fact]
    public void Money_and_bullets_stop_at_the_int_limit_instead_of_wrapping_and_negative_amounts_are_refused()
    {
        var prefs = new MemoryKeyValueStore();
        prefs.SetInt("TutorialPlayed", 1);
        prefs.SetInt("MoneyAmount", int.MaxValue - 10);
        prefs.SetInt("BulletAmount", int.MaxValue - 5);
        var engine = TestWorld.Create(prefs);
        var resources = PlayerResourceManager.Instance;

        // Money starts 10 below the limit, so adding 15 would overflow by 5 and stops at the limit
        // instead; the next 1000 changes nothing. Bullets start 5 below it and gain 10.
        resources.EarnMoney(15);
        resources.EarnMoney(1000);
        resources.AddBullet(10);
        Assert.Equal((int.MaxValue, int.MaxValue), (resources.GetMoneyAmount(), resources.GetBulletAmount()));
        Assert.Equal((int.MaxValue, int.MaxValue), (prefs.GetInt("MoneyAmount"), prefs.GetInt("BulletAmount")));

        // A negative price would otherwise pay the player, and negative earnings would take money
        // away. All three calls must leave both amounts as they are.
        Assert.False(resources.SpendMoney(-100));
        resources.EarnMoney(-5);
        resources.AddBullet(-5);
        Assert.Equal((int.MaxValue, int.MaxValue), (resources.GetMoneyAmount(), resources.GetBulletAmount()));
        Assert.True(engine.Log.Contains("negative amount -100"));
    }

    [Fact]
    public void Money_stored_as_text_by_hand_or_an_older_build_is_read_as_its_number()
    {
        var prefs = new MemoryKeyValueStore();
        prefs.SetInt("TutorialPlayed", 1);
        // Stored as a string where the manager expects an int, so the value has to be parsed on
        // reading.
        prefs.SetString("MoneyAmount", "500");
        TestWorld.Create(prefs);
        Assert.Equal(500, PlayerResourceManager.Instance.GetMoneyAmount());
    }
}
