/*
 * Follows zombies through simulated time: chasing and biting, halting when shot, falling as
 * ragdolls and patrolling an area. Most tests build a ZombieFixture, raise the level start,
 * advance the engine and then read the controllers, bodies and event log. The wanderer test builds
 * its own small world, because it needs an area with corner points instead of a companion to
 * chase. RunUntilTrue, at the end, waits for states whose moment depends on random delays.
 */
using System.Numerics;
using Grimscope.Runtime;
using Grimscope.Runtime.Physics;
using Grimscope.Tests.Game;
using Grimscope.Zombies;

namespace Grimscope.Tests.Zombies;

public class ZombieBehaviourTests
{
    [Fact]
    public void A_chaser_waits_its_random_delay_after_level_start_then_walks_to_the_target_and_bites_once()
    {
        var f = ZombieFixture.Build(zombies: 2, companionAt: new Vector3(0f, 0f, 6f));
        var start = f.zombies.Select(z => z.Node.Position).ToArray();

        f.Start();
        // At 0.25 s both zombies must still be waiting, and by 1.25 s both must be walking, so the
        // random delay has to end between those two moments.
        f.engine.Run(0.25f);
        Assert.All(f.zombies, z => Assert.False(z.GetComponent<ZombieController>()!.CanWalk));
        Assert.Equal(start, f.zombies.Select(z => z.Node.Position).ToArray());

        f.engine.Run(1f);
        Assert.All(f.zombies, z => Assert.True(z.GetComponent<ZombieController>()!.CanWalk));

        // The zombies start about 6 m from the companion. The time is generous, so that a second
        // bite by a zombie already in reach would also show up in the log.
        f.engine.Run(15f);
        Assert.Equal(1, f.log.Count(l => l == "bite Zombie0"));
        Assert.Equal(1, f.log.Count(l => l == "bite Zombie1"));
        Assert.All(f.zombies, z =>
        {
            Assert.True(z.GetComponent<ZombieController>()!.IsBiting);
            Assert.True(Vector3.DistanceSquared(z.Node.Position, f.companion.Position) <= ZombieController.BiteDistanceSquared);
        });
    }

    /// <summary>
    /// The two gaps sit on either side of the bite distance, which the controller compares squared:
    /// 1.3 m gives 1.69 and 1.4 m gives 1.96.
    /// </summary>
    [Theory]
    [InlineData(1.3f, true)]
    [InlineData(1.4f, false)]
    public void A_chaser_bites_at_its_first_check_only_when_already_within_reach(float gap, bool bites)
    {
        // At 0.01 m/s a zombie covers about 1.5 cm in 1.5 s, so the gap stays practically as
        // placed and walking cannot bring the 1.4 m case into reach.
        var f = ZombieFixture.Build(zombies: 1, companionAt: new Vector3(0f, 0f, gap), placeAt: _ => Vector3.Zero,
            tune: z => z.GetComponent<Grimscope.Runtime.Navigation.NavAgent>()!.Speed = 0.01f);
        f.Start();
        var controller = f.Controller(0);
        // Waits for either state, because a zombie already in reach may bite without being seen
        // walking first.
        Assert.True(f.engine.RunUntilTrue(() => controller.CanWalk || controller.IsBiting, 1.5f));
        f.engine.Run(ZombieController.CheckInterval + 0.02f);

        Assert.Equal(bites, controller.IsBiting);
        Assert.Equal(bites, f.log.Contains("bite Zombie0"));
    }

    [Fact]
    public void A_zombie_shot_three_times_within_the_halt_walks_again_two_and_a_half_seconds_after_the_first_shot()
    {
        // With 10 damage a body hit, three shots take 30 of the 100 health, so the zombie survives
        // to walk again.
        var f = ZombieFixture.Build(zombies: 2, tune: z => z.GetComponent<ZombieHealth>()!.bodyPartDamages[(int)BodyPart.Body] = 10f).Start();
        f.engine.Run(1.5f);
        var controller = f.Controller(0);
        Assert.True(controller.CanWalk);

        // Shots at 0, 0.5 and 1 s: a halt of 0.5 or 1.5 s, or one counted from the last shot, fails below.
        f.Shoot(0, BodyPart.Body);
        var halted = f.zombies[0].Node.Position;
        f.engine.Run(0.5f);
        f.Shoot(0, BodyPart.Body);
        f.engine.Run(0.5f);
        f.Shoot(0, BodyPart.Body);
        // This reaches 2.4 s after the first shot, and the next run reaches 2.6 s, which puts the
        // end of the halt between them. Counted from the last shot, it would end at 3.5 s.
        f.engine.Run(1.4f);
        Assert.False(controller.CanWalk);
        Assert.True(Vector3.Distance(halted, f.zombies[0].Node.Position) < 0.05f, "a halted zombie keeps walking");

        f.engine.Run(0.2f);
        Assert.True(controller.CanWalk);
    }

