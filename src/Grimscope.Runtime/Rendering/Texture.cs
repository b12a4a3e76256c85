namespace Grimscope.Runtime.Rendering;

/// <summary>Something a material, image or raw image can show.</summary>
public abstract class Texture
{
    public abstract int Width { get; }
    public abstract int Height { get; }
    public string Name { get; set; } = "";

    /// <summary>Smooth (bilinear) sampling; off for crisp pixel art.</summary>
    public bool Filtered { get; set; } = true;
}

/// <summary>
/// A texture made of pixels held in memory (row 0 at the top). Code that changes pixels calls
/// <see cref="MarkChanged"/> so the renderer uploads them again.
/// </summary>
public sealed class Texture2D : Texture
{
    public Texture2D(int width, int height, string name = "")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        PixelWidth = width;
        PixelHeight = height;
        Pixels = new Color32[width * height];
        Name = name;
    }

    private int PixelWidth { get; }
    private int PixelHeight { get; }
    public override int Width => PixelWidth;
    public override int Height => PixelHeight;

    public Color32[] Pixels { get; }

    /// <summary>Bumped by <see cref="MarkChanged"/>; the renderer re-uploads when it differs from what it has.</summary>
    public int Version { get; private set; }

    public Color32 GetPixel(int x, int y) => Pixels[y * Width + x];
    public void SetPixel(int x, int y, Color32 c) => Pixels[y * Width + x] = c;

    public void Fill(Color32 c) => Array.Fill(Pixels, c);

    public void MarkChanged() => Version++;
}

/// <summary>A texture that a camera draws into; the renderer owns its GPU side.</summary>
public sealed class RenderTexture : Texture
{
    public RenderTexture(int width, int height, string name = "")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A render texture needs a positive size.");
        TargetWidth = width;
        TargetHeight = height;
        Name = name;
    }

    private int TargetWidth { get; set; }
    private int TargetHeight { get; set; }
    public override int Width => TargetWidth;
    public override int Height => TargetHeight;

    /// <summary>Changes the size; the renderer recreates its target.</summary>
    public void Resize(int width, int height)
    {
        TargetWidth = Math.Max(1, width);
        TargetHeight = Math.Max(1, height);
        Version++;
    }

    public int Version { get; private set; }
}
