using Grimscope.Runtime.UI;
using Raylib_cs;

namespace Grimscope.Desktop.Ui;

/// <summary>Text widths from the real fonts, so wrapping and caret placement match what is drawn.</summary>
public sealed class FontTextMeasurer(FontLibrary fonts) : ITextMeasurer
{
    private const float MeasureSize = 64f;

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold)
    {
        if (text.IsEmpty) return 0f;
        var font = fonts.Get(bold, MeasureSize, text);
        var w = Raylib.MeasureTextEx(font, text.ToString(), MeasureSize, UiScreenPass.Spacing(MeasureSize, fonts.HasTrueType)).X;
        return w * fontSize / MeasureSize;
    }
}
