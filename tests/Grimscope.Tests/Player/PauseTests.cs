/*
 * Runs scene 6 headless and drives it with real key and pointer input, to check that Escape stops
 * game time, shows the overlay and keeps presses from the play view, and that a second Escape
 * undoes this.
 */
using System.Numerics;
using Grimscope.Content;
using Grimscope.Managers;
using Grimscope.Runtime.Hosting;
using Grimscope.Runtime.Input;
using Grimscope.Utilities;

namespace Grimscope.Tests.Player;

public class PauseTests
{
    [Fact]
    public void Escape_pauses_with_a_screen_that_takes_the_presses_and_a_second_escape_resumes()
    {
        using var host = new HeadlessHost(GameSetup.CreateEngine(new GameSetupOptions { InMemoryPrefs = true, Headless = true, Log = new(echo: false) }));
        host.LoadScene(6);
        host.Step();
        // Started through the briefing, which then lets presses through to the play view.
        host.Engine.FindObjectOfType<Grimscope.UI.MissionController>()!.StartMission();
        host.RunFor(1f);
        var downs = 0;
        EventManager.Instance.ONPointerDown += _ => downs++;
        var overlay = host.Engine.FindObjectOfType<PauseKey>()!.pausedOverlay!;

        host.Input.TapKey(Key.Escape);
        host.Step();
        // Read after the frame that handled Escape, so the equality below shows that a further
        // second of running moved the game clock by nothing.
        var pausedAt = host.Engine.Time.GameTime;
        host.Input.Press(new Vector2(270f, 480f));
        host.RunFor(1f);
        // Released while still paused, so that the press after resuming is a new one at the same
        // point.
        host.Input.Release();
        host.Step();

        Assert.Equal(0f, host.Engine.Time.TimeScale);
        Assert.True(overlay.ActiveInHierarchy);
        Assert.Equal(pausedAt, host.Engine.Time.GameTime);
        Assert.Equal(0, downs);

        host.Input.TapKey(Key.Escape);
        host.Step(2);
        Assert.Equal(1f, host.Engine.Time.TimeScale);
        Assert.False(overlay.ActiveInHierarchy);
        host.Input.Press(new Vector2(270f, 480f));
        host.Step(2);
        Assert.Equal(1, downs);
    }
}
