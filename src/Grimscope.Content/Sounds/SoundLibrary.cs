using System.Collections.Concurrent;
using Grimscope.Runtime.Audio;

namespace Grimscope.Content.Sounds;

/// <summary>
/// Every clip of the game, synthesised once on first use and shared (clips are never changed after they
/// are made). The names say what each is for; the recipes say what it sounds like.
/// </summary>
public static class SoundLibrary
{
    private static readonly ConcurrentDictionary<string, Lazy<AudioClip>> Cache = new();

    public static AudioClip SniperShot => Get("SniperShot", RifleSounds.CrackWithTail);
    public static AudioClip SniperBolt => Get("SniperBolt", RifleSounds.BoltClackClack);
    public static AudioClip Inhale => Get("Inhale", RifleSounds.BreathIn);
    public static AudioClip Exhale => Get("Exhale", RifleSounds.BreathOut);

    public static AudioClip ButtonClick => Get("ButtonClick", InterfaceSounds.SoftTick);
    public static AudioClip Selection => Get("Selection", InterfaceSounds.RisingBlip);
    public static AudioClip PurchaseRefused => Get("PurchaseRefused", InterfaceSounds.LowBuzzDown);
    public static AudioClip PurchaseDone => Get("PurchaseDone", InterfaceSounds.CoinChime);

    public static AudioClip LevelComplete => Get("LevelComplete", MusicStings.ArpeggioUp);
    public static AudioClip WinSting => Get("WinSting", MusicStings.BrassFanfare);
    public static AudioClip FailSting => Get("FailSting", MusicStings.SadTromboneFall);
    public static AudioClip Logo => Get("Logo", MusicStings.DeepBellSwell);

    public static AudioClip Headshot => Get("Headshot", ZombieSounds.WetCrunch);
    public static AudioClip BodyHit => Get("BodyHit", ZombieSounds.FleshThud);
    public static AudioClip ZombieWalkLow => Get("ZombieWalkLow", ZombieSounds.LowGroans, loop: true);
    public static AudioClip ZombieWalkRaspy => Get("ZombieWalkRaspy", ZombieSounds.RaspyGroans, loop: true);
    public static AudioClip ZombieAttackChew => Get("ZombieAttackChew", ZombieSounds.ChewingSnarl, loop: true);
    public static AudioClip ZombieAttackTear => Get("ZombieAttackTear", ZombieSounds.TearingSnarl, loop: true);

    public static AudioClip ImpactSoil => Get("ImpactSoil", ImpactSounds.DirtThump);
    public static AudioClip ImpactConcrete => Get("ImpactConcrete", ImpactSounds.StoneChip);
    public static AudioClip ImpactMetal => Get("ImpactMetal", ImpactSounds.MetalClang);
    public static AudioClip ImpactPlastic => Get("ImpactPlastic", ImpactSounds.PlasticTock);
    public static AudioClip ImpactGlass => Get("ImpactGlass", ImpactSounds.GlassShatter);

    public static AudioClip BulletTimeIn => Get("BulletTimeIn", AmbianceSounds.SlowDownWhoosh);
    public static AudioClip BulletTimeOut => Get("BulletTimeOut", AmbianceSounds.SpeedUpWhoosh);
    public static AudioClip Heartbeat => Get("Heartbeat", AmbianceSounds.LubDub, loop: true);
    public static AudioClip Wind => Get("Wind", AmbianceSounds.WindGusts, loop: true);
    public static AudioClip Crows => Get("Crows", AmbianceSounds.DistantCrows, loop: true);

    /// <summary>The surface impacts in the order of the surface <c>Type</c> (Soil, Concrete, Metal, Plastic, Glass).</summary>
    public static AudioClip[] Impacts => [ImpactSoil, ImpactConcrete, ImpactMetal, ImpactPlastic, ImpactGlass];

    /// <summary>The clips that play looped (their ends run into their starts).</summary>
    public static AudioClip[] Loops => [ZombieWalkLow, ZombieWalkRaspy, ZombieAttackChew, ZombieAttackTear, Heartbeat, Wind, Crows];

    /// <summary>Every clip, for checks and the sound gallery.</summary>
    public static AudioClip[] All => Array.ConvertAll(Each, make => make());

    /// <summary>How to get each clip, in the order of <see cref="All"/>: for making them apart, several threads at once.</summary>
    public static readonly Func<AudioClip>[] Each =
    [
        () => SniperShot, () => SniperBolt, () => Inhale, () => Exhale, () => ButtonClick, () => Selection,
        () => PurchaseRefused, () => PurchaseDone, () => LevelComplete, () => WinSting, () => FailSting, () => Logo,
        () => Headshot, () => BodyHit, () => ZombieWalkLow, () => ZombieWalkRaspy, () => ZombieAttackChew,
        () => ZombieAttackTear, () => ImpactSoil, () => ImpactConcrete, () => ImpactMetal, () => ImpactPlastic,
        () => ImpactGlass, () => BulletTimeIn, () => BulletTimeOut, () => Heartbeat, () => Wind, () => Crows,
    ];

    private static AudioClip Get(string name, Func<float[]> recipe, bool loop = false) =>
        Cache.GetOrAdd(name, n => new Lazy<AudioClip>(() => Synth.ToClip(n, loop ? recipe() : Declick(recipe())))).Value;

    // A one-shot that starts or stops mid-wave clicks; a millisecond of fade at each end takes that out
    // without dulling the attack. Loops are made seamless by their recipes and are left alone.
    private static float[] Declick(float[] samples) => Synth.Envelope(samples, 0.001f, 0f, 1f, 0.004f);
}
