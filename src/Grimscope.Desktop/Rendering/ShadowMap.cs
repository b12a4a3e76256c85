using System.Numerics;
using Grimscope.Runtime.Maths;
using Raylib_cs;

namespace Grimscope.Desktop.Rendering;

/// <summary>
/// The main light's shadow map: a depth texture seen from the sun through an orthographic box that
/// holds the near part of the player's view (up to <see cref="Distance"/>). The box is a sphere round
/// that slice of the view, so it keeps its size as the view turns, and its centre moves in whole texels
/// of the map, so the edges of shadows stand still instead of crawling while the player aims
/// (<see cref="ShadowBox"/>). The cache of the still casters is a larger map of the same kind.
/// </summary>
public sealed class ShadowMap : IDisposable
{
    public const int Size = 2048;

    /// <summary>
    /// Texels along a side of the frame's map by default. Under software GL a frame clears, writes and reads the
    /// whole map; at 1536 that is 56% of the memory of 2048, and the view's texels are under 10 cm, which the
    /// filtered compare blurs over anyway (set against 2048, the street differs only along shadow edges).
    /// </summary>
    public const int SmallSize = 1536;

    /// <summary>How far from the eye shadows are drawn; further on, the fog has most of the picture.</summary>
    public const float Distance = 70f;

    private RenderTexture2D _target;

    /// <param name="depth16">Depth in 16 bits a texel rather than the driver's choice (24 in 32): half the memory to clear, write and read.</param>
    public unsafe ShadowMap(int size = Size, bool depth16 = false)
    {
        Resolution = size;
        _target = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        _target.Texture.Width = size;
        _target.Texture.Height = size;
        Rlgl.EnableFramebuffer(_target.Id);
        // A colour attachment as well: some drivers refuse a framebuffer with only depth.
        var colour = Rlgl.LoadTexture(null, size, size, PixelFormat.UncompressedGrayscale, 1);
        _target.Texture.Id = colour;
        _target.Texture.Mipmaps = 1;
        _target.Texture.Format = PixelFormat.UncompressedGrayscale;
        Rlgl.FramebufferAttach(_target.Id, colour, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        var id16 = depth16 ? GlNative.DepthTexture16(size) : 0;
        Depth16 = id16 != 0;
        _target.Depth.Id = Depth16 ? id16 : Rlgl.LoadTextureDepth(size, size, false);
        _target.Depth.Width = size;
        _target.Depth.Height = size;
        _target.Depth.Mipmaps = 1;
        _target.Depth.Format = (PixelFormat)19;
        // Read through a shadow sampler: one fetch compares the four texels round a point and blends the
        // answers (2x2 percentage-closer filtering), which the lit shader would otherwise do in four taps.
        Rlgl.EnableTexture(_target.Depth.Id);
        Rlgl.TextureParameters(_target.Depth.Id, Rlgl.TEXTURE_MIN_FILTER, Rlgl.TEXTURE_FILTER_LINEAR);
        Rlgl.TextureParameters(_target.Depth.Id, Rlgl.TEXTURE_MAG_FILTER, Rlgl.TEXTURE_FILTER_LINEAR);
        Rlgl.EnableTexture(_target.Depth.Id);
        GlNative.TexParameter(GlNative.TextureCompareMode, GlNative.CompareRefToTexture);
        GlNative.TexParameter(GlNative.TextureCompareFunc, GlNative.LessOrEqual);
        Rlgl.DisableTexture();
        Rlgl.FramebufferAttach(_target.Id, _target.Depth.Id, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        // Without the compare mode the shadow sampler would read garbage: no shadows rather than wrong ones.
        Ready = GlNative.Available && Rlgl.FramebufferComplete(_target.Id);
        Rlgl.DisableFramebuffer();
    }

    /// <summary>False when the driver could not make the framebuffer; the game then draws without shadows.</summary>
    public bool Ready { get; }

    /// <summary>Whether the depth is kept in 16 bits a texel.</summary>
    public bool Depth16 { get; }

    /// <summary>Texels along a side.</summary>
    public int Resolution { get; }

    public RenderTexture2D Target => _target;

    /// <summary>The depth texture, for the lit shader.</summary>
    public Texture2D Depth => _target.Depth;

    /// <summary>The box of the last <see cref="Place"/>.</summary>
    public ShadowBox Box { get; private set; }

    /// <summary>World to the light's clip space (row vectors, depth -1..1) of the last <see cref="Place"/>.</summary>
    public Matrix4x4 ViewProjection { get; private set; }

    /// <summary>Direction the light shines in (unit).</summary>
    public Vector3 Direction => Box.Direction;

    /// <summary>World size of one texel of the map.</summary>
    public float TexelWorld => Box.Texel;

    public void Place(ShadowBox box)
    {
        Box = box;
        ViewProjection = box.ViewProjection;
    }

    /// <summary>The light's view and projection round a sphere (see <see cref="ShadowBox.Round"/>), and the world size of a texel.</summary>
    public static (Matrix4x4 View, Matrix4x4 Projection, float Texel) LightBox(Vector3 direction, Vector3 centre, float radius, int size)
    {
        var box = ShadowBox.Round(direction, centre, radius, size);
        return (box.View, box.Projection, box.Texel);
    }

    /// <summary>A box of half-width <paramref name="half"/>, view depth near..far to clip depth -1..1 (row vectors, looking along +z).</summary>
    public static Matrix4x4 Orthographic(float half, float near, float far) => new(
        1f / half, 0, 0, 0,
        0, 1f / half, 0, 0,
        0, 0, 2f / (far - near), 0,
        0, 0, -(far + near) / (far - near), 1);

    /// <summary>The bounding sphere of a camera's view from the eye out to <paramref name="far"/>.</summary>
    public static (Vector3 Centre, float Radius) SliceSphere(Vector3 eye, Quaternion rotation, float fovDegrees, float aspect, float far)
    {
        var ty = MathF.Tan(fovDegrees * MathX.Deg2Rad * 0.5f);
        var tx = ty * aspect;
        // The far rectangle's corners and the eye; the centre sits on the view axis where the two are equally far.
        var cornerSq = far * far * (tx * tx + ty * ty);
        var d = MathF.Min(far, (far * far + cornerSq) / (2f * far));
        var radius = MathF.Sqrt((far - d) * (far - d) + cornerSq);
        radius = MathF.Max(radius, d);
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        // Whole metres of radius: the texel size then changes only when the field of view does.
        return (eye + forward * d, MathF.Ceiling(radius));
    }

    public void Dispose()
    {
        Rlgl.UnloadFramebuffer(_target.Id);
        Rlgl.UnloadTexture(_target.Texture.Id);
        Rlgl.UnloadTexture(_target.Depth.Id);
    }
}
