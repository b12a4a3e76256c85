/*
 * Checks how full-screen veils are recognised and what that means for the scene behind them.
 * FindCover reports how much the veils hide, and BackdropPolicy turns this into a mode for each
 * frame: draw live, capture a copy, reuse it, or leave the scene out. The policy remembers earlier
 * frames, so the order of the Decide calls matters and each test keeps its own policy.
 */
using System.Numerics;
using Grimscope.Runtime.Rendering;
using Grimscope.Runtime.UI;

namespace Grimscope.Runtime.Tests.UI;

/// <summary>Full-screen veils: what they hide, and what the renderer may leave out behind them.</summary>
public class ScreenCoverTests
{
    /// <summary>
    /// The veil is a plain black image without a sprite, stretched over a canvas of its own, so its
    /// order alone places it among the other canvases.
    /// </summary>
    private static Image Veil(UiFixture f, int order, float alpha)
    {
        var canvas = f.Canvas($"Veil{order}", order);
        return UiFactory.AddImage(UiFactory.CreateStretched(canvas.Node, "Veil"), null, Color.Black.WithAlpha(alpha));
    }

    /// <summary>
    /// Each Decide call stands for one frame and advances the policy. ToArray runs the calls once,
    /// in order; a lazy sequence would advance the policy again each time it was read.
    /// </summary>
    private static BackdropMode[] Frames(UiFixture f, BackdropPolicy policy, int count) =>
        Enumerable.Range(0, count).Select(_ => policy.Decide(f.Ui, f.Engine.App.ScreenWidth, f.Engine.App.ScreenHeight)).ToArray();

    [Theory]
    [InlineData(1f, BackdropMode.Hidden, BackdropMode.Reuse)]
    [InlineData(0.95f, BackdropMode.Live, BackdropMode.Reuse)]
    [InlineData(0.6f, BackdropMode.Live, BackdropMode.Live)]
    public void A_steady_veil_freezes_what_it_hides_most_of_and_an_opaque_one_leaves_the_scene_out_at_once(float alpha, BackdropMode first, BackdropMode later)
    {
        using var f = new UiFixture(1280, 720);
        UiFactory.AddImage(UiFactory.CreateRect(f.Canvas().Node, "Button", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300f, 100f)), null);
        Veil(f, 10, alpha);
        var policy = new BackdropPolicy();

        var modes = Frames(f, policy, 4);

        Assert.Equal(first, modes[0]);
        // A case that ends in Reuse must take its copy in the second frame. Alpha 0.95 gives Live,
        // Capture, Reuse, Reuse, while 0.6 hides too little and stays Live throughout.
        Assert.Equal(later == BackdropMode.Reuse ? BackdropMode.Capture : later, modes[1]);
        Assert.Equal([later, later], modes[2..]);
    }

    [Fact]
    public void Stacked_veils_hide_together_but_a_graphic_between_them_is_hidden_only_by_the_veils_above_it()
    {
        using var f = new UiFixture(1280, 720);
        Veil(f, 10, 0.55f);
        var top = Veil(f, 20, 0.82f);
        f.Ui.Layout(1280, 720);
        var cover = f.Ui.FindCover(1280, 720)!.Value;
        Assert.Same(top, cover.Last);
        // What shows through is multiplied: 0.45 * 0.18 = 0.081, so the two veils hide 0.919 of
        // the scene.
        Assert.Equal(1f - 0.45f * 0.18f, cover.SceneCoverage, 4);
        // With no graphic between the veils, both count for everything beneath them and the two
        // figures agree.
        Assert.Equal(cover.SceneCoverage, cover.Coverage, 4);

        UiFactory.AddText(UiFactory.CreateStretched(f.Canvas("Between", 15).Node, "Label"), "IN 05:12:29", 40f);
        f.Ui.Layout(1280, 720);
        // The label at order 15 lies above the first veil, so just the top one, 0.82, hides it.
        Assert.Equal(0.82f, f.Ui.FindCover(1280, 720)!.Value.Coverage, 4);
    }

    [Fact]
    public void An_image_short_of_the_screen_a_sprite_or_a_hidden_veil_is_no_cover()
    {
        using var f = new UiFixture(1280, 720);
        var canvas = f.Canvas();
        // The canvas is 1920 x 1080 units here, so the card is tall enough but 920 units too
        // narrow.
        UiFactory.AddImage(UiFactory.CreateRect(canvas.Node, "Card", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1000f, 1900f)), null);
        var sprite = new Sprite(new Texture2D(4, 4, "Pixels"), "Pixels");
        UiFactory.AddImage(UiFactory.CreateStretched(canvas.Node, "Picture"), sprite);
        var hidden = UiFactory.CreateStretched(canvas.Node, "Hidden");
        UiFactory.AddImage(hidden, null);
        // The image is opaque and fills the screen; the alpha of its group is what rules it out.
        hidden.Object.AddComponent<VisibilityGroup>(g => g.Alpha = 0f);
        f.Ui.Layout(1280, 720);
        Assert.Null(f.Ui.FindCover(1280, 720));
    }

    [Fact]
    public void A_fading_veil_a_resize_and_an_invalidation_each_bring_the_live_frame_back()
    {
        using var f = new UiFixture(1280, 720);
        var veil = Veil(f, 10, 0.95f);
        var policy = new BackdropPolicy();
        Assert.Equal([BackdropMode.Live, BackdropMode.Capture, BackdropMode.Reuse], Frames(f, policy, 3));

        // Even a step of 0.01 makes the copy stale, so one live frame comes before the next
        // capture.
        veil.Color = veil.Color.WithAlpha(0.94f);
        Assert.Equal([BackdropMode.Live, BackdropMode.Capture], Frames(f, policy, 2));

        f.Engine.App.ScreenWidth = 1000;
        Assert.Equal([BackdropMode.Live, BackdropMode.Capture], Frames(f, policy, 2));

        // Nothing on screen has changed, yet the copy must be dropped and the whole sequence start
        // again.
        policy.Invalidate();
        Assert.Equal([BackdropMode.Live, BackdropMode.Capture, BackdropMode.Reuse], Frames(f, policy, 3));

        veil.Object.SetActive(false);
        Assert.Equal(BackdropMode.Live, Frames(f, policy, 1)[0]);
    }
}
