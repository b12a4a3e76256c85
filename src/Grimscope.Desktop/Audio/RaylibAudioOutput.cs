using Grimscope.Runtime;
using Grimscope.Runtime.Audio;
using Raylib_cs;

namespace Grimscope.Desktop.Audio;

/// <summary>
/// Streams the engine's mix to the sound card through a Raylib audio stream (mono, 16-bit, 44.1 kHz),
/// filled from the main thread once a frame. When there is no sound card the engine keeps a silent
/// output: one line in the log and the game plays on.
/// </summary>
public sealed class RaylibAudioOutput : IAudioOutput
{
    private const int Rate = 44100;
    private const int Chunk = 1024;
    private readonly AudioSystem _system;
    private readonly AudioStream _stream;
    private readonly float[] _mix = new float[Chunk];
    private readonly short[] _pcm = new short[Chunk];

    private RaylibAudioOutput(AudioSystem system, AudioStream stream)
    {
        _system = system;
        _stream = stream;
    }

    public bool IsSilent => false;

    /// <summary>Opens the sound card for <paramref name="engine"/>'s audio, or leaves it silent (and says so) when there is none.</summary>
    public static IAudioOutput Open(Engine engine)
    {
        var system = engine.GetSystem<AudioSystem>();
        // Raylib explains a missing device in several lines of its own; one of ours is enough.
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        AlsaQuiet.Apply();
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (!Raylib.IsAudioDeviceReady())
        {
            engine.Log.Warning("no sound device; playing silently");
            system.Output = new SilentAudioOutput();
            return system.Output;
        }
        Raylib.SetAudioStreamBufferSizeDefault(Chunk);
        var stream = Raylib.LoadAudioStream(Rate, 16, 1);
        Raylib.PlayAudioStream(stream);
        var output = new RaylibAudioOutput(system, stream);
        system.Output = output;
        return output;
    }

    public unsafe void Pump()
    {
        // The stream has two buffers; refill whichever the device has finished with.
        for (var guard = 0; guard < 4 && Raylib.IsAudioStreamProcessed(_stream); guard++)
        {
            _system.Mix(_mix, Rate);
            for (var i = 0; i < Chunk; i++) _pcm[i] = (short)(Math.Clamp(_mix[i], -1f, 1f) * short.MaxValue);
            fixed (short* p = _pcm) Raylib.UpdateAudioStream(_stream, p, Chunk);
        }
    }

    public void Dispose()
    {
        Raylib.UnloadAudioStream(_stream);
        Raylib.CloseAudioDevice();
    }
}
