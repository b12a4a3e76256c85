/*
 * Starts the built game as a separate process and judges it from outside, by exit code, error
 * output and the screenshots it writes. The two window tests get xvfb-run from WindowCollection,
 * which skips them when it is not installed, and then read the pixels back through Raylib. The
 * third test takes the display away and expects a clean refusal. Each test works in its own
 * temporary directory and deletes it in a finally block, so a failed assertion leaves no files
 * behind.
 */
using System.Diagnostics;
using Raylib_cs;

namespace Grimscope.Desktop.Tests;

/// <summary>Runs the built game in a real window under Xvfb and checks what it drew.</summary>
[Collection(WindowCollection.Name)]
public class WindowSmokeTests
{
    [SkippableFact]
    public void The_showcase_window_writes_a_screenshot_of_a_lit_scene()
    {
        var xvfb = WindowCollection.XvfbOrSkip();
        var dir = Directory.CreateTempSubdirectory("grimscope-smoke-");
        try
        {
            var shot = Path.Combine(dir.FullName, "shot.png");
            var game = Path.Combine(AppContext.BaseDirectory, "Grimscope.Desktop.dll");
            // Checked first, so a missing build is reported as such and not as an unexplained exit
            // code from dotnet.
            Assert.True(File.Exists(game), $"the game is not built beside the tests: {game}");
            // The -s option hands the screen size to the X server, and what follows it is the
            // command to run. The screenshot is asked for at 3 and the exit at 4, so the picture
            // is taken before the game quits. The limit of 120,000 ms covers the whole run.
            var (code, stdout, stderr) = WindowCollection.RunUnderXvfb(xvfb,
                ["-s", "-screen 0 1280x1024x24", "dotnet", game, "--data-dir", Path.Combine(dir.FullName, "data"),
                 "--scene", "1", "--screenshot", shot, "--at", "3", "--quit-after", "4"], 120_000, "the game");
            Assert.True(code == 0, $"exit code {code}\n{stdout}\n{stderr}");
            Assert.True(File.Exists(shot), $"no screenshot was written\n{stderr}");

            var (width, height, luminance, spread, colours) = Measure(shot);
            Assert.Equal((1280, 720), (width, height)); // the default landscape window fits a 1280x1024 screen
            // Luminance runs from 0 for black to 1 for white, so 0.12 is a grey of about 31 out of
            // 255.
            Assert.True(luminance > 0.12f, $"the picture is nearly black (mean luminance {luminance:0.000})");
            Assert.True(spread > 0.05f, $"the picture is one flat colour (luminance spread {spread:0.000})");
            // Measure merges nearly equal shades before counting, so slight noise on a flat
            // picture does not easily reach 200.
            Assert.True(colours > 200, $"only {colours} distinct colours: no lit, shaded scene");
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [SkippableFact]
    public unsafe void The_first_frame_fills_the_window_not_the_corner_it_opened_at()
    {
        // The window opens small and hidden, then takes its real size; a first frame drawn before the GL
        // drawable caught up filled only the bottom-left 480x360 and left the rest black.
        var xvfb = WindowCollection.XvfbOrSkip();
        var dir = Directory.CreateTempSubdirectory("grimscope-firstframe-");
        try
        {
            var shots = Path.Combine(dir.FullName, "shots");
            var game = Path.Combine(AppContext.BaseDirectory, "Grimscope.Desktop.dll");
            var (code, stdout, stderr) = WindowCollection.RunUnderXvfb(xvfb,
                ["-s", "-screen 0 1280x1024x24", "dotnet", game, "--data-dir", Path.Combine(dir.FullName, "data"),
                 "--scene", "1", "--window", "1280x720", "--screenshot-every", "5", "--screenshot-dir", shots, "--quit-after", "1"], 120_000, "the game");
            Assert.True(code == 0, $"exit code {code}\n{stdout}\n{stderr}");
            // Numbering starts at 0000, so this is the earliest picture of the run.
            var first = Path.Combine(shots, "shot-0000.png");
            Assert.True(File.Exists(first), $"no first-frame screenshot\n{stderr}");
            var image = Raylib.LoadImage(first);
            try
            {
                // Four bytes per pixel are needed for the span length and the index sums below to
                // be right, whatever format the PNG was loaded in.
                Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
                // The span looks straight into memory owned by the image, so it must not be read
                // after UnloadImage.
                var bytes = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4);
                // The top-right quarter lies wholly outside the opening size.
                int lit = 0, all = 0;
                // Row 0 is the top of the picture. At 1280x720 the loops visit x 640 to 1279 and y
                // 0 to 359, which is 230,400 pixels, counted by the inner loop's own step.
                for (var y = 0; y < image.Height / 2; y++)
                    for (var x = image.Width / 2; x < image.Width; x++, all++)
                    {
                        var i = (y * image.Width + x) * 4;
                        // Near-black counts as black: (8, 8, 8) adds up to 24 and is not lit,
                        // while (9, 8, 8) is.
                        if (bytes[i] + bytes[i + 1] + bytes[i + 2] > 24) lit++;
                    }
                // More than half is enough, because a lit scene may have dark areas of its own,
                // while an unfilled quarter would have almost no lit pixels.
                Assert.True(lit > all / 2, $"the first frame left {all - lit} of {all} pixels of the top-right quarter black");
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    /// <summary>
    /// A plain Fact, since this test needs no xvfb-run and so has no reason to be skipped.
    /// </summary>
    [Fact]
    public async Task Without_a_display_the_game_says_so_and_exits_with_status_1()
    {
        var game = Path.Combine(AppContext.BaseDirectory, "Grimscope.Desktop.dll");
        var dir = Directory.CreateTempSubdirectory("grimscope-nodisplay-");
        try
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { game, "--data-dir", dir.FullName, "--quit-after", "1" }) psi.ArgumentList.Add(a);
            // The child process inherits the environment of the test run, so both variables are
            // removed; otherwise the game would find the display of a developer's desktop.
            psi.Environment.Remove("DISPLAY");
            psi.Environment.Remove("WAYLAND_DISPLAY");
            using var process = Process.Start(psi)!;
            // Reading starts before the wait, so a long error text cannot fill the pipe and block
            // the game from exiting.
            var stderr = process.StandardError.ReadToEndAsync();
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            // After 60 seconds the token cancels the wait, which throws and fails the test instead
            // of hanging the run.
            await process.WaitForExitAsync(timeout.Token);
            Assert.Equal(1, process.ExitCode);
            Assert.Contains("no display", await stderr);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    /// <summary>
    /// Makes one pass over the pixels, adding up luminance and its square, from which mean and
    /// standard deviation follow without a second pass. Spread is that deviation: half black and
    /// half white gives a mean of 0.5 and a spread of 0.5.
    /// </summary>
    private static unsafe (int Width, int Height, float Luminance, float Spread, int Colours) Measure(string png)
    {
        var image = Raylib.LoadImage(png);
        try
        {
            // A file Raylib cannot load comes back as an image of width 0, which would otherwise
            // lead to a division by zero pixels.
            Assert.True(image.Width > 0, "the screenshot is not a readable PNG");
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var bytes = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4);
            double sum = 0, sumSq = 0;
            var colours = new HashSet<int>();
            var n = image.Width * image.Height;
            for (var i = 0; i < n; i++)
            {
                int r = bytes[i * 4], g = bytes[i * 4 + 1], b = bytes[i * 4 + 2];
                // The three weights add up to 1, so white gives 1 and black gives 0.
                var l = (0.299 * r + 0.587 * g + 0.114 * b) / 255.0;
                sum += l;
                sumSq += l * l;
                // Keeps the top six bits of each channel and packs them into one 18-bit number.
                // Values 8 to 11 all become 2, so shades that close count as one colour.
                colours.Add((r >> 2 << 12) | (g >> 2 << 6) | (b >> 2));
            }
            var mean = sum / n;
            // Rounding can push the variance of a flat picture slightly below zero, and its square
            // root would then be NaN, so it is held at 0.
            return (image.Width, image.Height, (float)mean, (float)Math.Sqrt(Math.Max(0, sumSq / n - mean * mean)), colours.Count);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
