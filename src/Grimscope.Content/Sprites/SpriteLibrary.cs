/*
 * Draws the interface's pictures on first use and then serves the same Sprite objects from a
 * static cache. A property asks Get for its name; on a miss the factory runs Paint or
 * RoundedPanel, which fills a new SpritePainter with Sdf shapes and wraps the resulting texture in
 * a Sprite. Inside a factory the Fill calls are layers, back to front, so their order decides what
 * covers what. Reading All draws whatever has not been requested yet.
 */
using System.Collections.Concurrent;
using System.Numerics;
using Grimscope.Runtime.Rendering;
using Grimscope.Runtime.UI;

namespace Grimscope.Content.Sprites;

/// <summary>
/// Every picture of the interface, drawn by code once and shared: panels and buttons (sliced, so they
/// stretch without blurring their rounded corners) and icons at 128 x 128 pixels. Icons are drawn light
/// on transparent so an image's colour can tint them; the coin, trophy and other emblems carry their own
/// colours.
/// </summary>
public static class SpriteLibrary
{
    /// <summary>
    /// Icon shapes use absolute pixel coordinates made for this canvas. Changing the size moves
    /// p.Center but not literals such as the points of Coin's stroke, so the drawings would not
    /// scale with it.
    /// </summary>
    private const int Icon = 128;
    /// <summary>
    /// Keyed by sprite name, so two properties using the same name would share whichever picture
    /// was drawn first. Nothing here removes entries, so textures stay referenced once made.
    /// </summary>
    private static readonly ConcurrentDictionary<string, Sprite> Cache = new();

    /// <summary>
    /// The arguments end with canvas size, corner radius and border width. Here the slice margin is
    /// 28 + 4 + 2 = 34 on each side, which leaves 96 - 68 = 28 pixels in the middle to stretch.
    /// </summary>
    public static Sprite Panel => Get("panel", () => RoundedPanel("panel", Palette.PanelTop, Palette.PanelBottom, Palette.PanelBorder, 96, 28f, 4f));
    public static Sprite PanelDark => Get("panel-dark", () => RoundedPanel("panel-dark", Palette.Night.WithAlpha(0.92f), Palette.Ink.WithAlpha(0.92f), Palette.PanelBorder.WithAlpha(0.6f), 96, 28f, 3f));
    public static Sprite Button => Get("button", () => RoundedPanel("button", Palette.AmberLight, Palette.AmberDark, Palette.Ink.WithAlpha(0.9f), 96, 30f, 5f));
    public static Sprite ButtonDark => Get("button-dark", () => RoundedPanel("button-dark", Color.FromHex("#454d57"), Color.FromHex("#262b31"), Palette.Ink.WithAlpha(0.9f), 96, 30f, 5f));
    public static Sprite ButtonRed => Get("button-red", () => RoundedPanel("button-red", Color.FromHex("#d8483c"), Palette.BloodDark, Palette.Ink.WithAlpha(0.9f), 96, 30f, 5f));

    /// <summary>A plain rounded white shape (bars, fills, slider tracks), tinted by the image colour.</summary>
    public static Sprite Rounded => Get("rounded", () => RoundedPanel("rounded", Color.White, Color.White, Color.White, 64, 16f, 0f));

    /// <summary>
    /// Radius 60 leaves 4 clear pixels at each side and matches the outer edge of Ring, whose
    /// 16-pixel band around radius 52 runs from 44 to 60.
    /// </summary>
    public static Sprite WhiteCircle => Get("circle", () => Paint("circle", p => p.Fill(q => Sdf.Circle(q, p.Center, 60f), Color.White)));

    /// <summary>A thick ring for radial fills (timers, progress).</summary>
    public static Sprite Ring => Get("ring", () => Paint("ring", p => p.Fill(q => Sdf.Ring(q, p.Center, 52f, 16f), Color.White)));

