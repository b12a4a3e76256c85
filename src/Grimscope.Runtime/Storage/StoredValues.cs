using System.Globalization;

namespace Grimscope.Runtime.Storage;

/// <summary>
/// How a stored value reads as an int: an integer in range as it is, and a whole number written as text
/// (an older build, or an edit by hand) by its digits. Anything else cannot be read as an int.
/// </summary>
internal static class StoredValues
{
    public static bool TryReadInt(object? value, out int result)
    {
        switch (value)
        {
            case int i:
                result = i;
                return true;
            case string s when int.TryParse(s.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var parsed):
                result = parsed;
                return true;
            default:
                result = 0;
                return false;
        }
    }

    /// <summary>The raw value as a log line shows it: text in quotes, cut short when long.</summary>
    public static string Describe(object? value) => value switch
    {
        null => "NULL",
        string s => "\"" + (s.Length > 40 ? s[..40] + "..." : s) + "\"",
        byte[] b => $"{b.Length} bytes of binary data",
        double d => d.ToString("R", CultureInfo.InvariantCulture),
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "?",
    };
}

/// <summary>A stored value that is neither an int in range nor text (a real number, a huge integer, binary data).</summary>
internal sealed record UnreadableValue(object? Raw);
