/*
 * Checks the reward box from its first showing to the unlocked skin in the shop. The first showing
 * stores an unlock moment 24 hours ahead, later starts read it back, and the box opens once the
 * clock reaches it. Tests move a manual clock by hours and then run a few frames so that the box
 * looks at the time again; Restart reloads the menu on the same store and clock. The culture tests
 * check that the stored text does not depend on the machine's date format.
 */
using System.Globalization;
using Grimscope.Runtime;
using Grimscope.Runtime.Storage;
using Grimscope.UI.MainMenu;
using Grimscope.UI.WeaponSkin;

namespace Grimscope.Tests.Menu;

/// <summary>The reward box's countdown and unlock, on an injected clock, whatever the culture.</summary>
public class RewardBoxTests
{
    /// <summary>
    /// Kept in UTC so that the expected unlock moment does not depend on the machine's time zone.
    /// </summary>
    private static readonly DateTime Start = new(2026, 3, 1, 9, 0, 0, DateTimeKind.Utc);

    private static MenuFixture Menu(MemoryKeyValueStore prefs, ManualClock clock) => new(prefs, clock: clock);

    /// <summary>Leaves the menu and opens it again on the same store and clock: a new start of the component.</summary>
    private static RewardButton Restart(MenuFixture f)
    {
        Managers.EventManager.Instance.NextLevelReset();
        f.Host.LoadScene(MenuFixture.MenuIndex);
        f.Host.Step(2);
        return f.Find<RewardButton>();
    }

    [Fact]
    public void The_first_showing_counts_down_24_hours_and_a_press_does_nothing()
    {
        var prefs = new MemoryKeyValueStore();
        using var f = Menu(prefs, new ManualClock(Start));
        f.Run(0.2f);
        var box = f.Find<RewardButton>();

        // Reads the stored text and not the component's own value, so the saving is tested as
        // well.
        Assert.True(RewardButton.TryReadUnlockTime(prefs.GetString(RewardButton.UnlockTimeKey), out var unlock));
        Assert.Equal(Start.AddHours(24), unlock, TimeSpan.FromSeconds(1));
        // A fraction of a second has gone and part seconds are dropped, so 24 hours already reads
        // 23:59:59.
        Assert.Equal("IN: 23:59:59", box.TimerText);
        Assert.Equal("REWARD\nBOX", box.Headline);
        Assert.True(box.GetComponent<ButtonAnimation>()!.Disabled);
        var opened = 0;
        Managers.EventManager.Instance.ONOpenSkinShopPanel += _ => opened++;
        // Called directly, so the handler itself must refuse while the box is locked, whatever the
        // state of the button.
        box.OnSkinShopOpened();
        Assert.Equal(0, opened);
    }

    [Fact]
    public void With_three_hours_left_it_says_come_back_later_and_at_24_hours_it_unlocks_skin_11_for_good()
    {
        var prefs = new MemoryKeyValueStore();
        var clock = new ManualClock(Start);
        using var f = Menu(prefs, clock);
        // 21 of 24 hours gone leaves three; the last digit of the seconds is left open below
        // because a few frames have run.
        clock.Advance(TimeSpan.FromHours(21));
        var box = Restart(f);
        f.Run(0.2f);
        Assert.Equal(RewardButton.ComeBackLaterText, box.Headline);
        Assert.StartsWith("IN: 02:59:5", box.TimerText);

        // Brings the clock to about two seconds before the unlock, to show that the box is still
        // shut there.
        clock.Advance(TimeSpan.FromHours(3) - TimeSpan.FromSeconds(2));
        f.Run(0.2f);
        Assert.False(box.IsUnlocked);
        clock.Advance(TimeSpan.FromSeconds(2));
        f.Run(0.2f);

        Assert.True(box.IsUnlocked);
        Assert.Equal((RewardButton.UnlockedText, RewardButton.GetItText), (box.Headline, box.SubLine));
        Assert.False(box.TimerShown);
        Assert.True(prefs.HasKey("Skin11Unlocked"));
        Assert.True(prefs.HasKey(RewardButton.RewardSkinUnlockedKey));
        var opened = 0;
        Managers.EventManager.Instance.ONOpenSkinShopPanel += o => { if (o) opened++; };
        box.OnSkinShopOpened();
        // The second call must not open the shop again, so the count stays at one.
        box.OnSkinShopOpened();
        Assert.Equal(1, opened);

        // The next start goes straight to the unlocked state, even with the clock back where it started.
        clock.Advance(TimeSpan.FromDays(-2));
        // The clock now stands about a day before Start (24 h forward, 48 h back), so the time
        // alone would lock the box; the stored unlocked key has to win.
        var again = Restart(f);
        Assert.True(again.IsUnlocked);
        Assert.False(again.TimerShown);
    }

