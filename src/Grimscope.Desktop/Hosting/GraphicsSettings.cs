namespace Grimscope.Desktop.Hosting;

/// <summary>
/// The graphics quality choice (real-time shadows on or off), kept in graphics.txt in the data folder
/// as "shadows on" or "shadows off". --shadows sets it and is remembered for the next start; without
/// it the stored choice holds, and shadows are on when nothing is stored or the file is damaged.
/// </summary>
public static class GraphicsSettings
{
    public const string FileName = "graphics.txt";

    /// <summary>The choice for this run: the command line's, else the stored one, else on. A choice given on the command line is stored.</summary>
    public static bool ResolveShadows(string dataDir, bool? requested, out string? error)
    {
        error = null;
        if (requested is { } on)
        {
            Save(dataDir, on, out error);
            return on;
        }
        return Load(dataDir) ?? true;
    }

    public static bool? Load(string dataDir)
    {
        try
        {
            var path = Path.Combine(dataDir, FileName);
            return File.Exists(path) ? Parse(File.ReadAllText(path)) : null;
        }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }

    public static bool? Parse(string text) => text.Trim() switch
    {
        "shadows on" => true,
        "shadows off" => false,
        _ => null,
    };

    public static bool Save(string dataDir, bool shadows, out string? error)
    {
        error = null;
        try
        {
            Directory.CreateDirectory(dataDir);
            var path = Path.Combine(dataDir, FileName);
            File.WriteAllText(path + ".tmp", shadows ? "shadows on\n" : "shadows off\n");
            File.Move(path + ".tmp", path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return false;
        }
    }
}
