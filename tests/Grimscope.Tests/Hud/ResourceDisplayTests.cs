/*
 * Checks how the money and bullet display follows the bus events, and where its shown numbers may
 * differ from the store. A test builds a HudFixture, usually runs it past the display's start,
 * raises events or activates money icons, and compares labels with stored amounts. Some events
 * change both, some only the label and some only the store. The timed tests advance the engine by
 * short runs or single frames, so those lengths are part of what they check.
 */
using System.Numerics;
using Grimscope.Tests.Game;
using Grimscope.UI;

namespace Grimscope.Tests.Hud;

/// <summary>The money and bullet counters: shots, packs, payouts, a lost level, flying money and the out-of-bullets frame.</summary>
public class ResourceDisplayTests
{
    [Theory]
    [InlineData(false, 19, "19")]
    [InlineData(true, 20, "20")]
    public void A_shot_spends_a_bullet_in_the_campaign_and_none_in_the_range(bool shootingRange, int storedAfter, string shownAfter)
    {
        // One shot takes 20 to 19 in the store and on the label; with shootingRange set, the same
        // event leaves both at 20.
        var f = HudFixture.Build(money: 40, bullets: 20, shootingRange).Started();
        Assert.Equal("40", f.MoneyLabel);
        Assert.Equal("20", f.BulletLabel);
        f.Bus.OnONBulletShot();
        Assert.Equal(storedAfter, f.Store.GetBulletAmount());
        Assert.Equal(shownAfter, f.BulletLabel);
    }

