/*
 * Judges the synthesised clips by numbers instead of by ear. The tests take clips from
 * SoundLibrary, measure their raw samples and hold the figures against bounds. RmsOf measures
 * loudness in a window given in seconds, LowShare measures how much energy lies under a frequency,
 * and Synth supplies peak and RMS. Nothing is kept between tests, so their order doesn't matter.
 * The windows follow the shape of each sound, so reshaping a clip can mean moving them too.
 */
using Grimscope.Content.Sounds;
using Grimscope.Runtime.Audio;

namespace Grimscope.Tests.Sounds;

/// <summary>Ear-proxy figures of the synthesised clips: length, headroom, loudness, attack and seamless loops.</summary>
public class SoundFigureTests
{
    /// <summary>
    /// Single throws when the name is absent or used twice, so a renamed clip fails here before
    /// anything is measured.
    /// </summary>
    private static AudioClip Clip(string name) => SoundLibrary.All.Single(c => c.Name == name);

    /// <summary>
    /// Both ends are cut to the clip's length, so a window may reach past the end and is then
    /// measured on what is left. At 44100 Hz, 0.2 to 0.8 s covers samples 8820 to 35280. The start
    /// must not lie after the end, or the span gets a negative length and throws.
    /// </summary>
    private static float RmsOf(AudioClip clip, float from, float to)
    {
        var a = Math.Min(clip.Samples.Length, (int)(from * clip.SampleRate));
        var b = Math.Min(clip.Samples.Length, (int)(to * clip.SampleRate));
        return Synth.Rms(clip.Samples.AsSpan(a, b - a));
    }

    [Theory]
    [InlineData("SniperShot", 1.2f, 2.5f)]
    [InlineData("SniperBolt", 0.4f, 0.8f)]
    [InlineData("Inhale", 0.6f, 1.2f)]
    [InlineData("Exhale", 0.6f, 1.2f)]
    [InlineData("ButtonClick", 0.03f, 0.15f)]
    [InlineData("Selection", 0.1f, 0.4f)]
    [InlineData("PurchaseRefused", 0.15f, 0.5f)]
    [InlineData("PurchaseDone", 0.3f, 1.0f)]
    [InlineData("LevelComplete", 0.8f, 2.0f)]
    [InlineData("WinSting", 1.5f, 4f)]
    [InlineData("FailSting", 1.5f, 4f)]
    [InlineData("Logo", 1.5f, 3f)]
    [InlineData("Headshot", 0.2f, 0.7f)]
    [InlineData("BodyHit", 0.1f, 0.4f)]
    [InlineData("ZombieWalkLow", 3f, 10f)]
    [InlineData("ZombieWalkRaspy", 3f, 10f)]
    [InlineData("ZombieAttackChew", 1f, 4f)]
    [InlineData("ZombieAttackTear", 1f, 4f)]
    [InlineData("ImpactSoil", 0.15f, 0.6f)]
    [InlineData("ImpactConcrete", 0.15f, 0.6f)]
    [InlineData("ImpactMetal", 0.5f, 1.5f)]
    [InlineData("ImpactPlastic", 0.05f, 0.4f)]
    [InlineData("ImpactGlass", 0.5f, 1.5f)]
    [InlineData("BulletTimeIn", 0.8f, 2f)]
    [InlineData("BulletTimeOut", 0.5f, 1.5f)]
    [InlineData("Heartbeat", 0.7f, 1.2f)]
    [InlineData("Wind", 5f, 15f)]
    [InlineData("Crows", 5f, 15f)]
    public void Every_clip_has_a_sensible_length_headroom_below_clipping_and_audible_loudness(string name, float minSeconds, float maxSeconds)
    {
        var clip = Clip(name);
        var peak = Synth.Peak(clip.Samples);
        var rms = Synth.Rms(clip.Samples);
        Assert.InRange(clip.Length, minSeconds, maxSeconds);
        Assert.InRange(peak, 0.25f, 0.95f);
        Assert.InRange(rms, 0.01f, 0.4f);
        Assert.All(clip.Samples, s => Assert.True(float.IsFinite(s)));
    }

    [Fact]
    public void Every_clip_the_game_names_is_there_once()
    {
        var names = SoundLibrary.All.Select(c => c.Name).ToList();
        // The 28 matches the rows of the length theory above. A new clip needs this number raised
        // and a row there, since nothing else ties the two together.
        Assert.Equal(28, names.Count);
        Assert.Equal(names.Count, names.Distinct().Count());
    }

    [Theory]
    [InlineData("SniperShot")]
    [InlineData("Headshot")]
    [InlineData("BodyHit")]
    [InlineData("ImpactSoil")]
    [InlineData("ImpactConcrete")]
    [InlineData("ImpactMetal")]
    [InlineData("ImpactPlastic")]
    [InlineData("ButtonClick")]
    public void Hits_and_the_shot_attack_sharply_and_die_away(string name)
    {
        var clip = Clip(name);
        var s = clip.Samples;
        var peakAt = Enumerable.Range(0, s.Length).MaxBy(i => MathF.Abs(s[i]));
        // At 44100 Hz the loudest sample must come before index 441, which is 10 ms.
        Assert.True(peakAt < clip.SampleRate / 100, $"{name} peaks at {peakAt * 1000f / clip.SampleRate:0.0} ms");
        // The last fifth must be under an eighth of the first fifth's RMS, a drop of about 18 dB.
        Assert.True(RmsOf(clip, clip.Length * 0.8f, clip.Length) < RmsOf(clip, 0f, clip.Length * 0.2f) / 8f, $"{name} does not die away");
    }

