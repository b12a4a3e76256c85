/*
 * Tests the weapon skin shop in the running menu scene and, in one case, in a level. Shop seeds
 * the store, opens the panel through the EventManager and waits for the buttons to load; the tests
 * then tap buttons or raise events and read labels, money, stored keys and the textures on the
 * rifles. The singletons are used after a host or fixture has been built, because they act on the
 * game that is running. Later tests cover the gallery's lifetime, its render texture and the
 * layout at several window sizes. TransactionRecorder replaces the store where a purchase has to
 * be seen as one transaction.
 */
using Grimscope.Content.Textures;
using Grimscope.Managers;
using Grimscope.Player;
using Grimscope.Runtime;
using Grimscope.Runtime.Audio;
using Grimscope.Runtime.Rendering;
using Grimscope.Runtime.Storage;
using Grimscope.Runtime.UI;
using Grimscope.UI.WeaponSkin;
using Grimscope.Utilities;

namespace Grimscope.Tests.Menu;

/// <summary>The skin shop of the main menu: buying, applying, the stored selection, the panel and its gallery.</summary>
public class SkinShopTests
{
    /// <summary>
    /// Returns a fixture with the shop open and its buttons filled in; the caller disposes it. The
    /// opening event is raised once the menu exists, so that the panel is there to hear it. The run
    /// then covers LoadDelay plus half a second, after which the panel is fully shown.
    /// </summary>
    private static MenuFixture Shop(int money, IKeyValueStore? prefs = null, params int[] owned)
    {
        var fixture = new MenuFixture(prefs, e =>
        {
            // A store that already holds TutorialPlayed is left as it is, and money and owned are
            // then ignored. This lets a test reopen the shop on an earlier store, as after a
            // restart, without losing what was bought.
            if (e.Prefs.HasKey("TutorialPlayed")) return;
            e.Prefs.SetInt("Skin0Unlocked", 1);
            e.Prefs.SetInt("SkinSelected", 0);
            e.Prefs.SetInt("TutorialPlayed", 1);
            e.Prefs.SetInt("MoneyAmount", money);
            foreach (var o in owned) e.Prefs.SetInt(SkinKeys.UnlockedKey(o), 1);
        });
        EventManager.Instance.OnONOpenSkinShopPanel(true);
        fixture.Run(WeaponSkinButton.LoadDelay + 0.5f);
        return fixture;
    }

    /// <summary>
    /// Single throws when no button or more than one carries the index, so a missing or doubled
    /// button fails right here.
    /// </summary>
    private static WeaponSkinButton Button(MenuFixture f, int skin) => f.FindAll<WeaponSkinButton>().Single(b => b.SkinIndex == skin);

    /// <summary>
    /// Sorting by SkinIndex makes the position in the array equal the skin's number, whatever order
    /// the scene search returns.
    /// </summary>
    private static string[] Labels(MenuFixture f) => f.FindAll<WeaponSkinButton>().OrderBy(b => b.SkinIndex).Select(b => b.CostText).ToArray();

    /// <summary>The rifles of the menu (the one on the crate and the gallery's) and the skin each wears.</summary>
    private static Texture?[] RifleSkins(MenuFixture f) => f.FindAll<GunManager>().Select(g => g.SniperMaterial!.MainTexture).ToArray();

    private static int Money(MenuFixture f) => PlayerResourceManager.Instance.GetMoneyAmount();

    [Fact]
    public void A_first_game_shows_skin_zero_applied_skin_one_granted_and_the_rest_priced()
    {
        using var f = Shop(money: 0);
        var labels = Labels(f);
        Assert.Equal(WeaponSkinTextures.Count, labels.Length);
        Assert.Equal("Applied", labels[0]);
        // The seed marks only skin 0 as owned, so "Select" on skin 1 shows that the game itself
        // grants it.
        Assert.Equal("Select", labels[1]);
        for (var i = 2; i < labels.Length; i++) Assert.Equal(PlayerResourceManager.Instance.GetSkinPrice(i).ToString(), labels[i]);
        Assert.True(Button(f, 4).MoneyIconShown);
    }

