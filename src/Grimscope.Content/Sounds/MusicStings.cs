using Grimscope.Runtime.Audio;

namespace Grimscope.Content.Sounds;

/// <summary>The short musical pieces: the level-complete jingle and the win and fail stings.</summary>
internal static class MusicStings
{
    /// <summary>A plucked, slightly brassy note: a saw with its top rolled off and a soft attack.</summary>
    private static float[] Brass(float frequency, float seconds, float release = 0.2f) =>
        Synth.Envelope(Synth.LowPass(Synth.Mix(
            Synth.Tone(frequency, seconds, Waveform.Saw, 0.6f),
            Synth.Tone(frequency * 1.003f, seconds, Waveform.Saw, 0.4f)), frequency * 4f), 0.02f, 0.15f, 0.7f, release);

    private static float[] Pluck(float frequency, float seconds) =>
        Synth.Decay(Synth.Mix(Synth.Tone(frequency, seconds, Waveform.Triangle), Synth.Tone(frequency * 2f, seconds, Waveform.Sine, 0.3f)), seconds);

    /// <summary>An arpeggio up a major chord, the top note left to ring.</summary>
    public static float[] ArpeggioUp()
    {
        var s = Synth.Silence(1.2f);
        int[] notes = [3, 7, 10, 15]; // C5 E5 G5 C6
        for (var i = 0; i < notes.Length; i++)
            s = Synth.Layer(s, Pluck(SoundKit.Note(notes[i]), i == notes.Length - 1 ? 0.8f : 0.25f), i * 0.11f, 0.8f);
        return Synth.Normalize(s, 0.8f);
    }

    /// <summary>A short fanfare: three rising brass notes and a held major chord.</summary>
    public static float[] BrassFanfare()
    {
        var s = Synth.Silence(2.6f);
        s = Synth.Layer(s, Brass(SoundKit.Note(-9), 0.18f), 0.00f); // C4
        s = Synth.Layer(s, Brass(SoundKit.Note(-5), 0.18f), 0.18f); // E4
        s = Synth.Layer(s, Brass(SoundKit.Note(-2), 0.18f), 0.36f); // G4
        foreach (var n in new[] { -9, -5, -2, 3 }) s = Synth.Layer(s, Brass(SoundKit.Note(n), 2.0f, 0.9f), 0.56f, 0.6f);
        return Synth.Normalize(s, 0.85f);
    }

    /// <summary>"Wah-wah-wah-waaah": three falling notes and a long low one with a sad wobble.</summary>
    public static float[] SadTromboneFall()
    {
        var s = Synth.Silence(2.8f);
        int[] notes = [-14, -15, -16]; // G3, F#3, F3
        for (var i = 0; i < notes.Length; i++) s = Synth.Layer(s, Brass(SoundKit.Note(notes[i]), 0.36f, 0.12f), i * 0.4f);
        var low = SoundKit.Note(-17);
        var last = SoundKit.Glide(t => low * (1f + 0.012f * MathF.Sin(MathF.Tau * 5.5f * t)), 1.5f, Waveform.Saw);
        last = Synth.Envelope(Synth.LowPass(last, low * 4f), 0.03f, 0.2f, 0.8f, 0.8f);
        return Synth.Normalize(Synth.Layer(s, last, 1.2f), 0.85f);
    }

    /// <summary>The studio logo: a deep struck bell that swells with a shimmer on top.</summary>
    public static float[] DeepBellSwell()
    {
        var bell = SoundKit.Bell(110f, 2.4f, 1f, 2.0f, 2.76f, 5.4f);
        var shimmer = Synth.Envelope(Synth.Mix(Synth.Tone(880f, 2.4f, Waveform.Sine, 0.3f), Synth.Tone(1320f * 1.002f, 2.4f, Waveform.Sine, 0.2f)), 0.8f, 0.4f, 0.5f, 1.1f);
        return Synth.Normalize(Synth.Mix(bell, Synth.Gain(shimmer, 0.5f)), 0.85f);
    }
}
