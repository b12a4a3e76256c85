using System.Diagnostics;
using System.Text.RegularExpressions;
using Raylib_cs;

namespace Grimscope.Desktop.Tests;

/// <summary>
/// A level loaded from the menu in a real window under Xvfb, with and without the rehearsal of its first
/// frame: with it, every batch that frame draws has been drawn before (so the driver's first-use work is
/// done in the held frames), and the frame looks as it would without one (the rehearsal leaves nothing
/// on the screen, no scissor behind, no half-drawn cache).
/// </summary>
[Collection(WindowCollection.Name)]
public class LoadRehearsalWindowTests
{
    [SkippableTheory]
    [InlineData(10)]
    [InlineData(12)]
    public void A_level_loaded_from_the_menu_draws_its_first_frame_only_with_rehearsed_batches_and_as_it_looks_unrehearsed(int level)
    {
        var xvfb = WindowCollection.XvfbOrSkip();
        var dir = Directory.CreateTempSubdirectory("grimscope-rehearsal-");
        try
        {
            var (rehearsed, rehearsedShot) = Load(xvfb, dir.FullName, level, rehearse: true);
            var (plain, plainShot) = Load(xvfb, dir.FullName, level, rehearse: false);

            Assert.Equal(2, rehearsed.PlayedFrames);
            Assert.Equal(2, plain.PlayedFrames);
            Assert.Equal(0, rehearsed.Unrehearsed);
            Assert.True(plain.Unrehearsed > 0, "without a rehearsal no batch of the first frame counted as new: the count cannot tell");
            var differing = DifferingShare(rehearsedShot, plainShot);
            Assert.True(differing < 0.002, $"{differing:P2} of the first frame's pixels differ from the unrehearsed one");
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    /// <summary>
    /// Loads the level from the menu; its first drawn frame's unrehearsed batches, which of its frames of play it
    /// is (the first ran its start-up in a held frame), and a screenshot of it.
    /// </summary>
    private static ((int Unrehearsed, int PlayedFrames) Counts, string Shot) Load(string xvfb, string dir, int level, bool rehearse)
    {
        var shot = Path.Combine(dir, $"first-{(rehearse ? "on" : "off")}.png");
        var game = Path.Combine(AppContext.BaseDirectory, "Grimscope.Desktop.dll");
        var (code, stdout, stderr) = (0, "", "");
        // xvfb-run -a can lose its display to another server started at the same moment; only that is retried.
        for (var attempt = 0; attempt < 3; attempt++)
        {
            // A fixed step and seed: both runs play the level's first frame alike.
            (code, stdout, stderr) = WindowCollection.RunUnderXvfb(xvfb,
                ["-s", "-screen 0 1280x1024x24", "dotnet", game, "--data-dir", Path.Combine(dir, $"data-{rehearse}-{attempt}"),
                 "--window", "640x360", "--bench-boot", "--bench-load", level.ToString(System.Globalization.CultureInfo.InvariantCulture),
                 "--fixed-step", "--seed", "1", "--rehearse-loads", rehearse ? "on" : "off", "--screenshot", shot, "--quit-after", "120"],
                240_000, "the load");
            if (code == 0 || !stderr.Contains("Failed to initialize GLFW")) break;
        }
        Assert.True(code == 0, $"exit code {code}\n{stdout}\n{stderr}");
        var line = Regex.Match(stdout, @"background load of scene (\d+): .*?; (\d+) batches of its first frame not rehearsed; first drawn at its frame of play (\d+)");
        Assert.True(line.Success, $"no load report\n{stdout}\n{stderr}");
        Assert.Equal(level, int.Parse(line.Groups[1].Value));
        Assert.True(File.Exists(shot), $"no screenshot of the first frame\n{stderr}");
        return ((int.Parse(line.Groups[2].Value), int.Parse(line.Groups[3].Value)), shot);
    }

    /// <summary>The share of pixels whose colour differs by more than a tenth in some channel.</summary>
    private static unsafe double DifferingShare(string a, string b)
    {
        var first = Raylib.LoadImage(a);
        var second = Raylib.LoadImage(b);
        try
        {
            Assert.True(first.Width > 0 && second.Width > 0, "a screenshot is not a readable PNG");
            Assert.Equal((first.Width, first.Height), (second.Width, second.Height));
            Raylib.ImageFormat(ref first, PixelFormat.UncompressedR8G8B8A8);
            Raylib.ImageFormat(ref second, PixelFormat.UncompressedR8G8B8A8);
            var n = first.Width * first.Height;
            var p = new ReadOnlySpan<byte>(first.Data, n * 4);
            var q = new ReadOnlySpan<byte>(second.Data, n * 4);
            var differing = 0;
            for (var i = 0; i < n; i++)
            {
                for (var c = 0; c < 3; c++)
                {
                    if (Math.Abs(p[i * 4 + c] - q[i * 4 + c]) <= 25) continue;
                    differing++;
                    break;
                }
            }
            return differing / (double)n;
        }
        finally
        {
            Raylib.UnloadImage(first);
            Raylib.UnloadImage(second);
        }
    }
}
