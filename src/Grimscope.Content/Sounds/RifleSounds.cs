using Grimscope.Runtime.Audio;

namespace Grimscope.Content.Sounds;

/// <summary>The rifle and the shooter: the shot, the bolt, the breath held behind the scope.</summary>
internal static class RifleSounds
{
    /// <summary>The shot: a supersonic crack (a few ms of bright noise), a muzzle boom, and its tail rolling off the houses.</summary>
    public static float[] CrackWithTail()
    {
        var crack = Synth.Decay(Synth.HighPass(Synth.Noise(0.06f, seed: 11), 1800f), 0.05f);
        var boom = Synth.Decay(Synth.Chirp(140f, 42f, 0.5f, Waveform.Sine), 0.45f);
        var body = Synth.Decay(Synth.LowPass(Synth.Noise(0.4f, seed: 12), 1200f), 0.3f);
        var tail = Synth.FadeIn(Synth.Decay(Synth.Normalize(Synth.LowPass(Synth.Noise(1.6f, seed: 13, brown: true), 500f), 1f), 1.5f), 0.02f);
        var shot = Synth.Mix(Synth.Normalize(crack, 1f), Synth.Gain(boom, 0.7f), Synth.Normalize(body, 0.6f), Synth.Gain(tail, 0.5f));
        return Synth.Normalize(SoundKit.Echo(shot, (0.21f, 0.28f), (0.47f, 0.14f)), 0.92f);
    }

    /// <summary>The bolt: lift-and-pull (two clacks), a short pause, push-and-lock (two clacks, the last one heavier).</summary>
    public static float[] BoltClackClack()
    {
        float[] Clack(int seed, float ring, float weight) => Synth.Mix(
            Synth.Gain(Synth.Decay(Synth.BandPass(Synth.Noise(0.05f, seed), 1500f, 7000f), 0.03f), weight),
            Synth.Gain(Synth.Decay(Synth.Tone(ring, 0.08f, Waveform.Triangle), 0.06f), 0.25f * weight));
        var s = Synth.Silence(0.62f);
        s = Synth.Layer(s, Clack(21, 2900f, 0.7f), 0.00f);
        s = Synth.Layer(s, Clack(22, 2300f, 0.8f), 0.11f);
        s = Synth.Layer(s, Clack(23, 2500f, 0.8f), 0.34f);
        s = Synth.Layer(s, Clack(24, 1800f, 1.0f), 0.47f);
        return Synth.Normalize(s, 0.8f);
    }

    /// <summary>A slow breath in through the nose: airy noise swelling for most of a second.</summary>
    public static float[] BreathIn() =>
        Synth.Normalize(Synth.Envelope(Synth.BandPass(Synth.Noise(0.9f, seed: 31), 500f, 2600f), 0.6f, 0f, 1f, 0.3f), 0.3f);

    /// <summary>The breath let go: a soft puff that fades over a second.</summary>
    public static float[] BreathOut() =>
        Synth.Normalize(Synth.Envelope(Synth.BandPass(Synth.Noise(1.0f, seed: 32), 250f, 1800f), 0.06f, 0.2f, 0.6f, 0.74f), 0.3f);
}
