/*
 * Holds colours as floats for arithmetic and as bytes for texture pixels, and converts between the
 * two. FromHex parses digit pairs into bytes and hands them to FromBytes, which divides by 255;
 * ToColor32 goes back through ToByte. Float components are not clamped when built or multiplied,
 * so values above 1 last until that conversion.
 */
using System.Numerics;

namespace Grimscope.Runtime.Rendering;

/// <summary>A linear RGBA colour with components 0 to 1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1f, 1f, 1f);
    public static readonly Color Black = new(0f, 0f, 0f);
    public static readonly Color Clear = new(0f, 0f, 0f, 0f);
    public static readonly Color Red = new(1f, 0f, 0f);
    public static readonly Color Green = new(0f, 1f, 0f);
    public static readonly Color Blue = new(0f, 0f, 1f);
    public static readonly Color Yellow = new(1f, 0.92f, 0.016f);
    public static readonly Color Gray = new(0.5f, 0.5f, 0.5f);

    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>From "#RRGGBB" or "#RRGGBBAA".</summary>
    public static Color FromHex(string hex)
    {
        // Painters call this per pixel, so it parses in place rather than through substrings.
        var h = hex.AsSpan().TrimStart('#');
        // Leading '#' marks are already trimmed, so the mark is optional and only digits count
        // towards the length.
        if (h.Length is not (6 or 8)) throw new FormatException($"'{hex}' is not a colour.");
        int P(ReadOnlySpan<char> s, int i)
        {
            var hi = Digit(s[i]);
            var lo = Digit(s[i + 1]);
            // A bad character gives -1, whose sign bit survives the OR, so one test covers both
            // digits. "4C" gives 4 and 12, hence 4 << 4 | 12 = 76.
            if ((hi | lo) < 0) throw new FormatException($"'{hex}' is not a colour.");
            return hi << 4 | lo;
        }
        return FromBytes((byte)P(h, 0), (byte)P(h, 2), (byte)P(h, 4), h.Length == 8 ? (byte)P(h, 6) : (byte)255);
    }

    private static int Digit(char c) => c switch
    {
        >= '0' and <= '9' => c - '0',
        >= 'a' and <= 'f' => c - 'a' + 10,
        >= 'A' and <= 'F' => c - 'A' + 10,
        _ => -1,
    };

    public Color WithAlpha(float a) => this with { A = a };

    public static Color Lerp(Color a, Color b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new Color(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
    /// <summary>
    /// Scales brightness only: alpha is kept, whereas the product of two colours multiplies it too.
    /// </summary>
    public static Color operator *(Color a, float k) => new(a.R * k, a.G * k, a.B * k, a.A);

    public Vector4 ToVector4() => new(R, G, B, A);

    public Color32 ToColor32() => new(ToByte(R), ToByte(G), ToByte(B), ToByte(A));

    /// <summary>
    /// Rounds first because the cast truncates, then clamps: 0.5 gives 127.5 and so 128, while 1.2
    /// gives 306 and so 255.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}

/// <summary>An 8-bit RGBA colour, the pixel format of textures.</summary>
public readonly record struct Color32(byte R, byte G, byte B, byte A = 255)
{
    public Color ToColor() => Color.FromBytes(R, G, B, A);
}
