/*
 * Runs the built game in a child process under Xvfb, has it open and close the skin shop a hundred
 * times, and reads the texture counts from the report it prints. A leak shows as a count that is
 * higher after the last cycle than after the first.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Grimscope.Desktop.Tests;

/// <summary>The skin shop in a real window under Xvfb: opening and closing it holds no more GPU textures.</summary>
[Collection(WindowCollection.Name)]
public class SkinShopWindowTests
{
    [SkippableFact]
    public void Opening_and_closing_the_shop_a_hundred_times_keeps_the_gpu_textures_flat()
    {
        // Asked for before the folder is made, so a skipped test leaves nothing behind.
        var xvfb = WindowCollection.XvfbOrSkip();
        var dir = Directory.CreateTempSubdirectory("grimscope-shop-");
        try
        {
            var game = Path.Combine(AppContext.BaseDirectory, "Grimscope.Desktop.dll");
            var (code, stdout, stderr) = (0, "", "");
            // xvfb-run -a can lose its display to another server started at the same moment; only that is retried.
            for (var attempt = 0; attempt < 3; attempt++)
            {
                (code, stdout, stderr) = Run(xvfb, game, Path.Combine(dir.FullName, "data"));
                // Success ends the loop, and so does any other failure, which the assertion below
                // then reports with the output of that attempt.
                if (code == 0 || !stderr.Contains("Failed to initialize GLFW")) break;
            }
            Assert.True(code == 0, $"exit code {code}\n{stdout}\n{stderr}");
            var line = Regex.Match(stdout, @"shop-cycle: 100 cycles, gpu textures after the first (\d+), after the last (\d+)");
            Assert.True(line.Success, $"no cycle report\n{stdout}\n{stderr}");
            var first = int.Parse(line.Groups[1].Value);
            // Two counts of zero would be equal too, and would pass without a single texture
            // having been made.
            Assert.True(first > 0, "no GPU textures counted: the gallery never drew");
            Assert.Equal(first, int.Parse(line.Groups[2].Value));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    private static (int Code, string Stdout, string Stderr) Run(string xvfb, string game, string dataDir)
    {
        return WindowCollection.RunUnderXvfb(xvfb,
            ["-s", "-screen 0 1280x1024x24", "dotnet", game, "--data-dir", dataDir,
             "--scene", "1", "--showcase", "menu-shop-cycle", "--window", "640x360", "--bench-frames", "1000000", "--quit-after", "600"],
            240_000, "the shop cycle");
    }
}

