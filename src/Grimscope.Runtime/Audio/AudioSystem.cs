namespace Grimscope.Runtime.Audio;

/// <summary>
/// Plays the engine's sound sources. Each playing clip is a voice with a position in seconds that the
/// engine advances every frame by real time (sound does not slow with the time scale), so which
/// source is sounding is known without a device. The output pulls the mixed samples with
/// <see cref="Mix"/>: every voice at its volume, its source's volume and its group's mixer volume,
/// then the mixer's low-pass, then a peak limiter that keeps the mix at or under -1 dBFS.
/// </summary>
public sealed class AudioSystem : EngineSystem
{
    private readonly List<Voice> _voices = new();
    private float _lowPassState;

    /// <summary>After the camera rig (100), before rendering (300).</summary>
    public override int Order => 200;

    public AudioMixer Mixer { get; } = new();
    public IAudioOutput Output { get; set; } = new SilentAudioOutput();

    /// <summary>Voices now sounding (own clips and one-shots).</summary>
    public int VoiceCount => _voices.Count;

    internal void PlayMain(AudioSource source, AudioClip clip)
    {
        _voices.RemoveAll(v => v.Source == source && !v.OneShot);
        _voices.Add(new Voice(source, clip, OneShot: false, 1f));
    }

    internal void PlayOneShot(AudioSource source, AudioClip clip, float scale) =>
        _voices.Add(new Voice(source, clip, OneShot: true, scale));

    internal void StopAll(AudioSource source) => _voices.RemoveAll(v => v.Source == source);

    internal bool IsSounding(AudioSource source)
    {
        foreach (var v in _voices)
            if (v.Source == source) return true;
        return false;
    }

    internal float TimeOf(AudioSource source)
    {
        foreach (var v in _voices)
            if (v.Source == source && !v.OneShot) return (float)v.Seconds;
        return 0f;
    }

    protected internal override void AfterLateUpdate() => Advance(Engine.Time.UnscaledDeltaTime);

    internal void Advance(float dt)
    {
        Mixer.Step(dt);
        for (var i = _voices.Count - 1; i >= 0; i--)
        {
            var v = _voices[i];
            if (v.Source.IsDestroyed) { _voices.RemoveAt(i); continue; }
            v.Seconds += dt * Math.Max(0.01f, v.Source.Pitch);
            var length = v.Clip.Length;
            if (v.Seconds >= length)
            {
                if (!v.OneShot && v.Source.Loop && length > 0f) v.Seconds %= length;
                else { _voices.RemoveAt(i); continue; }
            }
        }
    }

    /// <summary>Mixes the next <paramref name="output"/>.Length mono samples at <paramref name="sampleRate"/> into it (overwriting).</summary>
    public void Mix(Span<float> output, int sampleRate)
    {
        output.Clear();
        foreach (var v in _voices)
        {
            var src = v.Source;
            if (src.Mute) continue;
            var gain = src.Volume * v.Scale * Mixer.GroupVolume(src.Group);
            if (gain <= 0f) continue;
            var samples = v.Clip.Samples;
            var n = samples.Length;
            if (n == 0) continue;
            var step = v.Clip.SampleRate / (double)sampleRate * Math.Max(0.01f, src.Pitch);
            var loop = !v.OneShot && src.Loop;
            var cursor = v.MixCursor;
            for (var i = 0; i < output.Length; i++)
            {
                if (cursor >= n)
                {
                    if (!loop) break;
                    cursor %= n;
                }
                var i0 = (int)cursor;
                var f = (float)(cursor - i0);
                var a = samples[i0];
                var b = i0 + 1 < n ? samples[i0 + 1] : loop ? samples[0] : 0f;
                output[i] += (a + (b - a) * f) * gain;
                cursor += step;
            }
            v.MixCursor = cursor;
        }
        var cutoff = Mixer.LowPassCutoff;
        if (cutoff < AudioMixer.OpenCutoff * 0.95f)
        {
            var alpha = 1f - MathF.Exp(-MathF.Tau * cutoff / sampleRate);
            for (var i = 0; i < output.Length; i++)
            {
                _lowPassState += alpha * (output[i] - _lowPassState);
                output[i] = _lowPassState;
            }
        }
        // A peak limiter: layered sounds are turned down at once when they would pass the ceiling and let
        // back up over the release, so the mix never clips nor bends a wave out of shape at a threshold.
        var release = 1f - MathF.Exp(-1f / (LimiterRelease * sampleRate));
        for (var i = 0; i < output.Length; i++)
        {
            var x = output[i];
            var a = MathF.Abs(x);
            var need = a > Ceiling ? Ceiling / a : 1f;
            _limiterGain = need < _limiterGain ? need : _limiterGain + (1f - _limiterGain) * release;
            if (_limiterGain > need) _limiterGain = need;
            output[i] = x * _limiterGain;
        }
    }

    /// <summary>The mix's ceiling: -1 dBFS, the usual headroom against the overshoot of converters.</summary>
    public const float Ceiling = 0.891f;

    /// <summary>Seconds over which the limiter lets the level back up after a peak.</summary>
    public const float LimiterRelease = 0.08f;

    private float _limiterGain = 1f;

    protected internal override void OnShutdown() => _voices.Clear();

    private sealed class Voice(AudioSource source, AudioClip clip, bool OneShot, float scale)
    {
        public AudioSource Source { get; } = source;
        public AudioClip Clip { get; } = clip;
        public bool OneShot { get; } = OneShot;
        public float Scale { get; } = scale;
        public double Seconds;
        public double MixCursor;
    }
}
