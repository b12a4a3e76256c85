using System.Numerics;
using Grimscope.Content.Sprites;
using Grimscope.Player;
using Grimscope.Runtime.Rendering;
using Grimscope.Runtime.Scenes;
using Grimscope.Runtime.UI;

namespace Grimscope.Content.Prefabs;

/// <summary>
/// What the eye sees through the scope: black all round a circular picture with a dark ring, a fine
/// crosshair with range marks, and the steadiness bar in the lens's lower edge. The lens nearly fills
/// the window's shorter side whatever its shape. One visibility group fades it all.
/// </summary>
internal static class ScopeOverlay
{
    /// <summary>Scope circle diameter in reference units as built; <see cref="ScopeLensFit"/> resizes it to the window.</summary>
    private const float Diameter = 1000f;

    public static void Build(SceneContext scene, float aimDownDuration)
    {
        var canvas = UiFactory.CreateCanvas(scene.Engine, "ScopeOverlay", sortingOrder: 5);
        var root = UiFactory.CreateStretched(canvas.Node, "Vignette");
        var group = root.Object.AddComponent<VisibilityGroup>();
        group.BlocksTouches = false;
        group.Interactable = false;
        root.Object.AddComponent(new ZoomVignette { aimDownDuration = aimDownDuration });

        var center = new Vector2(0.5f, 0.5f);
        var black = Palette.Ink;
        var lens = UiFactory.CreateRect(root.Node, "Lens", center, Vector2.Zero, new Vector2(Diameter, Diameter));
        UiFactory.AddImage(lens, Reticle, Color.White).RaycastTarget = false;
        // Black surround: four bands from the lens to the screen edges, wide enough for any aspect.
        var top = Band(root, "Top", black);
        var bottom = Band(root, "Bottom", black);
        var left = Band(root, "Left", black);
        var right = Band(root, "Right", black);

        var bar = BuildSwayBar(root);
        root.Object.AddComponent(new ScopeLensFit { lens = lens, top = top, bottom = bottom, left = left, right = right, swayBar = bar });
    }

    private static RectNode Band(RectNode parent, string name, Color color)
    {
        var rect = UiFactory.CreateRect(parent.Node, name, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.One);
        UiFactory.AddImage(rect, null, color).RaycastTarget = false;
        return rect;
    }

    /// <summary>Children: 0 frame, 1 track, 2 label icon, 3 fill (the part <see cref="SwayBar"/> drains).</summary>
    private static RectNode BuildSwayBar(RectNode parent)
    {
        var bar = UiFactory.CreateRect(parent.Node, "SwayBar", new Vector2(0.5f, 0.5f), new Vector2(0f, -Diameter * 0.36f), new Vector2(420f, 40f));
        var frame = UiFactory.CreateStretched(bar.Node, "Frame");
        UiFactory.AddImage(frame, SpriteLibrary.Rounded, Palette.Ash.WithAlpha(0.8f)).RaycastTarget = false;
        var track = UiFactory.CreateStretched(bar.Node, "Track");
        track.Stretch(4f, 4f, 4f, 4f);
        UiFactory.AddImage(track, SpriteLibrary.Rounded, Palette.Night).RaycastTarget = false;
        var icon = UiFactory.CreateRect(bar.Node, "Icon", new Vector2(0f, 0.5f), new Vector2(-34f, 0f), new Vector2(44f, 44f));
        UiFactory.AddImage(icon, SpriteLibrary.Heart, Palette.Bone).RaycastTarget = false;
        var fill = UiFactory.CreateStretched(bar.Node, "Fill");
        fill.Stretch(6f, 6f, 6f, 6f);
        var image = UiFactory.AddImage(fill, null, Palette.Toxic, ImageKind.Filled);
        image.FillMethod = FillMethod.Horizontal;
        image.FillAmount = 1f;
        image.RaycastTarget = false;
        bar.Object.AddComponent<SwayBar>();
        return bar;
    }

    private static Sprite? _reticle;

