/*
 * Follows the one-time hints through their stages and checks that the stored keys stop them from
 * returning. A hint is a node whose children are its parts, and the tests look at which parts are
 * switched on after a click and a measured wait. The scope hint takes precedence: the bullet hint
 * gets its turn once the scope key is stored. A second visit is simulated by building another
 * fixture over the same preferences.
 */
using Grimscope.Managers;
using Grimscope.Runtime;
using Grimscope.UI;

namespace Grimscope.Tests.Campaign;

/// <summary>The one-time hints of a new player: what shows when, and that a second visit shows none.</summary>
public class HintTests
{
    /// <summary>
    /// Parts are found by child index, so the UpgradeLayout constants must match the order in which
    /// the hint is built.
    /// </summary>
    private static SceneObject HintPart(OneTimeHint hint, int child) => hint.Node.GetChild(child).Object;

    [Fact]
    public void The_scope_hint_walks_through_its_parts_on_the_panel_and_the_purchase_and_is_gone_on_the_next_visit()
    {
        var f = InterfaceFixture.Build(money: 1000, bullets: 20);
        var hint = f.ui.ScopeHint!;
        var first = HintPart(hint, UpgradeLayout.HintFirstPart);
        var second = HintPart(hint, UpgradeLayout.HintSecondPart);
        var hand = HintPart(hint, UpgradeLayout.HintHand);
        Assert.Equal((true, false, false), (first.ActiveSelf, second.ActiveSelf, hand.ActiveSelf));
        // The key is already stored while the first part is showing, so a player who leaves
        // without finishing the hint has still used it up.
        Assert.Equal(1, f.prefs.GetInt(ScopeUpgrader.StoredKey));

        f.ui.UpgradeToggle.Widget!.Click();
        // Checks on both sides of the 0.75 s delay: nothing at 0.7 s, the second part at 0.8 s.
        f.Run(0.7f);
        Assert.Equal((false, false), (first.ActiveSelf, second.ActiveSelf));
        f.Run(0.1f);
        Assert.True(second.ActiveSelf, "the second part shows 0.75 s after the panel opens");

        f.ui.UpgradeItems[(int)UpgradeType.Zoom].Widget!.Click();
        // The same bracketing for the hand: absent 0.45 s after the purchase, present at 0.55 s.
        f.Run(0.45f);
        Assert.Equal((false, false), (second.ActiveSelf, hand.ActiveSelf));
        f.Run(0.1f);
        Assert.True(hand.ActiveSelf, "the hand shows 0.5 s after the purchase");

        f.ui.UpgradePanel.CloseButton!.Click();
        f.Run(0.1f);
        Assert.False(hint.Object.ActiveSelf);

        // Build ignores the money and bullet amounts when preferences are passed in, so this visit
        // continues with what the first one left.
        var again = InterfaceFixture.Build(money: 1000, bullets: 20, prefs: f.prefs);
        Assert.Null(again.ui.ScopeHint);
        Assert.NotNull(again.ui.PurchaseHint); // the bullet hint's turn
    }

    [Fact]
    public void The_bullet_hint_leaves_at_the_level_start_and_the_hints_with_it()
    {
        // Marking the scope hint as seen before the scene is built is what lets the bullet hint
        // appear.
        var f = InterfaceFixture.Build(money: 1000, bullets: 20, seed: p => p.SetInt(ScopeUpgrader.StoredKey, 1));
        var hint = f.ui.PurchaseHint!;
        Assert.True(HintPart(hint, UpgradeLayout.HintFirstPart).ActiveInHierarchy);

        f.ui.Briefing.StartMission();
        f.Run(0.1f);

        // ActiveInHierarchy also accepts a hint hidden through one of its parents, which
        // ActiveSelf would miss.
        Assert.False(hint.Object.ActiveInHierarchy);
        Assert.Equal(1, f.prefs.GetInt(PurchaseDirector.StoredKey));
    }

    [Fact]
    public void A_scope_hint_never_opened_is_not_left_over_the_play_view()
    {
        var f = InterfaceFixture.Build(money: 1000, bullets: 20);
        var first = HintPart(f.ui.ScopeHint!, UpgradeLayout.HintFirstPart);
        Assert.True(first.ActiveInHierarchy);

        f.ui.Briefing.StartMission();
        f.Run(0.1f);

        Assert.False(first.ActiveInHierarchy);
    }
}
