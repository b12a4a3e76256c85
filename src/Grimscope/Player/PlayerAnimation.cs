using Grimscope.Level;
using Grimscope.Managers;
using Grimscope.Runtime;
using Grimscope.Runtime.Animation;
using Grimscope.Runtime.Audio;
using Grimscope.Runtime.Cameras;
using Grimscope.Runtime.Input;
using Grimscope.Runtime.Rendering;

namespace Grimscope.Player;

/// <summary>
/// The keyboard test rig of the weapon: arms and gun on named clips, checked by eye in the desktop test
/// rig. Each frame it tests R, F and S in that order and acts on the first one pressed:
/// R plays "44-Reload" on both; F fires ("44-Fire" on both, the view kicks along the rig's forward, the
/// flash and the shot sound); the first fire hurts zone 0 of <see cref="bodyZones"/> by 1 at its own
/// spot, every later one sets off the oil barrel and hurts every zone by 1 at the barrel; S starts the
/// level (<c>ONLevelStart</c> and the level ambiance). All parts are scene data and may be missing.
/// </summary>
public sealed class PlayerAnimation : Component
{
    public const string ReloadClip = "44-Reload";
    public const string FireClip = "44-Fire";

    // Which clips get which speed at start; the builder lays the clips out to match.
    public const int ArmsFireClipIndex = 3;
    public const int ArmsReloadClipIndex = 5;
    public const int GunFireClipIndex = 0;
    public const int GunReloadClipIndex = 2;
    public const float FireClipSpeed = 1f;
    public const float ReloadClipSpeed = 1.25f;

    public ClipPlayer? arms;
    public ClipPlayer? gun;
    public ImpulseSource? impulse;
    public ParticleEffect? muzzleFlash;
    public AudioSource? gunShotSource;
    public ParticleEffect? explosion;
    public SceneObject? oilBarrel;
    public List<TakeDamage> bodyZones = [];

    private bool _firedOnce;

    public bool FiredOnce => _firedOnce;

    protected override void OnStart()
    {
        SetSpeed(arms, ArmsFireClipIndex, FireClipSpeed);
        SetSpeed(arms, ArmsReloadClipIndex, ReloadClipSpeed);
        SetSpeed(gun, GunFireClipIndex, FireClipSpeed);
        SetSpeed(gun, GunReloadClipIndex, ReloadClipSpeed);
    }

    private static void SetSpeed(ClipPlayer? player, int index, float speed)
    {
        if (player != null && index < player.Clips.Count) player[index].Speed = speed;
    }

    protected override void OnUpdate()
    {
        var input = Engine.Input;
        if (input.IsKeyPressed(Key.R)) Reload();
        else if (input.IsKeyPressed(Key.F)) Fire();
        else if (input.IsKeyPressed(Key.S)) StartLevel();
    }

    public void Reload()
    {
        arms?.Play(ReloadClip);
        // Playing a clip replaces whatever the gun was playing.
        gun?.Play(ReloadClip);
    }

    public void Fire()
    {
        arms?.Play(FireClip);
        gun?.Play(FireClip);
        impulse?.GenerateImpulse(Node.Forward);
        muzzleFlash?.Play(withChildren: true);
        gunShotSource?.Play();
        if (!_firedOnce)
        {
            _firedOnce = true;
            if (bodyZones.Count > 0 && bodyZones[0] is { IsDestroyed: false } first) first.Damage(1f, first.Node.Position);
            return;
        }
        explosion?.Play(withChildren: true);
        var at = oilBarrel?.Node.Position ?? Node.Position;
        oilBarrel?.SetActive(false);
        // A zone may take its limb's neighbours with it, so go over a copy.
        foreach (var zone in bodyZones.ToArray())
        {
            if (!zone.IsDestroyed) zone.Damage(1f, at);
        }
    }

    public void StartLevel()
    {
        EventManager.Instance.OnONLevelStart();
        AudioManager.Instance.PlayLevelAmbiance(true);
    }
}
