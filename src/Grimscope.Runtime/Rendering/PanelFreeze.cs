using System.Numerics;
using Grimscope.Runtime.UI;

namespace Grimscope.Runtime.Rendering;

/// <summary>
/// The interface above a kept backdrop (<see cref="BackdropPolicy"/>), split for drawing. <see cref="Moving"/>:
/// raw images that show a render texture (a live picture, redrawn every frame), graphics that changed since
/// the last frame (a press tint, a pop, a new label, a hint's bobbing hand), and every later graphic that
/// overlaps one of those; <see cref="Still"/>: the rest. While the still set stays as it is (the same
/// graphics, each with the same colour, place, size, sprite and text) it is kept in a second copy over the
/// backdrop's, and a frame shows that copy and draws only the moving graphics. Drawing the still ones first
/// changes no pixel: a still graphic that came after a moving one is one that does not overlap it. When the
/// still set changes, that frame draws it live, and the copy is made again once it has held for a frame.
/// </summary>
public sealed class PanelFreeze
{
    private readonly List<(int Batch, int Index)> _still = new();
    private readonly List<(int Batch, int Index)> _moving = new();
    private readonly List<(Vector2 Min, Vector2 Max)> _movingBounds = new();
    private Dictionary<Graphic, int> _looks = new();
    private Dictionary<Graphic, int> _lastLooks = new();
    private int _lastSignature;
    private int _copiedSignature;
    private bool _hasLast;
    private bool _captured;

    /// <summary>How the interface above the backdrop is drawn this frame: live, copied once more, or from the copy.</summary>
    public BackdropMode Mode { get; private set; }

    public IReadOnlyList<(int Batch, int Index)> Still => _still;
    public IReadOnlyList<(int Batch, int Index)> Moving => _moving;

    /// <summary>
    /// Splits the graphics of the last layout from <paramref name="from"/> on and decides. Only over a kept
    /// backdrop (<paramref name="backdropKept"/>) is there a copy to lay the still graphics on.
    /// </summary>
    public BackdropMode Decide(UiSystem ui, (int Batch, int Index) from, bool backdropKept)
    {
        _still.Clear();
        _moving.Clear();
        _movingBounds.Clear();
        // A text caret blinks on its own clock: with a field in focus nothing is still.
        if (!backdropKept || ui.FocusedField != null)
        {
            Invalidate();
            return Mode = BackdropMode.Live;
        }
        var signature = new HashCode();
        _looks.Clear();
        var batches = ui.Batches;
        for (var b = Math.Max(0, from.Batch); b < batches.Count; b++)
        {
            var graphics = batches[b].Graphics;
            for (var i = b == from.Batch ? from.Index : 0; i < graphics.Count; i++)
            {
                var g = graphics[i];
                if (!g.IsLive || g.DrawColor.A <= UiSystem.DrawnAlpha) continue;
                var look = Look(g);
                _looks[g] = look;
                var changed = !_lastLooks.TryGetValue(g, out var last) || last != look;
                var bounds = Bounds(g);
                if (changed || g is RawImage { Texture: RenderTexture } || OverlapsMoving(bounds))
                {
                    _moving.Add((b, i));
                    _movingBounds.Add(bounds);
                    continue;
                }
                _still.Add((b, i));
                signature.Add(look);
            }
        }
        (_looks, _lastLooks) = (_lastLooks, _looks);
        var hash = signature.ToHashCode();
        var steady = _hasLast && hash == _lastSignature;
        _lastSignature = hash;
        _hasLast = true;
        if (_still.Count == 0 || !steady)
        {
            _captured = false;
            return Mode = BackdropMode.Live;
        }
        if (_captured && hash == _copiedSignature) return Mode = BackdropMode.Reuse;
        _captured = true;
        _copiedSignature = hash;
        return Mode = BackdropMode.Capture;
    }

    public void Invalidate()
    {
        _hasLast = false;
        _captured = false;
        _lastLooks.Clear();
    }

    private bool OverlapsMoving((Vector2 Min, Vector2 Max) r)
    {
        foreach (var m in _movingBounds)
            if (r.Min.X < m.Max.X && m.Min.X < r.Max.X && r.Min.Y < m.Max.Y && m.Min.Y < r.Max.Y) return true;
        return false;
    }

    /// <summary>The screen box a graphic may touch: its rectangle's, and for text a font size more all round (glyphs, outline).</summary>
    private static (Vector2 Min, Vector2 Max) Bounds(Graphic g)
    {
        Span<Vector2> c = stackalloc Vector2[4];
        g.RectNode.GetScreenCorners(c);
        var min = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3]));
        var max = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3]));
        if (g is TextLabel label)
        {
            var m = g.RectNode.ToScreen;
            var pad = (label.FontSize + label.OutlineWidth) * MathF.Max(new Vector2(m.M21, m.M22).Length(), 1e-3f);
            min -= new Vector2(pad);
            max += new Vector2(pad);
        }
        return (min, max);
    }

    /// <summary>Everything of a graphic that changes what it draws (and which graphic it is).</summary>
    private static int Look(Graphic g)
    {
        var h = new HashCode();
        h.Add(g);
        h.Add(g.DrawColor);
        h.Add(g.RectNode.ToScreen);
        h.Add(g.RectNode.Rect);
        switch (g)
        {
            case Image image:
                h.Add(image.Sprite);
                if (image.Sprite != null) h.Add(image.Sprite.Texture.Version);
                h.Add(image.Kind);
                h.Add(image.FillAmount);
                h.Add(image.FillMethod);
                h.Add(image.FillClockwise);
                h.Add(image.FillFromEnd);
                h.Add(image.PreserveAspect);
                break;
            case RawImage raw:
                h.Add(raw.Texture);
                if (raw.Texture is Texture2D t) h.Add(t.Version);
                h.Add(raw.UvRect);
                break;
            case TextLabel label:
                h.Add(label.Text);
                h.Add(label.EffectiveFontSize);
                h.Add(label.Alignment);
                h.Add(label.Bold);
                h.Add(label.OutlineWidth);
                h.Add(label.OutlineColor);
                h.Add(label.LineSpacing);
                break;
        }
        return h.ToHashCode();
    }
}
