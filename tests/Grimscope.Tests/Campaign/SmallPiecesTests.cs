/*
 * Covers small interface parts whose behaviour rests on short delays, by looking just before and
 * just after the moment something should change. Tests of parts that belong to the interface use
 * an InterfaceFixture, whose first 0.3 s count towards those delays. The pulsing hand and the
 * rotating rifle are built alone in a bare TestWorld scene. Several tests also interrupt a running
 * effect, by hiding the object or giving a new target, and check what state it is left in.
 */
using System.Numerics;
using Grimscope.Managers;
using Grimscope.Runtime;
using Grimscope.Runtime.UI;
using Grimscope.Tests.Game;
using Grimscope.UI;
using Grimscope.Utilities;

namespace Grimscope.Tests.Campaign;

/// <summary>The small pieces around the panels: the out-of-bullets finale, the steadiness hint, the tip, the pulsing hand, the rotating rifle and the progress bar.</summary>
public class SmallPiecesTests
{
    [Fact]
    public void The_last_bullet_killing_the_last_zombie_takes_the_offer_away_before_it_shows()
    {
        var f = InterfaceFixture.Build(money: 250, bullets: 0);
        f.Run(0.5f - 0.3f); // the signal goes out when the counters start, the offer waits 1 s
        f.Bus.OnONBulletTime(Vector3.Zero, Vector3.UnitZ);
        // Runs well past the moment the offer would have shown, which proves that it was cancelled
        // and not merely late.
        f.Run(1.5f);

        Assert.False(f.ui.OutOfBullet.Object.ActiveSelf);
        Assert.False(f.ui.QuickPurchase.Object.ActiveSelf);
        Assert.Equal(250, f.Store.GetMoneyAmount());
    }

    [Fact]
    public void Bullets_bought_in_the_upgrade_panel_before_the_start_keep_the_offer_hidden()
    {
        var f = InterfaceFixture.Build(money: 250, bullets: 0);
        f.ui.UpgradeToggle.Widget!.Click();
        // About 0.6 s after loading, still ahead of the offer's one second, so the purchase below
        // happens before the offer is due.
        f.Run(0.3f);
        f.ui.UpgradeItems[(int)UpgradeType.Bullet].Widget!.Click();
        f.Run(1.5f);

        Assert.Equal(10, f.Store.GetBulletAmount());
        Assert.False(f.ui.QuickPurchase.IsOffered);
        Assert.Equal(0f, f.ui.OutOfBullet.Alpha);
        Assert.False(f.ui.OutOfBullet.Node.GetChild(OutOfBullet.PointerHandChild).Object.ActiveSelf, "opening the panel hides the pointer hand");
    }

    [Fact]
    public void The_steadiness_hint_follows_the_scope_on_the_first_visit_only()
    {
        var f = InterfaceFixture.Build(money: 0, bullets: 20, tutorial: true);
        var box = f.ui.Tutorial!.Node.GetChild(TutorialLayout.SteadyBox);
        var meter = box.GetChild(TutorialLayout.SteadyMeter).Object;
        f.Bus.OnONAimDownSight(true);
        // Needs the surrounding box to be active as well; this is the condition that must fail on
        // the second visit.
        Assert.True(meter.ActiveInHierarchy);
        f.Bus.OnONAimDownSight(false);
        Assert.False(meter.ActiveSelf);

        // The same preferences make this the second visit. The scope event is raised again, and
        // the meter must stay invisible although the tutorial itself is still built.
        var again = InterfaceFixture.Build(money: 0, bullets: 20, tutorial: true, prefs: f.prefs);
        again.Bus.OnONAimDownSight(true);
        Assert.False(again.ui.Tutorial!.Node.GetChild(TutorialLayout.SteadyBox).GetChild(TutorialLayout.SteadyMeter).Object.ActiveInHierarchy);
    }

    [Fact]
    public void The_tip_shows_its_close_button_after_a_second_and_closing_fades_it_away_once()
    {
        var f = InterfaceFixture.Build(money: 0, bullets: 20, tutorial: true);
        var tip = f.ui.Tip!;
        var close = tip.CloseButton!;
        Assert.False(close.Object.ActiveSelf); // the fixture has run 0.3 s
        // With the fixture's 0.3 s this makes 0.95 s, just short of the button's one second; the
        // next 0.1 s crosses it.
        f.Run(0.65f);
        Assert.False(close.Object.ActiveSelf);
        f.Run(0.1f);
        Assert.True(close.Object.ActiveSelf);

        close.Click();
        // The second click falls in the same frame and must not start another fade.
        close.Click();
        f.Run(0.35f);
        // Halfway through the fade the tip is partly transparent; by 0.75 s after the click it has
        // been switched off altogether.
        Assert.InRange(tip.Group.Alpha, 0.05f, 0.95f);
        f.Run(0.4f);
        Assert.False(tip.Object.ActiveSelf);
    }

