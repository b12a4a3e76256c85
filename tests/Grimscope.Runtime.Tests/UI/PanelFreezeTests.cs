using System.Numerics;
using Grimscope.Runtime.Rendering;
using Grimscope.Runtime.UI;

namespace Grimscope.Runtime.Tests.UI;

/// <summary>The interface above a kept backdrop: what may be kept in a copy, and what must be drawn every frame.</summary>
public class PanelFreezeTests
{
    private static RectNode Box(Node parent, string name, float x, float y, float w = 200f, float h = 200f) =>
        UiFactory.CreateRect(parent, name, new Vector2(0.5f, 0.5f), new Vector2(x, y), new Vector2(w, h));

    [Fact]
    public void A_live_picture_and_what_lies_over_it_later_are_drawn_every_frame_the_rest_is_kept_once_it_holds_still()
    {
        using var f = new UiFixture(1080, 1920);
        var canvas = f.Canvas();
        var under = UiFactory.AddImage(Box(canvas.Node, "Under", 0f, 0f, 600f, 600f), null);
        var picture = Box(canvas.Node, "Picture", 0f, 0f).Object.AddComponent<RawImage>(r => r.Texture = new RenderTexture(64, 64));
        var caption = UiFactory.AddText(Box(canvas.Node, "Caption", 0f, 0f), "GOLD", 40f);
        var card = UiFactory.AddImage(Box(canvas.Node, "Card", 0f, -600f), null);
        var freeze = new PanelFreeze();
        BackdropMode Frame(bool kept = true)
        {
            f.Ui.Layout(1080, 1920);
            return freeze.Decide(f.Ui, (0, 0), kept);
        }
        Graphic[] Of(IReadOnlyList<(int Batch, int Index)> list) => list.Select(p => f.Ui.Batches[p.Batch].Graphics[p.Index]).ToArray();

        // First sight of every graphic counts as a change; then one steady frame, a copy, and the copy from then on.
        Assert.Equal([BackdropMode.Live, BackdropMode.Live, BackdropMode.Capture, BackdropMode.Reuse, BackdropMode.Reuse],
            Enumerable.Range(0, 5).Select(_ => Frame()).ToArray());
        Assert.Equal(new Graphic[] { picture, caption }, Of(freeze.Moving));
        Assert.Equal(new Graphic[] { under, card }, Of(freeze.Still));

        // A still graphic that changes is drawn live that frame; the copy is made again once it holds.
        card.Color = Color.Black;
        Assert.Equal(BackdropMode.Live, Frame());
        Assert.Contains(card, Of(freeze.Moving));
        Assert.Equal([BackdropMode.Live, BackdropMode.Capture, BackdropMode.Reuse], Enumerable.Range(0, 3).Select(_ => Frame()).ToArray());

        // Without a kept backdrop there is nothing to lay a copy on.
        Assert.Equal(BackdropMode.Live, Frame(kept: false));
    }
}