    [Fact]
    public void The_shot_has_a_tail_after_its_crack()
    {
        var shot = Clip("SniperShot");
        var tail = RmsOf(shot, 0.2f, 0.8f);
        // With a crack at RMS 0.4 the tail may lie between 0.01 and 0.2: audible, but clearly
        // weaker.
        Assert.InRange(tail, RmsOf(shot, 0f, 0.05f) / 40f, RmsOf(shot, 0f, 0.05f) / 2f);
    }

    [Fact]
    public void Breathing_in_swells_and_breathing_out_fades()
    {
        var inhale = Clip("Inhale");
        var exhale = Clip("Exhale");
        Assert.True(RmsOf(inhale, 0.5f, 0.7f) > 2f * RmsOf(inhale, 0f, 0.2f));
        Assert.True(RmsOf(exhale, 0f, 0.2f) > 2f * RmsOf(exhale, 0.7f, 0.9f));
    }

    [Fact]
    public void Loops_run_from_their_end_into_their_start_without_a_jump()
    {
        foreach (var clip in SoundLibrary.Loops)
        {
            var s = clip.Samples;
            // The step across the seam is no bigger than the clip's usual step between neighbours.
            var steps = Enumerable.Range(1, s.Length - 1).Select(i => MathF.Abs(s[i] - s[i - 1])).OrderBy(x => x).ToList();
            // Taking the 99th percentile keeps a few stray clicks from raising the limit: of 1000
            // sorted steps this is index 990, with nine larger ones ignored.
            var typical = steps[(int)(steps.Count * 0.99)];
            Assert.True(MathF.Abs(s[0] - s[^1]) <= typical + 1e-4f, $"{clip.Name} jumps by {MathF.Abs(s[0] - s[^1]):0.000} at its seam");
        }
    }

    /// <summary>The share of a signal's energy that a low-pass at <paramref name="cutoff"/> Hz keeps (two one-pole stages, 12 dB per octave).</summary>
    private static float LowShare(ReadOnlySpan<float> s, int rate, float cutoff)
    {
        // Turns the cutoff into the smoothing factor of a one-pole filter: 500 Hz at 44100 Hz
        // gives about 0.069.
        var alpha = 1f - MathF.Exp(-MathF.Tau * cutoff / rate);
        float a = 0f, b = 0f;
        double low = 0, all = 0;
        foreach (var x in s)
        {
            a += alpha * (x - a);
            // The second stage takes the first one's fresh output, which doubles the slope.
            b += alpha * (a - b);
            low += b * b;
            all += x * x;
        }
        // Silence or an empty span gives 0 instead of dividing by zero.
        return all > 0 ? (float)(low / all) : 0f;
    }

    [Fact]
    public void The_rifle_crack_starts_within_five_milliseconds_and_spreads_over_lows_mids_and_highs()
    {
        var shot = Clip("SniperShot");
        var s = shot.Samples;
        var half = Synth.Peak(s) * 0.5f;
        var onset = Array.FindIndex(s, x => MathF.Abs(x) >= half);
        Assert.True(onset < shot.SampleRate * 5 / 1000, $"the crack reaches half its peak at {onset * 1000f / shot.SampleRate:0.0} ms");
        // A crack is broadband: the first 50 ms hold real energy under 500 Hz, from 500 Hz to 4 kHz and over 4 kHz.
        var crack = s.AsSpan(0, shot.SampleRate / 20);
        var under500 = LowShare(crack, shot.SampleRate, 500f);
        var under4k = LowShare(crack, shot.SampleRate, 4000f);
        // The bands come from subtraction, so they add up to 1: shares of 0.2 and 0.7 give 0.2,
        // 0.5 and 0.3.
        var bands = new[] { under500, under4k - under500, 1f - under4k };
        Assert.True(bands.All(b => b > 0.05f), $"band shares low {bands[0]:0.00}, mid {bands[1]:0.00}, high {bands[2]:0.00}");
    }

    [Fact]
    public void The_heartbeat_sits_under_150_hz()
    {
        var beat = Clip("Heartbeat");
        var low = LowShare(beat.Samples, beat.SampleRate, 150f);
        Assert.True(low > 0.6f, $"only {low:0.00} of the heartbeat's energy is under 150 Hz");
        // The same figure for the crack is small, so it tells a thump from a click.
        Assert.True(LowShare(Clip("SniperShot").Samples.AsSpan(0, 2205), 44100, 150f) < low / 2f);
    }

    [Fact]
    public void The_heartbeat_beats_twice_per_loop_lub_louder_than_dub()
    {
        var beat = Clip("Heartbeat");
        var lub = RmsOf(beat, 0f, 0.15f);
        var dub = RmsOf(beat, 0.28f, 0.43f);
        // The rest starts after both beats, so moving a beat in the clip means moving these
        // windows.
        var rest = RmsOf(beat, 0.6f, beat.Length);
        Assert.True(lub > dub && dub > 10f * rest, $"lub {lub:0.000} dub {dub:0.000} rest {rest:0.000}");
    }
}