    public static Sprite Coin => Get("coin", () => Paint("coin", p =>
    {
        var c = p.Center;
        // The shadow is the same disc moved 4 pixels down. The coin painted next hides all but a
        // crescent at the bottom, which ends at 64 + 4 + 56 = 124, still inside the canvas.
        p.Fill(q => Sdf.Circle(q, c + new Vector2(0f, 4f), 56f), Palette.Ink.WithAlpha(0.5f));
        // The gradient rows 8 and 120 are the disc's own top and bottom, 64 - 56 and 64 + 56, so
        // the full colour range falls on the coin.
        p.Fill(q => Sdf.Circle(q, c, 56f), SpritePainter.Vertical(Palette.AmberLight, Palette.AmberDark, 8f, 120f));
        p.Fill(q => Sdf.Ring(q, c, 44f, 5f), Palette.AmberDark.WithAlpha(0.8f));
        // A skull-less "Z" stamp: the game's own currency.
        p.Fill(q => Sdf.Stroke(q, 11f, new(44f, 42f), new(84f, 42f), new(44f, 86f), new(84f, 86f)), Palette.AmberDark);
        p.Fill(q => Sdf.Segment(q, new(36f, 30f), new(56f, 20f), 6f), Color.White.WithAlpha(0.55f));
    }));

    public static Sprite Bullet => Get("bullet", () => Paint("bullet", p =>
    {
        // The circle rounds off the top of the box to form the tip, from row 24 down to 78. The
        // case painted next starts at row 72 and covers the overlap, so no gap shows at the joint.
        p.Fill(q => Sdf.Union(Sdf.RoundedBox(q, new(64f, 56f), new(16f, 22f), 10f), Sdf.Circle(q, new(64f, 40f), 16f)), SpritePainter.Vertical(Color.FromHex("#f0c07a"), Color.FromHex("#8a5a2a"), 16f, 80f));
        p.Fill(q => Sdf.RoundedBox(q, new(64f, 96f), new(20f, 24f), 4f), SpritePainter.Vertical(Palette.Brass, Color.FromHex("#7d5a1e"), 72f, 120f));
        // This band is half a width of 21 against the case's 20, so it sticks out one pixel on
        // both sides as a rim.
        p.Fill(q => Sdf.RoundedBox(q, new(64f, 78f), new(21f, 3f), 1f), Color.FromHex("#5c4214"));
        p.Fill(q => Sdf.Segment(q, new(56f, 34f), new(56f, 112f), 4f), Color.White.WithAlpha(0.35f));
    }));

    public static Sprite Crosshair => Get("crosshair", () => Paint("crosshair", p =>
    {
        var c = p.Center;
        // The arms stop 14 pixels short of the centre, and their round caps take 2 more, which
        // leaves a clear gap of 12 around the red dot.
        Func<Vector2, float> lines = q => Sdf.Union(
            Sdf.Union(Sdf.Segment(q, new(8f, 64f), new(50f, 64f), 4f), Sdf.Segment(q, new(78f, 64f), new(120f, 64f), 4f)),
            Sdf.Union(Sdf.Segment(q, new(64f, 8f), new(64f, 50f), 4f), Sdf.Segment(q, new(64f, 78f), new(64f, 120f), 4f)));
        // Subtracting from a distance grows the shape: each 4-pixel line becomes 8 wide. Painted
        // first, it survives as a 2-pixel dark rim once the white lines cover its middle. Hand,
        // Skull, Star, Horse and Rifle get their outlines in the same way.
        p.Fill(q => lines(q) - 2f, Palette.Ink.WithAlpha(0.6f));
        p.Fill(lines, Color.White);
        p.Fill(q => Sdf.Circle(q, c, 3.5f), Palette.Blood);
    }));

