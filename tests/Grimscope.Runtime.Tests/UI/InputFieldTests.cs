/*
 * Exercises a text field through simulated taps and keys on a headless host. Each test builds the
 * field with MakeField, which also subscribes a list to ValueChanged, taps the centre to focus it,
 * queues input and then steps the host so that the input is processed. The checks then compare the
 * text, its label, the caret and the list of reported values.
 */
using System.Numerics;
using Grimscope.Runtime.Input;
using Grimscope.Runtime.UI;

namespace Grimscope.Runtime.Tests.UI;

public class InputFieldTests
{
    /// <summary>
    /// A limit of 0 means no limit: the tests that pass it hold up to 16 characters. The returned
    /// list grows as the field reports changes, so it can be read after later steps.
    /// </summary>
    private static (InputField Field, List<string> Changes) MakeField(UiFixture f, int limit)
    {
        var rect = UiFactory.CreateRect(f.Canvas().Node, "Name", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600f, 120f));
        UiFactory.AddImage(rect, null);
        var label = UiFactory.AddText(UiFactory.CreateStretched(rect.Node, "Text"), "", 48f);
        var field = rect.Object.AddComponent<InputField>(i => { i.TextLabel = label; i.CharacterLimit = limit; });
        var changes = new List<string>();
        field.ValueChanged.Add(changes.Add);
        return (field, changes);
    }

    [Fact]
    public void A_click_focuses_then_typing_and_backspace_edit_and_report_every_change()
    {
        using var f = new UiFixture();
        var (field, changes) = MakeField(f, limit: 0);

        // Typed before the field has focus, so it must be dropped and not saved up for when the
        // tap arrives. The first reported change below is "A".
        f.Host.Input.Type("ignored");
        f.Host.Step();
        f.Tap(f.ScreenCentre);
        Assert.True(field.IsFocused);

        f.Host.Input.Type("Ann");
        f.Host.Step();
        f.Host.Input.TapKey(Key.Backspace);
        f.Host.Step();
        f.Host.Input.Type("a");
        f.Host.Step();

        Assert.Equal("Ana", field.Text);
        Assert.Equal("Ana", field.TextLabel!.Text);
        // Characters typed within one step are still reported one by one, so "Ann" yields three
        // values.
        Assert.Equal(["A", "An", "Ann", "An", "Ana"], changes);
        Assert.Equal(3, field.CaretPosition);

        // At 540 x 960 the field spans x 120 to 420 and y 450 to 510 in pixels, so this tap lands
        // outside and takes the focus away.
        f.Tap(new Vector2(10f, 10f));
        Assert.False(field.IsFocused);
    }

    [Fact]
    public void The_character_limit_stops_typing_and_cuts_text_set_by_code()
    {
        using var f = new UiFixture();
        var (field, changes) = MakeField(f, limit: 5);
        f.Tap(f.ScreenCentre);

        f.Host.Input.Type("Sniper99");
        f.Host.Step();
        Assert.Equal("Snipe", field.Text);
        // One report for each accepted character; the three that do not fit, "r99", report
        // nothing.
        Assert.Equal(5, changes.Count);

        field.Text = "Headshot";
        Assert.Equal("Heads", field.Text);
        // Text set by code is reported as well, and listeners get the cut value, not the one
        // assigned.
        Assert.Equal("Heads", changes[^1]);
    }

    [Fact]
    public void An_emoji_that_does_not_fit_the_limit_stays_out_whole()
    {
        using var f = new UiFixture();
        var (field, _) = MakeField(f, limit: 5);
        f.Tap(f.ScreenCentre);

        // Two UTF-16 halves with room for one: cutting it would leave a lone surrogate that renders as a box.
        f.Host.Input.Type("Abcd\U0001F600");
        f.Host.Step();
        Assert.Equal("Abcd", field.Text);
    }

    [Fact]
    public void Held_backspace_repeats_after_a_pause()
    {
        using var f = new UiFixture();
        var (field, _) = MakeField(f, limit: 0);
        f.Tap(f.ScreenCentre);
        field.Text = "abcdefghijklmnop";
        f.Host.Input.HoldKey(Key.Backspace);
        f.Host.Step();
        // The first step deletes one character at once, 16 to 15. Getting below 5 within the next
        // second takes at least 11 repeats.
        Assert.Equal(15, field.Text.Length);
        f.Host.RunFor(1f);
        Assert.True(field.Text.Length < 5, $"{field.Text.Length} characters left");
    }
}
