/*
 * Raises hit, kill and bullet-time events on the event bus and checks what the effects show for
 * them. Each test builds a one-scene world with Fixture.Build, raises its events, lets game time
 * pass with engine.Run, then reads nodes, particle counts, volume weights or the colour grade.
 * Build has to come first, because the effects and volumes exist only once its scene callback has
 * run. Positions and pool sizes are read straight after an event, so those checks also require the
 * handlers to act within the event call itself.
 */
using System.Numerics;
using Grimscope.Content.Prefabs;
using Grimscope.Managers;
using Grimscope.Runtime;
using Grimscope.Runtime.Rendering;
using Grimscope.Tests.Game;
using Grimscope.Utilities;

namespace Grimscope.Tests.Effects;

/// <summary>Impact pool, blood bursts and their pool, and the slow-motion look, on the real effects prefab.</summary>
public class VisualEffectsTests
{
    private sealed class Fixture
    {
        public Engine engine = null!;
        public VfxManager vfx = null!;
        public VolumeSwitcher volumes = null!;
        public EventManager Bus => EventManager.Instance;
        public ParticleEffect HeadShot => vfx.Node.GetChild(VfxManager.HeadShotChild).Object.GetComponent<ParticleEffect>()!;
        /// <summary>
        /// The pond hangs under the head-shot node, so moving the burst moves it too, and its world
        /// height has to be set again for each hit.
        /// </summary>
        public Node Pond => vfx.Node.GetChild(VfxManager.HeadShotChild).GetChild(VfxManager.PondChild);
        public ParticleEffect BodyHit => vfx.Node.GetChild(VfxManager.BodyHitChild).Object.GetComponent<ParticleEffect>()!;
        public RenderingSystem Rendering => engine.GetSystem<RenderingSystem>();

        public static Fixture Build(bool roof = false, bool timeTrial = false)
        {
            // The scene callback fills vfx and volumes, so both stay null until the builder runs.
            // The 0.05 seconds afterwards are three frames at 1/60, which let the placed
            // components start before a test raises an event.
            var f = new Fixture();
            f.engine = TestWorld.Create(null, scene => (f.vfx, f.volumes) = VfxManagerPrefab.Add(scene, roof: roof, timeTrial: timeTrial));
            f.engine.Scenes.LoadScene(0);
            f.engine.Run(0.05f);
            return f;
        }
    }

    [Fact]
    public void Eleven_impacts_at_once_grow_the_pool_to_eleven_and_later_impacts_reuse_the_finished_copies()
    {
        var f = Fixture.Build();
        Assert.Equal(10, f.vfx.ImpactPool.Count);
        Assert.All(f.vfx.ImpactPool, e => Assert.False(e.Object.ActiveSelf));
        // No frame passes between the eleven hits, so none of the ten pooled copies can finish and
        // be reused, and the eleventh has to be added.
        for (var i = 0; i < 11; i++) f.Bus.OnONEnvironmentHit(new Vector3(i, 1f, 5f));
        Assert.Equal(11, f.vfx.ImpactPool.Count);
        Assert.All(f.vfx.ImpactPool, e => Assert.True(e.IsPlaying));
        // The hit with index 3 was at height 1, so the effect sits 0.2 above the hit point. It
        // also shows that copies are handed out in pool order.
        Assert.Equal(new Vector3(3f, 1.2f, 5f), f.vfx.ImpactPool[3].Node.Position);

        // Two seconds is long enough for the copies to finish and switch themselves off. The
        // second volley then finds eleven idle copies, and the count stays at 11.
        f.engine.Run(2f);
        Assert.All(f.vfx.ImpactPool, e => Assert.False(e.Object.ActiveSelf));
        for (var i = 0; i < 11; i++) f.Bus.OnONEnvironmentHit(Vector3.Zero);
        Assert.Equal(11, f.vfx.ImpactPool.Count);
    }