    public static Sprite ScopeRing => Get("scope-ring", () => Paint("scope-ring", 256, p =>
    {
        var c = p.Center;
        p.Fill(q => Sdf.Ring(q, c, 118f, 10f), Palette.Ink);
        p.Fill(q => Sdf.Ring(q, c, 110f, 3f), Palette.Ash.WithAlpha(0.7f));
        for (var i = 0; i < 4; i++)
        {
            // Steps of 90 degrees give right, down, left and up. Each mark runs from radius 84 to
            // 112 and its caps reach 80 and 116, so it overlaps the dark ring, which begins at
            // 113, and joins it without a seam.
            var dir = new Vector2(MathF.Cos(i * MathF.PI / 2f), MathF.Sin(i * MathF.PI / 2f));
            p.Fill(q => Sdf.Segment(q, c + dir * 84f, c + dir * 112f, 8f), Palette.Ink);
        }
    }));

    public static Sprite Hand => Get("hand", () => Paint("hand", p =>
    {
        // Fingers, palm and thumb are merged into one distance before painting, so the grown copy
        // outlines only the common silhouette. Outlining and filling the parts one after another
        // would leave dark lines where they meet.
        Func<Vector2, float> shape = q => Sdf.Union(
            Sdf.Union(Sdf.Segment(q, new(58f, 22f), new(58f, 74f), 20f), Sdf.RoundedBox(q, new(70f, 88f), new(30f, 26f), 14f)),
            Sdf.Union(Sdf.Segment(q, new(80f, 62f), new(80f, 76f), 18f), Sdf.Union(Sdf.Segment(q, new(97f, 68f), new(97f, 80f), 16f), Sdf.Segment(q, new(42f, 92f), new(30f, 72f), 16f))));
        p.Fill(q => shape(q) - 5f, Palette.Ink);
        p.Fill(shape, SpritePainter.Vertical(Color.White, Palette.Bone, 10f, 118f));
    }));

    public static Sprite Tick => Get("tick", () => Paint("tick", p =>
    {
        p.Fill(q => Sdf.Circle(q, p.Center, 58f), SpritePainter.Vertical(Color.FromHex("#8fd45b"), Color.FromHex("#3d7a22"), 8f, 120f));
        p.Fill(q => Sdf.Stroke(q, 16f, new(36f, 66f), new(56f, 86f), new(94f, 44f)), Color.White);
    }));

    public static Sprite Cross => Get("cross", () => Paint("cross", p =>
    {
        p.Fill(q => Sdf.Circle(q, p.Center, 58f), SpritePainter.Vertical(Color.FromHex("#d9473b"), Palette.BloodDark, 8f, 120f));
        p.Fill(q => Sdf.Union(Sdf.Segment(q, new(42f, 42f), new(86f, 86f), 16f), Sdf.Segment(q, new(86f, 42f), new(42f, 86f), 16f)), Color.White);
    }));

    public static Sprite Padlock => Get("padlock", () => Paint("padlock", p =>
    {
        // The second term is negative above row 60, so the intersection keeps the upper arc of the
        // ring. The arc's centre line lies at x = 64 - 26 = 38 and 64 + 26 = 90, exactly where the
        // two straight legs of the same thickness continue it.
        p.Fill(q => Sdf.Intersect(Sdf.Ring(q, new(64f, 52f), 26f, 12f), q.Y - 60f), Palette.Steel);
        p.Fill(q => Sdf.Segment(q, new(38f, 52f), new(38f, 66f), 12f), Palette.Steel);
        p.Fill(q => Sdf.Segment(q, new(90f, 52f), new(90f, 66f), 12f), Palette.Steel);
        // Painted after the shackle because the legs' caps reach row 72 while the body starts at
        // 58; the body hides those ends.
        p.Fill(q => Sdf.RoundedBox(q, new(64f, 88f), new(40f, 30f), 8f), SpritePainter.Vertical(Palette.AmberLight, Palette.AmberDark, 58f, 118f));
        p.Fill(q => Sdf.Union(Sdf.Circle(q, new(64f, 82f), 8f), Sdf.Segment(q, new(64f, 84f), new(64f, 100f), 7f)), Palette.Ink);
    }));

