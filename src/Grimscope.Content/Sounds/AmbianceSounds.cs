using Grimscope.Runtime.Audio;

namespace Grimscope.Content.Sounds;

/// <summary>The level's beds: wind, distant crows, the heartbeat, and the bullet-time whooshes.</summary>
internal static class AmbianceSounds
{
    /// <summary>Wind over the rooftops: a low rush that gusts up and down, with a faint whistle in the gusts; looped.</summary>
    public static float[] WindGusts()
    {
        const float seconds = 9f;
        float Gust(float t) => 0.45f + 0.3f * MathF.Sin(MathF.Tau * t / 4.5f) + 0.2f * MathF.Sin(MathF.Tau * t / 1.8f + 1f);
        var rush = SoundKit.Shape(Synth.LowPass(Synth.Noise(seconds, seed: 151, brown: true), 700f), Gust);
        var whistle = SoundKit.Shape(Synth.BandPass(Synth.Noise(seconds, seed: 152), 900f, 1300f), t => MathF.Pow(Gust(t), 3f));
        return Synth.Normalize(SoundKit.Loopable(Synth.Mix(rush, Synth.Gain(whistle, 0.25f)), 1f), 0.45f);
    }

    /// <summary>One caw: a harsh, nasal call that falls a little.</summary>
    private static float[] Caw(float pitch, int seed)
    {
        var voice = SoundKit.Glide(t => pitch * (1.1f - 0.6f * t), 0.28f, Waveform.Saw);
        var rough = SoundKit.Shape(voice, t => 0.7f + 0.3f * MathF.Sin(MathF.Tau * 38f * t + seed));
        return Synth.Envelope(Synth.BandPass(rough, 700f, 2600f), 0.02f, 0.08f, 0.7f, 0.12f);
    }

    /// <summary>Crows far off: a few caws in a quiet stretch, dulled by distance; looped.</summary>
    public static float[] DistantCrows()
    {
        var s = Synth.Silence(11f);
        (float at, float pitch)[] calls = [(1.0f, 520f), (1.45f, 500f), (1.9f, 540f), (6.3f, 470f), (6.8f, 455f)];
        for (var i = 0; i < calls.Length; i++) s = Synth.Layer(s, Caw(calls[i].pitch, i), calls[i].at);
        return Synth.Normalize(Synth.LowPass(s, 2200f), 0.3f);
    }

    /// <summary>A heartbeat at 66 beats a minute: lub (heavier) and dub, low thumps; looped.</summary>
    public static float[] LubDub()
    {
        float[] Thump(float f, float gain) => Synth.Gain(Synth.Decay(Synth.LowPass(Synth.Chirp(f, f * 0.6f, 0.16f), 200f), 0.14f), gain);
        var beat = Synth.Silence(60f / 66f);
        beat = Synth.Layer(beat, Thump(60f, 1f), 0.01f);
        beat = Synth.Layer(beat, Thump(52f, 0.7f), 0.29f);
        return Synth.Normalize(beat, 0.7f);
    }

    /// <summary>Time slows: a rush of air sinking into a deep boom.</summary>
    public static float[] SlowDownWhoosh()
    {
        var air = Synth.Envelope(Synth.BandPass(Synth.Noise(1.4f, seed: 161), 300f, 3000f), 0.1f, 0.5f, 0.4f, 0.6f);
        var sink = Synth.Envelope(Synth.Chirp(900f, 55f, 1.4f, Waveform.Triangle, 0.5f), 0.02f, 0.3f, 0.7f, 0.6f);
        var boom = Synth.Decay(Synth.Tone(45f, 1.0f), 0.9f);
        return Synth.Normalize(Synth.Mix(air, sink, Synth.Layer(Synth.Silence(0.3f), boom, 0.3f, 0.8f)), 0.85f);
    }

    /// <summary>Time snaps back: a rising rush of air.</summary>
    public static float[] SpeedUpWhoosh()
    {
        var air = Synth.Envelope(Synth.BandPass(Synth.Noise(0.9f, seed: 171), 400f, 4000f), 0.55f, 0.1f, 0.8f, 0.25f);
        var rise = Synth.Envelope(Synth.Chirp(80f, 700f, 0.9f, Waveform.Triangle, 0.4f), 0.5f, 0.1f, 0.8f, 0.3f);
        return Synth.Normalize(Synth.Mix(air, rise), 0.8f);
    }
}
