namespace Grimscope.Runtime.Audio;

/// <summary>A whole-mix preset: a volume (0 to 1) per group and a low-pass cutoff in Hz on the master.</summary>
public sealed class AudioMixerSnapshot
{
    internal AudioMixerSnapshot(AudioMixer mixer, string name)
    {
        Mixer = mixer;
        Name = name;
    }

    public AudioMixer Mixer { get; }
    public string Name { get; }
    public Dictionary<string, float> GroupVolumes { get; } = new();

    /// <summary>The master low-pass cutoff; <see cref="AudioMixer.OpenCutoff"/> leaves the sound untouched.</summary>
    public float LowPassCutoff { get; set; } = AudioMixer.OpenCutoff;

    public AudioMixerSnapshot WithVolume(string group, float volume)
    {
        GroupVolumes[group] = Math.Clamp(volume, 0f, 1f);
        return this;
    }

    /// <summary>Blends the mixer from where it is now to this snapshot over <paramref name="seconds"/> of real time.</summary>
    public void TransitionTo(float seconds) => Mixer.TransitionTo(this, seconds);
}
