/*
 * Checks how anchors, margins, scale and layout groups turn into screen pixels, and how text fits
 * its box. Each test builds a small tree under a canvas, calls Layout, and then reads corners or
 * text lines, since these are results of the layout pass. Layout positions have y pointing up
 * while screen positions have y pointing down, so an offset of -20 from the top edge appears at
 * screen y +20. AssertNear compares points with a small tolerance.
 */
using System.Numerics;
using Grimscope.Runtime.UI;

namespace Grimscope.Runtime.Tests.UI;

/// <summary>
/// The canvas is laid out against 1080 x 1920 on a portrait screen and 1920 x 1080 on a landscape
/// one, and the smaller of the two ratios becomes the scale. For 800 x 600 these are 800/1920 =
/// 0.4167 and 600/1080 = 0.5556, so the scale is 0.4167 and the canvas measures 1920 x 1440.
/// </summary>
public class LayoutTests
{
    [Theory]
    [InlineData(540, 960, 0.5f, 1080f, 1920f)]
    [InlineData(1080, 2400, 1f, 1080f, 2400f)]
    [InlineData(1280, 720, 0.6667f, 1920f, 1080f)]
    [InlineData(800, 600, 0.4167f, 1920f, 1440f)]
    [InlineData(1920, 1080, 1f, 1920f, 1080f)]
    public void A_corner_anchored_button_keeps_its_margin_and_size_at_every_screen_size(int w, int h, float scale, float canvasW, float canvasH)
    {
        // The button hangs from the top right corner, with its own top right corner 20 units in
        // from both edges. Its left edge is therefore 20 + 200 = 220 units from the right of the
        // screen and its bottom 20 + 100 = 120 units from the top. At 540 x 960 with scale 0.5
        // that gives corners (430, 10) and (530, 60).
        using var f = new UiFixture(w, h);
        var canvas = f.Canvas();
        var rect = UiFactory.CreateRect(canvas.Node, "Pause", new Vector2(1f, 1f), new Vector2(-20f, -20f), new Vector2(200f, 100f));
        f.Ui.Layout();

        // Compared to four decimals because the expected scales are rounded, such as 0.6667 for
        // 2/3.
        Assert.Equal(scale, canvas.ScaleFactor, 4);
        Assert.Equal(canvasW, canvas.Size.X, 2);
        Assert.Equal(canvasH, canvas.Size.Y, 2);
        Span<Vector2> c = stackalloc Vector2[4];
        rect.GetScreenCorners(c);
        // Top-left corner (corner 3) and bottom-right corner (corner 1) in screen pixels.
        AssertNear(new Vector2(w - 220f * scale, 20f * scale), c[3]);
        AssertNear(new Vector2(w - 20f * scale, 120f * scale), c[1]);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 2400)]
    public void A_stretched_panel_with_margins_covers_the_screen_less_the_margins(int w, int h)
    {
        using var f = new UiFixture(w, h);
        var canvas = f.Canvas();
        // Margins are in canvas units, so they shrink with the scale. At 540 x 960 the panel runs
        // from (20, 30) to (520, 910).
        var panel = UiFactory.CreateStretched(canvas.Node, "Panel").Stretch(left: 40f, bottom: 100f, right: 40f, top: 60f);
        f.Ui.Layout();
        var s = canvas.ScaleFactor;
        Span<Vector2> c = stackalloc Vector2[4];
        panel.GetScreenCorners(c);
        AssertNear(new Vector2(40f * s, 60f * s), c[3]);
        AssertNear(new Vector2(w - 40f * s, h - 100f * s), c[1]);
    }

    [Fact]
    public void Local_scale_and_z_rotation_act_about_the_pivot()
    {
        // At this size the scale is 1, so canvas units and screen pixels agree and the numbers
        // below need no conversion.
        using var f = new UiFixture(1080, 1920);
        var canvas = f.Canvas();
        var rect = UiFactory.CreateRect(canvas.Node, "Icon", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100f, 50f));
        rect.Node.LocalScale = new Vector3(2f, 2f, 1f);
        rect.ZRotation = 90f;
        f.Ui.Layout();
        Span<Vector2> c = stackalloc Vector2[4];
        rect.GetScreenCorners(c);
        // Rotated a quarter turn counter-clockwise: the 200 x 100 box stands 100 wide and 200 tall about the centre.
        var xs = new[] { c[0].X, c[1].X, c[2].X, c[3].X };
        var ys = new[] { c[0].Y, c[1].Y, c[2].Y, c[3].Y };
        Assert.Equal(100f, xs.Max() - xs.Min(), 2);
        Assert.Equal(200f, ys.Max() - ys.Min(), 2);
        AssertNear(new Vector2(540f, 960f), rect.ScreenCenter);
        // The right edge's midpoint of the unrotated box now points up the screen.
        AssertNear(new Vector2(540f, 960f - 100f), Vector2.Transform(new Vector2(50f, 0f), rect.ToScreen));
    }

    [Fact]
    public void A_vertical_layout_group_stacks_active_children_from_the_top_with_padding_and_spacing()
    {
        using var f = new UiFixture(1080, 1920);
        var canvas = f.Canvas();
        var list = UiFactory.CreateRect(canvas.Node, "List", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600f, 1000f));
        list.Object.AddComponent<VerticalLayoutGroup>(g => { g.Spacing = 10f; g.SetPadding(20f); });
        // The width of 50 is there to be overridden: the group stretches each row to its inner
        // width, 600 - 2 * 20 = 560. The height of 100 is kept.
        var rows = Enumerable.Range(0, 3).Select(i => UiFactory.CreateRect(list.Node, $"Row{i}", Vector2.Zero, Vector2.Zero, new Vector2(50f, 100f))).ToArray();
        // An inactive row must take up neither height nor spacing, so row 2 moves into the second
        // place.
        rows[1].Object.SetActive(false);
        f.Ui.Layout();

        // The list's top edge is at screen y 460; row 0 starts 20 below it, row 2 follows 100 + 10 later.
        Span<Vector2> c = stackalloc Vector2[4];
        rows[0].GetScreenCorners(c);
        AssertNear(new Vector2(240f + 20f, 480f), c[3]);
        AssertNear(new Vector2(840f - 20f, 580f), c[1]);
        rows[2].GetScreenCorners(c);
        AssertNear(new Vector2(260f, 590f), c[3]);
    }

    [Fact]
    public void Text_wraps_between_words_within_its_width_and_breaks_at_newlines()
    {
        using var f = new UiFixture();
        var canvas = f.Canvas();
        var rect = UiFactory.CreateRect(canvas.Node, "Label", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400f, 300f));
        var label = UiFactory.AddText(rect, "Zombies are coming for the mechanic\nShoot", 48f);
        f.Ui.Layout();

        // The first sentence is too wide for 400 units and needs two lines or more; the newline
        // adds one for "Shoot".
        Assert.True(label.Lines.Count >= 3, $"only {label.Lines.Count} lines");
        Assert.All(label.Lines, l => Assert.True(l.Width <= 400f, $"'{l.Text}' is {l.Width} wide"));
        Assert.Equal("Shoot", label.Lines[^1].Text);
        // Joining the wrapped lines with single spaces must give back the sentence. This fails if
        // a word is split or lost, or if a line keeps the space it was broken at.
        Assert.Equal("Zombies are coming for the mechanic", string.Join(" ", label.Lines.Take(label.Lines.Count - 1).Select(l => l.Text)));
    }

    [Fact]
    public void Shrink_to_fit_lowers_the_font_size_until_the_text_fits()
    {
        using var f = new UiFixture();
        var canvas = f.Canvas();
        var rect = UiFactory.CreateRect(canvas.Node, "Label", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300f, 60f));
        var label = UiFactory.AddText(rect, "LEADERBOARD", 80f);
        label.ShrinkToFit = true;
        f.Ui.Layout();
        Assert.True(label.EffectiveFontSize < 80f);
        Assert.Single(label.Lines);
        // The extra half unit allows for rounding in the measured width.
        Assert.True(label.Lines[0].Width <= 300.5f);
    }

    /// <summary>
    /// The distance is in pixels. The rounded scales in the test data shift a point by less than
    /// 0.01 (220 * 0.00003), well inside the tolerance.
    /// </summary>
    private static void AssertNear(Vector2 expected, Vector2 actual, float tolerance = 0.05f) =>
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
