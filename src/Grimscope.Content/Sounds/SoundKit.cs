using Grimscope.Runtime.Audio;

namespace Grimscope.Content.Sounds;

/// <summary>
/// What the game's recipes need beyond the synthesis toolkit: tones whose pitch follows a curve (groans,
/// vibrato), struck bells of several partials, echoes, amplitude wobble, scattered grains and seamless
/// loops. Same conventions as <see cref="Synth"/>: mono floats at its sample rate, a new array back.
/// </summary>
internal static class SoundKit
{
    private const float Rate = Synth.SampleRate;

    /// <summary>A tone whose frequency (Hz) at each second is given by <paramref name="frequencyAt"/>.</summary>
    public static float[] Glide(Func<float, float> frequencyAt, float seconds, Waveform wave = Waveform.Sine, float amplitude = 1f)
    {
        var s = new float[Synth.Samples(seconds)];
        var phase = 0.0;
        for (var i = 0; i < s.Length; i++)
        {
            var p = (float)(phase - Math.Floor(phase));
            s[i] = amplitude * wave switch
            {
                Waveform.Square => p < 0.5f ? 1f : -1f,
                Waveform.Saw => 2f * p - 1f,
                Waveform.Triangle => 1f - 4f * MathF.Abs(p - 0.5f),
                _ => MathF.Sin(MathF.Tau * p),
            };
            phase += Math.Max(1f, frequencyAt(i / Rate)) / Rate;
        }
        return s;
    }

    /// <summary>A struck bell or bar: partials at the given multiples of <paramref name="frequency"/>, higher ones dying faster.</summary>
    public static float[] Bell(float frequency, float seconds, params float[] partials)
    {
        var s = new float[Synth.Samples(seconds)];
        for (var k = 0; k < partials.Length; k++)
        {
            var tone = Synth.Decay(Synth.Tone(frequency * partials[k], seconds), seconds / (1f + k));
            var gain = 1f / (1f + k);
            for (var i = 0; i < s.Length; i++) s[i] += tone[i] * gain;
        }
        return s;
    }

    /// <summary>Adds delayed, quieter copies: a shot off the houses, a clang in a yard.</summary>
    public static float[] Echo(float[] input, params (float delay, float gain)[] taps)
    {
        var s = input;
        foreach (var (delay, gain) in taps) s = Synth.Layer(s, Synth.LowPass(input, 2500f), delay, gain);
        return s;
    }

    /// <summary>Multiplies by a gain curve over time (gusts, snarls, tremolo).</summary>
    public static float[] Shape(float[] input, Func<float, float> gainAt)
    {
        var s = new float[input.Length];
        for (var i = 0; i < s.Length; i++) s[i] = input[i] * gainAt(i / Rate);
        return s;
    }

    /// <summary>Lays <paramref name="count"/> grains made by <paramref name="grain"/> at random times over <paramref name="seconds"/>.</summary>
    public static float[] Scatter(float seconds, int count, int seed, Func<Random, float[]> grain)
    {
        var rng = new Random(seed);
        var s = Synth.Silence(seconds);
        for (var n = 0; n < count; n++)
        {
            var at = (float)(rng.NextDouble() * seconds);
            var g = grain(rng);
            s = Synth.Layer(s, g, at, (float)(0.4 + 0.6 * rng.NextDouble()));
        }
        return s;
    }

    /// <summary>
    /// A loop without a click: the last <paramref name="crossfade"/> seconds are blended into the start and
    /// cut off, so the end runs straight into the beginning.
    /// </summary>
    public static float[] Loopable(float[] input, float crossfade)
    {
        var x = Math.Min(Synth.Samples(crossfade), input.Length / 2);
        var n = input.Length - x;
        var s = new float[n];
        Array.Copy(input, s, n);
        for (var i = 0; i < x; i++)
        {
            var t = i / (float)x;
            s[i] = input[i] * t + input[n + i] * (1f - t);
        }
        return s;
    }

    /// <summary>Frequency of a note a number of semitones from A4.</summary>
    public static float Note(int semitonesFromA4) => 440f * MathF.Pow(2f, semitonesFromA4 / 12f);
}
