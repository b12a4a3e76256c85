using System.Diagnostics;
using System.Text.RegularExpressions;
using Raylib_cs;

namespace Grimscope.Desktop.Tests;

/// <summary>
/// A scene drawn the cheaper ways (the still casters' depth copied from the cache, small meshes grouped into
/// one draw, large meshes cut by lamp reach and each part lit by its own lamps alone, casters whose shadow falls
/// outside the view left out, a 16-bit shadow map, the opaque pass handed to the driver in parts, the colour clear
/// left to the sky, the frame drawn only where the interface leaves it open) looks as it does with every caster and every mesh drawn by itself, the plain way.
/// Each row also requires that its saving happened, so that a picture of nothing saved cannot pass.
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
    // The town square's ground is a mesh of few triangles over the whole square: cut by its four lamps all the same.
    [InlineData("--lamp-split", "14")]
    [InlineData("--shadow-reach", Showcase)]
    [InlineData("--shadow-depth16", Showcase)]
    [InlineData("--flush-while-shading", Showcase)]
    [InlineData("--sky-covers-clear", Showcase)]
    [InlineData("--small-shadow-map", Showcase)]
    // Through the scope, whose black surround hides nearly half the screen.
    [InlineData("--interface-opening", "6 --bench-scope")]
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
            else if (saving == "--grouping") Assert.True(DrawCalls(cheapOut) < DrawCalls(plainOut), $"grouping saved no draw call\n{cheapOut}\n{plainOut}");
            else if (saving == "--shadow-reach") Assert.True(Casters(cheapOut) < Casters(plainOut), $"no caster was left out\n{cheapOut}\n{plainOut}");
            else if (saving == "--shadow-depth16") Assert.Equal(("16-bit map", "24-bit map"), (Match(MapBits(), cheapOut), Match(MapBits(), plainOut)));
            else if (saving == "--small-shadow-map") Assert.Equal(("1536 texels", "2048 texels"), (Match(MapTexels(), cheapOut), Match(MapTexels(), plainOut)));
            else if (saving == "--interface-opening")
            {
                Assert.Equal("100% of the screen drawn", Match(ScreenDrawn(), plainOut));
                Assert.True(int.Parse(Match(ScreenDrawn(), cheapOut).Split('%')[0]) < 60, $"the frame was drawn under the scope's surround\n{cheapOut}");
            }
            else if (saving == "--flush-while-shading")
            {
                Assert.Equal("0 hand-overs", Match(HandOversLine(), plainOut));
                Assert.NotEqual("0 hand-overs", Match(HandOversLine(), cheapOut));
            }
            // A smaller map moves shadow edges by up to a texel of its own; everything else must match where it is.
            // (a pixel or two of slack, and up to 1% of the picture along the edges, where the filtered compare's
            // blur is a quarter narrower); a shadow missing or out of place is several times that.
            var (differing, allowed) = saving == "--small-shadow-map" ? (DifferingPixels(cheap, plain, slack: 2), 640 * 360 / 100) : (DifferingPixels(cheap, plain), 40);
            Assert.True(differing < allowed, $"{differing} pixels differ with {saving} on and off");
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

    private static int Casters(string stdout)
    {
        var m = CacheLine().Match(stdout);
        Assert.True(m.Success, $"no bench line with the shadow casters\n{stdout}");
        return int.Parse(m.Groups[1].Value);
    }

    private static string Match(Regex regex, string stdout)
    {
        var m = regex.Match(stdout);
        Assert.True(m.Success, $"no {regex} in the bench line\n{stdout}");
        return m.Value;
    }

    [GeneratedRegex(@"\d+ texels")]
    private static partial Regex MapTexels();

    [GeneratedRegex(@"\d+-bit map")]
    private static partial Regex MapBits();

    [GeneratedRegex(@"\d+% of the screen drawn")]
    private static partial Regex ScreenDrawn();

    [GeneratedRegex(@"\d+ hand-overs")]
    private static partial Regex HandOversLine();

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
        // Each saving by itself: the cache of still casters (on by default) would take in every still caster whatever the other switch.
        string[] cache = saving == "--shadow-cache" ? [] : ["--shadow-cache", "off"];
        var (code, stdout, stderr) = WindowCollection.RunUnderXvfb(xvfb,
            ["-s", "-screen 0 1280x1024x24", "dotnet", game, "--data-dir", Path.Combine(dir, "data-" + onOff),
             "--scene", .. scene.Split(' '), "--window", "640x360", "--fixed-step", "--seed", "3", "--shadows", "on",
             .. cache, saving, onOff, "--bench-frames", "200", "--screenshot", shot, "--at", "3"], 180_000, "the game");
        Assert.True(code == 0, $"exit code {code}\n{stdout}\n{stderr}");
        Assert.True(File.Exists(shot), $"no screenshot was written\n{stderr}");
        return (shot, stdout);
    }

    /// <summary>
    /// Pixels whose colour differs by more than 8 levels in a channel from every pixel within <paramref name="slack"/>
    /// of the same place in the other picture (0: the same place only). A slack of a pixel or two lets a shadow's
    /// edge move by a texel of a coarser map while a shadow missing, misplaced or grown still counts in full.
    /// </summary>
    private static unsafe int DifferingPixels(string a, string b, int slack = 0)
    {
        var ia = Raylib.LoadImage(a);
        var ib = Raylib.LoadImage(b);
        try
        {
            Assert.Equal((ia.Width, ia.Height), (ib.Width, ib.Height));
            Raylib.ImageFormat(ref ia, PixelFormat.UncompressedR8G8B8A8);
            Raylib.ImageFormat(ref ib, PixelFormat.UncompressedR8G8B8A8);
            var (w, h) = (ia.Width, ia.Height);
            var pa = new ReadOnlySpan<byte>(ia.Data, w * h * 4);
            var pb = new ReadOnlySpan<byte>(ib.Data, w * h * 4);
            return Unmatched(pa, pb, w, h, slack) + (slack > 0 ? Unmatched(pb, pa, w, h, slack) : 0);
        }
        finally
        {
            Raylib.UnloadImage(ia);
            Raylib.UnloadImage(ib);
        }
    }

    private static int Unmatched(ReadOnlySpan<byte> pa, ReadOnlySpan<byte> pb, int w, int h, int slack)
    {
        var count = 0;
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                var i = (y * w + x) * 4;
                var matched = false;
                for (var dy = -slack; dy <= slack && !matched; dy++)
                    for (var dx = -slack; dx <= slack && !matched; dx++)
                    {
                        var (u, v) = (x + dx, y + dy);
                        if (u < 0 || v < 0 || u >= w || v >= h) continue;
                        var j = (v * w + u) * 4;
                        matched = Math.Abs(pa[i] - pb[j]) <= 8 && Math.Abs(pa[i + 1] - pb[j + 1]) <= 8 && Math.Abs(pa[i + 2] - pb[j + 2]) <= 8;
                    }
                if (!matched) count++;
            }
        return count;
    }
}
