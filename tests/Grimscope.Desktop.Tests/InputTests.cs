/*
 * Drives a headless engine through a fake window device and checks what the game reads as pointer,
 * key, view and button input. A test puts raw input on the device, calls Host.Step, then reads the
 * engine's InputState and the rig's click count. WindowInputSource stands between the two, so a
 * change on the device shows only after the next step. The order of device calls and steps is
 * therefore what decides which frame an edge belongs to.
 */
using System.Numerics;
using Grimscope.Desktop.Input;
using Grimscope.Runtime;
using Grimscope.Runtime.Hosting;
using Grimscope.Runtime.Input;
using Grimscope.Runtime.UI;

namespace Grimscope.Desktop.Tests;

/// <summary>The window's input as the game sees it: nothing a player does inside one frame is lost.</summary>
public class InputTests
{
    private sealed class Rig : IDisposable
    {
        public readonly HeadlessHost Host = TestEngine.Create();
        public readonly FakeWindowDevice Device = new();
        public readonly Button Button;
        public int Clicks;

        public Rig()
        {
            // The app takes the device's size here once, so the device's default mouse position,
            // 640,360, is the middle of the 1280x720 screen and lies on the centred button.
            Engine.App.ScreenWidth = Device.ScreenWidth;
            Engine.App.ScreenHeight = Device.ScreenHeight;
            Engine.InputSource = new WindowInputSource(Device);
            var canvas = UiFactory.CreateCanvas(Engine, "Canvas", 0);
            Button = UiFactory.CreateButton(canvas.Node, "Start", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400f, 200f), null, "START");
            Button.Clicked.Add(() => Clicks++);
            // This frame runs with nothing queued, so a test's own first step starts from idle
            // input.
            Host.Step();
        }

        public Engine Engine => Host.Engine;
        public InputState Input => Engine.Input;
        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// InstantClick leaves LeftButtonDown false, so only the event queue can show that tap. The run
    /// without events therefore sets the button's state and spends one frame on the press and
    /// another on the release.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_instant_click_is_a_press_and_a_release_of_one_frame_and_clicks_the_button(bool windowEvents)
    {
        using var rig = new Rig();
        rig.Device.HasEvents = windowEvents;
        if (!windowEvents)
        {
            // Without events only the end state is seen: a held frame then a released one still click.
            rig.Device.Button(true);
            rig.Host.Step();
            Assert.True(rig.Input.PointerPressed);
            rig.Device.Button(false);
            rig.Host.Step();
            Assert.True(rig.Input.PointerReleased);
            Assert.Equal(1, rig.Clicks);
            return;
        }
        rig.Device.InstantClick();
        rig.Host.Step();

        Assert.True(rig.Input.PointerPressed && rig.Input.PointerReleased, "the tap's press and release are both in the frame");
        Assert.False(rig.Input.PointerHeld);
        Assert.Equal(1, rig.Clicks);
        rig.Host.Step();
        Assert.False(rig.Input.PointerPressed || rig.Input.PointerReleased);
    }

    /// <summary>
    /// The queue holds down, up, down, up before the first step, and each of the two frames has to
    /// yield one whole click.
    /// </summary>
    [Fact]
    public void A_double_tap_inside_one_frame_gives_two_clicks_over_two_frames()
    {
        using var rig = new Rig();
        rig.Device.InstantClick();
        rig.Device.InstantClick();
        rig.Host.Step(2);
        Assert.Equal(2, rig.Clicks);
    }

    /// <summary>
    /// InstantKeyTap records the tap both as events and in the polled presses but never as a key
    /// held down, so either path must report it for one frame without a hold.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_instant_key_tap_is_seen_as_pressed(bool windowEvents)
    {
        using var rig = new Rig();
        rig.Device.HasEvents = windowEvents;
        rig.Device.InstantKeyTap(Key.Escape);
        rig.Host.Step();
        Assert.True(rig.Input.IsKeyPressed(Key.Escape));
        Assert.False(rig.Input.IsKeyHeld(Key.Escape));
        rig.Host.Step();
        Assert.False(rig.Input.IsKeyPressed(Key.Escape));
    }

