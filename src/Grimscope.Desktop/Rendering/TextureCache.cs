using Grimscope.Runtime.Rendering;
using Raylib_cs;

namespace Grimscope.Desktop.Rendering;

/// <summary>
/// GPU copies of the engine's textures, uploaded on first use and again when their pixels change, and
/// the GPU targets of render textures. Cameras draw render textures upright (row 0 at the top, like a
/// pixel texture), so anything can show either kind the same way. The desktop host registers its cache
/// as an engine service, for the interface pass.
/// </summary>
public sealed class TextureCache : IDisposable, Grimscope.Runtime.Rendering.IGpuTextureCount
{
    private readonly Dictionary<Grimscope.Runtime.Rendering.Texture2D, (Raylib_cs.Texture2D Gpu, int Version)> _uploads = new();
    private readonly Dictionary<Grimscope.Runtime.Rendering.RenderTexture, (RenderTexture2D Gpu, int Version)> _targets = new();

    /// <summary>The GPU texture of any engine texture: pixels uploaded, or a render texture's colour.</summary>
    public Raylib_cs.Texture2D Get(Texture texture) => texture switch
    {
        Grimscope.Runtime.Rendering.Texture2D t => Get(t),
        Grimscope.Runtime.Rendering.RenderTexture r => GetTarget(r).Texture,
        _ => throw new ArgumentException($"Unknown texture kind {texture.GetType().Name}."),
    };

    /// <summary>The GPU target of a render texture, made (again) at its current size.</summary>
    public RenderTexture2D GetTarget(Grimscope.Runtime.Rendering.RenderTexture texture)
    {
        if (_targets.TryGetValue(texture, out var entry))
        {
            if (entry.Version == texture.Version) return entry.Gpu;
            Raylib.UnloadRenderTexture(entry.Gpu);
        }
        var gpu = Raylib.LoadRenderTexture(texture.Width, texture.Height);
        Raylib.SetTextureFilter(gpu.Texture, texture.Filtered ? TextureFilter.Bilinear : TextureFilter.Point);
        // Start dark rather than with whatever the driver left in the memory.
        Raylib.BeginTextureMode(gpu);
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        Raylib.EndTextureMode();
        _targets[texture] = (gpu, texture.Version);
        return gpu;
    }

    /// <summary>GPU textures held: pixel uploads plus render targets (for leak checks).</summary>
    public int Count => _uploads.Count + _targets.Count;

    /// <summary>Frees the GPU target of a render texture given up by the game.</summary>
    public void Release(Grimscope.Runtime.Rendering.RenderTexture texture)
    {
        if (!_targets.Remove(texture, out var entry)) return;
        Raylib.UnloadRenderTexture(entry.Gpu);
    }

    /// <summary>Frees GPU copies of textures nothing can reach any more (after a scene change).</summary>
    public void Forget(Func<Texture, bool> unused)
    {
        foreach (var t in _uploads.Keys.Where(k => unused(k)).ToArray())
        {
            Raylib.UnloadTexture(_uploads[t].Gpu);
            _uploads.Remove(t);
        }
        foreach (var t in _targets.Keys.Where(k => unused(k)).ToArray())
        {
            Raylib.UnloadRenderTexture(_targets[t].Gpu);
            _targets.Remove(t);
        }
    }

    public Raylib_cs.Texture2D Get(Grimscope.Runtime.Rendering.Texture2D texture)
    {
        if (_uploads.TryGetValue(texture, out var entry) && entry.Version == texture.Version) return entry.Gpu;
        if (_uploads.ContainsKey(texture)) Raylib.UnloadTexture(entry.Gpu);
        var gpu = Upload(texture);
        _uploads[texture] = (gpu, texture.Version);
        return gpu;
    }

    private static unsafe Raylib_cs.Texture2D Upload(Grimscope.Runtime.Rendering.Texture2D texture)
    {
        fixed (Color32* pixels = texture.Pixels)
        {
            var image = new Image
            {
                Data = pixels,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            var gpu = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureFilter(gpu, texture.Filtered ? TextureFilter.Bilinear : TextureFilter.Point);
            return gpu;
        }
    }

    public void Dispose()
    {
        foreach (var (gpu, _) in _uploads.Values) Raylib.UnloadTexture(gpu);
        _uploads.Clear();
        foreach (var (gpu, _) in _targets.Values) Raylib.UnloadRenderTexture(gpu);
        _targets.Clear();
    }
}
