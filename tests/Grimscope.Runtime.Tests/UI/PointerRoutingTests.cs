/*
 * Checks which element receives a press when several overlap, and which events follow it until
 * release. The tests place buttons, blockers or a recording component at known spots, drive the
 * simulated pointer and compare the recorded calls. Canvas order decides between canvases, sibling
 * order decides within one, and visibility groups can take their elements out of the search.
 */
using System.Numerics;
using Grimscope.Runtime.UI;

namespace Grimscope.Runtime.Tests.UI;

public class PointerRoutingTests
{
    [Fact]
    public void A_press_goes_to_the_canvas_with_the_higher_sorting_order_whatever_the_creation_order()
    {
        using var f = new UiFixture();
        var clicks = new List<string>();
        // The higher canvas is created first, so a router that simply favoured the newest canvas
        // would click "Start" and fail.
        var top = f.CentreButton(f.Canvas("Top", order: 7).Node, "Retry");
        var under = f.CentreButton(f.Canvas("Under", order: 0).Node, "Start");
        top.Clicked.Add(() => clicks.Add("Retry"));
        under.Clicked.Add(() => clicks.Add("Start"));

        f.Tap(f.ScreenCentre);

        Assert.Equal(["Retry"], clicks);
    }

    [Fact]
    public void A_touch_blocker_without_handlers_absorbs_the_press_and_a_non_interactable_group_lets_it_through()
    {
        using var f = new UiFixture();
        var clicks = 0;
        var canvas = f.Canvas();
        f.CentreButton(canvas.Node, "Buy").Clicked.Add(() => clicks++);
        var blocker = UiFactory.CreateStretched(canvas.Node, "Blocker");
        // A fully transparent image draws nothing visible but still counts as a target for
        // presses.
        UiFactory.AddImage(blocker, null, Rendering.Color.Clear);
        var group = blocker.Object.AddComponent<VisibilityGroup>();

        f.Tap(f.ScreenCentre);
        Assert.Equal(0, clicks);
        // The press was absorbed, yet there is no handler to hold it, so no object is recorded as
        // pressed.
        Assert.Null(f.Ui.PressedObject);

        // Unlike a button with Interactable off, which swallows the press, a group with it off is
        // passed over and the button beneath gets the click.
        group.Interactable = false;
        f.Tap(f.ScreenCentre);
        Assert.Equal(1, clicks);

        group.Interactable = true;
        // Interactable is on again here, so this shows that BlocksTouches alone is enough to let
        // the press through.
        group.BlocksTouches = false;
        f.Tap(f.ScreenCentre);
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void Making_a_button_the_first_sibling_puts_it_beneath_its_siblings_for_drawing_and_presses()
    {
        using var f = new UiFixture();
        var clicks = new List<string>();
        var canvas = f.Canvas();
        var a = f.CentreButton(canvas.Node, "A");
        var b = f.CentreButton(canvas.Node, "B");
        a.Clicked.Add(() => clicks.Add("A"));
        b.Clicked.Add(() => clicks.Add("B"));

        f.Tap(f.ScreenCentre);
        b.Node.SetAsFirstSibling();
        f.Tap(f.ScreenCentre);

        Assert.Equal(["B", "A"], clicks);
        // Graphics are listed in drawing order, back to front. B now comes first, so A is drawn
        // over it and also gets the second tap.
        var order = f.Ui.Batches.Single().Graphics.Select(g => g.Object.Name).ToList();
        Assert.Equal(["B", "A"], order);
    }

    /// <summary>
    /// The button is 400 x 200 units, which at scale 0.5 covers 100 pixels to each side of the
    /// centre and 50 above and below. An offset of 300 is therefore outside, and (50, 20) is a
    /// small slide that still counts as a click.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 1)]
    [InlineData(0f, 0f, 300f, 0f, 0)]
    [InlineData(300f, 0f, 0f, 0f, 0)]
    [InlineData(0f, 0f, 50f, 20f, 1)]
    public void A_click_needs_both_press_and_release_over_the_button(float pressDx, float pressDy, float releaseDx, float releaseDy, int expectedClicks)
    {
        using var f = new UiFixture();
        var button = f.CentreButton(f.Canvas().Node, "Start");
        var clicks = 0;
        var downs = 0;
        button.Clicked.Add(() => clicks++);
        button.PressedDown.Add(_ => downs++);

        // Press, move and release each get their own step, so the system sees them as separate
        // events in this order.
        f.Host.Input.Press(f.ScreenCentre + new Vector2(pressDx, pressDy));
        f.Host.Step();
        f.Host.Input.MoveTo(f.ScreenCentre + new Vector2(releaseDx, releaseDy));
        f.Host.Step();
        f.Host.Input.Release();
        f.Host.Step();

        Assert.Equal(expectedClicks, clicks);
        // The down event depends on the press position alone, so it is counted even when the
        // release lands elsewhere and no click follows.
        Assert.Equal(pressDx == 0f ? 1 : 0, downs);
    }

    [Fact]
    public void An_element_gets_press_and_release_with_their_screen_positions_even_when_released_elsewhere()
    {
        using var f = new UiFixture();
        var view = UiFactory.CreateStretched(f.Canvas().Node, "PlayView");
        UiFactory.AddImage(view, null, Rendering.Color.Clear);
        var tracker = view.Object.AddComponent<RecordingHandler>();

        f.Host.Input.Press(new Vector2(100f, 200f));
        f.Host.Step();
        // x = 600 lies beyond the 540 pixel screen. The element that took the press must keep
        // receiving the pointer there, with the position unclamped.
        f.Host.Input.MoveTo(new Vector2(600f, 50f));
        f.Host.Step();
        f.Host.Input.Release();
        f.Host.Step();

        Assert.Equal(["down (100, 200)", "drag (600, 50)", "up (600, 50)"], tracker.Calls);
    }

    /// <summary>
    /// Writes each pointer event as text in order of arrival. Clicks are recorded too, so an
    /// unexpected one would break the comparison.
    /// </summary>
    private sealed class RecordingHandler : Component, IPointerHandler
    {
        public List<string> Calls { get; } = new();
        public void OnPointerDown(PointerEventData e) => Calls.Add($"down ({e.Position.X}, {e.Position.Y})");
        public void OnDrag(PointerEventData e) => Calls.Add($"drag ({e.Position.X}, {e.Position.Y})");
        public void OnPointerUp(PointerEventData e) => Calls.Add($"up ({e.Position.X}, {e.Position.Y})");
        public void OnPointerClick(PointerEventData e) => Calls.Add("click");
    }
}