    [Fact]
    public void The_right_trigger_is_the_pointer_at_the_centre_and_the_right_stick_turns_the_view()
    {
        using var rig = new Rig();
        var pad = new FakeGamepad();
        rig.Device.Gamepad = pad;

        // The stick's y is negative when pushed up while PointerAxes.Y is positive for up, so the
        // sign turns on the way. Dividing by the root of 2 gives the diagonal a length of 1.
        pad.RightStick = new Vector2(1f, -1f) / MathF.Sqrt(2f);
        rig.Host.Step();
        Assert.True(rig.Input.LookHeld && !rig.Input.PointerHeld, "the stick turns the view without a press");
        Assert.True(rig.Input.PointerAxes.X > 0f && rig.Input.PointerAxes.Y > 0f, $"stick up-right looks up-right, axes {rig.Input.PointerAxes}");
        pad.RightStick = new Vector2(0.1f, 0f);
        rig.Host.Step();
        Assert.False(rig.Input.LookHeld, "inside the dead zone the view rests");

        pad.RightTrigger = 0.9f;
        rig.Host.Step();
        Assert.True(rig.Input.PointerPressed && rig.Input.PointerHeld);
        Assert.Equal(new Vector2(640f, 360f), rig.Input.PointerPosition);
        // Half travel keeps a press that 0.9 began; only the drop to 0 ends it, so the whole pull
        // counts as one click.
        pad.RightTrigger = 0.5f;
        rig.Host.Step();
        Assert.True(rig.Input.PointerHeld && !rig.Input.PointerReleased, "a trigger eased off a little is still held");
        pad.RightTrigger = 0f;
        rig.Host.Step();
        Assert.True(rig.Input.PointerReleased && !rig.Input.PointerHeld);
        Assert.Equal(1, rig.Clicks); // the centre button took the trigger's press and release
    }

    [Fact]
    public void Start_is_the_pause_key_A_clicks_the_focused_button_and_B_the_back_button()
    {
        using var rig = new Rig();
        var pad = new FakeGamepad();
        rig.Device.Gamepad = pad;
        var canvas = UiFactory.CreateCanvas(rig.Engine, "Panel", 1);
        var back = UiFactory.CreateButton(canvas.Node, "Back", new Vector2(0f, 1f), new Vector2(150f, -150f), new Vector2(200f, 120f), null, "BACK");
        back.IsCancel = true;
        var backClicks = 0;
        back.Clicked.Add(() => backClicks++);
        rig.Host.Step();

        // One frame down and one frame up make each call a fresh press; without the second step, a
        // repeated button would look held.
        void Press(GamepadButton b)
        {
            pad.Hold(b);
            rig.Host.Step();
            pad.Let(b);
            rig.Host.Step();
        }

        pad.Hold(GamepadButton.Start);
        rig.Host.Step();
        Assert.True(rig.Input.IsKeyPressed(Key.Escape));
        rig.Host.Step();
        Assert.False(rig.Input.IsKeyPressed(Key.Escape), "holding Start pauses once");
        pad.Let(GamepadButton.Start);

        Press(GamepadButton.South); // two buttons on screen: the first press shows the focus
        Assert.Equal(0, rig.Clicks + backClicks);
        Assert.NotNull(rig.Engine.GetSystem<UiSystem>().FocusedButton);
        // Either button may hold the focus first, and Back sits up and left of the centre button.
        // From Back, down leads to the centre button; from the centre button, right finds nothing
        // further. The second move right changes nothing, so both routes end on the rig's button.
        var focused = rig.Engine.GetSystem<UiSystem>().FocusedButton;
        Press(focused == back ? GamepadButton.DpadDown : GamepadButton.DpadRight);
        Press(GamepadButton.DpadRight);
        Assert.Same(rig.Button, rig.Engine.GetSystem<UiSystem>().FocusedButton);
        Press(GamepadButton.South);
        Assert.Equal(1, rig.Clicks);
        // The focus is still on the centre button, so this click reaches Back through IsCancel.
        Press(GamepadButton.East);
        Assert.Equal(1, backClicks);
    }
}
