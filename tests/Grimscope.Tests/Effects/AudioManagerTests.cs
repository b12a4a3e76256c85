/*
 * Drives the audio manager on its real prefab and observes the sources, the mixer and the voice
 * count. The constructor loads a scene holding the prefab, so each test starts with a manager that
 * has already run briefly. Where a test must tell which clip was chosen, it swaps in silent clips
 * of different lengths and checks when the source falls silent. Zombie sounds keep counters on the
 * manager, which a scene load has to reset because the manager itself survives it.
 */
using Grimscope.Content.Prefabs;
using Grimscope.Managers;
using Grimscope.Runtime;
using Grimscope.Runtime.Audio;
using Grimscope.Tests.Game;

namespace Grimscope.Tests.Effects;

/// <summary>The audio manager's requests reach the sources and snapshots they name, on the real audio prefab.</summary>
public class AudioManagerTests
{
    private readonly Engine _engine;
    private readonly AudioManager _audio;

    public AudioManagerTests()
    {
        // Filled in by the scene builder, which runs during LoadScene, so it can only be read
        // after the load.
        AudioManager? made = null;
        _engine = TestWorld.Create(null, scene => made = AudioManagerPrefab.Add(scene));
        _engine.Scenes.LoadScene(0);
        _engine.Run(0.05f);
        _audio = made!;
    }

    private AudioSystem Audio => _engine.GetSystem<AudioSystem>();

    /// <summary>A silent clip: only its length matters, to tell clips apart by how long a source sounds.</summary>
    private static AudioClip Marker(float seconds) => new($"marker {seconds}", new float[(int)(seconds * Synth.SampleRate)]);

    [Fact]
    public void The_prefab_fills_every_source_clip_and_list_the_manager_names()
    {
        // Selects public fields by type, so a new source, clip or snapshot field is checked
        // without touching this test. Arrays have another type and are checked by length below.
        var fields = typeof(AudioManager).GetFields().Where(f => f.FieldType == typeof(AudioSource) || f.FieldType == typeof(AudioClip) || f.FieldType == typeof(AudioMixerSnapshot));
        Assert.All(fields, f => Assert.True(f.GetValue(_audio) != null, $"{f.Name} is not set"));
        Assert.Equal(2, _audio.purchaseSounds.Length);
        Assert.Equal(2, _audio.zombieAttackSfx.Length);
        Assert.Equal(2, _audio.zombieWalkSfx.Length);
        Assert.Equal(5, _audio.environmentHitSfClips.Length);
        Assert.Equal("ImpactGlass", _audio.environmentHitSfClips[4].Name);
        Assert.Same(_audio, AudioManager.Instance);
    }

    [Fact]
    public void One_aim_exhales_once_and_switches_the_mix_once_and_the_next_aim_inhales_again()
    {
        var mixer = Audio.Mixer;
        _audio.PlayInhale(true);
        Assert.Same(_audio.aimDownSnapShot, mixer.Current);
        Assert.True(_audio.extraSfxSource!.IsPlaying);
        _engine.Run(1.5f);
        Assert.False(_audio.extraSfxSource.IsPlaying);

        _audio.PlayInhale(false);
        Assert.Same(_audio.normalSnapshot, mixer.Current);
        // Lets the switch back to the normal mix finish, so that a transition started by the
        // repeated call would be visible.
        _engine.Run(0.6f);
        Assert.False(mixer.IsTransitioning);
        // The repeated exhale must leave this count as it is, which shows that no further sound
        // was started.
        var voices = Audio.VoiceCount;
        _audio.PlayInhale(false);
        Assert.False(mixer.IsTransitioning);
        Assert.Equal(voices, Audio.VoiceCount);

        _engine.Run(1f);
        _audio.PlayInhale(true);
        Assert.Same(_audio.aimDownSnapShot, mixer.Current);
        Assert.True(_audio.extraSfxSource.IsPlaying);
    }

    [Fact]
    public void A_headshot_while_the_impact_channel_sounds_plays_neither_clip_and_one_on_a_free_channel_plays_both()
    {
        // Occupies the impact channel first. A headshot uses both the impact and the extra source,
        // and with the first one busy it must start neither.
        _audio.PlayEnvironmentHit(2);
        var voices = Audio.VoiceCount;
        _audio.PlayHeadshotSfx();
        _audio.PlayBodyHitSfx();
        Assert.Equal(voices, Audio.VoiceCount);
        Assert.False(_audio.extraSfxSource!.IsPlaying);

        // The surface hit has ended by now, so the same headshot call finds the channel free and
        // sounds on both sources.
        _engine.Run(1.5f);
        Assert.False(_audio.impactSfxSource!.IsPlaying);
        _audio.PlayHeadshotSfx();
        Assert.True(_audio.impactSfxSource.IsPlaying);
        Assert.True(_audio.extraSfxSource.IsPlaying);
    }

    [Theory]
    [InlineData(false, 0.1f)]
    [InlineData(true, 0.5f)]
    public void A_purchase_plays_the_refused_clip_or_the_done_clip(bool success, float expectedLength)
    {
        // Index 0 is the refused clip and index 1 the done clip. For a success the source must
        // still sound at 0.45 s, when the short clip would be over, and be silent at 0.55 s. For a
        // refusal it must be silent at 0.15 s, when the long clip would still sound.
        _audio.purchaseSounds = [Marker(0.1f), Marker(0.5f)];
        _audio.PlayPurchaseSfx(success);
        _engine.Run(expectedLength - 0.05f);
        Assert.True(_audio.impactSfxSource!.IsPlaying);
        _engine.Run(0.1f);
        Assert.False(_audio.impactSfxSource.IsPlaying);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(4)]
    public void A_surface_hit_plays_the_clip_of_its_type(int type)
    {
        // The clips last 0.1, 0.3, 0.5, 0.7 and 0.9 s. Type 2 is checked at 0.45 s, after clip 1
        // would have ended, and at 0.55 s, before clip 3 would, so only the right clip passes.
        _audio.environmentHitSfClips = [.. Enumerable.Range(0, 5).Select(i => Marker(0.1f + 0.2f * i))];
        _audio.PlayEnvironmentHit(type);
        _engine.Run(0.05f + 0.2f * type);
        Assert.True(_audio.impactSfxSource!.IsPlaying);
        _engine.Run(0.1f);
        Assert.False(_audio.impactSfxSource.IsPlaying);
    }

