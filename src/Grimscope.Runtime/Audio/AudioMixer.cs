namespace Grimscope.Runtime.Audio;

/// <summary>
/// The engine's mixer: named groups with volumes and a master low-pass, set by named snapshots. A
/// transition blends every value linearly (the cutoff in octaves) from the mix at its start to the
/// snapshot over a time of real seconds, so a paused game can still be muted. A group that a snapshot
/// does not name keeps full volume.
/// </summary>
public sealed class AudioMixer
{
    public const float OpenCutoff = 22000f;
    public const string Master = "Master";
    private readonly Dictionary<string, AudioMixerSnapshot> _snapshots = new();
    private readonly Dictionary<string, float> _volumes = new();
    private readonly Dictionary<string, float> _from = new();
    private AudioMixerSnapshot? _target;
    private float _fromCutoff = OpenCutoff;
    private float _duration;
    private float _elapsed;

    public IReadOnlyDictionary<string, AudioMixerSnapshot> Snapshots => _snapshots;

    /// <summary>The snapshot the mixer is at or blending to.</summary>
    public AudioMixerSnapshot? Current => _target;

    public bool IsTransitioning => _target != null && _elapsed < _duration;
    public float LowPassCutoff { get; private set; } = OpenCutoff;

    public AudioMixerSnapshot AddSnapshot(string name)
    {
        var s = new AudioMixerSnapshot(this, name);
        _snapshots[name] = s;
        return s;
    }

    public AudioMixerSnapshot? FindSnapshot(string name) => _snapshots.GetValueOrDefault(name);

    private readonly Dictionary<string, float> _userVolumes = new();

    /// <summary>The player's own volume for a group (0 to 1), applied on top of the snapshots.</summary>
    public void SetUserVolume(string group, float volume) => _userVolumes[group] = Math.Clamp(float.IsNaN(volume) ? 0f : volume, 0f, 1f);

    public float UserVolume(string group) => _userVolumes.GetValueOrDefault(group, 1f);

    /// <summary>The current volume of a group times the master group, each with the player's own volume.</summary>
    public float GroupVolume(string group)
    {
        var master = _volumes.GetValueOrDefault(Master, 1f) * UserVolume(Master);
        return group == Master ? master : master * _volumes.GetValueOrDefault(group, 1f) * UserVolume(group);
    }

    public void TransitionTo(AudioMixerSnapshot snapshot, float seconds)
    {
        if (snapshot.Mixer != this) throw new ArgumentException($"Snapshot '{snapshot.Name}' belongs to another mixer.");
        _from.Clear();
        foreach (var kv in _volumes) _from[kv.Key] = kv.Value;
        foreach (var g in snapshot.GroupVolumes.Keys) _from.TryAdd(g, 1f);
        _fromCutoff = LowPassCutoff;
        _target = snapshot;
        _duration = Math.Max(0f, seconds);
        _elapsed = 0f;
        Step(0f);
    }

    internal void Step(float dt)
    {
        if (_target == null) return;
        _elapsed += dt;
        var t = _duration <= 0f ? 1f : Math.Clamp(_elapsed / _duration, 0f, 1f);
        foreach (var (group, from) in _from)
        {
            var to = _target.GroupVolumes.GetValueOrDefault(group, 1f);
            _volumes[group] = from + (to - from) * t;
        }
        var a = MathF.Log2(Math.Max(10f, _fromCutoff));
        var b = MathF.Log2(Math.Max(10f, _target.LowPassCutoff));
        LowPassCutoff = MathF.Pow(2f, a + (b - a) * t);
    }
}