    [Fact]
    public void A_pointing_hand_pulses_every_one_and_three_quarter_seconds_and_rests_at_one_when_hidden()
    {
        // Assigned by the scene callback, so it may be used only after the scene has been loaded.
        HandScale hand = null!;
        var engine = TestWorld.Create(null, scene =>
        {
            var canvas = UiFactory.CreateCanvas(scene.Engine, "Canvas", 1);
            hand = UiFactory.CreateRect(canvas.Node, "Hand", Vector2.Zero, Vector2.Zero, Vector2.One).Object.AddComponent<HandScale>();
        });
        engine.Scenes.LoadScene(0);
        var pulses = new List<float>();
        var wasUp = false;
        for (var t = 0f; t < 5f; t += TestWorld.Frame)
        {
            engine.Step(TestWorld.Frame);
            var up = hand.Node.LocalScale.X > 1.05f;
            // Counts the moment the scale rises past 1.05, not every frame above it, so one pulse
            // adds one entry.
            if (up && !wasUp) pulses.Add(t);
            wasUp = up;
        }
        Assert.Equal(3, pulses.Count);
        Assert.All(pulses.Zip(pulses.Skip(1), (a, b) => b - a), gap => Assert.InRange(gap, 1.73f, 1.77f));

        engine.Run(0.1f); // mid-pulse
        hand.Object.SetActive(false);
        // No frame runs after the object is switched off, so the scale has to be reset by the
        // deactivation itself. Otherwise the hand would reappear at its mid-pulse size.
        Assert.Equal(Vector3.One, hand.Node.LocalScale);
    }

    [Fact]
    public void The_rotating_rifle_starts_a_quarter_second_after_each_activation()
    {
        AwardGunRotator rotator = null!;
        var engine = TestWorld.Create(null, scene =>
            rotator = scene.Create("Rifle").AddComponent(new AwardGunRotator { sniperGallery = true, rotationSpeed = 90f, rotationVector = Vector3.UnitY }));
        engine.Scenes.LoadScene(0);
        // 0.2 s is short of the quarter second and 0.3 s is past it.
        engine.Run(0.2f);
        Assert.False(rotator.IsRotating);
        engine.Run(0.1f);
        Assert.True(rotator.IsRotating);

        rotator.Object.SetActive(false);
        Assert.False(rotator.IsRotating);
        rotator.Object.SetActive(true);
        // The delay starts over on each activation: the rotation must be unchanged 0.2 s after
        // switching on again and different at 0.4 s.
        var held = rotator.Node.LocalRotation;
        engine.Run(0.2f);
        Assert.Equal(held, rotator.Node.LocalRotation);
        engine.Run(0.2f);
        Assert.NotEqual(held, rotator.Node.LocalRotation);
    }

    [Fact]
    public void The_progress_bar_animates_to_exactly_the_clamped_value_and_restarts_from_where_it_is()
    {
        var f = InterfaceFixture.Build(money: 0, bullets: 20);
        var bar = f.ui.Briefing.GetComponentInChildren<ProgressBarController>(includeInactive: true)!;
        // The target 1.7 lies above the range and is clamped to 1, as the final assert shows.
        bar.ONProgressValueChange(1.7f);
        f.Run(0.1f);
        var mid = bar.Value;
        Assert.InRange(mid, 0.05f, 0.95f);
        bar.ONProgressValueChange(0f);
        f.engine.Step(1f / 60f);
        // One frame towards 0 may take away at most a fifth of the value. A bar that jumped to its
        // target or restarted from 1 would fall outside this range.
        Assert.InRange(bar.Value, mid * 0.8f, mid); // from where it stood, not from 1 or 0
        bar.ONProgressValueChange(1.7f);
        f.Run(0.4f);
        // Compared without tolerance: the animation must set its end value exactly, not stop a
        // rounding error short of it.
        Assert.Equal(1f, bar.Value);
    }
}
