namespace Grimscope.Runtime.Animation;

/// <summary>
/// Plays named clips without a state machine (a test rig's arms and pistol): <see cref="Play"/> one,
/// or <see cref="CrossFade"/> to it; each clip keeps its own <see cref="AnimationClip.Speed"/>. Clip
/// events fire on this object's components like an animator's. A clip played once holds its last
/// pose and then stops counting as playing.
/// </summary>
public sealed class ClipPlayer : Component
{
    [CopyOnInstantiate] private readonly List<AnimationClip> _clips = new();
    private PoseBinding? _binding;
    private ClipInstance? _current;
    private ClipInstance? _fadingIn;
    private float _fadeDuration;
    private float _fadeElapsed;

    public IReadOnlyList<AnimationClip> Clips => _clips;

    /// <summary>Multiplies every clip's speed.</summary>
    public float Speed { get; set; } = 1f;

    public AnimationClip? this[string name] => _clips.FirstOrDefault(c => c.Name == name);
    public AnimationClip this[int index] => _clips[index];

    public string? CurrentClipName => (_fadingIn ?? _current)?.Clip.Name;

    public bool IsPlaying => _current != null && (!_current.IsFinished || _fadingIn != null);

    public bool IsPlayingClip(string name) => IsPlaying && (CurrentClipName == name);

    public ClipPlayer AddClip(AnimationClip clip)
    {
        _clips.Add(clip);
        return this;
    }

    public bool Play(string name)
    {
        var clip = Lookup(name);
        if (clip == null) return false;
        _current = new ClipInstance(clip, 0f);
        _fadingIn = null;
        return true;
    }

    public bool CrossFade(string name, float seconds = 0.25f)
    {
        var clip = Lookup(name);
        if (clip == null) return false;
        if (_current == null || seconds <= 0f) return Play(name);
        _fadingIn = new ClipInstance(clip, 0f);
        _fadeDuration = seconds;
        _fadeElapsed = 0f;
        return true;
    }

    /// <summary>Stops playback; the pose stays where it is.</summary>
    public void Stop()
    {
        _current = null;
        _fadingIn = null;
    }

    private AnimationClip? Lookup(string name)
    {
        var clip = this[name];
        if (clip == null) Engine.Log.Warning($"ClipPlayer on '{Object.Name}' has no clip '{name}'.");
        return clip;
    }

    protected internal override void OnEnabled() => Engine.GetSystem<AnimationWorld>().Add(this);
    protected internal override void OnDisabled() => Engine.TryGetSystem<AnimationWorld>()?.Remove(this);

    internal void Evaluate(float dt)
    {
        if (_current == null) return;
        _binding ??= new PoseBinding(Node);
        var step = dt * Speed;
        _current.Advance(step * _current.Clip.Speed, Object);
        if (_fadingIn != null)
        {
            _fadingIn.Advance(step * _fadingIn.Clip.Speed, Object);
            _fadeElapsed += step;
            if (_fadeElapsed >= _fadeDuration)
            {
                _current = _fadingIn;
                _fadingIn = null;
            }
        }
        _binding.Sample(_current.Clip, _current.SampleTime);
        if (_fadingIn != null) _binding.Sample(_fadingIn.Clip, _fadingIn.SampleTime, Math.Clamp(_fadeElapsed / _fadeDuration, 0f, 1f), first: false);
        _binding.Write();
    }
}
