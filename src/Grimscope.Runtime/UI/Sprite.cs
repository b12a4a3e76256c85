using Grimscope.Runtime.Rendering;

namespace Grimscope.Runtime.UI;

/// <summary>
/// A picture for images: a region of a texture (pixels, row 0 at the top) and, for panels that stretch,
/// a border in pixels (left, bottom, right, top) that keeps its size when the image is drawn sliced.
/// </summary>
public sealed class Sprite
{
    public Sprite(Texture2D texture, string name = "", Border border = default, PixelRegion? region = null)
    {
        Texture = texture;
        Name = name.Length > 0 ? name : texture.Name;
        Border = border;
        Region = region ?? new PixelRegion(0, 0, texture.Width, texture.Height);
    }

    public Texture2D Texture { get; }
    public string Name { get; }
    public Border Border { get; }
    public PixelRegion Region { get; }

    /// <summary>Texture pixels per interface unit: how big the border draws when the image is sliced.</summary>
    public float PixelsPerUnit { get; set; } = 1f;

    public int Width => Region.Width;
    public int Height => Region.Height;

    /// <summary>Width over height.</summary>
    public float Aspect => Region.Height == 0 ? 1f : (float)Region.Width / Region.Height;

    public bool HasBorder => Border.Left > 0 || Border.Right > 0 || Border.Top > 0 || Border.Bottom > 0;

    public override string ToString() => $"Sprite({Name})";
}

/// <summary>A rectangle of texture pixels, from the top-left.</summary>
public readonly record struct PixelRegion(int X, int Y, int Width, int Height);

/// <summary>The fixed-size edges of a sliced sprite, in pixels.</summary>
public readonly record struct Border(float Left, float Bottom, float Right, float Top)
{
    public static Border All(float v) => new(v, v, v, v);
}
