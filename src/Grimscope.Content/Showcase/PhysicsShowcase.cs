/*
 * Builds the scene in a single call: a ground and three crates, each with a collider, a mesh and
 * an entry in the navigation data, then a camera, a sun and a humanoid with a loop of waypoints.
 * Physics and navigation are described separately, so a changed size, position or angle has to be
 * changed in both. The walker is made before the shooter, which takes it as its target.
 */
using System.Numerics;
using Grimscope.Runtime;
using Grimscope.Runtime.Animation;
using Grimscope.Runtime.Navigation;
using Grimscope.Runtime.Physics;
using Grimscope.Runtime.Rendering;
using Grimscope.Runtime.Scenes;

namespace Grimscope.Content.Showcase;

/// <summary>
/// The physics showcase in the desktop test rig slot: a humanoid of twelve parts on a skeleton walks a
/// loop of waypoints around crates on the walkable surface; Space (or a click) casts a ray from the
/// camera at it, and it falls as a ragdoll while its left arm comes off.
/// </summary>
public static class PhysicsShowcase
{
    /// <summary>
    /// Goes both to the humanoid's builder and into the shooter's mask, so the ray and the body
    /// parts agree on one layer.
    /// </summary>
    public const int BodyLayer = 8;

    public static void Build(SceneContext scene)
    {
        var engine = scene.Engine;
        var root = scene.Create("Physics showcase");

        var ground = scene.Create("Ground", root.Node);
        // The box is 1 high, so a centre at -0.5 puts its top face at y = 0, the height of the
        // waypoints.
        ground.Node.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>(c => c.Size = new Vector3(30f, 1f, 30f));
        var groundLook = scene.Create("GroundMesh", ground.Node);
        groundLook.Node.LocalScale = new Vector3(30f, 1f, 30f);
        groundLook.AddComponent<MeshRenderer>(r => { r.Mesh = Primitives.Cube; r.Material = new Material("Ground") { Color = Color.FromHex("#6B7A4F") }; });
        var crateMaterial = new Material("Crate") { Color = Color.FromHex("#9A6B3C") };

        // The walkable rectangle ends at 14, one unit inside the ground's edge at 15.
        var surface = new NavSurface(0.25f, 0.35f).AddGroundRect(new Vector2(-14f), new Vector2(14f));
        var crates = new[] { new Vector3(0f, 0.6f, 0f), new Vector3(-4f, 0.6f, 3f), new Vector3(4f, 0.6f, -3f) };
        foreach (var (c, i) in crates.Select((c, i) => (c, i)))
        {
            var crate = scene.Create($"Crate{i}", root.Node);
            crate.Node.Position = c;
            crate.Node.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, i * 0.4f);
            crate.AddComponent<BoxCollider>(b => b.Size = new Vector3(1.6f, 1.2f, 1.6f));
            var look = scene.Create($"Crate{i}Mesh", crate.Node);
            look.Node.LocalScale = new Vector3(1.6f, 1.2f, 1.6f);
            look.AddComponent<MeshRenderer>(r => { r.Mesh = Primitives.Cube; r.Material = crateMaterial; });
            // The crate node turns in radians and the obstacle in degrees: crate 1 has 0.4 rad,
            // about 22.9 degrees.
            surface.AddObstacle(c, new Vector3(1.6f, 1.2f, 1.6f), i * 0.4f * 180f / MathF.PI);
        }
        engine.GetSystem<NavigationWorld>().Surface = surface;

        var camera = scene.Create("Main Camera", root.Node);
        camera.Tag = "MainCamera";
        camera.Node.Position = new Vector3(0f, 9f, -17f);
        camera.Node.LookAt(new Vector3(0f, 1f, 0f));
        camera.AddComponent<Camera>(c => c.FieldOfView = 55f);
        var sun = scene.Create("Sun", root.Node);
        sun.Node.Rotation = Grimscope.Runtime.Maths.MathX.Euler(50f, 30f, 0f);
        sun.AddComponent<Light>(l => l.Intensity = 1.1f);

        var walker = ShowcaseHumanoid.Build(engine, new Vector3(-3.5f, 0f, -5f), BodyLayer);
        // The first point is the spawn point. The sides at x = 3.5 and x = -3.5 run straight
        // through two crates, so the walker has to find a way round them.
        walker.Object.AddComponent<ShowcaseWaypoints>(w => w.waypoints = new[]
        {
            new Vector3(-3.5f, 0f, -5f), new Vector3(3.5f, 0f, -5f), new Vector3(3.5f, 0f, 5f), new Vector3(-3.5f, 0f, 5f),
        });
        camera.AddComponent<ShowcaseShooter>(s => { s.target = walker; s.shootableLayers = LayerMask.Of(BodyLayer); });
    }
}