    [Fact]
    public void Buying_with_exactly_the_price_takes_it_once_then_a_second_press_applies_the_skin_on_every_rifle_in_that_frame()
    {
        var store = new TransactionRecorder();
        var price = 600; // skin 4's price in the table
        using var f = Shop(money: price, prefs: store);
        // Guards the literal 600: if the price table changes, the test stops here and not at a
        // puzzling balance later.
        Assert.Equal(price, PlayerResourceManager.Instance.GetSkinPrice(4));
        var before = RifleSkins(f);

        // Drops the writes made while seeding. Commits is not reset, so the count of 1 below also
        // shows that the set-up committed no transaction.
        store.Writes.Clear();
        f.Tap(Button(f, 4));

        Assert.Equal(0, Money(f));
        Assert.Equal("Select", Button(f, 4).CostText);
        Assert.False(Button(f, 4).MoneyIconShown);
        // Buying does not apply the skin: the rifles keep their textures until the second press.
        Assert.Equal(before, RifleSkins(f));
        // Money and ownership reached the store together, in one transaction, and the price was written once.
        var purchase = store.Writes.Where(w => w.Key is "MoneyAmount" or "Skin4Unlocked").ToList();
        Assert.Equal(["MoneyAmount", "Skin4Unlocked"], purchase.Select(w => w.Key));
        // Number 1 is the recorder's first transaction; a write made outside a transaction would
        // carry 0.
        Assert.All(purchase, w => Assert.Equal(1, w.Transaction));
        Assert.Equal(1, store.Commits);

        // The press raises the change; every rifle and label follows before the frame is drawn.
        Button(f, 4).TryActivating();
        Assert.All(RifleSkins(f), t => Assert.Same(WeaponSkinTextures.All[4], t));
        Assert.Equal("Applied", Button(f, 4).CostText);
        Assert.Equal("Select", Button(f, 0).CostText);
        Assert.Equal(4, f.Prefs.GetInt("SkinSelected"));
        Assert.Equal(0, Money(f));
    }

    [Fact]
    public void Too_little_money_changes_nothing_and_plays_the_refusal()
    {
        using var f = Shop(money: 599);
        var audio = AudioManager.Instance;
        // The clips last a tenth of a second and a whole second, so the time the source keeps
        // playing tells which of the two was chosen.
        audio.purchaseSounds = [new AudioClip("refused", new float[Synth.SampleRate / 10]), new AudioClip("done", new float[Synth.SampleRate])];
        // The key count is compared after the tap, so an entry added under an unexpected name is
        // caught too.
        var keys = f.Prefs is MemoryKeyValueStore m ? m.Values.Count : -1;

        f.Tap(Button(f, 4));

        Assert.Equal(599, Money(f));
        Assert.Equal("600", Button(f, 4).CostText);
        Assert.False(Button(f, 4).IsUnlocked);
        Assert.False(f.Prefs.HasKey("Skin4Unlocked"));
        Assert.Equal(keys, ((MemoryKeyValueStore)f.Prefs).Values.Count);
        Assert.True(audio.impactSfxSource!.IsPlaying);
        f.Run(0.2f); // the refusal is the short clip; the purchase clip would still sound
        Assert.False(audio.impactSfxSource.IsPlaying);
    }

    [Fact]
    public void Selecting_an_owned_skin_costs_nothing_and_pressing_the_applied_one_changes_nothing()
    {
        using var f = Shop(money: 500, owned: [7]);
        f.Tap(Button(f, 7));
        Assert.Equal(500, Money(f));
        Assert.Equal(7, f.Prefs.GetInt("SkinSelected"));

        var changes = 0;
        // Subscribed after the first tap, so only the press on the skin already applied can be
        // counted.
        EventManager.Instance.ONSniperSkinChange += _ => changes++;
        f.Tap(Button(f, 7));
        Assert.Equal(0, changes);
        Assert.Equal("Applied", Button(f, 7).CostText);
    }

