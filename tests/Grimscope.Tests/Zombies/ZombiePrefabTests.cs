/*
 * Checks a zombie prefab in three stages: its built hierarchy, what two looks share when drawn,
 * and how it behaves under physics and animation. Most tests get a ready scene from ZombieFixture
 * and reach zombies, zones and parts by index, while the look test creates two prefabs directly in
 * a bare engine. Child positions and part counts are asserted as fixed numbers, so a change to the
 * prefab's layout has to be matched here.
 */
using Grimscope.Runtime;
using Grimscope.Content.Prefabs;
using System.Numerics;
using Grimscope.Runtime.Animation;
using Grimscope.Runtime.Physics;
using Grimscope.Runtime.Rendering;
using Grimscope.Tests.Game;
using Grimscope.Zombies;

namespace Grimscope.Tests.Zombies;

public class ZombiePrefabTests
{
    [Fact]
    public void An_instantiated_zombie_keeps_its_layout_its_kinematic_trigger_zones_joints_and_animator()
    {
        var f = ZombieFixture.Build(zombies: 1);
        var z = f.zombies[0];

        Assert.True(z.Node.GetChild(0).GetChild(0).ChildCount >= 12);
        Assert.Equal("Hips", z.Node.GetChild(ZombieRagdoll.RigChild).GetChild(0).Object.Name);
        Assert.NotNull(z.Node.GetChild(ZombieHealth.HeadshotParticleChild).Object.GetComponent<ParticleEffect>());
        Assert.NotNull(z.Node.GetChild(ZombieHealth.DamageNumberChild).Object.GetComponent<BillboardText>());
        Assert.NotNull(z.Node.GetChild(ZombieHealth.HealthBarChild).Object.GetComponent<FillBar>());
        Assert.Equal(4, z.Node.GetChild(ZombieHealth.SeparatePartsChild).ChildCount);

        var zones = z.GetComponentsInChildren<ZombieBodyZone>();
        Assert.Equal(11, zones.Length);
        Assert.All(zones, zone =>
        {
            Assert.Equal(GameLayers.Zombie, zone.Object.Layer);
            var body = zone.GetComponent<RigidBody>()!;
            Assert.True(body.IsKinematic);
            Assert.False(body.UseGravity);
            Assert.True(zone.GetComponent<Collider>()!.IsTrigger);
        });
        // A joint must connect to a body under its own zombie; one still pointing at another
        // instance's body would tie the two together. Ten joints are also just enough to link the
        // eleven zones into one tree.
        Assert.All(z.GetComponentsInChildren<Joint>(), j => Assert.True(j.ConnectedBody != null && j.ConnectedBody.Node.IsChildOf(z.Node)));
        Assert.Equal(10, z.GetComponentsInChildren<Joint>().Length);
        Assert.NotNull(z.GetComponent<Animator>()!.Controller);
    }

    [Fact]
    public void Zombies_of_different_looks_draw_with_one_one_sided_material_so_a_horde_is_drawn_together()
    {
        var engine = TestWorld.Create();
        var a = ZombiePrefab.Create(engine, ZombieLook.Pick(3));
        var b = ZombiePrefab.Create(engine, ZombieLook.Pick(8));
        // Inactive renderers are included so hidden parts count too. The pattern also drops
        // renderers with a null material, leaving only lit, opaque ones.
        var opaque = a.GetComponentsInChildren<MeshRenderer>(includeInactive: true).Concat(b.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
            .Where(r => r.Material is { IsTransparent: false } m && m.Shader != MaterialShader.Unlit).ToList();

        // The minimum of 32 is for both zombies together, not 16 checked on each.
        Assert.True(opaque.Count >= 2 * 16, $"only {opaque.Count} lit parts");
        Assert.Single(opaque.Select(r => r.Material).Distinct());
        Assert.False(opaque[0].Material!.DoubleSided);
        // The looks differ in the meshes' colours, not in the material.
        Assert.NotEqual(Head(a).Mesh!.Colors, Head(b).Mesh!.Colors);
        Assert.Same(Shadow(a).Mesh, Shadow(b).Mesh);
        Assert.Same(Shadow(a).Material, Shadow(b).Material);
    }

    /// <summary>
    /// Single throws when the name is missing or occurs twice, so a renamed mesh fails here rather
    /// than at the assertion.
    /// </summary>
    private static MeshRenderer Head(SceneObject zombie) => zombie.GetComponentsInChildren<MeshRenderer>(includeInactive: true).Single(r => r.Object.Name == "HeadMesh");

    private static MeshRenderer Shadow(SceneObject zombie) => zombie.GetComponentsInChildren<MeshRenderer>(includeInactive: true).Single(r => r.Object.Name == "Shadow");

    [Fact]
    public void A_shot_from_the_camera_hits_the_head_zone_of_a_standing_zombie()
    {
        var f = ZombieFixture.Build(zombies: 1, placeAt: _ => new Vector3(0f, 0f, 20f));
        var head = f.Zone(0, "Head").GetComponent<Collider>()!;
        // The offset is in the head zone's local space, so the aim point follows the zone's pose.
        var aim = f.Zone(0, "Head").Node.TransformPoint(new Vector3(0f, 0.17f, 0.01f));

        var world = f.engine.GetSystem<PhysicsWorld>();
        // The zone colliders are triggers on the Zombie layer, so this passes only if the cast
        // reports triggers and the Shootable mask includes that layer.
        Assert.True(world.RayCast(f.camera.Position, aim - f.camera.Position, out var hit, 200f, GameLayers.Shootable));

        Assert.Same(head, hit.Collider);
        Assert.Equal(BodyPart.Head, hit.Object.GetComponent<ZombieBodyZone>()!.Part);
    }

    [Fact]
    public void The_walk_cycle_moves_the_legs_and_the_body_parts_ride_on_their_bones()
    {
        var f = ZombieFixture.Build(zombies: 2, companionAt: new Vector3(0f, 0f, 20f)).Start();
        f.engine.Run(1.5f);
        var animator = f.zombies[0].GetComponent<Animator>()!;
        var thigh = f.Zone(0, "LeftThigh").Node;
        // Taken after 1.5 seconds of running, so this is a pose from mid-animation, and the swing
        // below is measured from it.
        var rest = thigh.LocalRotation;
        var widest = 0f;
        for (var i = 0; i < 90; i++)
        {
            f.engine.Step(TestWorld.Frame);
            // Rotating the down vector by both poses compares where the thigh points and ignores
            // twist about its own length. Swings of 12 and then 25 degrees leave widest at 25,
            // which passes.
            widest = MathF.Max(widest, Grimscope.Runtime.Maths.MathX.Angle(Vector3.Transform(-Vector3.UnitY, rest), Vector3.Transform(-Vector3.UnitY, thigh.LocalRotation)));
        }

        Assert.Contains(animator.CurrentStateName, new[] { "Walk", "AggroWalk" });
        Assert.True(widest > 20f, $"the thigh swings only {widest} degrees");
        // Compared after the last step, once the bone has moved, so a part left behind at its
        // starting place would fail.
        Assert.True(Vector3.Distance(f.Part(0, 8).Node.Position, thigh.Position) < 1e-3f);
    }
}