    /// <summary>The lens picture: clear inside, a soft dark edge and black ring, crosshair with range marks.
    /// Made once per process; two threads that ask at once (a warm-up build, the asset prefetch) share the one kept.</summary>
    internal static Sprite Reticle => LazyInitializer.EnsureInitialized(ref _reticle, MakeReticle);

    private static Sprite MakeReticle()
    {
        const int size = 512;
        var p = new SpritePainter(size, size);
        var c = p.Center;
        var r = size / 2f;
        // Darkening towards the rim, like light falling off inside a real tube.
        p.Fill(q => Sdf.Circle(q, c, r) , q =>
        {
            var d = Vector2.Distance(q, c) / r;
            var a = d < 0.7f ? 0f : (d - 0.7f) / 0.3f;
            return Palette.Ink.WithAlpha(a * a * 0.85f);
        });
        // Outside the circle fully black (corners of the square).
        p.Fill(q => -(Sdf.Circle(q, c, r - 2f)), Palette.Ink);
        p.Fill(q => Sdf.Ring(q, c, r - 8f, 14f), Color.FromHex("#05070A"));
        var ink = Color.FromHex("#0B0D10");
        p.Fill(q => Sdf.Segment(q, new Vector2(10f, c.Y), new Vector2(size - 10f, c.Y), 1.6f), ink);
        p.Fill(q => Sdf.Segment(q, new Vector2(c.X, 10f), new Vector2(c.X, size - 10f), 1.6f), ink);
        // Thick posts on the outer thirds lead the eye to the centre.
        p.Fill(q => Sdf.Segment(q, new Vector2(14f, c.Y), new Vector2(c.X - 90f, c.Y), 5f), ink);
        p.Fill(q => Sdf.Segment(q, new Vector2(c.X + 90f, c.Y), new Vector2(size - 14f, c.Y), 5f), ink);
        p.Fill(q => Sdf.Segment(q, new Vector2(c.X, c.Y + 90f), new Vector2(c.X, size - 14f), 5f), ink);
        for (var i = 1; i <= 4; i++)
        {
            var y = c.Y + i * 18f;
            var half = i % 2 == 0 ? 10f : 6f;
            p.Fill(q => Sdf.Segment(q, new Vector2(c.X - half, y), new Vector2(c.X + half, y), 1.4f), ink);
        }
        p.Fill(q => Sdf.Circle(q, c, 2.2f), Palette.Blood);
        return new Sprite(p.ToTexture("scope-reticle"), "scope-reticle");
    }
}

/// <summary>
/// Sizes the scope picture to the canvas every frame: the lens is <see cref="fill"/> of the canvas's
/// shorter side, the four black bands cover everything round it, and the steadiness bar sits inside
/// the lens's lower rim.
/// </summary>
internal sealed class ScopeLensFit : Grimscope.Runtime.Component
{
    public float fill = 0.97f;
    public RectNode? lens, top, bottom, left, right, swayBar;

    protected override void OnStart() => Fit();

    protected override void OnUpdate() => Fit();

    private void Fit()
    {
        var canvas = GetComponentInParent<Canvas>();
        if (canvas == null || lens == null) return;
        var size = canvas.Size;
        var d = MathF.Min(size.X, size.Y) * fill;
        var far = MathF.Max(size.X, size.Y) * 2f;
        lens.SizeDelta = new Vector2(d, d);
        Place(top, new Vector2(0f, d / 2f + far / 2f), new Vector2(far * 2f, far));
        Place(bottom, new Vector2(0f, -d / 2f - far / 2f), new Vector2(far * 2f, far));
        Place(left, new Vector2(-d / 2f - far / 2f, 0f), new Vector2(far, d + 2f));
        Place(right, new Vector2(d / 2f + far / 2f, 0f), new Vector2(far, d + 2f));
        if (swayBar != null)
        {
            swayBar.AnchoredPosition = new Vector2(0f, -d * 0.36f);
            swayBar.SizeDelta = new Vector2(d * 0.4f, MathF.Max(30f, d * 0.04f));
        }
    }

    private static void Place(RectNode? r, Vector2 at, Vector2 size)
    {
        if (r == null) return;
        r.AnchoredPosition = at;
        r.SizeDelta = size;
    }
}