    [Fact]
    public void Applied_follows_the_stored_selection_across_a_restart()
    {
        var dir = Directory.CreateTempSubdirectory("grimscope-shop-");
        try
        {
            var path = Path.Combine(dir.FullName, "prefs.db");
            // The fixture is nested inside the store's using and is disposed first, so the menu is
            // gone before its database closes. The second block opens the same path again.
            using (var store = SqliteKeyValueStore.Open(path, new Runtime.Platform.GameLog(echo: false)))
            using (var f = Shop(money: 2000, prefs: store))
            {
                // The first tap buys skin 3 and the second applies it.
                f.Tap(Button(f, 3));
                f.Tap(Button(f, 3));
                Assert.Equal("Applied", Button(f, 3).CostText);
            }
            using (var store = SqliteKeyValueStore.Open(path, new Runtime.Platform.GameLog(echo: false)))
            using (var f = Shop(money: 0, prefs: store))
            {
                var labels = Labels(f);
                Assert.Equal("Applied", labels[3]);
                Assert.Equal("Select", labels[0]);
                // The money: 0 passed above has no effect, since the database already holds
                // TutorialPlayed; the balance is what the purchase left, 1550.
                Assert.Equal(2000 - 450, Money(f));
                Assert.All(RifleSkins(f), t => Assert.Same(WeaponSkinTextures.All[3], t));
            }
        }
        finally
        {
            // Both stores have been disposed by now, even when an assertion failed, and the folder
            // goes with whatever they wrote.
            dir.Delete(recursive: true);
        }
    }

    /// <summary>
    /// 99 and -1 lie outside the skins on either side, while 6 is a real skin that the seed does
    /// not own; the log has to tell the two cases apart.
    /// </summary>
    [Theory]
    [InlineData(99, "does not exist")]
    [InlineData(-1, "does not exist")]
    [InlineData(6, "is not owned")]
    public void A_stored_selection_of_a_missing_or_unowned_skin_wears_skin_zero_with_a_log_line(int stored, string why)
    {
        using var f = Shop(money: 0, prefs: new MemoryKeyValueStore(), owned: []);
        // A fresh start with the bad value stored: the menu builds again on it.
        f.Prefs.SetInt("SkinSelected", stored);
        // The reset comes before the load, so it cannot disturb anything the new menu registers
        // while it is being built.
        EventManager.Instance.NextLevelReset();
        f.Host.LoadScene(MenuFixture.MenuIndex);
        f.Host.Step();
        EventManager.Instance.OnONOpenSkinShopPanel(true);
        f.Run(0.5f);

        Assert.All(RifleSkins(f), t => Assert.Same(WeaponSkinTextures.All[0], t));
        Assert.Equal("Applied", Button(f, 0).CostText);
        // Exactly one line is expected although more than one rifle falls back to skin 0. The
        // stored number itself stays as it was: the fallback is worn, not saved.
        Assert.Single(f.Log.Recent, l => l.Text.Contains($"SkinSelected {stored} {why}", StringComparison.Ordinal));
        Assert.Equal(stored, f.Prefs.GetInt("SkinSelected"));
    }

    [Fact]
    public void Only_the_close_button_closes_the_shop_and_a_request_during_a_fade_is_dropped()
    {
        using var f = Shop(money: 0);
        var panel = f.Find<WeaponSkinPanel>();
        Assert.Equal(1f, panel.Group.Alpha);

        var blocker = panel.Node.GetChild(SkinShopLayout.Blocker).Object.GetComponent<Runtime.UI.RectNode>()!;
        // A press and a release near the window's corner, outside the card, each given its own
        // frame. The wait that follows is long enough for a fade to finish, had the press started
        // one.
        f.Host.Input.Press(new System.Numerics.Vector2(5f, 5f));
        f.Host.Step();
        f.Host.Input.Release();
        f.Host.Step();
        f.Run(0.6f);
        Assert.NotNull(blocker);
        Assert.Equal(1f, panel.Group.Alpha);

        var close = panel.Node.GetChild(SkinShopLayout.Card).GetChild(SkinShopLayout.CardClose).Object.GetComponent<Runtime.UI.Button>()!;
        f.Tap(close);
        EventManager.Instance.OnONOpenSkinShopPanel(true); // mid-fade: dropped
        f.Run(0.6f);
        Assert.Equal(0f, panel.Group.Alpha);
        Assert.False(panel.Group.Interactable);
    }

