/*
 * Checks what releasing the scope does: it damages the target, respects the bullet count and can
 * start bullet time. Shots go through scripted pointer input on a RigFixture, and results are read
 * from its RecordingTarget and its event list.
 */
using System.Numerics;
using Grimscope.Managers;

namespace Grimscope.Tests.Player;

public sealed class FiringTests
{
    /// <summary>
    /// The release is what fires, so the press is held for the aim duration plus 0.1 s, 0.45 s in
    /// all.
    /// </summary>
    private static void AimAndFire(RigFixture f)
    {
        f.Press();
        f.Run(RigFixture.AimDownDuration + 0.1f);
        f.Release();
    }

    [Fact]
    public void The_shot_ray_damages_what_it_hits_by_one_at_the_hit_point_then_raises_the_shot()
    {
        using var f = RigFixture.Build(distance: 40f);
        var order = new List<string>();
        // Target and event handler write to one list, which is what makes their order visible.
        f.target.log = order;
        EventManager.Instance.ONBulletShot += () => order.Add("shot");
        f.StartLevel();
        AimAndFire(f);
        var (amount, point) = Assert.Single(f.target.hits);
        Assert.Equal(1f, amount);
        // The box is 1 m deep and centred at 40, so its near face is at 39.5.
        Assert.InRange(point.Z, 39.4f, 39.6f);
        Assert.Equal(["damage", "shot"], order);
    }

    [Fact]
    public void Without_bullets_the_release_fires_nothing_but_the_time_trial_fires_anyway()
    {
        var prefs = new Runtime.Storage.MemoryKeyValueStore();
        prefs.SetInt(PlayerResourceManager.TutorialPlayedKey, 1);
        prefs.SetInt(PlayerResourceManager.BulletKey, 0);
        using (var f = RigFixture.Build(prefs: prefs))
        {
            f.StartLevel();
            AimAndFire(f);
            Assert.Empty(f.target.hits);
            Assert.Equal(0, f.Count("shot"));
        }
        // Same store, still with zero bullets: the time trial setting is the only difference.
        using (var trial = RigFixture.Build(prefs: prefs, tune: s => s.timeTrial = true))
        {
            trial.StartLevel();
            AimAndFire(trial);
            Assert.Single(trial.target.hits);
        }
    }

    [Fact]
    public void The_killing_shot_on_the_last_zombie_starts_bullet_time_from_the_muzzle_to_its_hit_point_before_the_shot()
    {
        using var f = RigFixture.Build(distance: 60f);
        // The target raises bullet time from inside Damage, hence before the shot event.
        f.target.lastZombie = true;
        Vector3 start = default, end = default;
        EventManager.Instance.ONBulletTime += (s, e) => { start = s; end = e; };
        f.StartLevel();
        AimAndFire(f);
        Assert.Equal(["aim up", "bullet time", "shot"], f.events.Select(e => e.Event));
        Assert.Equal(f.target.hits[0].Point, end);
        Assert.InRange(Vector3.Distance(start, Vector3.Zero), 0.3f, 2f);
    }
}
