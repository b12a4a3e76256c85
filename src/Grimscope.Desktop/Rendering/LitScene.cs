using System.Numerics;
using Grimscope.Runtime.Rendering;
using Camera = Grimscope.Runtime.Rendering.Camera;
using Color = Grimscope.Runtime.Rendering.Color;

namespace Grimscope.Desktop.Rendering;

/// <summary>
/// What the lit shader needs from one camera's pass: ambient, up to two suns, the point lamps it sees,
/// fog and the shadow map. Set once per camera (<see cref="Set"/>, which moves <see cref="Version"/>);
/// then, per batch, <see cref="ChooseLamps(Vector3, float)"/> picks the lamps that reach the batch. No GL here.
/// </summary>
public sealed class LitScene
{
    public const int MaxSuns = 2;
    public const int MaxPoints = 4;

    private readonly List<(Vector3 Position, Vector3 Color, float Range)> _points = new();
    private readonly List<Light> _lamps = new();
    private readonly List<int> _chosen = new();

    /// <summary>Moves on every <see cref="Set"/>, so that shader variants know to take the new values.</summary>
    public int Version { get; private set; }

    public Vector3 Eye { get; private set; }
    public Vector3 AmbientSky { get; private set; }
    public Vector3 AmbientGround { get; private set; }
    public Vector3[] SunDirections { get; } = new Vector3[MaxSuns];
    public Vector3[] SunColors { get; } = new Vector3[MaxSuns];
    public int SunCount { get; private set; }
    public Vector3 FogColor { get; private set; }

    /// <summary>Fog amount as a line in the distance from the eye: amount = distance * X + Y (0, 0 without fog).</summary>
    public Vector2 FogLine { get; private set; }

    /// <summary>The shadow map of the strongest sun, when this camera sees that sun and shadows are on.</summary>
    public ShadowMap? Shadow { get; private set; }

    /// <summary>The direction of the strongest sun, if any.</summary>
    public Vector3? MainSun => SunCount > 0 ? SunDirections[0] : null;

    public Vector3[] PointPositions { get; } = new Vector3[MaxPoints];
    public Vector3[] PointColors { get; } = new Vector3[MaxPoints];
    public float[] PointRanges { get; } = new float[MaxPoints];

    /// <summary>How many lamps the last <see cref="ChooseLamps(Vector3, float)"/> picked, and a key that is equal for equal picks.</summary>
    public int ChosenCount { get; private set; }
    public long ChosenKey { get; private set; }

    /// <summary>The lamps the camera sees, for <see cref="ChooseLamps(Vector3, float)"/>.</summary>
    public int LampCount => _points.Count;

    /// <summary>The lamps the camera sees, where they are and how far each reaches (the range as the shader takes it).</summary>
    public IEnumerable<(Light Lamp, Vector3 Position, float Range)> Lamps => _points.Select((p, i) => (_lamps[i], p.Position, p.Range));

    public void Set(RenderingSystem system, Vector3 eye, Camera cam, ShadowMap? shadow)
    {
        Version++;
        Eye = eye;
        AmbientSky = Rgb(system.AmbientSky * system.AmbientIntensity);
        AmbientGround = Rgb(system.AmbientGround * system.AmbientIntensity);
        var suns = 0;
        _points.Clear();
        _lamps.Clear();
        foreach (var light in system.Lights.OrderByDescending(l => l.Intensity))
        {
            if ((cam.CullingMask & (1 << (light.Object.Layer & 31))) == 0) continue;
            if (light.Type == LightType.Directional)
            {
                if (suns == MaxSuns) continue;
                SunDirections[suns] = Vector3.Normalize(light.Node.Forward);
                SunColors[suns] = Rgb(light.Color * light.Intensity);
                suns++;
            }
            else
            {
                _points.Add((light.Node.Position, Rgb(light.Color * light.Intensity), MathF.Max(0.01f, light.Range)));
                _lamps.Add(light);
            }
        }
        for (var i = suns; i < MaxSuns; i++) (SunDirections[i], SunColors[i]) = (Vector3.Zero, Vector3.Zero);
        SunCount = suns;
        // The map belongs to the strongest sun; a camera that does not see that sun draws without it.
        Shadow = shadow != null && MainSun is { } sun && Vector3.Dot(sun, shadow.Direction) > 0.9999f ? shadow : null;
        FogColor = Rgb(system.FogColor);
        FogLine = FogLineOf(system.FogEnabled, system.FogStart, system.FogEnd);
        ChosenKey = -1;
        ChooseLamps(eye, float.PositiveInfinity, null, 0);
    }

    /// <summary>Linear fog from <paramref name="start"/> (none) to <paramref name="end"/> (all) as distance * X + Y; none when off or empty.</summary>
    public static Vector2 FogLineOf(bool enabled, float start, float end)
    {
        if (!enabled || end <= start) return Vector2.Zero;
        var scale = 1f / (end - start);
        return new Vector2(scale, -start * scale);
    }

    /// <summary>
    /// Picks the lamps whose reach touches a bounding sphere (the nearest four of them), so that pixels
    /// of things no lamp reaches skip the point-light loop altogether.
    /// </summary>
    public void ChooseLamps(Vector3 centre, float radius) => ChooseLamps(centre, radius, null, 0);

    /// <summary>
    /// The same for a part of a <see cref="LampSplit"/>: a lamp the split was cut round is taken when its bit is
    /// in <paramref name="lamps"/>; any other (one that has moved since, or is new) by the sphere test.
    /// </summary>
    public void ChooseLamps(Vector3 centre, float radius, LampSplit? split, ulong lamps)
    {
        _chosen.Clear();
        for (var i = 0; i < _points.Count; i++)
        {
            var (p, _, range) = _points[i];
            var known = split?.Knows(p, range) ?? -1;
            if (known >= 0)
            {
                if ((lamps & (1UL << known)) != 0) _chosen.Add(i);
                continue;
            }
            var reach = range + radius;
            if (float.IsInfinity(radius) || Vector3.DistanceSquared(p, centre) <= reach * reach) _chosen.Add(i);
        }
        if (_chosen.Count > MaxPoints)
            _chosen.Sort((a, b) => Vector3.DistanceSquared(_points[a].Position, centre).CompareTo(Vector3.DistanceSquared(_points[b].Position, centre)));
        var n = Math.Min(MaxPoints, _chosen.Count);
        // Versioned, so that a variant that saw the same set under the last camera still takes it again.
        long key = Version;
        key = key * 31 + n;
        for (var i = 0; i < n; i++) key = key * 31 + _chosen[i] + 1;
        ChosenKey = key;
        ChosenCount = n;
        for (var i = 0; i < MaxPoints; i++)
        {
            if (i < n)
            {
                var (p, c, r) = _points[_chosen[i]];
                (PointPositions[i], PointColors[i], PointRanges[i]) = (p, c, r);
            }
            else (PointPositions[i], PointColors[i], PointRanges[i]) = (Vector3.Zero, Vector3.Zero, 1f);
        }
    }

    private static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);
}
