namespace Grimscope.Runtime.UI;

/// <summary>Widths of text, for wrapping and layout. The desktop plugs in real font metrics; headless runs use <see cref="ApproximateTextMeasurer"/>.</summary>
public interface ITextMeasurer
{
    /// <summary>Width of one line of <paramref name="text"/> at <paramref name="fontSize"/> (same units as the size).</summary>
    float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold);
}
