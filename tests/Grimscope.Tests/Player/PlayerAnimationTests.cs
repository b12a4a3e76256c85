/*
 * Drives the weapon rig of the rifle showcase by keyboard and checks its clips, effects, damage
 * and key priority. Start loads the scene and finds the rig, Tap turns keys into single presses,
 * and the tests read the rig's public state. The rig remembers whether it has fired, so the order
 * of taps within a test matters.
 */
using Grimscope.Content;
using Grimscope.Managers;
using Grimscope.Player;
using Grimscope.Runtime.Hosting;
using Grimscope.Runtime.Input;
using Grimscope.Zombies;

namespace Grimscope.Tests.Player;

/// <summary>The weapon test rig of the desktop test rig slot (--showcase rifle), driven by its keys.</summary>
public class PlayerAnimationTests
{
    /// <summary>
    /// The caller owns the returned host and must dispose it; the tests do so with a using on a
    /// discard-like local.
    /// </summary>
    private static (HeadlessHost Host, PlayerAnimation Rig) Start()
    {
        var host = new HeadlessHost(GameSetup.CreateEngine(new GameSetupOptions { InMemoryPrefs = true, Headless = true, Showcase = "rifle", Log = new(echo: false) }));
        host.LoadScene(1);
        host.Step();
        return (host, host.Engine.FindObjectOfType<PlayerAnimation>()!);
    }

    /// <summary>
    /// The keys passed in one call are all pressed in the same frame, which is how the priority
    /// test makes them compete.
    /// </summary>
    private static void Tap(HeadlessHost host, params Key[] keys)
    {
        foreach (var key in keys) host.Input.TapKey(key);
        host.Step();
        // A frame with the keys up, so the next tap is a fresh press.
        host.Step();
    }

    [Fact]
    public void At_start_the_fire_clips_play_at_speed_1_and_the_reload_clips_at_1_25()
    {
        var (host, rig) = Start();
        using var _ = host;
        // Both arrays run arms fire, arms reload, gun fire, gun reload, so the clip indices must
        // keep pointing at those clips.
        Assert.Equal(
            [1f, 1.25f, 1f, 1.25f],
            [rig.arms![PlayerAnimation.ArmsFireClipIndex].Speed, rig.arms[PlayerAnimation.ArmsReloadClipIndex].Speed,
             rig.gun![PlayerAnimation.GunFireClipIndex].Speed, rig.gun[PlayerAnimation.GunReloadClipIndex].Speed]);
        Assert.Equal(PlayerAnimation.FireClip, rig.arms[PlayerAnimation.ArmsFireClipIndex].Name);
        Assert.Equal(PlayerAnimation.ReloadClip, rig.gun[PlayerAnimation.GunReloadClipIndex].Name);
    }

    [Fact]
    public void The_first_fire_hurts_zone_0_and_the_second_blows_up_the_barrel_and_hurts_every_zone()
    {
        var (host, rig) = Start();
        using var _ = host;
        var zombie = host.Engine.FindObjectOfType<ZombieHealth>()!;
        var full = zombie.CurrentHealth;
        var zone0 = Assert.IsType<ZombieBodyZone>(rig.bodyZones[0]);
        Assert.Equal(BodyPart.Body, zone0.bodyPart);

        Tap(host, Key.F);
        Assert.Equal((PlayerAnimation.FireClip, PlayerAnimation.FireClip), (rig.arms!.CurrentClipName, rig.gun!.CurrentClipName));
        Assert.True(rig.muzzleFlash!.IsPlaying, "muzzle flash");
        // The loss is exactly the damage table's entry for Body, the part that zone 0 was shown to
        // be above.
        Assert.Equal(full - zombie.bodyPartDamages[(int)BodyPart.Body], zombie.CurrentHealth);
        Assert.True(rig.oilBarrel!.ActiveSelf, "the barrel stands after the first shot");
        Assert.False(rig.explosion!.IsPlaying);

        // Lets half a second pass before the second shot, the one that sets off the barrel.
        host.RunFor(0.5f);
        Tap(host, Key.F);
        Assert.False(rig.oilBarrel.ActiveSelf, "the barrel is gone");
        Assert.True(rig.explosion.IsPlaying, "explosion");
        Assert.True(zombie.IsDead, "the blast reached the head too");
    }

    [Fact]
    public void One_key_acts_per_frame_in_the_order_R_F_S_and_S_starts_the_level()
    {
        var (host, rig) = Start();
        using var _ = host;
        var starts = 0;
        EventManager.Instance.ONLevelStart += () => starts++;

        // Tapped in the reverse of the expected priority, so the order of the taps cannot be what
        // lets R win.
        Tap(host, Key.S, Key.F, Key.R);
        Assert.Equal((PlayerAnimation.ReloadClip, PlayerAnimation.ReloadClip), (rig.arms!.CurrentClipName, rig.gun!.CurrentClipName));
        // Still false, so F was dropped in that frame and not carried over to the next.
        Assert.False(rig.FiredOnce);
        Assert.Equal(0, starts);

        // With R gone F wins over S, and S acts only when tapped alone.
        Tap(host, Key.S, Key.F);
        Assert.True(rig.FiredOnce);
        Assert.Equal(0, starts);

        Tap(host, Key.S);
        Assert.Equal(1, starts);
    }
}
