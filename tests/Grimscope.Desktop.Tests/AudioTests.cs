/*
 * Checks audio sources, the mixer, the device output and the sound synthesiser on a headless
 * engine, with no sound device needed. Each mixer or source test creates its own host, plays
 * generated tones and moves engine time on with Step or RunFor before reading whether a source
 * still sounds. The tests of loudness call the audio system's Mix themselves and measure the peak
 * of the buffer it fills, so they advance no frames. The synthesiser test needs no engine and
 * works on raw samples.
 */
using Grimscope.Desktop.Audio;
using Grimscope.Runtime.Audio;
using Grimscope.Runtime.Hosting;

namespace Grimscope.Desktop.Tests;

public class AudioTests
{
    /// <summary>
    /// The tone has amplitude 0.5, which is the peak the mix test expects to find again in its
    /// buffer.
    /// </summary>
    private static AudioClip Clip(float seconds) => Synth.ToClip("Test", Synth.Tone(440f, seconds, Waveform.Sine, 0.5f));

    private static AudioSource Source(HeadlessHost host, AudioClip? clip = null, bool loop = false) =>
        host.Engine.CreateObject("Source").AddComponent(new AudioSource { Clip = clip, Loop = loop });

    [Fact]
    public void A_looping_source_sounds_until_stopped_and_a_one_shot_sounds_for_its_own_length()
    {
        using var host = TestEngine.Create();
        var source = Source(host, Clip(0.5f), loop: true);
        source.Play();
        // Two seconds is four lengths of the clip, so only looping can keep the source sounding.
        host.RunFor(2f);
        Assert.True(source.IsPlaying);
        source.Stop();
        host.Step();
        Assert.False(source.IsPlaying);
        // The source still has Loop set, so this also shows that a one-shot ignores it: 0.5 s
        // long, it sounds at 0.4 s and is over at 0.6 s.
        source.PlayOneShot(Clip(0.5f));
        host.RunFor(0.4f);
        Assert.True(source.IsPlaying);
        host.RunFor(0.2f);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void A_one_shot_keeps_a_source_sounding_after_its_own_clip_ends()
    {
        using var host = TestEngine.Create();
        var source = Source(host, Clip(0.2f));
        source.Play();
        source.PlayOneShot(Clip(1f));
        host.RunFor(0.5f);
        Assert.True(source.IsPlaying);
        // The source's own clip ended at 0.2 s, so its playback time is back at zero while the
        // one-shot alone keeps IsPlaying true until 1 s.
        Assert.Equal(0f, source.PlaybackTime);
        host.RunFor(0.6f);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Deactivating_a_source_silences_it()
    {
        using var host = TestEngine.Create();
        var source = Source(host, Clip(1f), loop: true);
        source.Play();
        host.Step();
        source.Object.SetActive(false);
        // No step runs after the deactivation, so the voice has to be gone at once, not on the
        // next frame.
        Assert.False(source.IsPlaying);
        Assert.Equal(0, host.Engine.GetSystem<AudioSystem>().VoiceCount);
    }

    /// <summary>
    /// From 22000 Hz down to 343.75 Hz is a factor of 64, or six octaves. A quarter of the way is
    /// 1.5 octaves down, 22000 / 2.83 = 7778, where a linear blend would give about 16586. The last
    /// row runs past the one-second transition and must hold its end values.
    /// </summary>
    [Theory]
    [InlineData(0.0f, 1.0f, 22000f)]
    [InlineData(0.25f, 0.75f, 7778f)]
    [InlineData(0.5f, 0.5f, 2750f)]
    [InlineData(1.0f, 0.0f, 344f)]
    [InlineData(2.0f, 0.0f, 344f)]
    public void A_snapshot_transition_blends_group_volume_linearly_and_cutoff_by_octaves(float seconds, float musicVolume, float cutoff)
    {
        using var host = TestEngine.Create();
        var mixer = host.Engine.GetSystem<AudioSystem>().Mixer;
        mixer.AddSnapshot("Normal").WithVolume("Music", 1f);
        var muffled = mixer.AddSnapshot("Muffled").WithVolume("Music", 0f);
        muffled.LowPassCutoff = 343.75f;
        muffled.TransitionTo(1f);
        host.RunFor(seconds);
        Assert.Equal(musicVolume, mixer.GroupVolume("Music"), 2);
        // Neither snapshot mentions this group, so its volume must stay at full.
        Assert.Equal(1f, mixer.GroupVolume("SFX"));
        Assert.InRange(mixer.LowPassCutoff, cutoff * 0.98f, cutoff * 1.02f);
    }

    [Fact]
    public void The_mix_is_silent_under_a_muting_snapshot_and_carries_the_clip_otherwise()
    {
        using var host = TestEngine.Create();
        var system = host.Engine.GetSystem<AudioSystem>();
        var source = Source(host, Clip(1f));
        source.Play();
        var buffer = new float[2048];
        system.Mix(buffer, 44100);
        Assert.InRange(Synth.Peak(buffer), 0.45f, 0.55f);
        // A transition of zero seconds must take effect for the very next Mix, with no step in
        // between.
        system.Mixer.AddSnapshot("Muted").WithVolume("SFX", 0f).TransitionTo(0f);
        system.Mix(buffer, 44100);
        Assert.Equal(0f, Synth.Peak(buffer));
    }

    /// <summary>
    /// Each row gives the summed peak of two equal tones. At 0.85 the sum must come through
    /// unchanged, while 0.95 and 1.6 must end between 0.85 and the ceiling.
    /// </summary>
    [Theory]
    [InlineData(0.85f, 0.84f, 0.85f)]
    [InlineData(0.95f, 0.85f, AudioSystem.Ceiling)]
    [InlineData(1.6f, 0.85f, AudioSystem.Ceiling)]
    public void The_mix_passes_a_wave_under_the_ceiling_untouched_and_holds_a_louder_one_at_it(float peakIn, float minOut, float maxOut)
    {
        using var host = TestEngine.Create();
        var system = host.Engine.GetSystem<AudioSystem>();
        // Two layered sources, as a shot over the ambience gives.
        Source(host, Synth.ToClip("A", Synth.Tone(220f, 1f, Waveform.Sine, peakIn / 2f))).Play();
        Source(host, Synth.ToClip("B", Synth.Tone(220f, 1f, Waveform.Sine, peakIn / 2f))).Play();
        var buffer = new float[8192];
        system.Mix(buffer, 44100);
        // The first 2048 values are left out, so only the level after them is held to the bounds.
        Assert.InRange(Synth.Peak(buffer.AsSpan(2048)), minOut, maxOut + 1e-4f);
    }

    [SkippableFact]
    public void Without_a_sound_device_the_output_logs_one_line_and_the_sources_still_play()
    {
        using var host = TestEngine.Create();
        var output = RaylibAudioOutput.Open(host.Engine);
        try
        {
            // Skipping throws, so it stands inside the try and the output is still disposed on a
            // machine with a device.
            Skip.IfNot(output.IsSilent, "this machine has a sound device");
            Assert.Single(host.Engine.Log.Recent, l => l.Text.Contains("no sound device", StringComparison.Ordinal));
            Assert.Same(output, host.Engine.GetSystem<AudioSystem>().Output);
            var source = Source(host, Clip(0.5f));
            source.Play();
            output.Pump();
            host.RunFor(0.25f);
            Assert.True(source.IsPlaying);
        }
        finally
        {
            output.Dispose();
        }
    }

    [Fact]
    public void Synthesised_sounds_have_their_length_and_stay_within_full_scale()
    {
        // The noise lasts 0.4 s and the chirp 0.3 s, so the layered sound takes the noise's
        // length; normalising then puts its peak at 0.9.
        var shot = Synth.Normalize(Synth.Layer(Synth.Decay(Synth.Noise(0.4f, seed: 1), 0.3f), Synth.Decay(Synth.Chirp(180f, 60f, 0.3f), 0.3f), 0.01f), 0.9f);
        Assert.Equal(Synth.Samples(0.4f), shot.Length);
        Assert.Equal(0.9f, Synth.Peak(shot), 3);
        Assert.True(Synth.Rms(shot.AsSpan(0, 2000)) > Synth.Rms(shot.AsSpan(shot.Length - 2000)) * 10f, "a hit must die away");
        // The same seed gives the same noise on both sides, so the drop in level comes from the
        // filter alone.
        var dull = Synth.LowPass(Synth.Noise(0.5f, seed: 2), 200f);
        Assert.True(Synth.Rms(dull) < Synth.Rms(Synth.Noise(0.5f, seed: 2)) * 0.3f, "a low pass must take the hiss out of white noise");
    }
}