    [Fact]
    public void Setting_the_clock_back_never_unlocks_early()
    {
        var prefs = new MemoryKeyValueStore();
        var clock = new ManualClock(Start);
        using var f = Menu(prefs, clock);
        clock.Advance(TimeSpan.FromHours(20));
        f.Run(0.2f);
        // 4 hours were left; 30 days back adds 720, which makes 724. The hours are not split into
        // days, so the timer reads 723:59:5x.
        clock.Advance(TimeSpan.FromDays(-30));
        var box = Restart(f);
        f.Run(0.2f);
        Assert.False(box.IsUnlocked);
        Assert.StartsWith("IN: 723:59:5", box.TimerText); // 30 days and the 4 hours that were left
        Assert.Contains(f.Log.Recent, l => l.Text.Contains("clock is behind", StringComparison.Ordinal));
        // Back to the true time: the box opens at the first showing + 24 h, not a moment before.
        clock.Advance(TimeSpan.FromDays(30) + TimeSpan.FromHours(3.9));
        // 20 h + 3.9 h is 23.9 h after the first showing, so six minutes are still missing; the
        // next 0.1 h supplies them.
        f.Run(0.2f);
        Assert.False(box.IsUnlocked);
        clock.Advance(TimeSpan.FromHours(0.1));
        f.Run(0.2f);
        Assert.True(box.IsUnlocked);
    }

    [Theory]
    [InlineData("de-DE")]
    [InlineData("ar-SA")]
    [InlineData("en-US")]
    public void The_unlock_moment_is_stored_invariantly_and_reads_back_the_same_in_another_culture(string culture)
    {
        var prefs = new MemoryKeyValueStore();
        var clock = new ManualClock(Start);
        // Restored in the finally block, so a failed check does not leave a foreign culture to
        // later code on this thread.
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // Set before the menu is built, because the unlock moment is written when the box
            // first shows.
            CultureInfo.CurrentCulture = TestCulture(culture);
            using var f = Menu(prefs, clock);
            f.Run(0.2f);
            var stored = prefs.GetString(RewardButton.UnlockTimeKey);
            // The first 16 characters run from the year to the minute, so the fraction of a second
            // added here does not affect the match.
            Assert.Equal(Start.AddHours(24).AddSeconds(0.2 + 1 / 60.0).ToString("yyyy-MM-ddTHH:mm", CultureInfo.InvariantCulture), stored[..16]);

            // Reading is done in a different culture from writing: de-DE is read as ar-SA, and the
            // other two as de-DE.
            CultureInfo.CurrentCulture = TestCulture(culture == "de-DE" ? "ar-SA" : "de-DE");
            clock.Advance(TimeSpan.FromHours(24));
            var box = Restart(f);
            f.Run(0.2f);
            Assert.True(box.IsUnlocked);
            // A log line naming the key would mean that the text could not be read and the count
            // had started afresh.
            Assert.DoesNotContain(f.Log.Recent, l => l.Text.Contains(RewardButton.UnlockTimeKey, StringComparison.Ordinal));
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Theory]
    [InlineData("de-DE")]
    [InlineData("ar-SA")]
    [InlineData(null)]
    public void A_stored_date_this_build_cannot_read_counts_from_now_with_a_log_line(string? olderBuildCulture)
    {
        var prefs = new MemoryKeyValueStore();
        // The date lies 30 hours in the past, so if it were read the box would open at once; a
        // locked box shows that it was rejected.
        var text = olderBuildCulture == null ? "not a date" : Start.AddHours(-30).ToLocalTime().ToString(TestCulture(olderBuildCulture));
        prefs.SetString(RewardButton.UnlockTimeKey, text);
        using var f = Menu(prefs, new ManualClock(Start));
        f.Run(0.2f);
        var box = f.Find<RewardButton>();

        Assert.False(box.IsUnlocked);
        Assert.Equal(Start.AddHours(24), box.UnlockTimeUtc, TimeSpan.FromSeconds(1));
        Assert.Contains(f.Log.Recent, l => l.Text.Contains(text, StringComparison.Ordinal));
        // The unreadable text has been replaced, so the next start can carry on from the new
        // moment.
        Assert.True(RewardButton.TryReadUnlockTime(prefs.GetString(RewardButton.UnlockTimeKey), out _));
    }

