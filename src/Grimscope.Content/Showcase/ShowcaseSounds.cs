using Grimscope.Runtime.Audio;

namespace Grimscope.Content.Showcase;

/// <summary>Sounds of the showcases, made by the synthesis toolkit.</summary>
public static class ShowcaseSounds
{
    /// <summary>A camera whoosh: band-limited noise swelling and fading, over a falling tone.</summary>
    public static AudioClip Whoosh()
    {
        var air = Synth.Envelope(Synth.BandPass(Synth.Noise(0.6f, seed: 3), 300f, 2500f), 0.25f, 0.1f, 0.7f, 0.25f);
        var tone = Synth.Envelope(Synth.Chirp(420f, 160f, 0.5f, Waveform.Triangle, 0.25f), 0.05f, 0.2f, 0.5f, 0.25f);
        return Synth.ToClip("Whoosh", Synth.Normalize(Synth.Mix(air, tone), 0.8f));
    }
}