    public static Sprite Skull => Get("skull", () => Paint("skull", p =>
    {
        Func<Vector2, float> head = q => Sdf.Union(Sdf.Circle(q, new(64f, 56f), 42f), Sdf.RoundedBox(q, new(64f, 92f), new(24f, 18f), 6f));
        p.Fill(q => head(q) - 3f, Palette.Ink);
        p.Fill(head, SpritePainter.Vertical(Color.White, Palette.Bone, 12f, 112f));
        p.Fill(q => Sdf.Circle(q, new(48f, 62f), 12f), Palette.Ink);
        p.Fill(q => Sdf.Circle(q, new(80f, 62f), 12f), Palette.Ink);
        p.Fill(q => Sdf.Polygon(q, new(64f, 74f), new(57f, 88f), new(71f, 88f)), Palette.Ink);
        p.Fill(q => Sdf.Union(Sdf.Segment(q, new(56f, 100f), new(56f, 110f), 3f), Sdf.Segment(q, new(72f, 100f), new(72f, 110f), 3f)), Palette.Ink);
        // The red pupils must follow the dark sockets at the same centres, or the larger discs of
        // radius 12 would cover them.
        p.Fill(q => Sdf.Circle(q, new(48f, 62f), 4f), Palette.Blood);
        p.Fill(q => Sdf.Circle(q, new(80f, 62f), 4f), Palette.Blood);
    }));

    public static Sprite Star => Get("star", () => Paint("star", p =>
    {
        // Computed once outside the lambdas, which run for each of the 128 x 128 pixels. The shift
        // of 4 balances the star: its tip is at 68 - 58 = 10, while its lower points reach only
        // about 68 + 47 = 115.
        var pts = Sdf.StarPoints(p.Center + new Vector2(0f, 4f), 58f, 25f, 5);
        p.Fill(q => Sdf.Polygon(q, pts) - 3f, Palette.AmberDark);
        p.Fill(q => Sdf.Polygon(q, pts), SpritePainter.Vertical(Palette.AmberLight, Palette.Amber, 8f, 112f));
    }));

    public static Sprite Heart => Get("heart", () => Paint("heart", p =>
    {
        // Two discs form the lobes and a triangle the point. The triangle's top edge at row 58
        // lies inside the discs, which reach row 74, so the parts overlap rather than merely
        // touch.
        Func<Vector2, float> heart = q => Sdf.Union(Sdf.Union(Sdf.Circle(q, new(44f, 48f), 26f), Sdf.Circle(q, new(84f, 48f), 26f)),
            Sdf.Polygon(q, new(20f, 58f), new(108f, 58f), new(64f, 110f)));
        p.Fill(heart, SpritePainter.Vertical(Color.FromHex("#e4574a"), Palette.BloodDark, 20f, 110f));
        p.Fill(q => Sdf.Segment(q, new(36f, 40f), new(46f, 34f), 7f), Color.White.WithAlpha(0.5f));
    }));

    public static Sprite Trophy => Get("trophy", () => Paint("trophy", p =>
    {
        // One gradient serves cup, stem and base. It depends on the pixel's row and not on the
        // shape, so the shading runs on unbroken from part to part.
        var gold = SpritePainter.Vertical(Palette.AmberLight, Palette.AmberDark, 14f, 118f);
        p.Fill(q => Sdf.Union(Sdf.Ring(q, new(30f, 42f), 14f, 8f), Sdf.Ring(q, new(98f, 42f), 14f, 8f)), Palette.AmberDark);
        // The box cuts the circle flat at row 12 for the rim and leaves the curved sides of the
        // bowl. The handles were painted before, so the cup hides their inner halves.
        p.Fill(q => Sdf.Intersect(Sdf.Circle(q, new(64f, 30f), 40f), Sdf.RoundedBox(q, new(64f, 40f), new(40f, 28f), 4f)), gold);
        p.Fill(q => Sdf.RoundedBox(q, new(64f, 82f), new(8f, 16f), 3f), gold);
        p.Fill(q => Sdf.RoundedBox(q, new(64f, 106f), new(30f, 10f), 4f), gold);
        p.Fill(q => Sdf.Segment(q, new(46f, 22f), new(46f, 46f), 6f), Color.White.WithAlpha(0.45f));
    }));