    [Fact]
    public void A_headshot_and_the_kill_of_the_same_zombie_show_one_burst_restarted_at_the_hit_with_its_pool_on_the_ground()
    {
        var f = Fixture.Build();
        var hit = new Vector3(4f, 1.6f, 12f);
        f.Bus.OnONHeadShot(hit);
        f.engine.Run(0.1f);
        // Six frames into the first burst, this count is the baseline for telling a restart from a
        // burst that merely carries on.
        var spray = f.HeadShot.ParticleCount;
        f.Bus.OnONFinalBodyHit(hit);
        Assert.True(f.HeadShot.IsPlaying);
        Assert.Equal(hit, f.HeadShot.Node.Position);
        // The pool keeps the X and Z of the hit but takes its height from GroundHeight, here (4,
        // GroundHeight, 12) for a hit at height 1.6. The tolerance absorbs float rounding.
        Assert.True(Vector3.Distance(new Vector3(hit.X, VfxManager.GroundHeight, hit.Z), f.Pond.Position) < 1e-4f, $"pool at {f.Pond.Position}");
        Assert.True(f.Pond.Object.ActiveInHierarchy);
        f.engine.Run(0.05f);
        Assert.True(f.HeadShot.ParticleCount > spray, "the restart bursts again");
    }

    /// <summary>
    /// The roof row hides the pond yet still expects its usual height. The time trial row shows it
    /// at the raised height, although the hit itself is at 17.
    /// </summary>
    [Theory]
    [InlineData(true, false, false, VfxManager.GroundHeight)]
    [InlineData(false, true, true, VfxManager.TimeTrialGroundHeight)]
    public void On_the_roof_a_kill_bursts_without_a_pool_and_on_the_time_trial_map_the_pool_lies_higher(bool roof, bool timeTrial, bool pondShown, float ground)
    {
        var f = Fixture.Build(roof, timeTrial);
        f.Bus.OnONFinalBodyHit(new Vector3(1f, 17f, 2f));
        Assert.True(f.HeadShot.IsPlaying);
        Assert.Equal(pondShown, f.Pond.Object.ActiveSelf);
        Assert.Equal(ground, f.Pond.Position.Y, 3);
    }

    [Fact]
    public void A_body_hit_moves_the_spray_and_a_second_hit_restarts_it_at_the_new_place()
    {
        var f = Fixture.Build();
        f.Bus.OnONBodyHit(new Vector3(1f, 1f, 1f));
        // Three frames keep the first spray recent, so the second hit has to move an effect
        // already in use.
        f.engine.Run(0.05f);
        f.Bus.OnONBodyHit(new Vector3(2f, 1f, 3f));
        Assert.Equal(new Vector3(2f, 1f, 3f), f.BodyHit.Node.Position);
        Assert.True(f.BodyHit.IsPlaying);
    }

    [Fact]
    public void Bullet_time_shows_only_the_slow_motion_look_until_the_bullet_arrives()
    {
        var f = Fixture.Build();
        var normal = f.volumes.Node.GetChild(VolumeSwitcher.DefaultVolumeChild).Object.GetComponent<PostProcessVolume>()!;
        var slow = f.volumes.Node.GetChild(VolumeSwitcher.BulletTimeVolumeChild).Object.GetComponent<PostProcessVolume>()!;
        Assert.Equal(PostProcessProfile.Normal.Saturation, f.Rendering.Grade.Saturation, 3);

        f.Bus.OnONBulletTime(Vector3.Zero, Vector3.UnitZ * 50f);
        // The look is checked after 0.5, 1.0 and 1.5 seconds, which shows that it neither fades
        // nor ends on a timer. The grade is read from the rendering system as well, so the volume
        // switch must reach what is drawn.
        for (var i = 0; i < 3; i++)
        {
            f.engine.Run(0.5f);
            Assert.Equal((false, 0f, true, 1f), (normal.Object.ActiveSelf, normal.Weight, slow.Object.ActiveSelf, slow.Weight));
            Assert.Equal(PostProcessProfile.SlowMotion.Saturation, f.Rendering.Grade.Saturation, 3);
        }

        // Only this event ends the look. Six frames later both volumes have swapped back
        // completely, with no partial weight left.
        f.Bus.OnONBulletTimeOnTarget();
        f.engine.Run(0.1f);
        Assert.Equal((true, 1f, false, 0f), (normal.Object.ActiveSelf, normal.Weight, slow.Object.ActiveSelf, slow.Weight));
        Assert.Equal(PostProcessProfile.Normal.Saturation, f.Rendering.Grade.Saturation, 3);
    }
}
