/*
 * Checks which virtual camera is live, and when, as the level starts, the scope is raised and a
 * last bullet flies. Each test builds a RigFixture, raises events on the shared EventManager,
 * advances the headless host by game time, then reads camera priorities or the event times the
 * fixture recorded. The rig's camera children are 0 idle, 1 aim, 2 opening shot and 3 bullet.
 * Bullet time is raised directly here, so no shot has to hit anything first.
 */
using System.Numerics;
using Grimscope.Managers;

namespace Grimscope.Tests.Player;

public sealed class BulletTimeTests
{
    [Fact]
    public void A_100_unit_bullet_arrives_once_after_about_2_98_s_and_the_view_is_back_with_the_player_at_2_8_s()
    {
        using var f = RigFixture.Build();
        f.StartLevel();
        var idle = f.Camera(0);
        var bullet = f.Camera(3);
        var startAt = f.Now;
        EventManager.Instance.OnONBulletTime(Vector3.Zero, new Vector3(0f, 0f, 100f));
        f.Run(0.1f);
        Assert.True(bullet.IsLiveView, "the bullet camera is live");
        Assert.Equal(20, bullet.Priority);

        // This stops at 2.75 s, just short of the return; the next 0.1 s crosses 2.8 s while the
        // bullet is still flying, as the zero "on target" count shows.
        f.Run(2.65f);
        Assert.True(bullet.IsLiveView);
        f.Run(0.1f);
        Assert.Equal(55, idle.Priority);
        Assert.True(idle.IsLiveView, "the player's view is back at 2.8 s");
        Assert.Equal(0, f.Count("on target"));

        f.Run(0.4f);
        Assert.Equal(1, f.Count("on target"));
        // 0.55 units short of the end over 3 s is 2.98 s, plus the frames a routine takes to start.
        Assert.InRange(f.First("on target")!.Value - startAt, 2.95f, 3.05f);
    }

    [Fact]
    public void After_a_short_shot_the_view_returns_to_the_player_when_the_bullet_arrives_not_at_2_8_s()
    {
        using var f = RigFixture.Build();
        f.StartLevel();
        var idle = f.Camera(0);
        EventManager.Instance.OnONBulletTime(Vector3.Zero, new Vector3(0f, 0f, 2f));
        f.Run(0.1f);
        Assert.True(f.Camera(3).IsLiveView);

        // 2 units less the 0.55 arrival margin, over 3 s for the whole flight: about 2.18 s.
        for (var frames = 0; frames < 150 && f.Count("on target") == 0; frames++) f.Run(1f / 60f);
        // The loop gives up after 150 frames, 2.5 s. With the 0.1 s before it that is 2.6 s, so a
        // count of 1 proves the arrival came before the 2.8 s return.
        Assert.Equal(1, f.Count("on target"));
        Assert.InRange(f.Now - f.First("bullet time")!.Value, 2.1f, 2.3f);
        f.Run(0.05f);
        Assert.Equal(55, idle.Priority);
        Assert.True(idle.IsLiveView, "the player's view follows the bullet's arrival");
    }

    [Fact]
    public void A_bullet_launched_within_half_a_unit_of_its_target_arrives_at_once()
    {
        using var f = RigFixture.Build();
        f.StartLevel();
        var startAt = f.Now;
        // 0.5 units is already inside the 0.55 arrival margin, so no flight time is left.
        EventManager.Instance.OnONBulletTime(Vector3.Zero, new Vector3(0f, 0f, 0.5f));
        f.Run(0.1f);
        Assert.Equal(1, f.Count("on target"));
        Assert.InRange(f.First("on target")!.Value - startAt, 0f, 0.05f);
    }

    [Fact]
    public void The_scope_swaps_idle_and_aim_cameras_and_lowering_in_bullet_time_keeps_the_bullet_camera_live()
    {
        using var f = RigFixture.Build();
        var idle = f.Camera(0);
        var aim = f.Camera(1);
        var start = f.Camera(2);
        Assert.True(start.IsLiveView, "the opening shot is live before the level starts");
        f.StartLevel();
        f.Run(0.05f);
        Assert.True(idle.IsLiveView);

        f.Press();
        f.Run(0.05f);
        Assert.Equal((15, 10), (aim.Priority, idle.Priority));
        Assert.True(aim.IsLiveView);
        // Raising the scope switches the idle camera off; it is not merely outranked.
        Assert.False(idle.IsActiveAndEnabled);

        // Bullet time has to be raised before the scope is lowered, so that the idle camera
        // returns while the bullet camera is already live.
        EventManager.Instance.OnONBulletTime(Vector3.Zero, new Vector3(0f, 0f, 100f));
        EventManager.Instance.OnONAimDownSight(false);
        f.Run(0.1f);
        Assert.True(f.Camera(3).IsLiveView, "the bullet camera at 20 beats the idle camera at 15");
    }

    [Fact]
    public void On_a_rooftop_the_opening_shot_stays_live_for_1_25_s_after_the_start()
    {
        using var f = RigFixture.Build(tune: s => s.roof = true);
        var start = f.Camera(2);
        f.StartLevel();
        // 1.1 s is short of the 1.25 s hold, and the further 0.2 s ends at 1.3 s, just past it.
        f.Run(1.1f);
        Assert.True(start.IsLiveView);
        f.Run(0.2f);
        Assert.False(start.IsActiveAndEnabled);
    }
}
