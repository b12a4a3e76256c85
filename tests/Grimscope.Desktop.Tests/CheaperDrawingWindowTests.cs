using System.Diagnostics;
using System.Text.RegularExpressions;
using Raylib_cs;

namespace Grimscope.Desktop.Tests;

/// <summary>
/// A scene drawn the cheaper ways (the still casters' depth copied from the cache, small meshes grouped into
/// one draw, large meshes cut by lamp reach and each part lit by its own lamps alone) looks as it does with every
/// caster and every mesh drawn by itself.
/// </summary>
[Collection(WindowCollection.Name)]
public partial class CheaperDrawingWindowTests
{
    [SkippableTheory]
    [InlineData("--shadow-cache", Showcase)]
    [InlineData("--grouping", Showcase)]
    // The showcase's lamp circles the set, so the parts meet it as a lamp they do not know; Elm Street's four stand still.
    [InlineData("--lamp-split", Showcase)]
    [InlineData("--lamp-split", "6")]
    [InlineData("--set-chunks", "10")]
    public void A_scene_drawn_the_cheaper_way_has_the_pixels_of_drawing_every_thing_by_itself(string saving, string scene)
    {
        var xvfb = WindowCollection.XvfbOrSkip();
        var dir = Directory.CreateTempSubdirectory("grimscope-saving-");
        try
        {
            var (cheap, cheapOut) = Shot(xvfb, dir.FullName, scene, saving, "on");
            var (plain, plainOut) = Shot(xvfb, dir.FullName, scene, saving, "off");
            if (saving == "--shadow-cache")
            {
                var m = CacheLine().Match(cheapOut);
                Assert.True(m.Success, $"no bench line with the shadow casters\n{cheapOut}");
                var (casters, fromCache) = (int.Parse(m.Groups[1].Value), int.Parse(m.Groups[2].Value));
                Assert.True(fromCache > 0, "nothing came from the cache: the picture compares nothing");
                Assert.True(casters > fromCache, "no moving caster was drawn over the cache");
            }
            else if (saving == "--lamp-split" && scene == Showcase)
            {
                // Its only lamp moves: cut round once, then never again; the draws still loop over no more lamps than reach them.
                Assert.Equal(0, LampLit(cheapOut).Parts);
            }
            else if (saving == "--lamp-split")
            {
                var (cheapLit, parts) = LampLit(cheapOut);
                Assert.True(parts > 0, $"nothing was cut by lamp reach\n{cheapOut}");
                Assert.True(cheapLit < LampLit(plainOut).Triangles, $"cutting lit no fewer triangles by lamps\n{cheapOut}\n{plainOut}");
            }
            else if (saving == "--set-chunks")
                // Not cheaper here, but the same picture: the chunks are drawn as draws of their own.
                Assert.True(DrawCalls(cheapOut) > DrawCalls(plainOut), $"the set was not drawn in chunks\n{cheapOut}\n{plainOut}");
            else Assert.True(DrawCalls(cheapOut) < DrawCalls(plainOut), $"grouping saved no draw call\n{cheapOut}\n{plainOut}");
            var differing = DifferingPixels(cheap, plain);
            Assert.True(differing < 40, $"{differing} pixels differ with {saving} on and off");
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    private static int DrawCalls(string stdout)
    {
        var m = DrawCallsLine().Match(stdout);
        Assert.True(m.Success, $"no bench line\n{stdout}");
        return int.Parse(m.Groups[1].Value);
    }

    private static (long Triangles, int Parts) LampLit(string stdout)
    {
        var m = LampLine().Match(stdout);
        Assert.True(m.Success, $"no bench line with the lamp-lit triangles\n{stdout}");
        return (long.Parse(m.Groups[1].Value), int.Parse(m.Groups[2].Value));
    }

    [GeneratedRegex(@"\((\d+) lamp-lit, (\d+) parts cut by lamp reach\)")]
    private static partial Regex LampLine();

    [GeneratedRegex(@", (\d+) draw calls")]
    private static partial Regex DrawCallsLine();

    [GeneratedRegex(@"shadows on \((\d+) casters, (\d+) from the cache")]
    private static partial Regex CacheLine();

    /// <summary>The rendering showcase: a zombie walking down a sunlit road past barrels, a fence and a house.</summary>
    private const string Showcase = "1 --showcase rendering";

    /// <summary><paramref name="scene"/> at a fixed step, shot at 3 s, when the still casters have been in the cache for a second.</summary>
    private static (string Png, string Stdout) Shot(string xvfb, string dir, string scene, string saving, string onOff)
    {
        var shot = Path.Combine(dir, $"{onOff}.png");
        var game = Path.Combine(AppContext.BaseDirectory, "Grimscope.Desktop.dll");
        var (code, stdout, stderr) = WindowCollection.RunUnderXvfb(xvfb,
            ["-s", "-screen 0 1280x1024x24", "dotnet", game, "--data-dir", Path.Combine(dir, "data-" + onOff),
             "--scene", .. scene.Split(' '), "--window", "640x360", "--fixed-step", "--seed", "3", "--shadows", "on",
             saving, onOff, "--bench-frames", "200", "--screenshot", shot, "--at", "3"], 180_000, "the game");
        Assert.True(code == 0, $"exit code {code}\n{stdout}\n{stderr}");
        Assert.True(File.Exists(shot), $"no screenshot was written\n{stderr}");
        return (shot, stdout);
    }

    /// <summary>Pixels whose colour differs by more than 8 levels in a channel.</summary>
    private static unsafe int DifferingPixels(string a, string b)
    {
        var ia = Raylib.LoadImage(a);
        var ib = Raylib.LoadImage(b);
        try
        {
            Assert.Equal((ia.Width, ia.Height), (ib.Width, ib.Height));
            Raylib.ImageFormat(ref ia, PixelFormat.UncompressedR8G8B8A8);
            Raylib.ImageFormat(ref ib, PixelFormat.UncompressedR8G8B8A8);
            var n = ia.Width * ia.Height * 4;
            var pa = new ReadOnlySpan<byte>(ia.Data, n);
            var pb = new ReadOnlySpan<byte>(ib.Data, n);
            var count = 0;
            for (var i = 0; i < n; i += 4)
                if (Math.Abs(pa[i] - pb[i]) > 8 || Math.Abs(pa[i + 1] - pb[i + 1]) > 8 || Math.Abs(pa[i + 2] - pb[i + 2]) > 8) count++;
            return count;
        }
        finally
        {
            Raylib.UnloadImage(ia);
            Raylib.UnloadImage(ib);
        }
    }
}