    [Fact]
    public void A_static_zombie_never_moves_nor_halts_but_still_takes_damage()
    {
        var f = ZombieFixture.Build(zombies: 2, tune: z => z.GetComponent<ZombieController>()!.isStatic = true).Start();
        var at = f.zombies[0].Node.Position;
        f.engine.Run(2f);
        f.Shoot(0, BodyPart.LeftLeg);
        f.engine.Run(3f);

        Assert.Equal(at, f.zombies[0].Node.Position);
        Assert.False(f.Controller(0).CanWalk);
        // One leg hit takes 50 of 100 health, so being static does not shield the zombie.
        Assert.Equal(50f, f.Health(0).CurrentHealth);
    }

    [Theory]
    [InlineData(false, 150f)]
    [InlineData(true, 300f)]
    public void A_zombie_killed_while_biting_goes_limp_and_is_knocked_away_from_the_camera(bool largeScale, float impulse)
    {
        // Zombie 0 stands 1 m from the companion and bites almost at once. The second zombie, 6 m
        // to the side, keeps it from being the last one, whose death would wait for the bullet.
        var f = ZombieFixture.Build(zombies: 2, companionAt: new Vector3(0f, 0f, 1f), placeAt: i => new Vector3(i * 6f, 0f, 0f),
            tune: z => z.GetComponent<ZombieRagdoll>()!.largeScale = largeScale).Start();
        Assert.True(f.engine.RunUntilTrue(() => f.Controller(0).IsBiting, 2f));
        var chest = f.Zone(0, "Chest").GetComponent<RigidBody>()!;
        f.engine.Step(TestWorld.Frame);

        f.Shoot(0, BodyPart.Head);
        f.Shoot(0, BodyPart.Body);
        var ragdoll = f.zombies[0].GetComponent<ZombieRagdoll>()!;
        // Death hands the body to physics: the bones stop being kinematic, gravity acts on them
        // and their colliders turn from triggers into solid shapes. Without solid colliders the
        // body would fall through the street.
        Assert.All(ragdoll.Bodies, b => Assert.False(b.IsKinematic));
        Assert.All(ragdoll.Bodies, b => Assert.True(b.UseGravity));
        Assert.All(f.zombies[0].GetComponentsInChildren<Collider>().Where(c => c.AttachedRigidBody != null && ragdoll.Bodies.Contains(c.AttachedRigidBody)), c => Assert.False(c.IsTrigger));

        var head = f.Zone(0, "Head").GetComponent<RigidBody>()!;
        var away = Vector3.Normalize(f.zombies[0].Node.Position - f.camera.Position);
        // Velocity times mass gives back the impulse for a bone that was at rest, and it is read
        // before another frame can change it. The horizontal part away from the camera must exceed
        // half the impulse: 75 for 150, 150 for 300.
        var momentum = head.Velocity * head.Mass;
        Assert.True(Vector3.Dot(new Vector3(momentum.X, 0f, momentum.Z), new Vector3(away.X, 0f, away.Z)) > impulse * 0.5f, $"momentum {momentum}");
        Assert.True(momentum.Y > 0f);

        f.engine.Run(3f);
        Assert.True(f.Zone(0, "Hips").Node.Position.Y < 0.4f, "the body should lie on the ground");
        Assert.False(f.zombies[0].Node.GetChild(f.zombies[0].Node.ChildCount - 1).Object.ActiveSelf);
        Assert.True(chest.Object.GetComponent<ZombieBodyZone>()!.IsDead);
    }

    [Fact]
    public void A_dead_zombie_falls_then_is_frozen_where_it_came_to_rest()
    {
        // Two zombies: the last one would wait for the bullet-time shot.
        var f = ZombieFixture.Build(zombies: 2, companionAt: new Vector3(0f, 0f, 1f), placeAt: i => new Vector3(i * 6f, 0f, 0f)).Start();
        Assert.True(f.engine.RunUntilTrue(() => f.Controller(0).IsBiting, 2f));
        f.Shoot(0, BodyPart.Head);
        f.Shoot(0, BodyPart.Body);
        var ragdoll = f.zombies[0].GetComponent<ZombieRagdoll>()!;
        var hips = f.Zone(0, "Hips").Node;
        var standing = hips.Position.Y;

        // Two bounds on freezing: not before half the fall time, or the body would hang in the
        // air, and no later than half a second after the settle time.
        f.engine.Run(ZombieRagdoll.FallTime * 0.5f);
        Assert.False(ragdoll.IsSettled, "it must get time to fall first");
        Assert.True(f.engine.RunUntilTrue(() => ragdoll.IsSettled, ZombieRagdoll.SettleAfter + 0.5f));

        Assert.True(hips.Position.Y < 0.4f && hips.Position.Y < standing, $"the body froze at {hips.Position.Y}, not on the ground");
        Assert.All(ragdoll.Bodies, b => Assert.True(b.IsKinematic));
        // Positions are compared exactly after 2 s more, so even a slow drift of a frozen body
        // fails.
        var poses = ragdoll.Bodies.Select(b => b.Node.Position).ToArray();
        f.engine.Run(2f);
        Assert.Equal(poses, ragdoll.Bodies.Select(b => b.Node.Position).ToArray());
        Assert.All(f.zombies[0].GetComponentsInChildren<Collider>().Where(c => c.AttachedRigidBody != null && ragdoll.Bodies.Contains(c.AttachedRigidBody)), c => Assert.False(c.IsTrigger));
    }

