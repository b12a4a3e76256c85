using System.Numerics;

namespace Grimscope.Runtime.Cameras;

/// <summary>
/// A smooth path through waypoints (in the track node's local space) for a dolly cart. Positions along
/// it are normalised by distance: 0.5 is halfway along its length, however the waypoints are spaced.
/// </summary>
public sealed class DollyTrack : Component
{
    private const int SamplesPerSegment = 16;
    private Vector3[] _samples = [];
    private float[] _distances = [];
    private int _builtHash;

    public List<Vector3> Waypoints { get; set; } = new();

    /// <summary>The path closes from the last waypoint back to the first.</summary>
    public bool Looped { get; set; }

    /// <summary>Length of the path in world units (at the node's scale).</summary>
    public float Length
    {
        get
        {
            Build();
            return _distances.Length == 0 ? 0f : _distances[^1];
        }
    }

    /// <summary>World position at normalised distance <paramref name="t"/> (clamped, or wrapped when looped).</summary>
    public Vector3 EvaluatePosition(float t) => Node.TransformPoint(LocalAt(t));

    /// <summary>World unit direction of travel at <paramref name="t"/>.</summary>
    public Vector3 EvaluateTangent(float t)
    {
        const float h = 0.002f;
        var a = EvaluatePosition(Looped ? t - h : Math.Max(0f, t - h));
        var b = EvaluatePosition(Looped ? t + h : Math.Min(1f, t + h));
        var d = b - a;
        return d.LengthSquared() < 1e-12f ? Node.Forward : Vector3.Normalize(d);
    }

    /// <summary>Clamps or wraps a normalised position the way this track does.</summary>
    public float Standardize(float t) => Looped ? t - MathF.Floor(t) : Math.Clamp(t, 0f, 1f);

    private Vector3 LocalAt(float t)
    {
        Build();
        if (_samples.Length == 0) return Vector3.Zero;
        if (_samples.Length == 1) return _samples[0];
        var target = Standardize(t) * _distances[^1];
        var hi = Array.BinarySearch(_distances, target);
        if (hi >= 0) return _samples[hi];
        hi = Math.Clamp(~hi, 1, _samples.Length - 1);
        var lo = hi - 1;
        var span = _distances[hi] - _distances[lo];
        var f = span <= 1e-9f ? 0f : (target - _distances[lo]) / span;
        return Vector3.Lerp(_samples[lo], _samples[hi], f);
    }

    private static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        var t2 = t * t;
        var t3 = t2 * t;
        return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3);
    }

    private void Build()
    {
        var hash = Looped ? 1 : 0;
        foreach (var w in Waypoints) hash = HashCode.Combine(hash, w);
        hash = HashCode.Combine(hash, Waypoints.Count, Node.LossyScale);
        if (hash == _builtHash && _samples.Length > 0) return;
        _builtHash = hash;
        var n = Waypoints.Count;
        if (n < 2)
        {
            _samples = n == 1 ? [Waypoints[0]] : [];
            _distances = n == 1 ? [0f] : [];
            return;
        }
        var segments = Looped ? n : n - 1;
        var samples = new List<Vector3>(segments * SamplesPerSegment + 1);
        Vector3 W(int i) => Looped ? Waypoints[((i % n) + n) % n] : Waypoints[Math.Clamp(i, 0, n - 1)];
        for (var s = 0; s < segments; s++)
            for (var k = 0; k < SamplesPerSegment; k++)
                samples.Add(CatmullRom(W(s - 1), W(s), W(s + 1), W(s + 2), k / (float)SamplesPerSegment));
        samples.Add(Looped ? Waypoints[0] : Waypoints[^1]);
        _samples = samples.ToArray();
        _distances = new float[_samples.Length];
        var scale = Node.LossyScale;
        for (var i = 1; i < _samples.Length; i++)
            _distances[i] = _distances[i - 1] + ((_samples[i] - _samples[i - 1]) * scale).Length();
    }
}
