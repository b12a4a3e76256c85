/*
 * Covers how rigid bodies move: following their node while kinematic, falling once dynamic,
 * landing on crowded colliders, and answering forces and torques. Each test builds its own
 * PhysicsScene, configures bodies through components and then advances the host by frames or
 * seconds. Two tests also read the world's own counters, PairSlots and StepCount, to see work that
 * positions alone would not show.
 */
using System.Numerics;
using Grimscope.Runtime.Physics;

namespace Grimscope.Runtime.Tests.Physics;

public class RigidBodyTests
{
    [Fact]
    public void A_kinematic_body_follows_its_node_then_falls_when_made_dynamic_with_gravity()
    {
        using var scene = new PhysicsScene();
        var bone = scene.Engine.CreateObject("Bone");
        bone.Node.Position = new Vector3(0f, 5f, 0f);
        bone.AddComponent<CapsuleCollider>(c => { c.Radius = 0.1f; c.Height = 0.6f; c.IsTrigger = true; });
        var body = bone.AddComponent<RigidBody>(b => { b.IsKinematic = true; b.UseGravity = false; });

        for (var i = 1; i <= 30; i++)
        {
            bone.Node.Position = new Vector3(i * 0.05f, 5f, 0f);
            bone.Node.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, i * 0.05f);
            scene.Host.Step();
        }
        // The body may trail its node by a frame: frame 29 put the node at 1.45 and frame 30 at
        // 1.5. A tolerance of 0.06 around 1.45 accepts either. The ray at x 1.5 still meets the
        // 0.1 radius capsule in both cases, and does so although it is a trigger.
        Assert.True(Vector3.Distance(new Vector3(1.45f, 5f, 0f), body.Position) < 0.06f, $"body at {body.Position}");
        Assert.True(scene.World.RayCast(new Vector3(1.5f, 5f, -3f), Vector3.UnitZ, out var hit, layerMask: LayerMask.Everything));
        Assert.Equal(bone, hit.Object);

        // Both switches are needed for the fall, since the body was made kinematic and without
        // gravity. The height is read after the change and before any further step, so only the
        // fall is measured.
        body.IsKinematic = false;
        body.UseGravity = true;
        bone.GetComponent<CapsuleCollider>()!.IsTrigger = false;
        var before = bone.Node.Position.Y;
        scene.Host.RunFor(0.5f);