    [Fact]
    public void An_unknown_surface_type_plays_nothing_and_is_logged()
    {
        // The list has entries 0 to 4, so 7 is out of range and must be logged without an
        // exception.
        _audio.PlayEnvironmentHit(7);
        Assert.False(_audio.impactSfxSource!.IsPlaying);
        Assert.True(_engine.Log.Contains("environmentHitSfClips has no entry 7"));
    }

    [Fact]
    public void Zombie_attacks_take_the_two_channels_in_turn_and_silencing_stops_them_in_turn()
    {
        _audio.PlayLevelAmbiance(true);
        Assert.True(_audio.heartbeatAmbianceSource!.IsPlaying);
        Assert.Same(_audio.zombieWalkSfx[0], _audio.firstZombieSource!.Clip);
        Assert.Same(_audio.zombieWalkSfx[1], _audio.secondZombieSource!.Clip);

        // The first attack replaces the walk loop on the first source only, and the second attack
        // takes the second source. The third finds no channel left and is not counted, so the
        // total stays at 2.
        _audio.PlayZombieAttack();
        Assert.Same(_audio.zombieAttackSfx[0], _audio.firstZombieSource.Clip);
        Assert.Same(_audio.zombieWalkSfx[1], _audio.secondZombieSource.Clip);
        _audio.PlayZombieAttack();
        _audio.PlayZombieAttack();
        Assert.Same(_audio.zombieAttackSfx[1], _audio.secondZombieSource.Clip);
        Assert.True(_audio.firstZombieSource.Loop && _audio.secondZombieSource.Loop);
        Assert.Equal(2, _audio.ZombieAttacksStarted);

        // Silencing follows the same order, first source and then second, and a third call has
        // nothing left to stop. The heartbeat is separate and ends only with the level ambiance.
        _audio.SilenceZombie();
        Assert.False(_audio.firstZombieSource.IsPlaying);
        Assert.True(_audio.secondZombieSource.IsPlaying);
        _audio.SilenceZombie();
        _audio.SilenceZombie();
        Assert.False(_audio.secondZombieSource.IsPlaying);
        Assert.True(_audio.heartbeatAmbianceSource.IsPlaying);

        _audio.PlayLevelAmbiance(false);
        Assert.False(_audio.heartbeatAmbianceSource.IsPlaying);
    }

    [Fact]
    public void A_scene_load_gives_the_next_level_both_attack_loops_and_both_silencings_again()
    {
        // Uses up both attack turns and both silencings, so counters carried over the load would
        // make the calls after it do nothing.
        _audio.PlayLevelAmbiance(true);
        _audio.PlayZombieAttack();
        _audio.PlayZombieAttack();
        _audio.SilenceZombie();
        _audio.SilenceZombie();

        // A retry: the manager survives the load and the new scene's zombies start from nothing.
        _engine.Scenes.LoadScene(0);
        _engine.Run(0.05f);
        Assert.Same(_audio, AudioManager.Instance);
        Assert.Equal((0, 0), (_audio.ZombieAttacksStarted, _audio.ZombieChannelsSilenced));

        _audio.PlayLevelAmbiance(true);
        // With the counters back at zero, this attack takes the first channel again, as in a fresh
        // level.
        _audio.PlayZombieAttack();
        Assert.Same(_audio.zombieAttackSfx[0], _audio.firstZombieSource!.Clip);
        Assert.True(_audio.firstZombieSource.IsPlaying && _audio.firstZombieSource.Loop);
        _audio.SilenceZombie();
        Assert.False(_audio.firstZombieSource.IsPlaying);
        Assert.Equal((1, 1), (_audio.ZombieAttacksStarted, _audio.ZombieChannelsSilenced));
    }

    [Fact]
    public void The_win_sting_cuts_the_fail_sting_and_plays_once()
    {
        // The lengths separate the stings: the last check comes 0.8 s after the fail sting began,
        // when its 2 s would still be sounding but the 0.5 s win sting is over.
        _audio.failMusic = Marker(2f);
        _audio.winMusic = Marker(0.5f);
        // Set beforehand so the test shows that the win sting turns looping off; left on, the
        // source would never fall silent.
        _audio.musicSource!.Loop = true;
        _audio.PlayFailMusic();
        _engine.Run(0.2f);
        _audio.PlayWinMusic();
        Assert.False(_audio.musicSource.Loop);
        _engine.Run(0.6f);
        Assert.False(_audio.musicSource.IsPlaying);
    }

    [Fact]
    public void Scene_ambiance_starts_and_stops_the_wind_and_the_crows()
    {
        _audio.PlaySceneAmbiance(true);
        // Both sources must still be sounding after twelve seconds, so a check right after the
        // start would prove less.
        _engine.Run(12f);
        Assert.True(_audio.firstAmbianceSource!.IsPlaying && _audio.secondAmbianceSource!.IsPlaying);
        _audio.PlaySceneAmbiance(false);
        Assert.False(_audio.firstAmbianceSource.IsPlaying || _audio.secondAmbianceSource!.IsPlaying);
    }
}
