using Grimscope.Runtime.Audio;

namespace Grimscope.Content.Sounds;

/// <summary>Buttons and the shop.</summary>
internal static class InterfaceSounds
{
    /// <summary>A short wooden tick with a tiny click on top.</summary>
    public static float[] SoftTick() => Synth.Normalize(Synth.Mix(
        Synth.Decay(Synth.Tone(1600f, 0.08f, Waveform.Sine), 0.05f),
        Synth.Gain(Synth.Decay(Synth.HighPass(Synth.Noise(0.01f, seed: 41), 3000f), 0.005f), 0.5f)), 0.6f);

    /// <summary>Two quick rising notes.</summary>
    public static float[] RisingBlip()
    {
        var a = Synth.Decay(Synth.Tone(880f, 0.09f, Waveform.Triangle), 0.09f);
        var b = Synth.Decay(Synth.Tone(1320f, 0.16f, Waveform.Triangle), 0.16f);
        return Synth.Normalize(Synth.Layer(a, b, 0.07f), 0.55f);
    }

    /// <summary>"Nope": two low, dull buzzes stepping down.</summary>
    public static float[] LowBuzzDown()
    {
        float[] Buzz(float f) => Synth.Envelope(Synth.LowPass(Synth.Tone(f, 0.13f, Waveform.Square), 900f), 0.005f, 0.05f, 0.7f, 0.04f);
        return Synth.Normalize(Synth.Layer(Buzz(196f), Buzz(147f), 0.16f), 0.45f);
    }

    /// <summary>A coin dropped in the till: two bright bell notes, the second ringing on.</summary>
    public static float[] CoinChime()
    {
        var a = SoundKit.Bell(988f, 0.15f, 1f, 2.01f, 3.02f);
        var b = SoundKit.Bell(1319f, 0.6f, 1f, 2.01f, 3.02f);
        return Synth.Normalize(Synth.Layer(a, b, 0.08f), 0.65f);
    }
}
