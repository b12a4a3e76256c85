/*
 * Pins down how the desktop game starts: reading its options, choosing its window, probing for a
 * display and remembering the shadow setting. CommandLine.Parse is tested directly, returning
 * either options or null with a reason, and Program.Main is run to see how a refusal reaches the
 * player. The window and display tests pass in monitor sizes and a probe function, so they need no
 * screen. Only the graphics settings tests touch the disk, in a directory of their own.
 */
using Grimscope.Desktop;

namespace Grimscope.Desktop.Tests;

public class CommandLineTests
{
    [Fact]
    public void Every_option_is_read_with_its_value()
    {
        var cl = CommandLine.Parse(
            ["--data-dir", "/tmp/g", "--scene", "5", "--headless", "--quit-after", "60", "--window", "1080x2400",
             "--screenshot-every", "2", "--screenshot-dir", "shots", "--autopilot", "--backend", "http://127.0.0.1:5080/"], out var error)!;
        Assert.Null(error);
        Assert.Equal("/tmp/g", cl.DataDir);
        Assert.Equal(5, cl.Scene);
        Assert.True(cl.Headless && cl.Autopilot);
        Assert.Equal(60f, cl.QuitAfter);
        Assert.Equal((1080, 2400), cl.Window);
        Assert.Equal(("shots", 2f), (cl.ScreenshotDir, cl.ScreenshotEvery!.Value));
        // The address was given with a trailing slash and is kept without it.
        Assert.Equal("http://127.0.0.1:5080", cl.BackendUrl);
    }

    [Fact]
    public void The_rendering_bench_and_sound_options_are_read()
    {
        var cl = CommandLine.Parse(["--shadows", "off", "--culling", "off", "--shadow-cache", "off", "--grouping", "off", "--bench-frames", "60", "--profile", "--bench-scope", "--fixed-step", "--export-sounds", "out"], out var error)!;
        Assert.Null(error);
        Assert.Equal((false, false, false, false, 60, true, true, true, "out"), (cl.Shadows, cl.Culling, cl.ShadowCache, cl.Grouping, cl.BenchFrames, cl.Profile, cl.BenchScope, cl.FixedStep, cl.ExportSoundsDir));
        // An empty command line shows the defaults: these savings are on unless switched off,
        // while Shadows stays null, meaning no choice was made. ResolveShadows treats null
        // differently from false, so the two must not be merged.
        Assert.True(CommandLine.Parse([], out _)!.ShadowCache);
        Assert.True(CommandLine.Parse([], out _)!.Grouping);
        Assert.Null(CommandLine.Parse([], out _)!.Shadows);
        // Load 7 is accepted here with a scene count of 15 and --bench-boot present; the refused
        // rows below include --bench-load without --bench-boot, and a load of 2 when no scene
        // count is passed.
        Assert.Equal(7, CommandLine.Parse(["--bench-boot", "--bench-load", "7"], out _, sceneCount: 15)!.BenchLoad);
        Assert.Equal((true, false), (CommandLine.Parse([], out _)!.PacedLoads, CommandLine.Parse(["--paced-loads", "off"], out _)!.PacedLoads));
        Assert.Equal((true, false), (CommandLine.Parse([], out _)!.RehearseLoads, CommandLine.Parse(["--rehearse-loads", "off"], out _)!.RehearseLoads));
        Assert.Equal((true, false), (CommandLine.Parse([], out _)!.LampSplit, CommandLine.Parse(["--lamp-split", "off"], out _)!.LampSplit));
        var switches = CommandLine.Parse(["--shadow-reach", "off", "--flush-while-shading", "on", "--bench-frames", "60", "--bench-ab", "shadow-depth16"], out _)!;
        // Sorting the pairs by key keeps the check independent of the order in which Switches
        // yields them.
        Assert.Equal([("flush-while-shading", true), ("shadow-reach", false)], switches.Switches.Select(s => (s.Key, s.Value)).Order());
        Assert.Equal("shadow-depth16", switches.BenchAb);
        Assert.Empty(CommandLine.Parse([], out _)!.Switches);
    }

    /// <summary>
    /// The rows cover an unknown name, a missing value, values out of range or of the wrong form,
    /// and options that need another one beside them. In the --data-dir row, the next option must
    /// not be swallowed as the directory's name.
    /// </summary>
    [Theory]
    [InlineData("--frobnicate")]
    [InlineData("--scene")]
    [InlineData("--scene", "-1")]
    [InlineData("--scene", "five")]
    [InlineData("--quit-after", "0")]
    [InlineData("--quit-after", "NaN")]
    [InlineData("--window", "540by960")]
    [InlineData("--at", "3")]
    [InlineData("--backend", "ftp://example.org")]
    [InlineData("--data-dir", "--headless")]
    [InlineData("--shadows", "1")]
    [InlineData("--bench-load", "4")]
    [InlineData("--bench-boot", "--bench-load", "2")]
    [InlineData("--bench-frames", "60", "--bench-ab", "warp-drive")]
    [InlineData("--bench-ab", "grouping")]
    [InlineData("--shadow-depth16", "maybe")]
    public void Bad_options_are_refused_with_a_reason(params string[] args)
    {
        Assert.Null(CommandLine.Parse(args, out var error));
        Assert.False(string.IsNullOrWhiteSpace(error));
    }

