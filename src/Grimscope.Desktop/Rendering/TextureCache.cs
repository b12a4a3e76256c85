using Grimscope.Runtime.Rendering;
using Raylib_cs;

namespace Grimscope.Desktop.Rendering;

/// <summary>GPU copies of the engine's textures, uploaded on first use and again when their pixels change.</summary>
public sealed class TextureCache : IDisposable
{
    private readonly Dictionary<Grimscope.Runtime.Rendering.Texture2D, (Raylib_cs.Texture2D Gpu, int Version)> _uploads = new();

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
    }
}