    public static Sprite Gear => Get("gear", () => Paint("gear", p =>
    {
        var c = p.Center;
        p.Fill(q =>
        {
            var d = q - c;
            var a = MathF.Atan2(d.Y, d.X);
            // Eight teeth: the radius steps out where the cosine of 8 x angle is high.
            var teeth = Math.Clamp(MathF.Cos(a * 8f) * 3f, -1f, 1f) * 0.5f + 0.5f;
            // Compares the pixel's distance from the centre with the radius at its angle, then
            // cuts out the axle hole. At the centre the hole term gives max(-58 or -44, 18) = 18,
            // which is outside and stays transparent.
            return Sdf.Subtract(d.Length() - (44f + 14f * teeth), Sdf.Circle(q, c, 18f));
        }, Color.White);
    }));

    public static Sprite Pause => Get("pause", () => Paint("pause", p =>
    {
        p.Fill(q => Sdf.Union(Sdf.RoundedBox(q, new(44f, 64f), new(13f, 44f), 5f), Sdf.RoundedBox(q, new(84f, 64f), new(13f, 44f), 5f)), Color.White);
    }));

    public static Sprite Speaker => Get("speaker", () => Paint("speaker", p =>
    {
        p.Fill(q => Sdf.Polygon(q, new(18f, 48f), new(40f, 48f), new(66f, 24f), new(66f, 104f), new(40f, 80f), new(18f, 80f)), Color.White);
        // 80 - q.X is negative to the right of column 80, so only the part of the ring facing away
        // from the speaker remains. The wider wave below is cut at column 84 in the same manner.
        p.Fill(q => Sdf.Intersect(Sdf.Ring(q, new(66f, 64f), 22f, 8f), 80f - q.X), Color.White);
        p.Fill(q => Sdf.Intersect(Sdf.Ring(q, new(66f, 64f), 42f, 8f), 84f - q.X), Color.White);
    }));

    /// <summary>The figure-eight path the tutorial hand traces (drag to aim).</summary>
    public static Sprite FigureEight => Get("figure-eight", () => Paint("figure-eight", 256, 128, p =>
    {
        // A lemniscate sampled as a polyline.
        var pts = new Vector2[97];
        for (var i = 0; i < pts.Length; i++)
        {
            // Dividing by Length - 1 makes the last point land on the first, which closes the loop
            // with 96 segments.
            var t = i / (float)(pts.Length - 1) * MathF.PI * 2f;
            var s = MathF.Sin(t);
            var k = 1f + s * s;
            // At t = 0 the point is (236, 64); at a quarter turn the cosine is 0 and it passes the
            // centre (128, 64); at half a turn it is (20, 64). Vertically the curve strays about
            // 38 pixels from row 64, so it fits the 128-pixel height.
            pts[i] = new Vector2(128f + 108f * MathF.Cos(t) / k, 64f + 108f * s * MathF.Cos(t) / k);
        }
        p.Fill(q => Sdf.Stroke(q, 10f, pts) - 3f, Palette.Ink.WithAlpha(0.5f));
        // Stroke returns the nearest segment's distance, so the whole path is blended in a single
        // layer. Filling segments separately would make this translucent white denser at the
        // crossing and at each joint.
        p.Fill(q => Sdf.Stroke(q, 10f, pts), Color.White.WithAlpha(0.85f));
    }));

