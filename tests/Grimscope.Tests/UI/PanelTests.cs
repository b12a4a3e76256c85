/*
 * Checks the panel base class by stepping a small canvas through game time by hand. TestPanel
 * opens the protected fades and pop to the tests and counts the presses that get through its two
 * buttons. Build must run first in each test: it creates the hidden panel, loads the scene and
 * steps one frame, so that the panel has started before it is clicked or faded.
 */
using System.Numerics;
using Grimscope.Runtime;
using Grimscope.Runtime.UI;
using Grimscope.Tests.Game;
using Grimscope.UI;

namespace Grimscope.Tests.UI;

/// <summary>The panel base: its fades, its pops and its buttons that act once or cool down.</summary>
public class PanelTests
{
    private sealed class TestPanel : Panel
    {
        public int presses;
        public Button? once;
        public Button? repeat;

        /// <summary>
        /// The handlers are attached at start, so Build has to fill both button fields before its
        /// first step; a null button is simply left unwired.
        /// </summary>
        protected override void OnStart()
        {
            if (once != null) OnClickOnce(once, () => presses++);
            if (repeat != null) OnClickWithCoolDown(repeat, 1.5f, () => presses++);
        }

        public void In(float seconds, bool exactEnd) => FadeIn(seconds, exactEnd);
        public void Out(float seconds, Action then) => FadeOut(seconds, exactEnd: true, then: then);
        public void Pop(Node node) => PopIn(node);
    }

    private static (Engine engine, TestPanel panel) Build()
    {
        TestPanel? panel = null;
        var engine = TestWorld.Create(null, s =>
        {
            var canvas = UiFactory.CreateCanvas(s.Engine, "Canvas");
            var rect = UiFactory.CreateStretched(canvas.Node, "Panel");
            rect.Object.AddComponent<VisibilityGroup>().SetShown(false);
            panel = rect.Object.AddComponent<TestPanel>();
            panel.once = UiFactory.CreateButton(rect.Node, "Once", new Vector2(0.5f), Vector2.Zero, new Vector2(100), null);
            panel.repeat = UiFactory.CreateButton(rect.Node, "Repeat", new Vector2(0.5f), Vector2.Zero, new Vector2(100), null);
        });
        engine.Scenes.LoadScene(0);
        engine.Step(TestWorld.Frame);
        return (engine, panel!);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_fade_in_eases_up_and_ends_exactly_only_when_asked(bool exactEnd)
    {
        var (engine, panel) = Build();
        panel.In(0.5f, exactEnd);
        engine.Run(0.25f);
        // QuadEaseOut at half the time is three quarters of the way.
        Assert.InRange(panel.Group.Alpha, 0.70f, 0.80f);
        // Brings the total to 0.75 s, well past the 0.5 s fade, so only the end value is left to
        // judge.
        engine.Run(0.5f);
        Assert.False(panel.IsFading);
        // Without an exact end the last eased value stays, a hair short of 1.
        Assert.InRange(panel.Group.Alpha, 0.99f, 1f);
        Assert.Equal(exactEnd, panel.Group.Alpha == 1f);
    }

    [Fact]
    public void A_new_fade_stops_the_running_one_and_the_callback_runs_once_at_the_end()
    {
        var (engine, panel) = Build();
        panel.In(1f, exactEnd: true);
        engine.Run(0.2f);
        var ends = 0;
        panel.Out(0.3f, () => ends++);
        // Long enough for both fades: had the first one survived, it would have reached its end
        // 0.8 s from here and left the alpha at 1.
        engine.Run(1.5f);
        Assert.Equal((0f, 1), (panel.Group.Alpha, ends));
    }

    [Fact]
    public void A_once_button_acts_on_the_first_click_only_and_a_cool_down_button_again_after_its_cool_down()
    {
        var (engine, panel) = Build();
        panel.once!.Click();
        panel.once.Click();
        Assert.Equal(1, panel.presses);

        panel.repeat!.Click();
        // The cool-down is 1.5 s. The click at 1.4 s is dropped and the count stays at 2, while
        // the one at 1.6 s is accepted and makes it 3.
        engine.Run(1.4f);
        panel.repeat.Click();
        Assert.Equal(2, panel.presses);
        engine.Run(0.2f);
        panel.repeat.Click();
        Assert.Equal(3, panel.presses);
    }

    [Fact]
    public void A_pop_in_starts_from_nothing_overshoots_and_settles_at_full_size()
    {
        var (engine, panel) = Build();
        var node = panel.once!.Node;
        panel.Pop(node);
        engine.Step(TestWorld.Frame);
        Assert.True(node.LocalScale.X < 0.2f);
        var peak = 0f;
        // The overshoot lies between the start and the end of the pop, so the largest scale has to
        // be gathered frame by frame.
        for (var i = 0; i < 40; i++)
        {
            engine.Step(TestWorld.Frame);
            peak = MathF.Max(peak, node.LocalScale.X);
        }
        Assert.InRange(peak, 1.1f, 1.3f);
        Assert.InRange(node.LocalScale.X, 0.98f, 1.02f);
    }
}
