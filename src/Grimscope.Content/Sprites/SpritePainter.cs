using System.Numerics;
using Grimscope.Runtime.Rendering;

namespace Grimscope.Content.Sprites;

/// <summary>
/// Paints shapes given by signed distances into a pixel buffer, antialiased by coverage (a pixel half
/// inside is half covered), layered with "over" blending, and hands the result over as a texture.
/// </summary>
public sealed class SpritePainter
{
    private readonly Vector4[] _px;

    public SpritePainter(int width, int height)
    {
        Width = width;
        Height = height;
        _px = new Vector4[width * height];
    }

    public int Width { get; }
    public int Height { get; }
    public Vector2 Center => new(Width / 2f, Height / 2f);

    /// <summary>Paints where <paramref name="sdf"/> is negative, with a colour that may vary with position (gradients).</summary>
    public SpritePainter Fill(Func<Vector2, float> sdf, Func<Vector2, Color> paint)
    {
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                var coverage = Math.Clamp(0.5f - sdf(p), 0f, 1f);
                if (coverage <= 0f) continue;
                var c = paint(p);
                var a = c.A * coverage;
                ref var dst = ref _px[y * Width + x];
                // Premultiplied "over".
                dst = new Vector4(c.R * a, c.G * a, c.B * a, a) + dst * (1f - a);
            }
        }
        return this;
    }

    public SpritePainter Fill(Func<Vector2, float> sdf, Color color) => Fill(sdf, _ => color);

    /// <summary>A top-to-bottom gradient between two rows.</summary>
    public static Func<Vector2, Color> Vertical(Color top, Color bottom, float y0, float y1) =>
        p => Color.Lerp(top, bottom, (p.Y - y0) / MathF.Max(1f, y1 - y0));

    /// <summary>A gradient radiating from a point.</summary>
    public static Func<Vector2, Color> Radial(Color inner, Color outer, Vector2 center, float radius) =>
        p => Color.Lerp(inner, outer, Vector2.Distance(p, center) / radius);

    /// <summary>Multiplies the colour by a faint per-pixel speckle, for a worn, gritty surface.</summary>
    public SpritePainter Grit(float amount, int seed)
    {
        var rng = new Random(seed);
        for (var i = 0; i < _px.Length; i++)
        {
            if (_px[i].W <= 0f) continue;
            var k = 1f - amount * (float)rng.NextDouble();
            _px[i] = new Vector4(_px[i].X * k, _px[i].Y * k, _px[i].Z * k, _px[i].W);
        }
        return this;
    }

    public Texture2D ToTexture(string name)
    {
        var tex = new Texture2D(Width, Height, name);
        for (var i = 0; i < _px.Length; i++)
        {
            var v = _px[i];
            var c = v.W > 0f ? new Color(v.X / v.W, v.Y / v.W, v.Z / v.W, v.W) : Color.Clear;
            tex.Pixels[i] = c.ToColor32();
        }
        tex.MarkChanged();
        return tex;
    }
}
