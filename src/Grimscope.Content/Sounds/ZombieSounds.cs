using Grimscope.Runtime.Audio;

namespace Grimscope.Content.Sounds;

/// <summary>Zombie voices and what bullets do to them.</summary>
internal static class ZombieSounds
{
    /// <summary>
    /// One groan: a low buzzing voice sliding down, pushed through a throat-like band and wobbling
    /// unevenly, like a breath forced over a dead larynx.
    /// </summary>
    private static float[] Groan(float pitch, float seconds, int seed)
    {
        var rng = new Random(seed);
        var wobble = (float)(3.0 + rng.NextDouble() * 3.0);
        var voice = SoundKit.Glide(t => pitch * (1.15f - 0.3f * t / seconds) * (1f + 0.04f * MathF.Sin(MathF.Tau * wobble * t)), seconds, Waveform.Saw);
        var rasp = Synth.Gain(Synth.BandPass(Synth.Noise(seconds, seed), 400f, 1500f), 0.35f);
        var throat = Synth.BandPass(Synth.Mix(voice, rasp), 180f, 1100f);
        return Synth.Envelope(throat, seconds * 0.3f, seconds * 0.3f, 0.7f, seconds * 0.35f);
    }

    /// <summary>Groans at uneven gaps, looped: a shambling zombie somewhere out there.</summary>
    private static float[] GroansLoop(float pitch, int seed)
    {
        var s = Synth.Silence(6.5f);
        var rng = new Random(seed);
        var at = 0.2f;
        for (var n = 0; n < 3; n++)
        {
            var length = 1.1f + (float)rng.NextDouble() * 0.6f;
            s = Synth.Layer(s, Groan(pitch * (0.9f + 0.2f * (float)rng.NextDouble()), length, seed + n), at);
            at += length + 0.5f + (float)rng.NextDouble() * 0.4f;
        }
        return Synth.Normalize(SoundKit.Loopable(s, 0.4f), 0.5f);
    }

    /// <summary>A deep, slow groaning walker.</summary>
    public static float[] LowGroans() => GroansLoop(78f, seed: 51);

    /// <summary>A higher, rasping walker.</summary>
    public static float[] RaspyGroans() => GroansLoop(112f, seed: 61);

    /// <summary>
    /// Biting: a snarling voice that chews (fast, ragged amplitude) with wet tearing noise, looped.
    /// </summary>
    private static float[] SnarlLoop(float pitch, int seed)
    {
        const float seconds = 2.4f;
        var snarl = SoundKit.Glide(t => pitch * (1f + 0.08f * MathF.Sin(MathF.Tau * 1.7f * t) + 0.03f * MathF.Sin(MathF.Tau * 23f * t)), seconds + 0.3f, Waveform.Saw);
        var growl = Synth.BandPass(snarl, 200f, 1800f);
        var wet = Synth.Gain(Synth.BandPass(Synth.Noise(seconds + 0.3f, seed), 700f, 3500f), 0.5f);
        var chew = SoundKit.Shape(Synth.Mix(growl, wet), t => 0.55f + 0.45f * MathF.Sin(MathF.Tau * 4.2f * t) * MathF.Sin(MathF.Tau * 0.9f * t + seed));
        return Synth.Normalize(SoundKit.Loopable(chew, 0.3f), 0.6f);
    }

    public static float[] ChewingSnarl() => SnarlLoop(135f, seed: 71);

    public static float[] TearingSnarl() => SnarlLoop(170f, seed: 81);

    /// <summary>A headshot: a wet crunch: bone crack, a heavy thump and a spray of sticky noise.</summary>
    public static float[] WetCrunch()
    {
        var crack = Synth.Decay(Synth.BandPass(Synth.Noise(0.05f, seed: 91), 1200f, 6000f), 0.03f);
        var thump = Synth.Decay(Synth.Chirp(110f, 40f, 0.2f), 0.18f);
        var splat = Synth.Decay(Synth.LowPass(Synth.Noise(0.45f, seed: 92), 1400f), 0.35f);
        return Synth.Normalize(Synth.Mix(crack, Synth.Gain(thump, 0.9f), Synth.Layer(Synth.Silence(0.01f), splat, 0.01f, 0.8f)), 0.9f);
    }

    /// <summary>A bullet into flesh: a dull low thud.</summary>
    public static float[] FleshThud()
    {
        var thud = Synth.Decay(Synth.Chirp(150f, 60f, 0.18f), 0.16f);
        var slap = Synth.Decay(Synth.LowPass(Synth.Noise(0.15f, seed: 95), 900f), 0.1f);
        return Synth.Normalize(Synth.Mix(thud, Synth.Gain(slap, 0.7f)), 0.8f);
    }
}
