namespace Grimscope.Runtime.Audio;

/// <summary>
/// A sound source of the scene. <see cref="Play"/> plays its own clip (looping or not) from the start;
/// <see cref="PlayOneShot"/> layers a clip over whatever it plays. <see cref="IsPlaying"/> is true
/// while its own clip or any one-shot still sounds; the engine tracks this itself, so it holds with no
/// sound device too. Its volume goes through the mixer group named <see cref="Group"/>.
/// </summary>
public sealed class AudioSource : Component
{
    public AudioClip? Clip { get; set; }
    public float Volume { get; set; } = 1f;
    public float Pitch { get; set; } = 1f;
    public bool Loop { get; set; }
    public bool PlayOnAwake { get; set; }
    public bool Mute { get; set; }

    /// <summary>The mixer group ("Music", "SFX", "Ambiance"...); unknown groups play at the master volume.</summary>
    public string Group { get; set; } = "SFX";

    /// <summary>Its own clip or any one-shot still sounds.</summary>
    public bool IsPlaying => Engine.TryGetSystem<AudioSystem>()?.IsSounding(this) ?? false;

    /// <summary>Seconds into its own clip, or 0 when it does not play.</summary>
    public float PlaybackTime => Engine.TryGetSystem<AudioSystem>()?.TimeOf(this) ?? 0f;

    protected internal override void OnEnabled()
    {
        if (PlayOnAwake && Clip != null) Play();
    }

    protected internal override void OnDisabled() => Engine.TryGetSystem<AudioSystem>()?.StopAll(this);

    /// <summary>Plays its own clip from the start, replacing what its own clip was doing (one-shots go on).</summary>
    public void Play()
    {
        if (!IsActiveAndEnabled || Clip == null) return;
        Engine.GetSystem<AudioSystem>().PlayMain(this, Clip);
    }

    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (!IsActiveAndEnabled || clip == null) return;
        Engine.GetSystem<AudioSystem>().PlayOneShot(this, clip, volumeScale);
    }

    /// <summary>Stops its own clip and every one-shot.</summary>
    public void Stop() => Engine.TryGetSystem<AudioSystem>()?.StopAll(this);
}