    /// <summary>The studio's mark: a stylised horse's head and neck in profile, amber with a dark mane, inside a thin ring.</summary>
    public static Sprite Horse => Get("horse", () => Paint("horse", 256, p =>
    {
        Vector2[] head =
        [
            new(78f, 236f), new(88f, 176f), new(80f, 150f), new(52f, 140f), new(30f, 128f), new(20f, 110f),
            new(26f, 90f), new(52f, 66f), new(82f, 44f), new(98f, 34f), new(106f, 8f), new(122f, 34f),
            new(146f, 48f), new(178f, 92f), new(198f, 150f), new(206f, 236f),
        ];
        // An open line, not a polygon: it follows the back of the neck and is stroked 16 wide over
        // the filled head, so it has to be painted after it.
        Vector2[] mane = [new(120f, 36f), new(150f, 56f), new(176f, 92f), new(194f, 140f), new(202f, 196f), new(206f, 232f)];
        // The ring goes first so that the head and neck pass in front of it.
        p.Fill(q => Sdf.Ring(q, p.Center, 118f, 6f), Palette.Amber.WithAlpha(0.8f));
        p.Fill(q => Sdf.Polygon(q, head) - 4f, Palette.Ink);
        p.Fill(q => Sdf.Polygon(q, head), SpritePainter.Vertical(Palette.AmberLight, Palette.AmberDark, 10f, 236f));
        p.Fill(q => Sdf.Stroke(q, 16f, mane), Palette.Ink);
        p.Fill(q => Sdf.Stroke(q, 5f, new Vector2(128f, 48f), new Vector2(162f, 78f), new Vector2(184f, 120f)), Palette.PanelBorder);
        p.Fill(q => Sdf.Circle(q, new(72f, 84f), 8f), Palette.Ink);
        p.Fill(q => Sdf.Circle(q, new(32f, 110f), 4.5f), Palette.Ink);
        p.Fill(q => Sdf.Segment(q, new(64f, 140f), new(84f, 112f), 4f), Palette.AmberDark);
    }));

    /// <summary>A round face for the result screens: <paramref name="crying"/> gives tears and a frown, otherwise a grin.</summary>
    public static Sprite Face(bool crying) => Get(crying ? "face-crying" : "face-happy", () => Paint(crying ? "face-crying" : "face-happy", p =>
    {
        var c = p.Center;
        // The dark disc is 4 pixels larger in radius than the face painted over it, and what
        // remains visible is the rim.
        p.Fill(q => Sdf.Circle(q, c, 58f), Palette.Ink);
        p.Fill(q => Sdf.Circle(q, c, 54f), SpritePainter.Vertical(Palette.AmberLight, Palette.Amber, 10f, 118f));
        p.Fill(q => Sdf.Circle(q, new(46f, 54f), 7f), Palette.Ink);
        p.Fill(q => Sdf.Circle(q, new(82f, 54f), 7f), Palette.Ink);
        if (crying)
        {
            p.Fill(q => Sdf.Intersect(Sdf.Ring(q, new(64f, 108f), 24f, 7f), 96f - q.Y), Palette.Ink);
            // A teardrop is a disc joined to a triangle whose tip at row 60 just meets the eye,
            // which ends at 61. The other drop mirrors it around column 64: 128 - 42 = 86.
            p.Fill(q => Sdf.Union(Sdf.Circle(q, new(42f, 76f), 7f), Sdf.Polygon(q, new(42f, 60f), new(36f, 74f), new(48f, 74f))), Color.FromHex("#5fb6ff"));
            p.Fill(q => Sdf.Union(Sdf.Circle(q, new(86f, 76f), 7f), Sdf.Polygon(q, new(86f, 60f), new(80f, 74f), new(92f, 74f))), Color.FromHex("#5fb6ff"));
        }
        else
        {
            p.Fill(q => Sdf.Intersect(Sdf.Ring(q, new(64f, 66f), 28f, 7f), q.Y - 76f), Palette.Ink);
        }
    }));

