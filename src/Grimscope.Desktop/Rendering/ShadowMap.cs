using System.Numerics;
using Grimscope.Runtime.Maths;
using Raylib_cs;

namespace Grimscope.Desktop.Rendering;

/// <summary>
/// The main light's shadow map: a depth texture seen from the sun through an orthographic box that
/// holds the near part of the player's view (up to <see cref="Distance"/>). The box is a sphere round
/// that slice of the view, so it keeps its size as the view turns, and its centre moves in whole texels
/// of the map, so the edges of shadows stand still instead of crawling while the player aims.
/// </summary>
public sealed class ShadowMap : IDisposable
{
    public const int Size = 2048;

    /// <summary>How far from the eye shadows are drawn; further on, the fog has most of the picture.</summary>
    public const float Distance = 70f;

    private RenderTexture2D _target;

    public unsafe ShadowMap()
    {
        _target = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        _target.Texture.Width = Size;
        _target.Texture.Height = Size;
        Rlgl.EnableFramebuffer(_target.Id);
        // A colour attachment as well: some drivers refuse a framebuffer with only depth.
        var colour = Rlgl.LoadTexture(null, Size, Size, PixelFormat.UncompressedGrayscale, 1);
        _target.Texture.Id = colour;
        _target.Texture.Mipmaps = 1;
        _target.Texture.Format = PixelFormat.UncompressedGrayscale;
        Rlgl.FramebufferAttach(_target.Id, colour, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        _target.Depth.Id = Rlgl.LoadTextureDepth(Size, Size, false);
        _target.Depth.Width = Size;
        _target.Depth.Height = Size;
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

    public RenderTexture2D Target => _target;

    /// <summary>The depth texture, for the lit shader.</summary>
    public Texture2D Depth => _target.Depth;

    /// <summary>World to the light's clip space (row vectors, depth -1..1) of the last <see cref="Fit"/>.</summary>
    public Matrix4x4 ViewProjection { get; private set; }

    public Matrix4x4 View { get; private set; }
    public Matrix4x4 Projection { get; private set; }

    /// <summary>Direction the light shines in (unit).</summary>
    public Vector3 Direction { get; private set; }

    /// <summary>World size of one texel of the map.</summary>
    public float TexelWorld { get; private set; }

    /// <summary>
    /// Places the light's box round the slice of a camera's view from its eye out to
    /// <see cref="Distance"/> (or its far clip, if nearer).
    /// </summary>
    public void Fit(Vector3 lightDirection, Vector3 eye, Quaternion eyeRotation, float fovDegrees, float aspect, float far)
    {
        var (centre, radius) = SliceSphere(eye, eyeRotation, fovDegrees, aspect, MathF.Min(far, Distance));
        Fit(lightDirection, centre, radius);
    }

    /// <summary>Places the light's box round a sphere: the box is as wide as the sphere and twice as deep, to catch casters behind it.</summary>
    public void Fit(Vector3 lightDirection, Vector3 centre, float radius)
    {
        Direction = Vector3.Normalize(lightDirection);
        (View, Projection, TexelWorld) = LightBox(Direction, centre, radius, Size);
        ViewProjection = View * Projection;
    }

    /// <summary>
    /// The light's view and projection round a sphere, and the world size of a texel. The centre is
    /// snapped to whole texels across the light's view, so the map does not slide under the world.
    /// </summary>
    public static (Matrix4x4 View, Matrix4x4 Projection, float Texel) LightBox(Vector3 direction, Vector3 centre, float radius, int size)
    {
        var rotation = MathX.LookRotation(direction, MathF.Abs(direction.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY);
        Matrix4x4.Invert(Matrix4x4.CreateFromQuaternion(rotation), out var turn);
        var texel = 2f * radius / size;
        var local = Vector3.Transform(centre, turn);
        local.X = MathF.Round(local.X / texel) * texel;
        local.Y = MathF.Round(local.Y / texel) * texel;
        var view = turn * Matrix4x4.CreateTranslation(-local.X, -local.Y, -local.Z);
        // Twice the radius towards the light, for casters outside the view that shade what is in it.
        return (view, Orthographic(radius, -2f * radius, radius), texel);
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
