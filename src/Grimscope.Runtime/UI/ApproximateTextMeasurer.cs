namespace Grimscope.Runtime.UI;

/// <summary>
/// Character widths close to those of a humanist sans (DejaVu Sans) in ems, so headless layout wraps
/// about where the desktop does. Not exact: nothing depends on a pixel-perfect match.
/// </summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public static readonly ApproximateTextMeasurer Instance = new();

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold)
    {
        var em = 0f;
        foreach (var ch in text) em += Advance(ch);
        return em * fontSize * (bold ? 1.08f : 1f);
    }

    private static float Advance(char c) => c switch
    {
        ' ' => 0.32f,
        'i' or 'j' or 'l' or '!' or '|' or '\'' or '.' or ',' or ':' or ';' => 0.28f,
        'f' or 't' or 'r' or 'I' or '(' or ')' or '[' or ']' or '-' => 0.39f,
        'm' or 'w' => 0.92f,
        'M' or 'W' => 0.95f,
        >= '0' and <= '9' => 0.64f,
        >= 'a' and <= 'z' => 0.60f,
        >= 'A' and <= 'Z' => 0.70f,
        _ => 0.64f,
    };
}
