namespace Grimscope.Managers;

/// <summary>
/// The one place that plays music, ambiance and sound effects. For now it holds only the operations
/// the level rules and the zombie group call; the sources, clips, mixer snapshots and the rest of the
/// operations arrive with the game's audio.
/// </summary>
public sealed class AudioManager : Singleton<AudioManager>
{
    // Audio stand-in: counts the calls so that the callers' timing can be checked; the audio work fills
    // these operations in with the real sources.
    private bool _sceneAmbiancePlaying;
    private bool _levelAmbiancePlaying;
    private int _zombieSilenced;

    /// <summary>Wind and crows of the level: on at level start, off when a level is left.</summary>
    public void PlaySceneAmbiance(bool isPlaying) => _sceneAmbiancePlaying = isPlaying;

    /// <summary>Heartbeat and the two zombie voice channels.</summary>
    public void PlayLevelAmbiance(bool isPlaying) => _levelAmbiancePlaying = isPlaying;

    /// <summary>Stops the next zombie voice channel: the first call the first, the second call the second, then nothing.</summary>
    public void SilenceZombie()
    {
        if (_zombieSilenced < 2) _zombieSilenced++;
    }

    public void PlayButtonClick()
    {
    }

    // The rifle's sounds; empty until the game's audio fills them in.
    public void PlaySniperShot()
    {
    }

    public void PlaySniperBoltSfx()
    {
    }

    public void PlayInhale(bool isInhale)
    {
    }

    public void OnBulletTime()
    {
    }

    public void PlayBulletTimeSfx()
    {
    }

    public void PlayBulletTimeOutSfx()
    {
    }

    /// <summary>The impact sound of a shot prop's surface (its <c>Type</c>).</summary>
    public void PlayEnvironmentHit(int type)
    {
    }

    // Called by the zombies (hits, deaths, bites); the audio work gives them their sounds.
    private int _bodyHits;
    private int _headshots;
    private int _zombieAttacks;

    /// <summary>A non-lethal hit on a zombie.</summary>
    public void PlayBodyHitSfx() => _bodyHits++;

    /// <summary>A headshot, and every zombie death.</summary>
    public void PlayHeadshotSfx() => _headshots++;

    /// <summary>A zombie starts biting.</summary>
    public void PlayZombieAttack() => _zombieAttacks++;

    internal int BodyHitsPlayed => _bodyHits;
    internal int HeadshotsPlayed => _headshots;
    internal int ZombieAttacksPlayed => _zombieAttacks;

    internal bool SceneAmbiancePlaying => _sceneAmbiancePlaying;
    internal bool LevelAmbiancePlaying => _levelAmbiancePlaying;
    internal int ZombieChannelsSilenced => _zombieSilenced;
}