    /// <summary>
    /// The named culture where the runtime has culture data; in this build's invariant-globalization mode,
    /// a culture made from the invariant one that writes dates the way the named one does (day first with
    /// dots for de-DE, day first with slashes and a 12-hour clock marked in Arabic for ar-SA).
    /// </summary>
    private static CultureInfo TestCulture(string name)
    {
        try
        {
            var real = new CultureInfo(name);
            // Takes the runtime's culture only if it comes back under the name asked for;
            // otherwise, or after the exception, the hand-made one below is used.
            if (real.Name == name) return real;
        }
        catch (CultureNotFoundException)
        {
        }
        // The invariant culture is read-only, but its clone can be changed.
        var c = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        var f = c.DateTimeFormat;
        switch (name)
        {
            // ToString with only a culture joins the short date and long time patterns, so these
            // are the ones that matter.
            case "de-DE":
                f.DateSeparator = ".";
                f.ShortDatePattern = "dd.MM.yyyy";
                f.LongTimePattern = "HH:mm:ss";
                break;
            case "ar-SA":
                f.ShortDatePattern = "dd/MM/yy";
                f.LongTimePattern = "hh:mm:ss tt";
                f.AMDesignator = "ص";
                f.PMDesignator = "م";
                break;
            default:
                f.ShortDatePattern = "M/d/yyyy";
                f.LongTimePattern = "h:mm:ss tt";
                break;
        }
        return c;
    }

    /// <summary>
    /// A negative span is time left. 5 h 12 min 33.4 s drops the fraction, a full day stays
    /// 24:00:00, and a positive span, already past the unlock, stops at zero.
    /// </summary>
    [Theory]
    [InlineData(-5 * 3600 - 12 * 60 - 33.4, " 05:12:33")]
    [InlineData(-24 * 3600.0, " 24:00:00")]
    [InlineData(-0.5, " 00:00:00")]
    [InlineData(10.0, " 00:00:00")]
    public void The_timer_reads_hours_minutes_and_seconds(double seconds, string expected) =>
        Assert.Equal(expected, RewardButton.FormatRemaining(TimeSpan.FromSeconds(seconds)));

    [Fact]
    public void The_unlocked_skin_shows_select_the_next_time_the_shop_loads()
    {
        var prefs = new MemoryKeyValueStore();
        // Written before the menu loads, as if an earlier session had unlocked the skin.
        prefs.SetInt(RewardButton.RewardSkinUnlockedKey, 1);
        using var f = Menu(prefs, new ManualClock(Start));
        Managers.EventManager.Instance.OnONOpenSkinShopPanel(true);
        f.Run(0.5f);
        Assert.Equal("Select", f.FindAll<WeaponSkinButton>().Single(b => b.SkinIndex == 11).CostText);
    }
}