        // Half a second of free fall is about 1.2 units.
        Assert.InRange(before - bone.Node.Position.Y, 1.0f, 1.5f);
    }

    /// <summary>The broad phase's pair set starts small; a heap of crates with far more overlapping pairs than
    /// it holds grows it, and balls dropped on every crate still land on them rather than in them.</summary>
    [Fact]
    public void Balls_land_on_a_heap_of_crates_with_more_pairs_than_the_trimmed_pair_set_holds()
    {
        using var scene = new PhysicsScene();
        // The starting size is pinned first, so that the later check for more slots proves growth
        // during this run rather than a large set from the outset.
        Assert.Equal(PhysicsWorld.TrimmedPairSlots, scene.World.PairSlots);
        scene.Ground();
        // Forty crates of a row, each overlapping all the others, and a ball over each: over a thousand pairs.
        var balls = new List<RigidBody>();
        for (var i = 0; i < 40; i++)
        {
            // Crates are 3 wide and their centres span only 1.95, so each overlaps the other 39,
            // which gives 40 * 39 / 2 = 780 pairs before any ball is counted. Their tops are all
            // at y 1.
            scene.Box($"Crate {i}", new Vector3(i * 0.05f, 0.5f, 0f), new Vector3(3f, 1f, 3f));
            var ball = scene.Engine.CreateObject($"Ball {i}");
            // Eight balls to a row, five rows, each row 0.6 higher than the last; i / 8 is integer
            // division. Ball 13 is column 5 of row 1, at x 1.2, y 2.6, z -0.4. Neighbours are 0.4
            // apart and 0.3 wide, so they start clear of each other.
            ball.Node.Position = new Vector3(-0.8f + (i % 8) * 0.4f, 2f + i / 8 * 0.6f, -0.8f + (i / 8) * 0.4f);
            ball.AddComponent<SphereCollider>(c => c.Radius = 0.15f);
            balls.Add(ball.AddComponent<RigidBody>());
        }
        scene.Host.RunFor(3f);

        Assert.True(scene.World.PairSlots > PhysicsWorld.TrimmedPairSlots, $"the heap should have grown the pair set ({scene.World.PairSlots} slots)");
        // A ball of radius 0.15 resting on a crate top at 1 has its centre at 1.15, so 1.1 leaves
        // a little room for sinking and still catches a ball inside the heap or on the ground.
        foreach (var ball in balls)
            Assert.True(ball.Position.Y > 1.1f, $"{ball.Object.Name} at {ball.Position} fell into the crates");
    }

    /// <summary>A step runs without sub-steps while no dynamic body is awake; a limb made dynamic and pushed
    /// must move exactly as when some other body kept the sub-steps on all along.</summary>
    [Fact]
    public void A_limb_let_go_and_pushed_moves_the_same_whether_or_not_another_body_was_awake_before()
    {
        // Plays one scenario from scratch and returns the lower limb's world position for each of
        // the 90 frames after release. Only the presence of the other body and the sub-step count
        // differ between calls, so paths can be compared frame by frame.
        List<Vector3> Drop(bool otherAwake, int substeps = 4)
        {
            using var scene = new PhysicsScene();
            scene.World.SubstepCount = substeps;
            scene.Ground();
            if (otherAwake)
            {
                var ball = scene.Engine.CreateObject("Ball");
                // Placed far from the limb so that it cannot touch it; its part is to be a dynamic
                // body that is awake from the start.
                ball.Node.Position = new Vector3(15f, 20f, 15f);
                ball.AddComponent<SphereCollider>(c => c.Radius = 0.3f);
                ball.AddComponent<RigidBody>();
            }
            var upper = scene.Engine.CreateObject("Upper");
            upper.Node.Position = new Vector3(0f, 2f, 0f);
            upper.AddComponent<CapsuleCollider>(c => { c.Radius = 0.1f; c.Height = 0.6f; c.Center = new Vector3(0f, -0.3f, 0f); });
            var upperBody = upper.AddComponent<RigidBody>(b => { b.IsKinematic = true; b.UseGravity = false; });
            var lower = scene.Engine.CreateObject("Lower", upper.Node);
            lower.Node.LocalPosition = new Vector3(0f, -0.6f, 0f);
            lower.AddComponent<CapsuleCollider>(c => { c.Radius = 0.08f; c.Height = 0.5f; c.Center = new Vector3(0f, -0.25f, 0f); });
            var lowerBody = lower.AddComponent<RigidBody>(b => { b.IsKinematic = true; b.UseGravity = false; });
            lower.AddComponent<BallJoint>(j => j.ConnectedBody = upperBody);
            // Both limbs are kinematic here, the lower one carried along as a child node. Without
            // the ball, no dynamic body exists during these 20 frames, which is the state the
            // release has to recover from.
            for (var i = 1; i <= 20; i++)
            {
                upper.Node.Position = new Vector3(i * 0.02f, 2f, 0f);
                scene.Host.Step();
            }
            foreach (var b in new[] { upperBody, lowerBody }) { b.IsKinematic = false; b.UseGravity = true; }
            lowerBody.AddForce(new Vector3(3f, 1f, 0f), ForceMode.Impulse);
            var path = new List<Vector3>();
            for (var i = 0; i < 90; i++)
            {
                scene.Host.Step();
                path.Add(lower.Node.Position);
            }
            return path;
        }

        var alone = Drop(otherAwake: false);
        var withOther = Drop(otherAwake: true);
        var plain = Drop(otherAwake: false, substeps: 1);

        // Guards the comparison below: two paths that both stood still would match without proving
        // anything.
        Assert.True(Vector3.Distance(alone[0], alone[^1]) > 0.3f, "the limb moved");
        for (var i = 0; i < alone.Count; i++)
            Assert.True(Vector3.Distance(alone[i], withOther[i]) < 1e-4f, $"frame {i}: {alone[i]} alone, {withOther[i]} with the other body awake");
        // And the sub-steps were on once it moved: without them the joint lets the limb swing otherwise.
        Assert.True(alone.Zip(plain).Max(p => Vector3.Distance(p.First, p.Second)) > 1e-3f, "the limb moved as without sub-steps");
    }

    /// <summary>
    /// Impulse divides by mass, so 3 / 4 = 0.75, while VelocityChange ignores mass and stays 3.
    /// Force is also spread over one step of 1/60 s: 3 / 2 / 60 = 0.025. Gravity and damping are
    /// off so nothing else alters the speed, and it is read straight after the push, with no step
    /// between.
    /// </summary>
    [Theory]
    [InlineData(1f, ForceMode.Impulse, 3f)]
    [InlineData(4f, ForceMode.Impulse, 0.75f)]
    [InlineData(4f, ForceMode.VelocityChange, 3f)]
    [InlineData(2f, ForceMode.Force, 0.025f)]
    public void A_push_changes_velocity_by_its_size_over_the_mass(float mass, ForceMode mode, float expectedSpeed)
    {
        using var scene = new PhysicsScene();
        var obj = scene.Engine.CreateObject("Crate");
        obj.AddComponent<BoxCollider>();
        var body = obj.AddComponent<RigidBody>(b => { b.Mass = mass; b.UseGravity = false; b.LinearDamping = 0f; });
        scene.Host.Step();

        body.AddForce(new Vector3(3f, 0f, 0f), mode);

        Assert.Equal(expectedSpeed, body.Velocity.X, 3);
    }

    [Fact]
    public void A_relative_torque_impulse_spins_the_body_about_its_own_axis()
    {
        using var scene = new PhysicsScene();
        var obj = scene.Engine.CreateObject("Limb");
        obj.Node.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f); // its up now points along -X
        obj.AddComponent<BoxCollider>(c => c.Size = new Vector3(0.2f, 0.6f, 0.2f));
        var body = obj.AddComponent<RigidBody>(b => { b.UseGravity = false; b.Mass = 2f; });
        scene.Host.Step();

        body.AddRelativeTorque(new Vector3(0f, 10f, 0f), ForceMode.Impulse);

        var spin = body.AngularVelocity;
        // The torque is about the limb's own Y, which the quarter turn maps to world -X. Applied
        // in world axes by mistake, the spin would appear in Y instead. The bound of -1 checks
        // direction, not the exact rate.
        Assert.True(spin.X < -1f && MathF.Abs(spin.Y) < 1e-3f && MathF.Abs(spin.Z) < 1e-3f, $"spin {spin}");
    }

    /// <summary>
    /// Sixty frames of 1/60 s at half speed hold 0.5 s of game time, so 30 steps. In the last row
    /// each frame of 1/3 s would need 20 steps, but ten frames give 40, a cap of 4 per frame.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f / 60f, 60)]
    [InlineData(0f, 1f / 60f, 0)]
    [InlineData(0.5f, 1f / 60f, 30)]
    [InlineData(1f, 1f / 3f, 40)]
    public void Physics_steps_at_a_fixed_rate_on_scaled_time_with_a_cap_per_frame(float timeScale, float frameTime, int expectedSteps)
    {
        using var scene = new PhysicsScene();
        scene.Engine.Time.TimeScale = timeScale;
        scene.Host.FrameTime = frameTime;

        scene.Host.Step(frameTime < 0.1f ? 60 : 10);

        Assert.Equal(expectedSteps, scene.World.StepCount);
    }
}
