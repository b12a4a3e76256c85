/*
 * Checks what a hit does to a zombie: health, lost parts, events, achievements and the floating
 * damage number. The tests shoot through ZombieFixture, which damages a body zone directly, and
 * then compare the event log and the zombie's child objects. The number of zombies matters: with
 * two or more a fatal hit kills at once, while the last one is held until the bullet-time arrival
 * event is raised.
 */
using System.Numerics;
using Grimscope.Runtime.Animation;
using Grimscope.Runtime.Navigation;
using Grimscope.Runtime.Physics;
using Grimscope.Tests.Game;
using Grimscope.Zombies;

namespace Grimscope.Tests.Zombies;

public class ZombieDamageTests
{
    [Theory]
    [InlineData(new[] { BodyPart.Body }, false, 0.5f)]
    [InlineData(new[] { BodyPart.Body, BodyPart.Body }, true, 0f)]
    [InlineData(new[] { BodyPart.LeftArm, BodyPart.RightLeg }, true, 0f)]
    [InlineData(new[] { BodyPart.Head }, true, 0f)]
    [InlineData(new[] { BodyPart.RightArm, BodyPart.Head }, true, 0f)]
    public void Two_body_or_limb_hits_kill_and_a_head_hit_always_kills(BodyPart[] hits, bool dies, float fill)
    {
        // Three zombies, so the victim is not the last and dies at once. A body or limb hit takes
        // half the health: one leaves a fill of 0.5 and any two empty it.
        var f = ZombieFixture.Build(zombies: 3).Start();
        foreach (var part in hits) f.Shoot(0, part);

        Assert.Equal(dies, f.Health(0).IsDead);
        Assert.Equal(fill, f.HealthFill(0), 3);
        Assert.Equal(dies ? 1 : 0, f.log.Count(l => l == "death Zombie0"));
        Assert.Equal(dies, f.zombies[0].GetComponent<ZombieRagdoll>()!.IsActive);
        Assert.Equal(dies, f.Controller(0).IsDead);
    }

    [Fact]
    public void A_body_kill_raises_the_final_hit_and_a_headshot_raises_both_and_blows_the_head_off()
    {
        var f = ZombieFixture.Build(zombies: 3).Start();
        f.Shoot(0, BodyPart.Body);
        f.Shoot(0, BodyPart.Body);
        // The fatal hit raises the final hit instead of another body hit. Two zombies are left
        // here, so "last" appears only after the second kill below.
        Assert.Equal(["body hit", "final body hit", "death Zombie0"], f.log);

        f.log.Clear();
        f.Shoot(1, BodyPart.Head);
        Assert.Equal(["headshot", "final body hit", "death Zombie1", "last"], f.log);
        Assert.False(f.Part(1, 7).ActiveSelf);
        // Inactive children are included because the shot has just switched off some of this
        // zombie's objects; the untouched zombie shows that the change stays with the victim.
        Assert.All(f.zombies[1].GetComponentsInChildren<Shroom>(includeInactive: true), s => Assert.False(s.GetComponent<Grimscope.Runtime.Rendering.MeshRenderer>()!.Enabled));
        Assert.All(f.zombies[2].GetComponentsInChildren<Shroom>(), s => Assert.True(s.GetComponent<Grimscope.Runtime.Rendering.MeshRenderer>()!.Enabled));
        Assert.True(f.zombies[1].Node.GetChild(ZombieHealth.HeadshotParticleChild).Object.GetComponent<Grimscope.Runtime.Rendering.ParticleEffect>()!.IsPlaying);
    }

    [Fact]
    public void A_shot_limb_comes_off_and_falls_behind_the_zombie_and_a_second_hit_on_it_does_nothing()
    {
        var f = ZombieFixture.Build(zombies: 2).Start();
        var zombie = f.zombies[0];
        var piece = zombie.Node.GetChild(ZombieHealth.SeparatePartsChild).GetChild(2).Object.GetComponent<ZombieSeparatePartController>()!;
        var before = f.Achievements;

        f.Shoot(0, BodyPart.RightLeg);

        // The shot lands on the shin but takes the whole leg: children 9 and 11 go, child 8 stays,
        // and the thigh zone is dead too.
        Assert.False(f.Part(0, 9).ActiveSelf);
        Assert.False(f.Part(0, 11).ActiveSelf);
        Assert.True(f.Part(0, 8).ActiveSelf);
        Assert.True(f.Zone(0, "RightThigh").IsDead);
        Assert.True(piece.Object.ActiveInHierarchy);
        // The loose piece leaves the zombie's hierarchy, or it would be carried along as the
        // zombie walks.
        Assert.Null(piece.Node.Parent);
        Assert.False(piece.GetComponent<RigidBody>()!.IsKinematic);

        var health = f.Health(0).CurrentHealth;
        // Health is at 50, so a second counted hit of 50 would kill. Both health and the leg's
        // achievement must stay as they were.
        f.Shoot(0, BodyPart.RightLeg);
        Assert.Equal(health, f.Health(0).CurrentHealth);
        Assert.Equal(before[3] + 1, f.Achievements[3]);

        var forward = zombie.Node.Forward;
        var from = zombie.Node.Position;
        f.engine.Run(1.5f);
        var offset = piece.Node.Position - from;
        // The dot product with the forward direction measures how far ahead the leg landed; below
        // -0.2 means more than 20 cm behind. Height is left out and checked separately.
        Assert.True(Vector3.Dot(new Vector3(offset.X, 0f, offset.Z), forward) < -0.2f, $"the leg landed at {offset}, not behind the zombie");
        Assert.True(piece.Node.Position.Y < 0.6f, $"the leg floats at {piece.Node.Position.Y}");
    }