    /// <summary>Soft light rays behind a result: eight wedges fading out from the centre.</summary>
    public static Sprite Shine => Get("shine", () => Paint("shine", 256, p =>
    {
        var c = p.Center;
        p.Fill(q =>
        {
            var d = q - c;
            var a = MathF.Atan2(d.Y, d.X);
            // The cosine peaks eight times per turn. With the threshold of 0.35 below, a ray spans
            // about 8.7 degrees to either side of its peak, some 17 of every 45 degrees.
            var wedge = MathF.Cos(a * 8f);
            // The wedge term is a plain cosine and not a pixel distance, so its edge would blur
            // widely under Fill's coverage rule. The factor 8 steepens it, and the radial paint
            // has already faded to zero alpha at radius 124.
            return Sdf.Intersect(0.35f - wedge, d.Length() - 124f) * 8f;
        }, SpritePainter.Radial(Color.White.WithAlpha(0.55f), Color.White.WithAlpha(0f), c, 124f));
    }));

    /// <summary>The sniper rifle side on, muzzle to the right: stock, body, scope on its mounts, long barrel.</summary>
    public static Sprite Rifle => Get("rifle", () => Paint("rifle", 512, 160, p =>
    {
        var steel = SpritePainter.Vertical(Palette.Steel, Color.FromHex("#4b535c"), 40f, 130f);
        var wood = SpritePainter.Vertical(Color.FromHex("#b27a45"), Color.FromHex("#5e3a1c"), 70f, 140f);
        Func<Vector2, float> stock = q => Sdf.Polygon(q, new(20f, 84f), new(150f, 78f), new(176f, 96f), new(150f, 118f), new(96f, 112f), new(30f, 138f), new(14f, 130f));
        Func<Vector2, float> body = q => Sdf.Union(Sdf.RoundedBox(q, new(230f, 92f), new(82f, 16f), 6f), Sdf.RoundedBox(q, new(250f, 120f), new(12f, 18f), 4f));
        Func<Vector2, float> barrel = q => Sdf.Union(Sdf.RoundedBox(q, new(400f, 88f), new(96f, 6f), 3f), Sdf.RoundedBox(q, new(494f, 88f), new(8f, 9f), 2f));
        // The two small boxes are the mounts. They span rows 58 to 78 and so bridge the scope,
        // which ends at 65, and the body, which starts at 76.
        Func<Vector2, float> scope = q => Sdf.Union(Sdf.RoundedBox(q, new(240f, 52f), new(70f, 13f), 12f),
            Sdf.Union(Sdf.RoundedBox(q, new(212f, 68f), new(6f, 10f), 2f), Sdf.RoundedBox(q, new(270f, 68f), new(6f, 10f), 2f)));
        // Joins the parts only for the outline. They stay separate functions because each is
        // filled again with its own material, and the ink is then visible only around the whole
        // silhouette.
        Func<Vector2, float> all = q => Sdf.Union(Sdf.Union(stock(q), body(q)), Sdf.Union(barrel(q), scope(q)));
        p.Fill(q => all(q) - 4f, Palette.Ink);
        p.Fill(stock, wood);
        p.Fill(body, steel);
        p.Fill(barrel, steel);
        p.Fill(scope, SpritePainter.Vertical(Color.FromHex("#5b646e"), Color.FromHex("#1d2126"), 38f, 66f));
        p.Fill(q => Sdf.Circle(q, new(308f, 52f), 9f), Palette.AmberLight.WithAlpha(0.8f));
        p.Fill(q => Sdf.Segment(q, new(186f, 46f), new(290f, 46f), 3f), Color.White.WithAlpha(0.4f));
        p.Fill(q => Sdf.Intersect(Sdf.Ring(q, new(236f, 118f), 14f, 5f), q.Y - 112f), Palette.Ink);
    }));

    /// <summary>A house for the home button.</summary>
    public static Sprite House => Get("house", () => Paint("house", p =>
    {
        // The walls start at row 54, above the roof's base at 62, so the two shapes overlap and
        // read as one.
        p.Fill(q => Sdf.Union(Sdf.Polygon(q, new(64f, 18f), new(114f, 62f), new(14f, 62f)), Sdf.RoundedBox(q, new(64f, 84f), new(36f, 30f), 4f)), Color.White);
        p.Fill(q => Sdf.RoundedBox(q, new(64f, 96f), new(10f, 18f), 2f), Palette.Ink.WithAlpha(0.85f));
    }));

