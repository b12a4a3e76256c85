using System.Numerics;
using Grimscope.Desktop.Rendering;
using Grimscope.Runtime.Rendering;
using Grimscope.Runtime.UI;

namespace Grimscope.Desktop.Tests;

/// <summary>
/// The part of a 1280x720 screen the interface leaves open to the 3D frame: cut only by opaque plain bands that
/// span what is left from edge to edge, a pixel wider on every side than they leave.
/// </summary>
public class InterfaceOpeningTests
{
    private const int Width = 1280, Height = 720;

    /// <summary>
    /// Bands as left, top, right, bottom in screen pixels (y from the top) and an alpha; the scope's surround is four:
    /// a 698-pixel lens in the middle with black above, below and to either side.
    /// </summary>
    [Theory]
    // The scope: top and bottom span the width, left and right the lens's height (and then the rest of the screen's).
    [InlineData("-2000 -2000 3000 11 1; -2000 709 3000 3000 1; -2000 10 291 710 1; 989 10 3000 710 1", 290, 10, 700, 700)]
    // Sides alone, in either order of drawing.
    [InlineData("989 0 1280 720 1; 0 0 291 720 1", 290, 0, 700, 720)]
    // Nearly opaque is not opaque: what is under it shows.
    [InlineData("0 0 291 720 0.99; 989 0 1280 720 1", 0, 0, 990, 720)]
    // A band short of the screen's height cuts nothing; a box in the middle cuts nothing.
    [InlineData("0 0 291 700 1; 500 200 700 400 1", 0, 0, 1280, 720)]
    // No bands.
    [InlineData("", 0, 0, 1280, 720)]
    public void The_frame_is_drawn_only_where_no_opaque_band_hides_it(string bands, int x, int y, int w, int h)
    {
        using var host = TestEngine.Create();
        var engine = host.Engine;
        var canvas = UiFactory.CreateCanvas(engine, "Canvas");
        canvas.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        foreach (var band in bands.Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            var v = band.Trim().Split(' ').Select(s => float.Parse(s, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
            // Placed by its bottom left corner from the canvas's, y up, as the interface lays out.
            var rect = UiFactory.CreateRect(canvas.Node, "Band", Vector2.Zero, new Vector2(v[0], Height - v[3]), new Vector2(v[2] - v[0], v[3] - v[1]));
            UiFactory.AddImage(rect, null, Color.Black.WithAlpha(v[4]));
        }
        host.Step();
        var ui = engine.TryGetSystem<UiSystem>();
        ui!.Layout(Width, Height);
        Assert.Equal((x, y, w, h), InterfaceOpening.Find(ui, Width, Height));
    }
}

/// <summary>Culling narrowed to the opening: clip space after it spans the opening alone, so what lies under a band is outside.</summary>
public class ClipToOpeningTests
{
    [Theory]
    // The opening's top left and bottom right corners become clip space's; the screen's middle stays put (the scope is centred).
    [InlineData(290, 10, -1f, 1f)]
    [InlineData(990, 710, 1f, -1f)]
    [InlineData(640, 360, 0f, 0f)]
    // Under the left band, and above the top one: outside.
    [InlineData(100, 360, -1.5429f, 0f)]
    [InlineData(640, 0, 0f, 1.0286f)]
    public void A_screen_point_lands_in_clip_space_as_the_opening_places_it(float sx, float sy, float cx, float cy)
    {
        // A clip-space point of the screen pixel at depth w = 3, as a projection would give.
        const float w = 3f;
        var ndc = new System.Numerics.Vector2(2f * sx / 1280f - 1f, 1f - 2f * sy / 720f);
        var clip = System.Numerics.Vector4.Transform(new System.Numerics.Vector4(ndc.X * w, ndc.Y * w, 0.5f, w), SceneRenderer.ClipToOpening((290, 10, 700, 700), 1280, 720));
        Assert.Equal(cx, clip.X / clip.W, 3);
        Assert.Equal(cy, clip.Y / clip.W, 3);
    }
}
