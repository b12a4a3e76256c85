using Grimscope.Managers;
using Grimscope.Runtime.Rendering;
using Grimscope.Runtime.UI;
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
}
