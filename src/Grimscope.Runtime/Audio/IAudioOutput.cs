namespace Grimscope.Runtime.Audio;

/// <summary>Where the mix goes: a sound device, or nowhere. The audio model runs the same either way.</summary>
public interface IAudioOutput : IDisposable
{
    /// <summary>True when nothing is heard (no device).</summary>
    bool IsSilent { get; }

    /// <summary>Hands the device the samples it needs now; called once a frame by the host.</summary>
    void Pump();
}

/// <summary>The output when there is no sound device: the game plays on, silently.</summary>
public sealed class SilentAudioOutput : IAudioOutput
{
    public bool IsSilent => true;
    public void Pump() { }
    public void Dispose() { }
}
