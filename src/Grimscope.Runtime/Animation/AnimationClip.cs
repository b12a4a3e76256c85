using System.Numerics;
using Grimscope.Runtime.Maths;

namespace Grimscope.Runtime.Animation;

/// <summary>
/// A clip authored in code: keyframes of bone rotations and positions over <see cref="Length"/> seconds,
/// played once (holding the last pose) or looped, with events at chosen times.
/// <code>
/// var walk = new AnimationClip("Walk", 1f, loop: true)
///     .Rotate("LeftThigh", (0f, 25f, 0f, 0f), (0.5f, -25f, 0f, 0f), (1f, 25f, 0f, 0f))
///     .Event(0.5f, "Footstep");
/// </code>
/// </summary>
public sealed class AnimationClip
{
    private readonly Dictionary<string, BoneTrack> _tracks = new();
    private readonly List<AnimationEvent> _events = new();

    public AnimationClip(string name, float length, bool loop = false)
    {
        if (!(length > 0f)) throw new ArgumentOutOfRangeException(nameof(length), length, "A clip must last longer than 0 s.");
        Name = name;
        Length = length;
        Loop = loop;
    }

    public string Name { get; }
    public float Length { get; }
    public bool Loop { get; set; }

    /// <summary>Playback speed used by <see cref="ClipPlayer"/> (a state machine uses its state's speed).</summary>
    public float Speed { get; set; } = 1f;

    public IReadOnlyCollection<BoneTrack> Tracks => _tracks.Values;
    public ListView<AnimationEvent> Events => new(_events);

    public BoneTrack Track(string bone)
    {
        if (!_tracks.TryGetValue(bone, out var track)) _tracks[bone] = track = new BoneTrack(bone);
        return track;
    }

    /// <summary>Local rotation keys of a bone.</summary>
    public AnimationClip Rotate(string bone, params (float Time, Quaternion Rotation)[] keys)
    {
        var track = Track(bone);
        track.Rotations.AddRange(keys);
        track.Rotations.Sort((a, b) => a.Time.CompareTo(b.Time));
        return this;
    }

    /// <summary>Local rotation keys of a bone as Euler angles in degrees.</summary>
    public AnimationClip Rotate(string bone, params (float Time, float X, float Y, float Z)[] keys) =>
        Rotate(bone, keys.Select(k => (k.Time, MathX.Euler(k.X, k.Y, k.Z))).ToArray());

    /// <summary>Local position keys of a bone.</summary>
    public AnimationClip Move(string bone, params (float Time, Vector3 Position)[] keys)
    {
        var track = Track(bone);
        track.Positions.AddRange(keys);
        track.Positions.Sort((a, b) => a.Time.CompareTo(b.Time));
        return this;
    }

    /// <summary>An event at <paramref name="time"/> seconds that calls <paramref name="operation"/> on the animated object's components.</summary>
    public AnimationClip Event(float time, string operation, object? argument = null)
    {
        _events.Add(new AnimationEvent(Math.Clamp(time, 0f, Length), operation, argument));
        _events.Sort((a, b) => a.Time.CompareTo(b.Time));
        return this;
    }

    public override string ToString() => $"AnimationClip({Name}, {Length} s{(Loop ? ", loop" : "")})";
}
