using Grimscope.Runtime.Audio;

namespace Grimscope.Managers;

/// <summary>
/// The one place that plays music, ambiance and sound effects: every other component asks it by a named
/// operation and never touches a sound source. It has no per-frame work and listens to no event.
///
/// A one-shot plays a clip once over whatever the source plays, leaving the source's own clip alone;
/// starting a source restarts its own clip with its loop setting. <see cref="impactSfxSource"/> doubles
/// as the limiter of hit sounds: a body hit or headshot that arrives while it still sounds is dropped,
/// so overlapping hits never stack.
///
/// The sources, clips and snapshots are scene data (the audio prefab fills them). A manager made bare by
/// a lookup has none and plays nothing; a short clip list is a scene-data fault that is logged, and the
/// request is dropped rather than taking the game down.
///
/// The two zombie-voice counters belong to one scene: the manager outlives scenes, so they start from 0
/// at every scene load (a retry or the next level gets its attack loops and silencing again).
/// </summary>
public sealed class AudioManager : Singleton<AudioManager>
{
    // --- Sound sources (children of the manager, so they survive scene loads with it) ---

    /// <summary>Music; the win and fail stings replace whatever it plays. Never started here.</summary>
    public AudioSource? musicSource;

    /// <summary>Interface clicks, shot, bolt, logo sound.</summary>
    public AudioSource? sfxSource;

    /// <summary>Breathing, level-complete jingle, second layer of a kill, bullet-time exit.</summary>
    public AudioSource? extraSfxSource;

    /// <summary>Hit, purchase and surface-impact sounds, bullet-time entry; also the "busy" test for hits.</summary>
    public AudioSource? impactSfxSource;

    public AudioSource? heartbeatAmbianceSource;
    public AudioSource? firstZombieSource;
    public AudioSource? secondZombieSource;

    /// <summary>The scene's background ambiance; their clips come from scene data.</summary>
    public AudioSource? firstAmbianceSource;
    public AudioSource? secondAmbianceSource;

    // --- Mixer snapshots ---

    public AudioMixerSnapshot? normalSnapshot;

    /// <summary>The mix while looking through the scope.</summary>
    public AudioMixerSnapshot? aimDownSnapShot;

    // --- Clips ---

    public AudioClip? winMusic;
    public AudioClip? failMusic;
    public AudioClip? buttonClickSfx;
    public AudioClip? selectionSfx;
    public AudioClip? halvornSfx;
    public AudioClip? levelCompleteSfx;
    public AudioClip? inhaleSfx;
    public AudioClip? exhaleSfx;
    public AudioClip? sniperBoltSfx;
    public AudioClip? sniperShotSfx;
    public AudioClip? bulletTimeSfxClip;
    public AudioClip? bulletTimeOutSfxClip;

    /// <summary>One clip, whatever the name says.</summary>
    public AudioClip? headshotSfxClips;
    public AudioClip? bodyHitSfxClip;

    /// <summary>0 = purchase refused, 1 = purchase done.</summary>
    public AudioClip[] purchaseSounds = [];

    /// <summary>By zombie channel: 0 first, 1 second.</summary>
    public AudioClip[] zombieAttackSfx = [];

    /// <summary>By zombie channel: 0 first, 1 second.</summary>
    public AudioClip[] zombieWalkSfx = [];

    /// <summary>By surface <c>Type</c>: 0 Soil, 1 Concrete, 2 Metal, 3 Plastic, 4 Glass.</summary>
    public AudioClip[] environmentHitSfClips = [];

    public const float ScopeMixTime = 0.5f;
    public const float BulletTimeMixTime = 0.01f;

    private bool _hasExhaled;
    private int _zombieAttackId;
    private int _zombieSilenced;

    // What was last asked of the ambiance, for the level rules' checks (a bare manager has no sources).
    private bool _sceneAmbiancePlaying;
    private bool _levelAmbiancePlaying;

    protected override void OnCreated()
    {
        base.OnCreated();
        // A duplicate placed in a later scene is on its way out and must not listen.
        if (!Engine.Singletons.TryGetValue(typeof(AudioManager), out var registered) || registered != this) return;
        Engine.Scenes.SceneLoaded += ResetZombieChannels;
    }

    protected override void OnDestroyed()
    {
        Engine.Scenes.SceneLoaded -= ResetZombieChannels;
        base.OnDestroyed();
    }

    private void ResetZombieChannels(int buildIndex)
    {
        _zombieAttackId = 0;
        _zombieSilenced = 0;
    }

    public void PlayButtonClick() => sfxSource?.PlayOneShot(buttonClickSfx);

    public void PlaySelectionSfx() => sfxSource?.PlayOneShot(selectionSfx);

    public void PlayPurchaseSfx(bool success) =>
        impactSfxSource?.PlayOneShot(Entry(purchaseSounds, success ? 1 : 0, nameof(purchaseSounds)));

    public void PlaySniperShot() => sfxSource?.PlayOneShot(sniperShotSfx);

    public void PlaySniperBoltSfx() => sfxSource?.PlayOneShot(sniperBoltSfx);

