using System.Numerics;

namespace Grimscope.Runtime.Animation;

/// <summary>Keyframes of one bone's local rotation and/or local position, sorted by time.</summary>
public sealed class BoneTrack
{
    internal BoneTrack(string bone) => Bone = bone;

    /// <summary>The bone's name (or a slash path below the animated object).</summary>
    public string Bone { get; }

    public List<(float Time, Quaternion Value)> Rotations { get; } = new();
    public List<(float Time, Vector3 Value)> Positions { get; } = new();

    internal bool SampleRotation(float t, out Quaternion value) =>
        Sample(Rotations, t, Quaternion.Identity, static (a, b, f) => Quaternion.Normalize(Quaternion.Slerp(a, b, f)), out value);

    internal bool SamplePosition(float t, out Vector3 value) =>
        Sample(Positions, t, Vector3.Zero, static (a, b, f) => Vector3.Lerp(a, b, f), out value);

    // Sampling runs for every animated bone every frame: the blend is a static lambda and the key search
    // reads the list directly, so nothing is allocated.
    private static bool Sample<T>(List<(float Time, T Value)> keys, float t, T none, Func<T, T, float, T> blend, out T value)
    {
        value = none;
        if (keys.Count == 0) return false;
        var i = Find(keys, t);
        if (i < 0) { value = keys[0].Value; return true; }
        if (i >= keys.Count - 1) { value = keys[^1].Value; return true; }
        var (t0, a) = keys[i];
        var (t1, b) = keys[i + 1];
        value = blend(a, b, t1 > t0 ? (t - t0) / (t1 - t0) : 0f);
        return true;
    }

    // Index of the last key at or before t (-1 when t is before the first).
    private static int Find<T>(List<(float Time, T Value)> keys, float t)
    {
        int lo = 0, hi = keys.Count - 1, found = -1;
        while (lo <= hi)
        {
            var mid = (lo + hi) >> 1;
            if (keys[mid].Time <= t) { found = mid; lo = mid + 1; }
            else hi = mid - 1;
        }
        return found;
    }
}
