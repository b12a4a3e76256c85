using System.Numerics;
using Grimscope.Runtime.Rendering;
using Raylib_cs;
using Camera = Grimscope.Runtime.Rendering.Camera;
using Color = Grimscope.Runtime.Rendering.Color;

namespace Grimscope.Desktop.Rendering;

/// <summary>One compiled variant of the lit shader and its uniform locations.</summary>
internal sealed class LitShader
{
    private const int MaxSuns = 2;
    private const int MaxPoints = 4;
    private readonly int _eye, _sky, _ground, _sunDir, _sunColor, _sunCount, _pointPos, _pointColor, _pointRange, _pointCount, _fogColor, _fogRange;
    private readonly int _fill, _empty, _emission, _unlit, _shadowSun, _lightVp, _shadowTexel;
    private readonly Vector3[] _dirs = new Vector3[MaxSuns];
    private readonly Vector3[] _suns = new Vector3[MaxSuns];
    private readonly Vector3[] _pointPositions = new Vector3[MaxPoints];
    private readonly Vector3[] _pointColors = new Vector3[MaxPoints];
    private readonly float[] _ranges = new float[MaxPoints];
    private readonly List<Light> _points = new();

    public unsafe LitShader(Shader shader, bool instanced)
    {
        Shader = shader;
        if (instanced)
            shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
        int L(string name) => Raylib.GetShaderLocation(shader, name);
        _eye = L("eyePos"); _sky = L("ambientSky"); _ground = L("ambientGround");
        _sunDir = L("sunDir"); _sunColor = L("sunColor"); _sunCount = L("sunCount");
        _pointPos = L("pointPos"); _pointColor = L("pointColor"); _pointRange = L("pointRange"); _pointCount = L("pointCount");
        _fogColor = L("fogColor"); _fogRange = L("fogRange");
        _fill = L("fillAmount"); _empty = L("emptyColor"); _emission = L("emission"); _unlit = L("unlit");
        _shadowSun = L("shadowSun"); _lightVp = L("lightVP"); _shadowTexel = L("shadowTexel");
        // Drawing binds material map 1 to texture unit 1 and names it through this location.
        shader.Locs[(int)ShaderLocationIndex.MapMetalness] = L("shadowMap");
    }

    /// <summary>The material map slot that carries the shadow map.</summary>
    public const int ShadowMapSlot = (int)MaterialMapIndex.Metalness;

    /// <summary>Scales the strongest sun by <paramref name="map"/> (null: no shadows), for the passes that follow.</summary>
    public void SetShadow(ShadowMap? map)
    {
        Raylib.SetShaderValue(Shader, _shadowSun, map != null && _sunCountSet > 0 ? 1 : 0, ShaderUniformDataType.Int);
        if (map == null) return;
        Raylib.SetShaderValueMatrix(Shader, _lightVp, Matrix4x4.Transpose(map.ViewProjection));
        Raylib.SetShaderValue(Shader, _shadowTexel, new Vector2(1f / ShadowMap.Size, map.TexelWorld), ShaderUniformDataType.Vec2);
    }

    /// <summary>The direction of the strongest sun of the last <see cref="SetScene"/>, if any.</summary>
    public Vector3? MainSun => _sunCountSet > 0 ? _dirs[0] : null;

    private int _sunCountSet;

    public Shader Shader { get; }

    public void SetScene(RenderingSystem system, Vector3 eye, Camera cam)
    {
        Raylib.SetShaderValue(Shader, _eye, eye, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _sky, Rgb(system.AmbientSky * system.AmbientIntensity), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _ground, Rgb(system.AmbientGround * system.AmbientIntensity), ShaderUniformDataType.Vec3);
        var suns = 0;
        _points.Clear();
        foreach (var light in system.Lights.OrderByDescending(l => l.Intensity))
        {
            if ((cam.CullingMask & (1 << (light.Object.Layer & 31))) == 0) continue;
            if (light.Type == LightType.Directional)
            {
                if (suns == MaxSuns) continue;
                _dirs[suns] = Vector3.Normalize(light.Node.Forward);
                _suns[suns] = Rgb(light.Color * light.Intensity);
                suns++;
            }
            else _points.Add(light);
        }
        _scenePoints.Clear();
        foreach (var light in _points)
            _scenePoints.Add((light.Node.Position, Rgb(light.Color * light.Intensity), MathF.Max(0.01f, light.Range)));
        _lastPointKey = -1;
        Raylib.SetShaderValueV(Shader, _sunDir, _dirs, ShaderUniformDataType.Vec3, MaxSuns);
        Raylib.SetShaderValueV(Shader, _sunColor, _suns, ShaderUniformDataType.Vec3, MaxSuns);
        Raylib.SetShaderValue(Shader, _sunCount, suns, ShaderUniformDataType.Int);
        _sunCountSet = suns;
        SetPointsFor(eye, float.PositiveInfinity);
        Raylib.SetShaderValue(Shader, _fogColor, Rgb(system.FogColor), ShaderUniformDataType.Vec3);
        var fog = system.FogEnabled ? new Vector2(system.FogStart, system.FogEnd) : Vector2.Zero;
        Raylib.SetShaderValue(Shader, _fogRange, fog, ShaderUniformDataType.Vec2);
    }

    private readonly List<(Vector3 Position, Vector3 Color, float Range)> _scenePoints = new();
    private readonly List<int> _chosen = new();
    private long _lastPointKey = -1;

    /// <summary>
    /// Hands the shader only the lamps whose reach touches a bounding sphere (the nearest four of them),
    /// so pixels of things no lamp reaches skip the point-light loop altogether.
    /// </summary>
    public void SetPointsFor(Vector3 centre, float radius)
    {
        _chosen.Clear();
        for (var i = 0; i < _scenePoints.Count; i++)
        {
            var (p, _, range) = _scenePoints[i];
            var reach = range + radius;
            if (float.IsInfinity(radius) || Vector3.DistanceSquared(p, centre) <= reach * reach) _chosen.Add(i);
        }
        if (_chosen.Count > MaxPoints)
            _chosen.Sort((a, b) => Vector3.DistanceSquared(_scenePoints[a].Position, centre).CompareTo(Vector3.DistanceSquared(_scenePoints[b].Position, centre)));
        var n = Math.Min(MaxPoints, _chosen.Count);
        // The same set as the last batch: nothing to send.
        long key = n;
        for (var i = 0; i < n; i++) key = key * 31 + _chosen[i] + 1;
        if (key == _lastPointKey) return;
        _lastPointKey = key;
        for (var i = 0; i < n; i++)
        {
            var (p, c, r) = _scenePoints[_chosen[i]];
            _pointPositions[i] = p;
            _pointColors[i] = c;
            _ranges[i] = r;
        }
        Raylib.SetShaderValueV(Shader, _pointPos, _pointPositions, ShaderUniformDataType.Vec3, MaxPoints);
        Raylib.SetShaderValueV(Shader, _pointColor, _pointColors, ShaderUniformDataType.Vec3, MaxPoints);
        Raylib.SetShaderValueV(Shader, _pointRange, _ranges, ShaderUniformDataType.Float, MaxPoints);
        Raylib.SetShaderValue(Shader, _pointCount, n, ShaderUniformDataType.Int);
    }

    public void SetMaterial(float fill, Color empty, float emission, bool unlit)
    {
        Raylib.SetShaderValue(Shader, _fill, fill, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(Shader, _empty, empty.ToVector4(), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(Shader, _emission, emission, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(Shader, _unlit, unlit ? 1f : 0f, ShaderUniformDataType.Float);
    }

    private static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);
}
