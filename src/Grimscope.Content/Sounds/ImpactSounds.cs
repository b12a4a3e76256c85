using Grimscope.Runtime.Audio;

namespace Grimscope.Content.Sounds;

/// <summary>A bullet hitting each surface material, in the order of the surface <c>Type</c>.</summary>
internal static class ImpactSounds
{
    /// <summary>Soil: a soft thump with dirt pattering down.</summary>
    public static float[] DirtThump()
    {
        var thump = Synth.Decay(Synth.Mix(Synth.Tone(70f, 0.25f), Synth.LowPass(Synth.Noise(0.25f, seed: 101), 600f)), 0.2f);
        var patter = SoundKit.Scatter(0.4f, 14, 102, r => Synth.Decay(Synth.BandPass(Synth.Noise(0.015f, r.Next()), 800f, 3000f), 0.01f));
        return Synth.Normalize(Synth.Mix(thump, Synth.Gain(Synth.FadeOut(patter, 0.3f), 0.3f)), 0.8f);
    }

    /// <summary>Concrete: a hard chip with grit, and a short ricochet whine.</summary>
    public static float[] StoneChip()
    {
        var chip = Synth.Decay(Synth.BandPass(Synth.Noise(0.12f, seed: 111), 1000f, 6000f), 0.08f);
        var knock = Synth.Decay(Synth.Tone(180f, 0.1f), 0.08f);
        var whine = Synth.Envelope(Synth.Chirp(3200f, 1400f, 0.22f, Waveform.Sine, 0.18f), 0.01f, 0.05f, 0.6f, 0.15f);
        return Synth.Normalize(Synth.Mix(chip, Synth.Gain(knock, 0.6f), Synth.Layer(Synth.Silence(0.03f), whine, 0.03f)), 0.85f);
    }

    /// <summary>Metal: a clang of inharmonic partials ringing for most of a second.</summary>
    public static float[] MetalClang()
    {
        var ring = SoundKit.Bell(620f, 0.9f, 1f, 2.39f, 3.72f, 5.43f);
        var hit = Synth.Decay(Synth.HighPass(Synth.Noise(0.03f, seed: 121), 2000f), 0.02f);
        return Synth.Normalize(Synth.Mix(Synth.Gain(ring, 0.8f), hit), 0.85f);
    }

    /// <summary>Plastic: a hollow, dry tock.</summary>
    public static float[] PlasticTock()
    {
        var body = Synth.Decay(Synth.Mix(Synth.Tone(420f, 0.12f, Waveform.Triangle), Synth.Tone(910f, 0.12f, Waveform.Sine, 0.4f)), 0.07f);
        var tap = Synth.Decay(Synth.BandPass(Synth.Noise(0.04f, seed: 131), 600f, 2500f), 0.03f);
        return Synth.Normalize(Synth.Mix(body, tap), 0.8f);
    }

    /// <summary>Glass: a bright crash, then shards tinkling down.</summary>
    public static float[] GlassShatter()
    {
        var crash = Synth.Decay(Synth.HighPass(Synth.Noise(0.2f, seed: 141), 2500f), 0.15f);
        var shards = SoundKit.Scatter(0.8f, 26, 142, r =>
            Synth.Decay(Synth.Tone(3000f + (float)r.NextDouble() * 4500f, 0.12f), 0.05f + (float)r.NextDouble() * 0.08f));
        return Synth.Normalize(Synth.Mix(crash, Synth.Gain(Synth.FadeOut(shards, 0.4f), 0.5f)), 0.85f);
    }
}
