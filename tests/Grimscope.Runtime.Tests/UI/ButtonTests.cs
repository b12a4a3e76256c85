/*
 * Checks the click handler list and the button that owns one. The button tests build a headless
 * interface through UiFixture, tap the screen centre and compare the recorded calls, while the
 * list test drives a HandlerList directly without any engine.
 */
using Grimscope.Runtime.UI;

namespace Grimscope.Runtime.Tests.UI;

public class ButtonTests
{
    [Fact]
    public void A_handler_that_removes_itself_during_the_click_runs_once_and_the_others_keep_running()
    {
        using var f = new UiFixture();
        var button = f.CentreButton(f.Canvas().Node, "Continue");
        var calls = new List<string>();
        void Once()
        {
            calls.Add("once");
            // The handler edits the list while that list is being invoked. The second handler must
            // still get its turn in the same click, so the first tap gives "once", "always" and
            // the second gives "always".
            button.Clicked.Remove(Once);
        }
        button.Clicked.Add(Once);
        button.Clicked.Add(() => calls.Add("always"));

        f.Tap(f.ScreenCentre);
        f.Tap(f.ScreenCentre);

        Assert.Equal(["once", "always", "always"], calls);
    }

    [Fact]
    public void Remove_takes_out_one_handler_and_remove_all_empties_the_list()
    {
        var list = new HandlerList();
        var n = 0;
        void A() => n += 1;
        void B() => n += 10;
        list.Add(A);
        list.Add(B);
        list.Add(A);

        Assert.True(list.Remove(A));
        list.Invoke();
        // A was added twice and Remove took out one entry, so B and the other A run: 10 + 1 = 11.
        Assert.Equal(11, n);

        list.RemoveAll();
        list.Invoke();
        Assert.Equal(11, n);
        Assert.False(list.Remove(B));
    }

    [Fact]
    public void A_button_that_is_not_interactable_swallows_the_press_without_clicking()
    {
        using var f = new UiFixture();
        var canvas = f.Canvas();
        var under = f.CentreButton(canvas.Node, "Under");
        var top = f.CentreButton(canvas.Node, "Top");
        var clicks = new List<string>();
        under.Clicked.Add(() => clicks.Add("under"));
        top.Clicked.Add(() => clicks.Add("top"));
        // Both buttons share the same rectangle and Top is the later sibling, so it receives the
        // press. Switching it off must not hand the press to Under.
        top.Interactable = false;

        f.Tap(f.ScreenCentre);

        Assert.Empty(clicks);
    }
}
