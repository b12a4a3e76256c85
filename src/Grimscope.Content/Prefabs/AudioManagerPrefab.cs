using Grimscope.Content.Sounds;
using Grimscope.Managers;
using Grimscope.Runtime;
using Grimscope.Runtime.Audio;
using Grimscope.Runtime.Scenes;

namespace Grimscope.Content.Prefabs;

/// <summary>
/// The audio manager with its nine sound sources (children of the manager, so they go wherever it goes),
/// its clips and the mixer's snapshots. Every scene a run can start in adds it; the first one survives
/// scene loads and a later copy removes its whole object.
/// </summary>
public static class AudioManagerPrefab
{
    // --- Mixer groups: what the scope mix turns down ---
    public const string MusicGroup = "Music";
    public const string SfxGroup = "SFX";
    public const string AmbianceGroup = "Ambiance";
    public const string ZombieGroup = "Zombies";
    public const string HeartbeatGroup = "Heartbeat";

    public const string NormalSnapshot = "Normal";
    public const string AimDownSnapshot = "AimDown";

    /// <summary>Everything silent: the in-level mute control switches to it.</summary>
    public const string MutedSnapshot = "Muted";

    // --- Tuning: levels of the two mixes ---

    /// <summary>The heartbeat sits under the street's noise until the player looks through the scope.</summary>
    public const float HeartbeatNormal = 0.35f;

    /// <summary>Through the scope the world goes quiet and distant, the own heartbeat and breath come forward.</summary>
    public const float AimDownMusic = 0.35f;
    public const float AimDownAmbiance = 0.3f;
    public const float AimDownZombies = 0.55f;
    public const float AimDownCutoff = 5000f;

    public static AudioManager Add(SceneContext scene)
    {
        var engine = scene.Engine;
        var mixer = engine.GetSystem<AudioSystem>().Mixer;
        var normal = Snapshot(mixer, NormalSnapshot)
            .WithVolume(MusicGroup, 1f).WithVolume(SfxGroup, 1f).WithVolume(AmbianceGroup, 1f)
            .WithVolume(ZombieGroup, 1f).WithVolume(HeartbeatGroup, HeartbeatNormal).WithVolume(AudioMixer.Master, 1f);
        normal.LowPassCutoff = AudioMixer.OpenCutoff;
        var aimDown = Snapshot(mixer, AimDownSnapshot)
            .WithVolume(MusicGroup, AimDownMusic).WithVolume(SfxGroup, 1f).WithVolume(AmbianceGroup, AimDownAmbiance)
            .WithVolume(ZombieGroup, AimDownZombies).WithVolume(HeartbeatGroup, 1f).WithVolume(AudioMixer.Master, 1f);
        aimDown.LowPassCutoff = AimDownCutoff;
        Snapshot(mixer, MutedSnapshot).WithVolume(AudioMixer.Master, 0f);
        // Start from the ordinary mix, not from "every group at full".
        if (mixer.Current == null) normal.TransitionTo(0f);

        var root = scene.Create(nameof(AudioManager));
        AudioSource Source(string name, string group, float volume, bool loop = false) =>
            scene.Create(name, root.Node).AddComponent(new AudioSource { Group = group, Volume = volume, Loop = loop });

        var music = Source("Music", MusicGroup, 0.8f);
        var sfx = Source("Sfx", SfxGroup, 1f);
        var extra = Source("Extra Sfx", SfxGroup, 0.9f);
        var impact = Source("Impact Sfx", SfxGroup, 0.9f);
        var heartbeat = Source("Heartbeat", HeartbeatGroup, 0.8f, loop: true);
        heartbeat.Clip = SoundLibrary.Heartbeat;
        var firstZombie = Source("First Zombie", ZombieGroup, 0.5f, loop: true);
        var secondZombie = Source("Second Zombie", ZombieGroup, 0.45f, loop: true);
        var firstAmbiance = Source("Wind", AmbianceGroup, 0.5f, loop: true);
        firstAmbiance.Clip = SoundLibrary.Wind;
        var secondAmbiance = Source("Crows", AmbianceGroup, 0.6f, loop: true);
        secondAmbiance.Clip = SoundLibrary.Crows;

        return root.AddComponent<AudioManager>(m =>
        {
            m.musicSource = music;
            m.sfxSource = sfx;
            m.extraSfxSource = extra;
            m.impactSfxSource = impact;
            m.heartbeatAmbianceSource = heartbeat;
            m.firstZombieSource = firstZombie;
            m.secondZombieSource = secondZombie;
            m.firstAmbianceSource = firstAmbiance;
            m.secondAmbianceSource = secondAmbiance;
            m.normalSnapshot = normal;
            m.aimDownSnapShot = aimDown;

            m.winMusic = SoundLibrary.WinSting;
            m.failMusic = SoundLibrary.FailSting;
            m.buttonClickSfx = SoundLibrary.ButtonClick;
            m.selectionSfx = SoundLibrary.Selection;
            m.halvornSfx = SoundLibrary.Logo;
            m.levelCompleteSfx = SoundLibrary.LevelComplete;
            m.inhaleSfx = SoundLibrary.Inhale;
            m.exhaleSfx = SoundLibrary.Exhale;
            m.sniperBoltSfx = SoundLibrary.SniperBolt;
            m.sniperShotSfx = SoundLibrary.SniperShot;
            m.bulletTimeSfxClip = SoundLibrary.BulletTimeIn;
            m.bulletTimeOutSfxClip = SoundLibrary.BulletTimeOut;
            m.headshotSfxClips = SoundLibrary.Headshot;
            m.bodyHitSfxClip = SoundLibrary.BodyHit;
            m.purchaseSounds = [SoundLibrary.PurchaseRefused, SoundLibrary.PurchaseDone];
            m.zombieAttackSfx = [SoundLibrary.ZombieAttackChew, SoundLibrary.ZombieAttackTear];
            m.zombieWalkSfx = [SoundLibrary.ZombieWalkLow, SoundLibrary.ZombieWalkRaspy];
            m.environmentHitSfClips = SoundLibrary.Impacts;
        });
    }

    // A later scene's copy reuses the snapshots, so the surviving manager's stay the mixer's own.
    private static AudioMixerSnapshot Snapshot(AudioMixer mixer, string name) => mixer.FindSnapshot(name) ?? mixer.AddSnapshot(name);
}