    [Fact]
    public void The_gallery_lives_from_each_opening_until_a_second_after_the_closing_even_when_reopened_within_that_second()
    {
        using var f = Shop(money: 0);
        var gallery = f.Find<SniperGallery>();
        Assert.True(gallery.ElementsShown);
        Assert.True(gallery.galleryCamera!.Enabled);

        EventManager.Instance.OnONOpenSkinShopPanel(false);
        // Samples both sides of the one-second limit: 0.9 s after the closing the gallery is still
        // there, at 1.1 s it is gone.
        f.Run(0.9f);
        Assert.True(gallery.ElementsShown);
        f.Run(0.2f);
        Assert.False(gallery.ElementsShown);
        Assert.False(gallery.galleryCamera.Enabled);

        // The last opening comes 0.6 s after a closing, so that closing's switch-off would fall
        // due 0.4 s into the final run. The gallery still being shown after 1.5 s proves that it
        // no longer counts. The 0.6 s waits also let each fade end, because a request during a
        // fade is dropped.
        EventManager.Instance.OnONOpenSkinShopPanel(true);
        f.Run(0.6f);
        EventManager.Instance.OnONOpenSkinShopPanel(false);
        f.Run(0.6f);
        EventManager.Instance.OnONOpenSkinShopPanel(true);
        f.Run(1.5f);
        Assert.True(gallery.ElementsShown);
    }

    /// <summary>
    /// Height over width decides: 2400 / 1080 is 2.22 and 2160 / 1080 is exactly 2, both tall,
    /// while 1920 / 1080 is 1.78 and is not. The switch therefore lies above 1.78 and no higher
    /// than 2.
    /// </summary>
    [Theory]
    [InlineData(1080, 2400, true)]
    [InlineData(1080, 2160, true)]
    [InlineData(1080, 1920, false)]
    [InlineData(1280, 720, false)]
    public void A_tall_screen_gets_the_tall_gallery_texture_and_the_image_shows_it_uncropped_in_shape(int width, int height, bool tall)
    {
        using var f = new MenuFixture(width: width, height: height);
        var sent = new List<RenderTexture>();
        // The change is announced only when the tall texture replaces the usual 800 by 576 one,
        // hence one event on a tall screen and none on the others. The shop stays closed here, so
        // the choice does not depend on opening it.
        EventManager.Instance.ONSniperGalleryTextureChange += sent.Add;
        f.Run(0.2f);

        var camera = f.Find<SniperGallery>().galleryCamera!;
        var image = f.Find<SniperGalleryRenderTexture>();
        Assert.Equal(tall ? 1 : 0, sent.Count);
        Assert.Same(camera.TargetTexture, image.Shown);
        Assert.Equal(tall ? (414, 896) : (800, 576), (camera.TargetTexture!.Width, camera.TargetTexture.Height));
    }

    [Fact]
    public void Resizing_the_window_across_the_ratio_switches_texture_and_releases_the_tall_one()
    {
        using var f = new MenuFixture(width: 1080, height: 2400);
        f.Run(0.2f);
        var camera = f.Find<SniperGallery>().galleryCamera!;
        // The tall texture is kept by reference, because the resize gives the camera another one
        // and the release must be checked on the old object.
        var tall = camera.TargetTexture!;
        Assert.Equal(896, tall.Height);

        f.Engine.App.ScreenWidth = 1280;
        f.Engine.App.ScreenHeight = 720;
        // A single step: the new size has to be noticed, and the texture switched, within one
        // frame.
        f.Host.Step();

        Assert.Equal((800, 576), (camera.TargetTexture!.Width, camera.TargetTexture.Height));
        Assert.Same(camera.TargetTexture, f.Find<SniperGalleryRenderTexture>().Shown);
        Assert.Contains(tall, f.Engine.GetSystem<RenderingSystem>().ReleasedTextures);
    }

