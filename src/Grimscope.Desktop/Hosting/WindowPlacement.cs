using System.Globalization;

namespace Grimscope.Desktop.Hosting;

/// <summary>A window's size and top-left position in screen pixels (position null: let the system place it).</summary>
public readonly record struct WindowRect(int Width, int Height, int? X = null, int? Y = null);

/// <summary>
/// Where the window opens: an explicit --window size wins; else the size and place it had when the
/// game last closed, if that still fits on the monitor; else 1280x720, or the largest of the usual
/// landscape sizes that fits the monitor with room for a title bar and a panel. The remembered
/// placement lives in window.txt in the data folder; a damaged file is ignored (and rewritten on exit).
/// </summary>
public static class WindowPlacement
{
    public const string FileName = "window.txt";

    /// <summary>The usual landscape window sizes, largest first; 1280x720 is the default.</summary>
    public static readonly (int Width, int Height)[] UsualSizes =
        [(1920, 1080), (1600, 900), (1366, 768), (1280, 720), (1024, 576), (960, 540), (854, 480), (640, 360)];

    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;

    /// <summary>Room kept free for window decorations and desktop panels.</summary>
    public const int ReservedHeight = 80;
    public const int ReservedWidth = 0;

    /// <summary>Smallest window the interface is laid out for.</summary>
    public const int MinWidth = 480;
    public const int MinHeight = 360;

    public static WindowRect Choose((int Width, int Height)? requested, WindowRect? remembered, int monitorWidth, int monitorHeight)
    {
        if (requested is { } r) return new WindowRect(r.Width, r.Height);
        var usableW = monitorWidth - ReservedWidth;
        var usableH = monitorHeight - ReservedHeight;
        if (remembered is { } m && m.Width >= MinWidth && m.Height >= MinHeight && m.Width <= monitorWidth && m.Height <= monitorHeight)
        {
            // A place that would leave the title bar off-screen (a monitor unplugged since) is dropped, the size kept.
            var onScreen = m.X is { } x && m.Y is { } y && x >= 0 && y >= 0 && x + m.Width / 2 <= monitorWidth && y + 40 <= monitorHeight;
            return onScreen ? m : m with { X = null, Y = null };
        }
        if (DefaultWidth <= usableW && DefaultHeight <= usableH) return new WindowRect(DefaultWidth, DefaultHeight);
        foreach (var (w, h) in UsualSizes)
            if (w <= usableW && h <= usableH) return new WindowRect(w, h);
        var smallest = UsualSizes[^1];
        return new WindowRect(smallest.Width, smallest.Height);
    }

    /// <summary>Reads "W H X Y" from the data folder; null when absent or unreadable.</summary>
    public static WindowRect? Load(string dataDir)
    {
        try
        {
            var path = Path.Combine(dataDir, FileName);
            if (!File.Exists(path)) return null;
            return Parse(File.ReadAllText(path));
        }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }

    public static WindowRect? Parse(string text)
    {
        var parts = text.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length != 4) return null;
        var n = new int[4];
        for (var i = 0; i < 4; i++)
            if (!int.TryParse(parts[i], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out n[i])) return null;
        if (n[0] < MinWidth || n[1] < MinHeight || n[0] > 16384 || n[1] > 16384) return null;
        return new WindowRect(n[0], n[1], n[2], n[3]);
    }

    public static string Format(WindowRect r) =>
        string.Create(CultureInfo.InvariantCulture, $"{r.Width} {r.Height} {r.X ?? 0} {r.Y ?? 0}\n");

    /// <summary>Writes the placement; a failure is reported and otherwise harmless.</summary>
    public static bool Save(string dataDir, WindowRect r, out string? error)
    {
        error = null;
        try
        {
            Directory.CreateDirectory(dataDir);
            var path = Path.Combine(dataDir, FileName);
            var temp = path + ".tmp";
            File.WriteAllText(temp, Format(r));
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return false;
        }
    }
}
