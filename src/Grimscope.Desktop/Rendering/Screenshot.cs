using Raylib_cs;

namespace Grimscope.Desktop.Rendering;

/// <summary>Writes what the window shows now to a PNG. Call after the frame is drawn, before EndDrawing.</summary>
public static class Screenshot
{
    /// <summary>True when the file was written; a failure is logged by the caller and the game goes on.</summary>
    public static bool Save(string path, out string? error)
    {
        error = null;
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"cannot create the folder of {path}: {e.Message}";
            return false;
        }
        // Everything queued must reach the framebuffer before it is read back.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        var ok = Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
        if (!ok) error = $"could not write {path}";
        return ok;
    }
}
