using System.Diagnostics;
using Grimscope.Runtime.Platform;
using Raylib_cs;

namespace Grimscope.Desktop.Ui;

/// <summary>
/// The interface fonts: DejaVu Sans (regular and bold) as found by fontconfig, each loaded at the pixel
/// sizes in use so text is drawn from glyphs of about its own size and stays crisp. Without a font file
/// raylib's built-in font stands in (logged once).
/// Text beyond ASCII (a leaderboard name such as "Zoë" or "Дмитрий") is drawn from a second set that also
/// holds Latin-1, Latin Extended, Greek and Cyrillic, loaded only for such text and at most at
/// <see cref="MaxExtendedSize"/> pixels, since its atlas is ten times the ASCII one. Characters the font
/// lacks (CJK, emoji) are drawn as "?", never as empty boxes.
/// </summary>
public sealed class FontLibrary : IDisposable
{
    // Sizes are rounded to steps so a scale tween on a label does not load a font every frame.
    private const int MinSize = 8;
    private const int MaxSize = 200;
    private const int MaxExtendedSize = 64;
    private static readonly int[] ExtendedCodepoints = [.. Range(32, 126), .. Range(160, 591), .. Range(880, 1023), .. Range(1024, 1279)];
    private readonly Dictionary<(bool Bold, int Size, bool Extended), Font> _fonts = new();
    private readonly string? _regularPath;
    private readonly string? _boldPath;

    public FontLibrary(GameLog log)
    {
        _regularPath = Find("DejaVu Sans");
        _boldPath = Find("DejaVu Sans:bold") ?? _regularPath;
        if (_regularPath == null) log.Warning("no TrueType font found (fc-match 'DejaVu Sans'); the interface uses raylib's built-in font");
    }

    public bool HasTrueType => _regularPath != null;

    private static IEnumerable<int> Range(int first, int last) => Enumerable.Range(first, last - first + 1);

    /// <summary>Whether the text needs more than the ASCII glyphs.</summary>
    public static bool NeedsExtended(ReadOnlySpan<char> text)
    {
        foreach (var c in text)
            if (c > '~') return true;
        return false;
    }

    /// <summary>The font for <paramref name="text"/> drawn at <paramref name="pixelSize"/> pixels.</summary>
    public Font Get(bool bold, float pixelSize, ReadOnlySpan<char> text = default)
    {
        var path = bold ? _boldPath : _regularPath;
        if (path == null) return Raylib.GetFontDefault();
        var extended = NeedsExtended(text);
        var size = extended ? Math.Min(Quantise(pixelSize), MaxExtendedSize) : Quantise(pixelSize);
        if (_fonts.TryGetValue((bold, size, extended), out var font)) return font;
        font = extended
            ? Raylib.LoadFontEx(path, size, ExtendedCodepoints, ExtendedCodepoints.Length)
            : Raylib.LoadFontEx(path, size, null!, 0);
        if (!Raylib.IsFontValid(font)) font = Raylib.GetFontDefault();
        else Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        _fonts[(bold, size, extended)] = font;
        return font;
    }

    private static int Quantise(float px)
    {
        var s = (int)MathF.Ceiling(Math.Clamp(px, MinSize, MaxSize));
        return s <= 32 ? s : s <= 64 ? (s + 3) / 4 * 4 : (s + 7) / 8 * 8;
    }

    private static string? Find(string pattern)
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo("fc-match", ["-f", "%{file}", pattern])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            });
            if (p == null) return null;
            var path = p.StandardOutput.ReadToEnd().Trim();
            p.WaitForExit(3000);
            return path.Length > 0 && File.Exists(path) && (path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase)) ? path : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null;
        }
    }

    public void Dispose()
    {
        foreach (var f in _fonts.Values)
            if (f.Texture.Id != Raylib.GetFontDefault().Texture.Id) Raylib.UnloadFont(f);
        _fonts.Clear();
    }
}
