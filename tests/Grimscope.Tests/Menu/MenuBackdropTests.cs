using Grimscope.Managers;
using Grimscope.Runtime.Rendering;
using Grimscope.Runtime.UI;
using Grimscope.UI.WeaponSkin;
using Grimscope.Utilities;

namespace Grimscope.Tests.Menu;

/// <summary>What the open skin shop lets the menu's frame leave out behind it.</summary>
public class MenuBackdropTests
{
    private const int Width = 1280;
    private const int Height = 720;

    [Fact]
    public void The_open_shop_freezes_the_menu_behind_its_veils_keeps_the_gallery_live_and_the_closing_frame_is_live_again()
    {
        using var f = new MenuFixture(width: Width, height: Height);
        var ui = f.Engine.GetSystem<UiSystem>();
        var policy = new BackdropPolicy();
        BackdropMode Frame()
        {
            f.Host.Step();
            return policy.Decide(ui, Width, Height);
        }
        Assert.Equal(BackdropMode.Live, Frame());

        EventManager.Instance.OnONOpenSkinShopPanel(true);
        var opening = Enumerable.Range(0, 60).Select(_ => Frame()).ToList();
        var capture = opening.IndexOf(BackdropMode.Capture);
        // Live through the 0.5 s fade (the veils change every frame), then one copy, then the copy alone.
        Assert.InRange(capture, 25, 40);
        Assert.All(opening[..capture], m => Assert.Equal(BackdropMode.Live, m));
        Assert.All(opening[(capture + 1)..], m => Assert.Equal(BackdropMode.Reuse, m));

        // The frozen part ends at the shop's own veil: the gallery picture and the skin cards are drawn every frame.
        var cut = policy.Cover!.Value;
        var gallery = f.Find<SniperGalleryRenderTexture>().GetComponent<RawImage>()!;
        var at = ui.Batches.Select((b, i) => (i, j: b.Graphics.ToList().IndexOf(gallery))).Single(p => p.j >= 0);
        Assert.True(at.i > cut.Batch || (at.i == cut.Batch && at.j > cut.Index), $"the gallery at {at} is under the cut at {cut.Batch}/{cut.Index}");

        // Closing: the copy serves only while the veils are exactly as copied; from the fade's first step on, live.
        var copied = cut.Coverage;
        EventManager.Instance.OnONOpenSkinShopPanel(false);
        var closing = Enumerable.Range(0, 72).Select(_ => (Mode: Frame(), policy.Cover)).ToList();
        var live = closing.FindIndex(c => c.Mode == BackdropMode.Live);
        Assert.InRange(live, 0, 1);
        Assert.All(closing[..live], c => Assert.Equal(copied, c.Cover!.Value.Coverage));
        Assert.All(closing[live..], c => Assert.Equal(BackdropMode.Live, c.Mode));
        Assert.Null(closing[^1].Cover);
    }
    [Fact]
    public void Over_the_kept_backdrop_the_cards_are_kept_too_the_gallery_and_its_caption_draw_every_frame_and_a_selection_redraws_the_cards()
    {
        using var f = new MenuFixture(width: Width, height: Height);
        var ui = f.Engine.GetSystem<UiSystem>();
        var policy = new BackdropPolicy();
        var panel = new PanelFreeze();
        (BackdropMode Backdrop, BackdropMode Panel) Frame()
        {
            f.Host.Step();
            var mode = policy.Decide(ui, Width, Height);
            var cut = policy.Cover is { } c ? (c.Batch, c.Index + 1) : (0, 0);
            return (mode, panel.Decide(ui, cut, mode == BackdropMode.Reuse));
        }
        EventManager.Instance.OnONOpenSkinShopPanel(true);
        // Two seconds: the cards settle (their labels load a moment after the opening) and then hold still.
        var opening = Enumerable.Range(0, 120).Select(_ => Frame()).ToList();
        Assert.Equal((BackdropMode.Reuse, BackdropMode.Reuse), opening[^1]);
        Assert.All(opening.Where(m => m.Backdrop != BackdropMode.Reuse), m => Assert.Equal(BackdropMode.Live, m.Panel));
        Assert.Equal(BackdropMode.Reuse, opening[^20..].Select(m => m.Panel).Distinct().Single());

        Graphic At((int Batch, int Index) p) => ui.Batches[p.Batch].Graphics[p.Index];
        var moving = panel.Moving.Select(At).ToList();
        var gallery = f.Find<SniperGalleryRenderTexture>();
        Assert.Contains(gallery.GetComponent<RawImage>()!, moving);
        Assert.Contains(gallery.Node.GetChild(0).Object.GetComponent<TextLabel>()!, moving);
        var card = f.Find<WeaponSkinPanel>().Node.GetChild(SkinShopLayout.Card);
        var still = panel.Still.Select(At).ToList();
        Assert.NotEmpty(still);
        Assert.All(still, g => Assert.True(g.Node.IsChildOf(card) || g.Node == card, $"{g.Object.Name} is kept but is not on the card"));

        // Applying an owned skin: in the frame a label changes it is drawn live, never from the copy; then the cards are kept again.
        var button = f.FindAll<WeaponSkinButton>().Single(b => b.SkinIndex == 1);
        var label = button.Node.GetChild(SkinShopLayout.ButtonCost).GetChild(SkinShopLayout.CostLabel).Object.GetComponent<TextLabel>()!;
        var shown = label.Text;
        var changes = 0;
        void Check((BackdropMode Backdrop, BackdropMode Panel) m)
        {
            if (label.Text == shown) return;
            shown = label.Text;
            changes++;
            Assert.True(m.Panel == BackdropMode.Live || panel.Moving.Any(p => At(p) == label), $"the new label \"{shown}\" came from the copy");
        }
        f.Host.Input.Press(button.GetComponent<RectNode>()!.ScreenCenter);
        Check(Frame());
        f.Host.Input.Release();
        Check(Frame());
        var after = Enumerable.Range(0, 60).Select(_ => Frame()).ToList();
        Assert.Equal("Applied", button.CostText);
        Assert.Equal(1, changes);
        Assert.All(after, m => Assert.Equal(BackdropMode.Reuse, m.Backdrop));
        // The first-time hint's hand bobs beside the close button: it is drawn live, and the cards stay kept around it.
        Assert.Contains(panel.Moving.Select(At), g => g.Object.Name == "Hand");
        Assert.True(after.Count(m => m.Panel == BackdropMode.Reuse) >= after.Count * 2 / 3,
            string.Join(" ", after.Select(m => $"{m.Backdrop.ToString()[0]}{m.Panel.ToString()[0]}")));
    }
}