    [Fact]
    public void In_a_level_the_briefing_SKINS_button_opens_the_shop_and_the_upgrade_panel_or_play_starting_takes_it_away()
    {
        // A level needs its own host, since MenuFixture runs the menu scene. Preferences are held
        // in memory, so the test starts without stored values.
        using var host = new Runtime.Hosting.HeadlessHost(Content.GameSetup.CreateEngine(new Content.GameSetupOptions { InMemoryPrefs = true, Headless = true, Log = new(echo: false) }));
        host.LoadScene(6);
        host.Step();
        var toggle = host.Engine.FindObjectOfType<OpenWeaponSkinShop>()!;
        var panel = host.Engine.FindObjectOfType<WeaponSkinPanel>()!;
        host.RunFor(0.5f);

        toggle.GetComponent<Button>()!.Click();
        host.RunFor(0.6f);
        Assert.True(panel.IsOpen);
        Assert.True(host.Engine.FindObjectOfType<SniperGallery>()!.ElementsShown);
        Assert.Equal(0f, toggle.GetComponent<VisibilityGroup>()!.Alpha); // the toggle steps aside while the shop is open

        toggle.GetComponent<Button>()!.Click(); // within its cool-down: nothing
        host.RunFor(1.6f);
        Assert.True(panel.IsOpen);
        panel.Node.GetChild(SkinShopLayout.Card).GetChild(SkinShopLayout.CardClose).Object.GetComponent<Button>()!.Click();
        host.RunFor(0.6f);
        Assert.False(panel.IsOpen);
        Assert.Equal(1f, toggle.GetComponent<VisibilityGroup>()!.Alpha);

        host.Engine.FindObjectOfType<Grimscope.UI.MissionController>()!.StartButtonWidget!.Click();
        host.Step();
        // Starting play deactivates both objects in the hierarchy, which goes further than the
        // closed panel and the zero alpha checked before.
        Assert.False(panel.Object.ActiveInHierarchy);
        Assert.False(toggle.Object.ActiveInHierarchy);
    }

    /// <summary>The screen-pixel bounds of an element: left, top, right, bottom.</summary>
    private static (float L, float T, float R, float B) Bounds(RectNode r)
    {
        Span<System.Numerics.Vector2> c = stackalloc System.Numerics.Vector2[4];
        r.GetScreenCorners(c);
        // Each bound starts at the opposite extreme, so the first corner replaces all four. Taking
        // minimum and maximum makes the result independent of the order of the corners. Screen Y
        // grows downwards, so the top is the smallest Y.
        float l = float.MaxValue, t = float.MaxValue, rr = float.MinValue, b = float.MinValue;
        foreach (var p in c) { l = Math.Min(l, p.X); t = Math.Min(t, p.Y); rr = Math.Max(rr, p.X); b = Math.Max(b, p.Y); }
        return (l, t, rr, b);
    }

