namespace Grimscope.Runtime.Audio;

/// <summary>
/// A small toolkit for making the game's sounds in code: sources (tones, chirps, noise), shapers
/// (envelopes, fades, gain), filters (one-pole low and high pass) and layering. Every function works on
/// mono float samples at <see cref="SampleRate"/> and returns a new array, so recipes read as a chain.
/// Noise takes a seed: the same recipe always makes the same sound.
/// </summary>
public static class Synth
{
    public const int SampleRate = 44100;

    public static int Samples(float seconds) => Math.Max(0, (int)MathF.Round(seconds * SampleRate));

    public static float[] Silence(float seconds) => new float[Samples(seconds)];

    public static float[] Tone(float frequency, float seconds, Waveform wave = Waveform.Sine, float amplitude = 1f) =>
        Chirp(frequency, frequency, seconds, wave, amplitude);

    /// <summary>A tone whose pitch slides exponentially from <paramref name="from"/> to <paramref name="to"/> Hz.</summary>
    public static float[] Chirp(float from, float to, float seconds, Waveform wave = Waveform.Sine, float amplitude = 1f)
    {
        var n = Samples(seconds);
        var s = new float[n];
        var phase = 0.0;
        from = Math.Max(1f, from);
        to = Math.Max(1f, to);
        for (var i = 0; i < n; i++)
        {
            var t = n <= 1 ? 0f : i / (float)(n - 1);
            var f = from * MathF.Pow(to / from, t);
            s[i] = amplitude * Shape(wave, (float)(phase - Math.Floor(phase)));
            phase += f / SampleRate;
        }
        return s;
    }

    private static float Shape(Waveform wave, float p) => wave switch
    {
        Waveform.Square => p < 0.5f ? 1f : -1f,
        Waveform.Saw => 2f * p - 1f,
        Waveform.Triangle => 1f - 4f * MathF.Abs(p - 0.5f),
        _ => MathF.Sin(MathF.Tau * p),
    };

    /// <summary>White noise; <paramref name="brown"/> integrates it into a deep rumble.</summary>
    public static float[] Noise(float seconds, int seed, float amplitude = 1f, bool brown = false)
    {
        var rng = new Random(seed);
        var n = Samples(seconds);
        var s = new float[n];
        var acc = 0f;
        for (var i = 0; i < n; i++)
        {
            var w = (float)(rng.NextDouble() * 2.0 - 1.0);
            if (brown)
            {
                acc = (acc + w * 0.05f) * 0.995f;
                s[i] = acc * 6f * amplitude;
            }
            else s[i] = w * amplitude;
        }
        return s;
    }

    /// <summary>Attack, decay to a sustain level, hold, release: times in seconds; the sound is cut or padded to fit.</summary>
    public static float[] Envelope(float[] input, float attack, float decay, float sustain, float release)
    {
        var s = (float[])input.Clone();
        int a = Samples(attack), d = Samples(decay), r = Samples(release);
        var releaseStart = Math.Max(0, s.Length - r);
        for (var i = 0; i < s.Length; i++)
        {
            float g;
            if (i < a) g = i / (float)Math.Max(1, a);
            else if (i < a + d) g = 1f - (1f - sustain) * ((i - a) / (float)Math.Max(1, d));
            else g = sustain;
            if (i >= releaseStart) g *= 1f - (i - releaseStart) / (float)Math.Max(1, r);
            s[i] *= g;
        }
        return s;
    }

    /// <summary>A sharp hit that dies away: instant attack, exponential decay to -60 dB over <paramref name="seconds"/>.</summary>
    public static float[] Decay(float[] input, float seconds)
    {
        var s = (float[])input.Clone();
        var k = MathF.Log(1000f) / Math.Max(1, Samples(seconds));
        for (var i = 0; i < s.Length; i++) s[i] *= MathF.Exp(-k * i);
        return s;
    }

    public static float[] FadeIn(float[] input, float seconds) => Envelope(input, seconds, 0f, 1f, 0f);
    public static float[] FadeOut(float[] input, float seconds) => Envelope(input, 0f, 0f, 1f, seconds);

    public static float[] LowPass(float[] input, float cutoff)
    {
        var s = new float[input.Length];
        var alpha = 1f - MathF.Exp(-MathF.Tau * cutoff / SampleRate);
        var y = 0f;
        for (var i = 0; i < s.Length; i++) s[i] = y += alpha * (input[i] - y);
        return s;
    }

    public static float[] HighPass(float[] input, float cutoff)
    {
        var low = LowPass(input, cutoff);
        var s = new float[input.Length];
        for (var i = 0; i < s.Length; i++) s[i] = input[i] - low[i];
        return s;
    }

    /// <summary>Keeps a band around the two cutoffs (a radio, a metallic ring).</summary>
    public static float[] BandPass(float[] input, float low, float high) => LowPass(HighPass(input, low), high);

    public static float[] Gain(float[] input, float gain)
    {
        var s = new float[input.Length];
        for (var i = 0; i < s.Length; i++) s[i] = input[i] * gain;
        return s;
    }

    /// <summary>Scales so the loudest sample is <paramref name="peak"/>.</summary>
    public static float[] Normalize(float[] input, float peak = 0.9f)
    {
        var max = Peak(input);
        return max <= 1e-9f ? (float[])input.Clone() : Gain(input, peak / max);
    }

    /// <summary>Lays <paramref name="layer"/> over <paramref name="bed"/> starting at <paramref name="offsetSeconds"/>; the result is as long as needed.</summary>
    public static float[] Layer(float[] bed, float[] layer, float offsetSeconds = 0f, float gain = 1f)
    {
        var offset = Samples(offsetSeconds);
        var s = new float[Math.Max(bed.Length, offset + layer.Length)];
        bed.CopyTo(s, 0);
        for (var i = 0; i < layer.Length; i++) s[offset + i] += layer[i] * gain;
        return s;
    }

    /// <summary>Sums equally weighted layers that all start at once.</summary>
    public static float[] Mix(params float[][] layers)
    {
        var s = Array.Empty<float>();
        foreach (var l in layers) s = Layer(s, l);
        return s;
    }

    public static float[] Concat(params float[][] parts)
    {
        var s = new float[parts.Sum(p => p.Length)];
        var at = 0;
        foreach (var p in parts) { p.CopyTo(s, at); at += p.Length; }
        return s;
    }

    public static float Peak(ReadOnlySpan<float> s)
    {
        var max = 0f;
        foreach (var x in s) max = Math.Max(max, MathF.Abs(x));
        return max;
    }

    public static float Rms(ReadOnlySpan<float> s)
    {
        if (s.Length == 0) return 0f;
        double sum = 0;
        foreach (var x in s) sum += x * x;
        return (float)Math.Sqrt(sum / s.Length);
    }

    public static AudioClip ToClip(string name, float[] samples) => new(name, samples, SampleRate);
}