    /// <summary>
    /// Scope up (true): the inhale and a blend to the scope mix. Scope down or an emptied steadiness bar
    /// (false): the exhale and a blend back, at most once per aim, whichever asks first.
    /// </summary>
    public void PlayInhale(bool isInhale)
    {
        if (isInhale)
        {
            _hasExhaled = false;
            extraSfxSource?.PlayOneShot(inhaleSfx);
            aimDownSnapShot?.TransitionTo(ScopeMixTime);
            return;
        }
        if (_hasExhaled) return;
        _hasExhaled = true;
        extraSfxSource?.PlayOneShot(exhaleSfx);
        normalSnapshot?.TransitionTo(ScopeMixTime);
    }

    /// <summary>Bullet time leaves the scope at once: the ordinary mix, nearly instantly.</summary>
    public void OnBulletTime() => normalSnapshot?.TransitionTo(BulletTimeMixTime);

    public void PlayBulletTimeSfx() => impactSfxSource?.PlayOneShot(bulletTimeSfxClip);

    public void PlayBulletTimeOutSfx() => extraSfxSource?.PlayOneShot(bulletTimeOutSfxClip);

    /// <summary>A non-lethal zombie hit, unless the impact channel is still busy.</summary>
    public void PlayBodyHitSfx()
    {
        if (impactSfxSource == null || impactSfxSource.IsPlaying) return;
        impactSfxSource.PlayOneShot(bodyHitSfxClip);
    }

    /// <summary>A headshot or a death: the splat with a body-hit layer, unless the impact channel is still busy.</summary>
    public void PlayHeadshotSfx()
    {
        if (impactSfxSource == null || impactSfxSource.IsPlaying) return;
        impactSfxSource.PlayOneShot(headshotSfxClips);
        extraSfxSource?.PlayOneShot(bodyHitSfxClip);
    }

    /// <summary>The impact of a surface, by its <c>Type</c>.</summary>
    public void PlayEnvironmentHit(int type) =>
        impactSfxSource?.PlayOneShot(Entry(environmentHitSfClips, type, nameof(environmentHitSfClips)));

    public void PlayHalvornSfx() => sfxSource?.PlayOneShot(halvornSfx);

    public void PlayLevelComplete() => extraSfxSource?.PlayOneShot(levelCompleteSfx);

    public void PlayWinMusic() => PlaySting(winMusic);

    public void PlayFailMusic() => PlaySting(failMusic);

    // A sting cuts the music (and any earlier sting) and plays once.
    private void PlaySting(AudioClip? sting)
    {
        if (musicSource == null) return;
        musicSource.Stop();
        musicSource.Loop = false;
        musicSource.PlayOneShot(sting);
    }

    /// <summary>The scene's background (wind, crows): on at level start, off when a level is left.</summary>
    public void PlaySceneAmbiance(bool isPlaying)
    {
        _sceneAmbiancePlaying = isPlaying;
        if (isPlaying)
        {
            firstAmbianceSource?.Play();
            secondAmbianceSource?.Play();
        }
        else
        {
            firstAmbianceSource?.Stop();
            secondAmbianceSource?.Stop();
        }
    }

    /// <summary>The heartbeat and the two zombie voice channels on their walk groans; loop flags are scene data.</summary>
    public void PlayLevelAmbiance(bool isPlaying)
    {
        _levelAmbiancePlaying = isPlaying;
        if (!isPlaying)
        {
            heartbeatAmbianceSource?.Stop();
            firstZombieSource?.Stop();
            secondZombieSource?.Stop();
            return;
        }
        heartbeatAmbianceSource?.Play();
        StartVoice(firstZombieSource, Entry(zombieWalkSfx, 0, nameof(zombieWalkSfx)), loop: null);
        StartVoice(secondZombieSource, Entry(zombieWalkSfx, 1, nameof(zombieWalkSfx)), loop: null);
    }

    /// <summary>A zombie starts biting: the first call turns the first channel into an attack loop, the second the second, then nothing.</summary>
    public void PlayZombieAttack()
    {
        if (_zombieAttackId >= 2) return;
        var source = _zombieAttackId == 0 ? firstZombieSource : secondZombieSource;
        StartVoice(source, Entry(zombieAttackSfx, _zombieAttackId, nameof(zombieAttackSfx)), loop: true);
        _zombieAttackId++;
    }

    /// <summary>Stops the next zombie voice channel: the first call the first, the second call the second, then nothing.</summary>
    public void SilenceZombie()
    {
        if (_zombieSilenced >= 2) return;
        (_zombieSilenced == 0 ? firstZombieSource : secondZombieSource)?.Stop();
        _zombieSilenced++;
    }

    private static void StartVoice(AudioSource? source, AudioClip? clip, bool? loop)
    {
        if (source == null) return;
        source.Clip = clip;
        if (loop is { } l) source.Loop = l;
        source.Play();
    }

    private AudioClip? Entry(AudioClip[] list, int index, string listName)
    {
        if (index >= 0 && index < list.Length) return list[index];
        // Only a scene without the audio prefab is allowed to have no clips at all.
        if (list.Length > 0 || sfxSource != null)
            Engine.Log.Error($"AudioManager: {listName} has no entry {index} ({list.Length} clips)");
        return null;
    }

    internal bool SceneAmbiancePlaying => _sceneAmbiancePlaying;
    internal bool LevelAmbiancePlaying => _levelAmbiancePlaying;
    internal int ZombieChannelsSilenced => _zombieSilenced;
    internal int ZombieAttacksStarted => _zombieAttackId;
}