    /// <summary>
    /// The wide layout does not need a very wide window: 1024 by 768, a ratio of 1.33, already
    /// counts.
    /// </summary>
    [Theory]
    [InlineData(540, 960, false)]
    [InlineData(1080, 2400, false)]
    [InlineData(1280, 720, true)]
    [InlineData(1024, 768, true)]
    [InlineData(1920, 1080, true)]
    public void The_shop_stacks_on_a_tall_screen_and_sits_side_by_side_on_a_wide_one_always_inside_the_window(int width, int height, bool sideBySide)
    {
        using var f = new MenuFixture(width: width, height: height);
        EventManager.Instance.OnONOpenSkinShopPanel(true);
        f.Run(0.6f);

        var gallery = Bounds(f.Find<SniperGalleryRenderTexture>().GetComponent<RectNode>()!);
        var card = Bounds(f.Find<WeaponSkinPanel>().Node.GetChild(SkinShopLayout.Card).Object.GetComponent<RectNode>()!);
        Assert.Equal(sideBySide, f.Find<SkinShopArrangement>().IsWide);
        foreach (var (l, t, r, b) in new[] { gallery, card })
            Assert.True(l >= 0f && t >= 0f && r <= width && b <= height, $"({l}, {t}, {r}, {b}) leaves the {width}x{height} window");
        // On a wide screen the gallery lies left of the card, otherwise above it; edges that touch
        // are allowed.
        if (sideBySide) Assert.True(gallery.R <= card.L, "the gallery overlaps the card");
        else Assert.True(gallery.B <= card.T, "the gallery overlaps the card");
    }

    /// <summary>
    /// The result is the centred part of the texture, in 0 to 1 coordinates, that has the
    /// rectangle's shape. An 800 by 400 texture in a 400 by 400 square is twice too wide, so half
    /// its width shows, starting at 0.25. For 414 by 896 in 1000 by 720 the height is cut to 0.462
    /// / 1.389 = 0.3327, starting at (1 - 0.3327) / 2 = 0.3337.
    /// </summary>
    [Theory]
    [InlineData(800f, 576f, 1000f, 720f, 0f, 0f, 1f, 1f)]
    [InlineData(414f, 896f, 1000f, 720f, 0f, 0.3337f, 1f, 0.3327f)]
    [InlineData(800f, 400f, 400f, 400f, 0.25f, 0f, 0.5f, 1f)]
    public void The_gallery_image_covers_its_rectangle_without_stretching(float tw, float th, float w, float h, float x, float y, float uw, float uh)
    {
        var uv = SniperGalleryRenderTexture.CoverUv(tw, th, w, h);
        Assert.Equal(x, uv.X, 3);
        Assert.Equal(y, uv.Y, 3);
        Assert.Equal(uw, uv.Width, 3);
        Assert.Equal(uh, uv.Height, 3);
        // The visible part, measured in texels, must have the rectangle's proportions, or the
        // image would be stretched: in the third case 0.5 * 800 / (1 * 400) = 1 = 400 / 400.
        Assert.Equal(w / h, uw * tw / (uh * th), 2);
    }

    /// <summary>A memory store that records which transaction each write belonged to (0: none).</summary>
    private sealed class TransactionRecorder : IKeyValueStore, ITransactionalKeyValueStore
    {
        private readonly MemoryKeyValueStore _inner = new();
        /// <summary>
        /// The number of the transaction now running, 0 outside one. _count only rises, so numbers
        /// are not used twice.
        /// </summary>
        private int _current;
        private int _count;

        public List<(string Key, int Transaction)> Writes { get; } = new();
        public int Commits { get; private set; }

        public void RunInTransaction(Action body)
        {
            // Numbering starts at 1, which keeps 0 free for writes outside a transaction. The
            // finally clears _current even when body throws, while Commits is reached only after
            // body has returned, so it counts completed transactions alone.
            _current = ++_count;
            try { body(); }
            finally { _current = 0; }
            Commits++;
        }

        public bool HasKey(string key) => _inner.HasKey(key);
        public int GetInt(string key, int defaultValue = 0) => _inner.GetInt(key, defaultValue);
        public string GetString(string key, string defaultValue = "") => _inner.GetString(key, defaultValue);

        public void SetInt(string key, int value)
        {
            // Noted before the value is passed on, so Writes keeps the order of the calls. Reads
            // are not recorded.
            Writes.Add((key, _current));
            _inner.SetInt(key, value);
        }

        public void SetString(string key, string value)
        {
            Writes.Add((key, _current));
            _inner.SetString(key, value);
        }
    }
}