    /// <summary>Every sprite by name, for galleries and checks.</summary>
    public static IReadOnlyList<Sprite> All =>
    [
        Panel, PanelDark, Button, ButtonDark, ButtonRed, Rounded, WhiteCircle, Ring, Coin, Bullet, Crosshair, ScopeRing, Hand,
        Tick, Cross, Padlock, Skull, Star, Heart, Trophy, Gear, Pause, Speaker, FigureEight, Horse, Face(true), Face(false), Shine, Rifle, House,
    ];

    /// <summary>
    /// GetOrAdd may run the factory twice if threads miss the same name together, but it stores one
    /// result and hands that to all of them. Factories must therefore have no side effects beyond
    /// their own sprite.
    /// </summary>
    private static Sprite Get(string name, Func<Sprite> make) => Cache.GetOrAdd(name, _ => make());

    private static Sprite Paint(string name, Action<SpritePainter> draw) => Paint(name, Icon, Icon, draw);

    private static Sprite Paint(string name, int size, Action<SpritePainter> draw) => Paint(name, size, size, draw);

    /// <summary>
    /// Each call gets its own painter, so a draw action starts on a transparent canvas. The name
    /// labels the texture and the sprite; the cache key is the one given to Get.
    /// </summary>
    private static Sprite Paint(string name, int width, int height, Action<SpritePainter> draw)
    {
        var painter = new SpritePainter(width, height);
        draw(painter);
        return new Sprite(painter.ToTexture(name), name);
    }

    /// <summary>A rounded rectangle with a vertical gradient, a border and a soft top highlight; sliced at its corners.</summary>
    private static Sprite RoundedPanel(string name, Color top, Color bottom, Color border, int size, float radius, float borderWidth)
    {
        var p = new SpritePainter(size, size);
        var c = p.Center;
        // One pixel stays clear on each side so the antialiased edge is not cut off by the canvas:
        // for size 96 the shape runs from 1 to 95.
        var half = new Vector2(size / 2f - 1f);
        // The border colour fills the whole shape, not just a rim, so it shows through a
        // translucent body. For PanelDark, 0.6 under 0.92 gives 0.92 + 0.6 x 0.08 = 0.968 opacity.
        // A width of 0 skips it, along with highlight and grit, and leaves Rounded pure white for
        // tinting.
        if (borderWidth > 0f) p.Fill(q => Sdf.RoundedBox(q, c, half, radius), border);
        var inset = half - new Vector2(borderWidth);
        p.Fill(q => Sdf.RoundedBox(q, c, inset, radius - borderWidth * 0.5f), SpritePainter.Vertical(top, bottom, borderWidth, size - borderWidth));
        if (borderWidth > 0f)
        {
            // Keeps only rows above borderWidth + 6. The inner body starts at borderWidth + 1, so
            // the highlight is a strip 5 pixels high.
            p.Fill(q => Sdf.Intersect(Sdf.RoundedBox(q, c, inset, radius - borderWidth * 0.5f), q.Y - (borderWidth + 6f)), Color.White.WithAlpha(0.10f));
            // Runs last so it speckles border and highlight too, darkening a pixel by at most 6
            // percent. The seed is the name's length, so a sprite gets the same pattern at each
            // drawing.
            p.Grit(0.06f, name.Length);
        }
        // The margin must enclose both corner curves, or stretching would distort them. For Panel
        // the outer curve ends at 1 + 28 = 29 and the inner at 5 + 26 = 31, both within 34. Twice
        // the margin also has to stay below the size.
        var b = radius + borderWidth + 2f;
        return new Sprite(p.ToTexture(name), name, new Border(b, b, b, b));
    }
}
