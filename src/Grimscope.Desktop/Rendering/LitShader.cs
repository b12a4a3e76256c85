using System.Numerics;
using Raylib_cs;
using Color = Grimscope.Runtime.Rendering.Color;

namespace Grimscope.Desktop.Rendering;

/// <summary>What a variant of the lit shader does; each combination is its own compiled program.</summary>
[Flags]
internal enum LitFeatures
{
    None = 0,
    Instanced = 1,
    Fill = 2,
    Textured = 4,
    Shadowed = 8,
    Unlit = 16,

    /// <summary>Depth alone, for the pre-pass: the same vertex stage as the shading variants.</summary>
    DepthOnly = 32,

    /// <summary>
    /// One lamp of the lamp count, which lit variants hold in bits 6 to 8 (<see cref="LitFeatureBits.WithLamps"/>):
    /// the variant's lamp loop is exactly that long, 0 to 4. A count sent as a uniform would not shorten the loop
    /// under llvmpipe, which runs its whole body for every pixel whatever the count.
    /// </summary>
    OneLamp = 64,
    LampBits = 7 * OneLamp,
}

internal static class LitFeatureBits
{
    public static int Lamps(this LitFeatures f) => (int)(f & LitFeatures.LampBits) / (int)LitFeatures.OneLamp;

    public static LitFeatures WithLamps(this LitFeatures f, int lamps) => (f & ~LitFeatures.LampBits) | (LitFeatures)(lamps * (int)LitFeatures.OneLamp);
}

/// <summary>
/// One compiled variant of the lit shader and its uniform locations. The camera's lights, fog and
/// shadow live in a <see cref="LitScene"/>; a variant takes them on its first use after they change,
/// so variants that a camera never draws with cost nothing.
/// </summary>
internal sealed class LitShader
{
    private readonly int _eye, _sky, _ground, _sunDir, _sunColor, _sunCount, _pointPos, _pointColor, _pointRange, _fogColor, _fogLine;
    private readonly int _fill, _empty, _emission, _shadowSun, _lightVp, _shadowTexel, _shadowBias;
    private int _sceneVersion = -1;
    private long _lastPointKey = -1;

    public unsafe LitShader(Shader shader, LitFeatures features)
    {
        Shader = shader;
        Features = features;
        if ((features & LitFeatures.Instanced) != 0)
            shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
        int L(string name) => Raylib.GetShaderLocation(shader, name);
        _eye = L("eyePos"); _sky = L("ambientSky"); _ground = L("ambientGround");
        _sunDir = L("sunDir"); _sunColor = L("sunColor"); _sunCount = L("sunCount");
        _pointPos = L("pointPos"); _pointColor = L("pointColor"); _pointRange = L("pointRange");
        _fogColor = L("fogColor"); _fogLine = L("fogLine");
        _fill = L("fillAmount"); _empty = L("emptyColor"); _emission = L("emission");
        _shadowSun = L("shadowSun"); _lightVp = L("lightVP"); _shadowTexel = L("shadowTexel"); _shadowBias = L("shadowBias");
        // Drawing binds material map 1 to texture unit 1 and names it through this location (-1 without shadows).
        shader.Locs[(int)ShaderLocationIndex.MapMetalness] = L("shadowMap");
    }

    /// <summary>The material map slot that carries the shadow map.</summary>
    public const int ShadowMapSlot = (int)MaterialMapIndex.Metalness;

    public Shader Shader { get; }

    public LitFeatures Features { get; }

    private bool Has(LitFeatures f) => (Features & f) != 0;

    /// <summary>Makes this variant current for <paramref name="scene"/>: sends the camera's lights, fog and shadow if they changed.</summary>
    public void Use(LitScene scene)
    {
        if (Has(LitFeatures.DepthOnly) || _sceneVersion == scene.Version) return;
        _sceneVersion = scene.Version;
        _lastPointKey = -1;
        Raylib.SetShaderValue(Shader, _eye, scene.Eye, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _sky, scene.AmbientSky, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _ground, scene.AmbientGround, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValueV(Shader, _sunDir, scene.SunDirections, ShaderUniformDataType.Vec3, LitScene.MaxSuns);
        Raylib.SetShaderValueV(Shader, _sunColor, scene.SunColors, ShaderUniformDataType.Vec3, LitScene.MaxSuns);
        Raylib.SetShaderValue(Shader, _sunCount, scene.SunCount, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(Shader, _fogColor, scene.FogColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _fogLine, scene.FogLine, ShaderUniformDataType.Vec2);
        // Only the shadowed variant keeps the first sun apart for the pixel; the others light it per vertex.
        var shadowed = Has(LitFeatures.Shadowed) && scene.Shadow != null;
        Raylib.SetShaderValue(Shader, _shadowSun, shadowed ? 1 : 0, ShaderUniformDataType.Int);
        if (!shadowed) return;
        Raylib.SetShaderValueMatrix(Shader, _lightVp, Matrix4x4.Transpose(scene.Shadow!.ViewProjection));
        Raylib.SetShaderValue(Shader, _shadowTexel, new Vector2(1f / scene.Shadow.Resolution, scene.Shadow.TexelWorld), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(Shader, _shadowBias, scene.Shadow.Box.DepthBias, ShaderUniformDataType.Float);
    }

    /// <summary>
    /// Sends the lamps <paramref name="scene"/> last chose, unless this variant already has that set. The variant
    /// lights its own number of them; past the chosen ones, the slots hold lamps of no colour, which add nothing.
    /// </summary>
    public void SetPoints(LitScene scene)
    {
        if (Has(LitFeatures.DepthOnly) || Has(LitFeatures.Unlit) || Features.Lamps() == 0 || scene.ChosenKey == _lastPointKey) return;
        _lastPointKey = scene.ChosenKey;
        Raylib.SetShaderValueV(Shader, _pointPos, scene.PointPositions, ShaderUniformDataType.Vec3, LitScene.MaxPoints);
        Raylib.SetShaderValueV(Shader, _pointColor, scene.PointColors, ShaderUniformDataType.Vec3, LitScene.MaxPoints);
        Raylib.SetShaderValueV(Shader, _pointRange, scene.PointRanges, ShaderUniformDataType.Float, LitScene.MaxPoints);
    }

    public void SetMaterial(float fill, Color empty, float emission)
    {
        if (Has(LitFeatures.DepthOnly)) return;
        if (Has(LitFeatures.Fill))
        {
            Raylib.SetShaderValue(Shader, _fill, fill, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(Shader, _empty, empty.ToVector4(), ShaderUniformDataType.Vec4);
        }
        if (!Has(LitFeatures.Unlit)) Raylib.SetShaderValue(Shader, _emission, emission, ShaderUniformDataType.Float);
    }
}