    [Fact]
    public void A_shot_with_no_bullet_in_the_store_changes_nothing()
    {
        // Zero is the floor: neither the store nor the label may go to -1.
        var f = HudFixture.Build(money: 0, bullets: 0).Started();
        f.Bus.OnONBulletShot();
        Assert.Equal(0, f.Store.GetBulletAmount());
        Assert.Equal("0", f.BulletLabel);
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void Entering_with_no_bullets_signals_out_of_bullets_once_about_a_third_of_a_second_in_except_in_the_range(bool shootingRange, int signals)
    {
        // Started is left out because time counts from loading: no signal by 0.3 s, the expected
        // count by 0.4 s, and 2 s more to show it is not repeated.
        var f = HudFixture.Build(money: 0, bullets: 0, shootingRange);
        f.engine.Run(0.3f);
        Assert.Equal(0, f.outOfBulletSignals);
        f.engine.Run(0.1f);
        Assert.Equal(signals, f.outOfBulletSignals);
        f.engine.Run(2f);
        Assert.Equal(signals, f.outOfBulletSignals);
    }

    [Fact]
    public void Firing_the_last_bullet_empties_both_counts_and_the_frame_pulses_red_until_a_pack_is_bought()
    {
        var f = HudFixture.Build(money: 200, bullets: 1).Started();
        f.Bus.OnONBulletShot();
        // No frame has run since the shot, so the signal must be raised while the shot event is
        // handled.
        Assert.Equal(("0", 0, 1), (f.BulletLabel, f.Store.GetBulletAmount(), f.outOfBulletSignals));
        Assert.Equal(BulletFrame.OutColor, f.BulletText.Color);
        Assert.True(f.hud.BulletFrame.IsPulsing);

        // The seller stores the price and the pack as one change, then raises the purchase.
        f.engine.Run(0.1f);
        // The store goes from 200 to 150 money and from 0 to 10 bullets in this call.
        Assert.True(f.Store.BuyBullets(50, ResourceUI.BulletPack));
        f.Bus.OnONBulletPurchase();
        Assert.False(f.hud.BulletFrame.IsPulsing);
        Assert.Equal(BulletFrame.NormalColor, f.BulletText.Color);
        // The 0.1 s run left the pulse under way, so the purchase has to put the scale back at
        // once instead of letting the pulse finish.
        Assert.Equal(Vector3.One, f.hud.BulletFrame.Node.LocalScale);
        Assert.Equal(("10", 10), (f.BulletLabel, f.Store.GetBulletAmount()));
        // The money label lags: it still shows the old amount right after the event, and 150 only
        // 0.12 s later.
        Assert.Equal("200", f.MoneyLabel);
        f.engine.Run(0.12f);
        Assert.Equal("150", f.MoneyLabel);
    }

    [Fact]
    public void The_frame_grows_by_a_quarter_shrinks_back_rests_a_second_and_pulses_again()
    {
        var f = HudFixture.Build(money: 0, bullets: 5).Started();
        var frame = f.hud.BulletFrame.Node;
        f.Bus.OnONOutOfBullet();
        // Entry i is the scale after i + 1 frames, so an index times the frame length gives the
        // time to within one frame.
        var scales = new List<float>();
        for (var i = 0; i < 120; i++)
        {
            f.engine.Step(TestWorld.Frame);
            scales.Add(frame.LocalScale.X);
        }
        // Frames may fall just beside the peak, so the highest sample can be a little under 1.25.
        Assert.InRange(scales.Max(), 1.2f, 1.25f);
        Assert.InRange(scales.IndexOf(scales.Max()) * TestWorld.Frame, 0.15f, 0.25f);
        Assert.Equal(1f, scales[40]); // rested from 0.5 s
        Assert.Equal(1f, scales[85]);
        Assert.True(scales[95] > 1.1f, "the second pulse starts about 1.5 s after the first");
    }

    [Fact]
    public void Five_arriving_money_icons_pay_seventy_five_and_land_on_the_coin()
    {
        var f = HudFixture.Build(money: 100, bullets: 10).Started();
        var starts = f.hud.MoneyIcons.Select(i => i.Node.LocalPosition).ToArray();
        foreach (var icon in f.hud.MoneyIcons) icon.Object.SetActive(true);
        // Activating an icon starts its flight and the money is credited on arrival: nothing yet
        // at 0.3 s, then 100 + 5 × 15 = 175 by 0.65 s.
        f.engine.Run(0.3f);
        Assert.Equal(100, f.Store.GetMoneyAmount());
        f.engine.Run(0.35f);
        Assert.Equal(175, f.Store.GetMoneyAmount());
        Assert.Equal("175", f.MoneyLabel);
        var target = f.hud.MoneyTarget.Node.LocalPosition;
        for (var i = 0; i < starts.Length; i++)
        {
            // The eased flight stops within a frame of its end: short of the marker by a hair of the way.
            var icon = f.hud.MoneyIcons[i];
            Assert.False(icon.Object.ActiveSelf);
            Assert.True(Vector3.Distance(icon.Node.LocalPosition, target) < 0.005f * Vector3.Distance(starts[i], target), $"icon {i} at {icon.Node.LocalPosition}");
        }
    }

    [Fact]
    public void A_range_payout_of_600_with_three_icons_credits_645_and_the_label_counts_up_by_five_without_passing_the_total()
    {
        var f = HudFixture.Build(money: 0, bullets: 10).Started();
        f.Bus.OnONShootingRangeMoneyCount(600);
        var shown = new List<int>();
        for (var i = 0; i < 150; i++)
        {
            f.engine.Step(TestWorld.Frame);
            shown.Add(int.Parse(f.MoneyLabel));
        }
        // Steps of at most 5 need 120 frames to reach 600, so 150 frames leave some room for a
        // delay.
        Assert.Equal(600, shown[^1]);
        Assert.All(shown, s => Assert.True(s <= 600));
        // Pairs each shown value with the next; a difference from 0 to 5 also means the label
        // never falls back.
        Assert.All(shown.Zip(shown.Skip(1)), p => Assert.InRange(p.Second - p.First, 0, 5));
        for (var i = 0; i < 3; i++) f.hud.MoneyIcons[i].Object.SetActive(true);
        f.engine.Run(0.7f);
        Assert.Equal(645, f.Store.GetMoneyAmount());
        Assert.Equal("645", f.MoneyLabel);
    }

    [Fact]
    public void Purchases_paid_elsewhere_lower_only_the_shown_money()
    {
        var f = HudFixture.Build(money: 1000, bullets: 10).Started();
        f.Bus.OnONUpgradePurchase(250);
        f.Bus.OnONSniperSkinPurchased(300);
        // 1000 - 250 - 300 = 450 on the label alone; the update event below makes it show the
        // stored 1000 again.
        Assert.Equal("450", f.MoneyLabel);
        Assert.Equal(1000, f.Store.GetMoneyAmount());
        f.Bus.OnONUpdateMoneyCount();
        Assert.Equal("1000", f.MoneyLabel);
    }

    [Theory]
    [InlineData(false, 22)]
    [InlineData(true, 12)]
    public void A_lost_level_gives_back_ten_bullets_in_the_store_only(bool hasSuccess, int storedAfter)
    {
        // The loss adds 10 to the stored 12, giving 22, while the label keeps showing 12.
        var f = HudFixture.Build(money: 0, bullets: 12).Started();
        f.Bus.OnONLevelEnd(hasSuccess);
        Assert.Equal(storedAfter, f.Store.GetBulletAmount());
        Assert.Equal("12", f.BulletLabel);
    }

    [Fact]
    public void Events_before_the_labels_are_found_move_the_store_and_the_copy_is_then_taken_from_it()
    {
        var f = HudFixture.Build(money: 0, bullets: 8);
        // Too early for the labels, so the events reach only the store: 8 - 1 = 7 bullets and 0 +
        // 15 = 15 money. The copies taken afterwards must show these amounts, without applying the
        // events a second time.
        f.engine.Run(0.05f);
        f.Bus.OnONBulletShot();
        f.Bus.OnONUIMoneyArrived();
        f.engine.Run(0.1f);
        Assert.Equal(("7", "15"), (f.BulletLabel, f.MoneyLabel));
    }
}