    [Fact]
    public void Wanderers_patrol_twenty_points_inside_their_area_and_no_point_keeps_its_place_in_the_shuffle()
    {
        var engine = TestWorld.Create();
        engine.Random.Reseed(5);
        var corners = new[] { new Vector3(0f, 0f, 0f), new Vector3(8f, 0f, 1f), new Vector3(9f, 0f, 7f), new Vector3(-1f, 0f, 6f) };
        ZombieWanderer wanderer;
        ZombieController[] controllers;
        // The corners and the zombies have to be in place under the area before the engine first
        // runs, as the wanderer works from both.
        using (engine.BuildScope())
        {
            var area = engine.CreateObject("Wanderers");
            var nodes = corners.Select((c, i) => { var o = engine.CreateObject("Corner" + i); o.Node.Position = c; return o.Node; }).ToArray();
            wanderer = area.AddComponent<ZombieWanderer>(w => w.cornerPoints = nodes);
            // Far from the area, so that no zombie reaches its first point and moves on.
            controllers = Enumerable.Range(0, 3).Select(i =>
            {
                var z = engine.CreateObject("Z" + i, area.Node);
                z.Node.Position = new Vector3(100f, 0f, 100f);
                return z.AddComponent<ZombieController>(c => c.isWanderer = true);
            }).ToArray();
        }
        engine.Run(0.7f);

        Assert.All(wanderer.PatrolPoints, p => Assert.True(InsideConvexQuad(p, corners), $"{p} lies outside the area"));
        Assert.Equal(20, wanderer.PatrolPoints.Distinct().Count());
        for (var i = 0; i < controllers.Length; i++)
        {
            // The controllers get the patrol points in order, one each, so no two of them head for
            // the same place at first.
            Assert.Equal(wanderer.PatrolPoints[i], controllers[i].WanderTarget);
            Assert.True(controllers[i].CanWalk);
        }

        // Each point carries its index as X, so an equal value at the same index means it kept its
        // place. A plain shuffle of 20 leaves at least one in place about 63% of the time, so 50
        // seeds would expose one.
        var points = Enumerable.Range(0, 20).Select(i => new Vector3(i, 0f, 0f)).ToArray();
        for (var seed = 0; seed < 50; seed++)
        {
            var shuffled = (Vector3[])points.Clone();
            ZombieWanderer.Derange(shuffled, new GameRandom(seed));
            Assert.All(Enumerable.Range(0, 20), i => Assert.NotEqual(points[i], shuffled[i]));
        }
    }

    /// <summary>
    /// Walks the four edges and takes the cross product of each with the line to the point; a
    /// negative one means the point is outside. For the edge (0,0) to (8,1), the point (4,3.5)
    /// gives 24 and (4,-1) gives -12. The corners must keep this winding, since the reverse order
    /// flips every sign. The small tolerance admits points on an edge.
    /// </summary>
    private static bool InsideConvexQuad(Vector3 p, Vector3[] c)
    {
        for (var i = 0; i < 4; i++)
        {
            var a = c[i];
            var b = c[(i + 1) % 4];
            var cross = (b.X - a.X) * (p.Z - a.Z) - (b.Z - a.Z) * (p.X - a.X);
            if (cross < -1e-4f) return false;
        }
        return true;
    }
}

internal static class EngineRunExtensions
{
    /// <summary>
    /// Tests the condition before each step and once more after the last, so a state that already
    /// holds costs no frame and one reached on the final frame still counts. With zero seconds it
    /// only tests.
    /// </summary>
    public static bool RunUntilTrue(this Engine engine, Func<bool> condition, float maxSeconds)
    {
        for (var t = 0f; t < maxSeconds; t += TestWorld.Frame)
        {
            if (condition()) return true;
            engine.Step(TestWorld.Frame);
        }
        return condition();
    }
}
