using System.Numerics;

namespace Grimscope.Runtime.UI;

/// <summary>
/// Text in the rectangle: a size in interface units, colour, alignment, bold, word wrapping and "\n"
/// line breaks. <see cref="ShrinkToFit"/> lowers the size (down to <see cref="MinFontSize"/>) until the
/// text fits. Lines are laid out with the interface's text measurer, so headless layout works too.
/// </summary>
public sealed class TextLabel : Graphic
{
    private string _text = "";
    private List<TextLine>? _lines;
    private (string Text, float Size, bool Bold, float Width, bool Wrap, ITextMeasurer? Measurer) _linesKey;

    public TextLabel() => RaycastTarget = false;

    public string Text
    {
        get => _text;
        set => _text = value ?? "";
    }

    public float FontSize { get; set; } = 48f;
    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;
    public bool Bold { get; set; }
    public bool Wrap { get; set; } = true;

    /// <summary>Line height as a multiple of the font size.</summary>
    public float LineSpacing { get; set; } = 1.15f;

    public bool ShrinkToFit { get; set; }
    public float MinFontSize { get; set; } = 16f;

    /// <summary>A dark outline behind the glyphs, in interface units (0 for none); keeps text readable over the 3D view.</summary>
    public float OutlineWidth { get; set; }

    public Rendering.Color OutlineColor { get; set; } = new(0f, 0f, 0f, 0.85f);

    /// <summary>The font size actually used, after <see cref="ShrinkToFit"/>.</summary>
    public float EffectiveFontSize => Fit().Size;

    /// <summary>The lines to draw, laid out for the current rectangle.</summary>
    public IReadOnlyList<TextLine> Lines => Fit().Lines;

    public float LineHeight => EffectiveFontSize * LineSpacing;

    public override Vector2 PreferredSize
    {
        get
        {
            var (size, lines) = Fit();
            var w = 0f;
            foreach (var l in lines) w = MathF.Max(w, l.Width);
            return new Vector2(w, lines.Count * size * LineSpacing);
        }
    }

    /// <summary>Where line <paramref name="index"/> starts, in own space (top-left of the line's box, y up).</summary>
    public Vector2 LineOrigin(int index)
    {
        var (size, lines) = Fit();
        var r = RectNode.Rect;
        var lh = size * LineSpacing;
        var block = lines.Count * lh;
        var top = r.Y + r.Height - (r.Height - block) * (1f - Alignment.Vertical());
        var width = index < lines.Count ? lines[index].Width : 0f;
        var x = r.X + (r.Width - width) * Alignment.Horizontal();
        return new Vector2(x, top - index * lh);
    }

    private (float Size, List<TextLine> Lines) Fit()
    {
        var measurer = Object.Engine.TryGetSystem<UiSystem>()?.TextMeasurer ?? ApproximateTextMeasurer.Instance;
        var r = RectNode.Rect;
        var size = FontSize;
        var lines = LinesFor(size, r.Width, measurer);
        if (!ShrinkToFit) return (size, lines);
        while (size > MinFontSize && !Fits(lines, size, r))
        {
            size = MathF.Max(MinFontSize, size - MathF.Max(1f, size * 0.05f));
            lines = LinesFor(size, r.Width, measurer);
        }
        return (size, lines);
    }

    private bool Fits(List<TextLine> lines, float size, UiRect r)
    {
        if (lines.Count * size * LineSpacing > r.Height + 0.5f) return false;
        foreach (var l in lines)
            if (l.Width > r.Width + 0.5f) return false;
        return true;
    }

    private List<TextLine> LinesFor(float size, float width, ITextMeasurer measurer)
    {
        var key = (_text, size, Bold, width, Wrap, (ITextMeasurer?)measurer);
        if (_lines != null && _linesKey == key) return _lines;
        _lines = TextLayout.Break(_text, size, Bold, width, Wrap, measurer);
        _linesKey = key;
        return _lines;
    }
}