    [Fact]
    public void Hits_count_their_part_achievement_and_each_death_counts_a_kill()
    {
        var f = ZombieFixture.Build(zombies: 3).Start();
        var before = f.Achievements;

        f.Shoot(0, BodyPart.RightLeg);
        f.Shoot(1, BodyPart.LeftArm);
        f.Shoot(2, BodyPart.Body);
        f.Shoot(2, BodyPart.Head);
        f.Shoot(0, BodyPart.Body);

        var gained = f.Achievements.Zip(before, (a, b) => a - b).ToArray();
        // The three ones are the single hits on head, left arm and right leg. The final 2 counts
        // the kills: zombie 2 by the head shot, zombie 0 by leg plus body.
        Assert.Equal(new[] { 1, 0, 1, 1, 0, 2 }, gained);
    }

    [Fact]
    public void The_last_zombie_hit_on_the_head_freezes_and_dies_only_when_the_slow_motion_bullet_arrives()
    {
        var f = ZombieFixture.Build(zombies: 1).Start();
        Assert.Contains("last", f.log);
        f.log.Clear();
        var zombie = f.zombies[0];

        f.Shoot(0, BodyPart.Head);

        Assert.Equal(["initiate bullet time"], f.log);
        Assert.False(f.Health(0).IsDead);
        Assert.Equal(0f, zombie.GetComponent<Animator>()!.Speed);
        Assert.False(zombie.GetComponent<NavAgent>()!.Enabled);
        Assert.True(f.Part(0, 7).ActiveSelf);
        Assert.False(zombie.Node.GetChild(ZombieHealth.HeadshotParticleChild).Object.GetComponent<Grimscope.Runtime.Rendering.ParticleEffect>()!.IsPlaying);
        // Passing time alone must not finish the kill; only the arrival event does.
        f.engine.Run(2f);
        Assert.Equal(["initiate bullet time"], f.log);

        f.bus.OnONBulletTimeOnTarget();

        // The held headshot raises no final body hit, unlike an ordinary one, and "all dead"
        // follows the death.
        Assert.Equal(["initiate bullet time", "headshot", "death Zombie0", "all dead"], f.log);
        Assert.True(f.Health(0).IsDead);
        Assert.False(f.Part(0, 7).ActiveSelf);
        Assert.True(zombie.GetComponent<ZombieRagdoll>()!.IsActive);
    }

    [Fact]
    public void The_last_zombie_loses_its_first_limb_at_once_and_keeps_the_second_until_the_bullet_arrives()
    {
        var f = ZombieFixture.Build(zombies: 1).Start();
        f.log.Clear();

        // The first limb hit leaves half the health, so it takes effect at once. The second would
        // be fatal, so the leg stays on and only bullet time starts.
        f.Shoot(0, BodyPart.LeftArm);
        Assert.False(f.Part(0, 3).ActiveSelf);
        Assert.Equal(["body hit"], f.log);

        f.Shoot(0, BodyPart.RightLeg);
        Assert.True(f.Part(0, 9).ActiveSelf);
        Assert.Equal(["body hit", "initiate bullet time"], f.log);

        f.bus.OnONBulletTimeOnTarget();
        Assert.False(f.Part(0, 9).ActiveSelf);
        Assert.Equal(["body hit", "initiate bullet time", "final body hit", "death Zombie0", "all dead"], f.log);
    }

    [Fact]
    public void The_damage_number_shows_the_damage_and_switches_itself_off()
    {
        var f = ZombieFixture.Build(zombies: 2, tune: z => z.GetComponent<ZombieHealth>()!.bodyPartDamages[(int)BodyPart.Body] = 25f).Start();
        var number = f.zombies[0].Node.GetChild(ZombieHealth.DamageNumberChild).Object;
        Assert.False(number.ActiveSelf);

        // Calls the zone directly because Shoot has a fixed modifier of 1: here 25 damage times
        // 1.5 gives the 37.5 shown.
        f.zombies[0].Node.FindDeep("Chest")!.Object.GetComponent<ZombieBodyZone>()!.Damage(1.5f, Vector3.Zero);

        Assert.True(number.ActiveSelf);
        Assert.Equal("37.5", number.GetComponent<ZombieDamageVisualiser>()!.Text);
        var start = number.Node.Position.Y;
        f.engine.Run(0.5f);
        Assert.True(number.Node.Position.Y > start + 0.2f);
        f.engine.Run(0.5f);
        Assert.False(number.ActiveSelf);
        Assert.True(f.zombies[0].Node.GetChild(ZombieHealth.HealthBarChild).Object.ActiveSelf);
    }
}
