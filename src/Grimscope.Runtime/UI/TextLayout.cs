namespace Grimscope.Runtime.UI;

/// <summary>Breaks text into lines: at every "\n", and, when wrapping, between words so that no line is wider than the limit (a single word that is too long breaks between characters).</summary>
public static class TextLayout
{
    public static List<TextLine> Break(string text, float fontSize, bool bold, float maxWidth, bool wrap, ITextMeasurer measurer)
    {
        var lines = new List<TextLine>();
        foreach (var raw in text.Replace("\r\n", "\n").Split('\n'))
        {
            if (!wrap || maxWidth <= 0f)
            {
                lines.Add(new TextLine(raw, measurer.MeasureWidth(raw, fontSize, bold)));
                continue;
            }
            BreakParagraph(raw, fontSize, bold, maxWidth, measurer, lines);
        }
        return lines;
    }

    private static void BreakParagraph(string paragraph, float fontSize, bool bold, float maxWidth, ITextMeasurer m, List<TextLine> into)
    {
        var words = paragraph.Split(' ');
        var current = "";
        foreach (var word in words)
        {
            var candidate = current.Length == 0 ? word : current + " " + word;
            if (m.MeasureWidth(candidate, fontSize, bold) <= maxWidth || candidate.Length == 0)
            {
                current = candidate;
                continue;
            }
            if (current.Length > 0) into.Add(new TextLine(current, m.MeasureWidth(current, fontSize, bold)));
            current = word;
            // A word wider than the line is split where it must be.
            while (current.Length > 1 && m.MeasureWidth(current, fontSize, bold) > maxWidth)
            {
                var cut = current.Length - 1;
                while (cut > 1 && m.MeasureWidth(current.AsSpan(0, cut), fontSize, bold) > maxWidth) cut--;
                into.Add(new TextLine(current[..cut], m.MeasureWidth(current.AsSpan(0, cut), fontSize, bold)));
                current = current[cut..];
            }
        }
        into.Add(new TextLine(current, m.MeasureWidth(current, fontSize, bold)));
    }
}
