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

    internal bool SampleRotation(float t, out Quaternion value)
    {
        var keys = Rotations;
        value = Quaternion.Identity;
        if (keys.Count == 0) return false;
        var i = Find(keys.Count, k => keys[k].Time, t);
        if (i < 0) { value = keys[0].Value; return true; }
        if (i >= keys.Count - 1) { value = keys[^1].Value; return true; }
        var (t0, a) = keys[i];
        var (t1, b) = keys[i + 1];
        value = Quaternion.Normalize(Quaternion.Slerp(a, b, t1 > t0 ? (t - t0) / (t1 - t0) : 0f));
        return true;
    }

    internal bool SamplePosition(float t, out Vector3 value)
    {
        var keys = Positions;
        value = Vector3.Zero;
        if (keys.Count == 0) return false;
        var i = Find(keys.Count, k => keys[k].Time, t);
        if (i < 0) { value = keys[0].Value; return true; }
        if (i >= keys.Count - 1) { value = keys[^1].Value; return true; }
        var (t0, a) = keys[i];
        var (t1, b) = keys[i + 1];
        value = Vector3.Lerp(a, b, t1 > t0 ? (t - t0) / (t1 - t0) : 0f);
        return true;
    }

    // Index of the last key at or before t (-1 when t is before the first).
    private static int Find(int count, Func<int, float> time, float t)
    {
        int lo = 0, hi = count - 1, found = -1;
        while (lo <= hi)
        {
            var mid = (lo + hi) >> 1;
            if (time(mid) <= t) { found = mid; lo = mid + 1; }
            else hi = mid - 1;
        }
        return found;
    }
}