    [Theory]
    [InlineData("--scene", "lots")]
    [InlineData("--scene", "15")]
    [InlineData("--shadows", "maybe")]
    public void The_game_exits_with_status_2_and_a_usage_line_on_a_bad_option(params string[] args)
    {
        var stderr = new StringWriter();
        var previous = Console.Error;
        // Console.Error belongs to the whole process, so the previous writer is put back in the
        // finally block even when the assertion fails.
        Console.SetError(stderr);
        try
        {
            // Scene 15 is well formed but still refused, so Main checks the number against the
            // scenes that exist and not just its syntax.
            Assert.Equal(2, Program.Main(args));
        }
        finally
        {
            Console.SetError(previous);
        }
        Assert.Contains("usage: grimscope", stderr.ToString());
        // The message must name the offending option, which is the first argument in each row.
        Assert.Contains(args[0], stderr.ToString());
    }
}

public class WindowStartTests
{
    [Theory]
    [InlineData(1920, 1080, 1280, 720)]
    [InlineData(1280, 1024, 1280, 720)]
    [InlineData(1366, 768, 1024, 576)] // 720 lines plus a title bar and a panel are more than 768
    [InlineData(1280, 720, 1024, 576)] // a 720-line screen leaves no room for the title bar at 720
    [InlineData(1024, 600, 854, 480)]
    public void The_default_window_is_landscape_and_fits_the_monitor(int mw, int mh, int w, int h)
    {
        // The two nulls mean that no size was asked for and no earlier placement is known, so the
        // monitor alone decides.
        var r = Hosting.WindowPlacement.Choose(null, null, mw, mh);
        Assert.Equal((w, h), (r.Width, r.Height));
    }

    [Fact]
    public void The_last_place_is_kept_an_explicit_size_wins_and_a_place_off_the_monitor_is_dropped()
    {
        // Going through Format and Parse also proves that a saved placement reads back unchanged.
        var last = Hosting.WindowPlacement.Parse(Hosting.WindowPlacement.Format(new(1600, 900, 40, 30)));
        Assert.Equal(new Hosting.WindowRect(1600, 900, 40, 30), Hosting.WindowPlacement.Choose(null, last, 1920, 1080));
        // An explicit size replaces the whole remembered rectangle, its position included.
        Assert.Equal(new Hosting.WindowRect(540, 960), Hosting.WindowPlacement.Choose((540, 960), last, 1920, 1080));
        // A left edge at 3000 lies beyond a 1920-wide monitor, so the position is dropped, but the
        // 1600 by 900 size still fits and is kept.
        Assert.Equal(new Hosting.WindowRect(1600, 900), Hosting.WindowPlacement.Choose(null, new(1600, 900, 3000, 30), 1920, 1080));
        // Remembered on a bigger monitor than this one: start afresh.
        Assert.Equal(new Hosting.WindowRect(1280, 720), Hosting.WindowPlacement.Choose(null, new(2560, 1440, 0, 0), 1920, 1080));
    }

    /// <summary>
    /// Parse returns null for too few fields, a field that is not a number, and a size as small as
    /// 20 by 20, even though that last row has the right form.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("garbage")]
    [InlineData("1280 720 0")]
    [InlineData("20 20 0 0")]
    [InlineData("1280 720 x 0")]
    public void A_damaged_placement_file_is_ignored(string text) => Assert.Null(Hosting.WindowPlacement.Parse(text));

    [Fact]
    public void Without_a_display_the_probe_says_why_instead_of_opening_a_window()
    {
        // The delegate replaces the real check of the display, so both outcomes can be forced.
        // With no display name it fails even though the delegate says yes.
        Assert.False(Hosting.DisplayProbe.CanOpenWindow(null, _ => true, out var why));
        Assert.Contains("DISPLAY", why);
        Assert.False(Hosting.DisplayProbe.CanOpenWindow(":9", _ => false, out why));
        Assert.Contains(":9", why);
        Assert.True(Hosting.DisplayProbe.CanOpenWindow(":0", _ => true, out _));
    }
}

public sealed class GraphicsSettingsTests : IDisposable
{
    /// <summary>
    /// A fresh name for each test instance keeps a saved choice from leaking between tests. The
    /// directory is not created here, so the first call also covers a missing one.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "grimscope-graphics-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void Shadows_are_on_at_first_a_choice_on_the_command_line_is_kept_and_a_damaged_file_means_on()
    {
        Assert.True(Hosting.GraphicsSettings.ResolveShadows(_dir, null, out _));
        // Passing false both answers the call and saves the choice; the later call with null reads
        // it back.
        Assert.False(Hosting.GraphicsSettings.ResolveShadows(_dir, false, out var error));
        Assert.Null(error);
        Assert.False(Hosting.GraphicsSettings.ResolveShadows(_dir, null, out _));
        // Writing here relies on the earlier save having created the directory.
        File.WriteAllText(Path.Combine(_dir, Hosting.GraphicsSettings.FileName), "shadows maybe\n");
        Assert.True(Hosting.GraphicsSettings.ResolveShadows(_dir, null, out _));
    }
}
