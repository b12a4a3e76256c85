using System.Numerics;
using Grimscope.Content.Prefabs;
using Grimscope.Runtime;
using Grimscope.Runtime.Cameras;
using Grimscope.Runtime.Maths;
using Grimscope.Runtime.Navigation;
using Grimscope.Runtime.Physics;
using Grimscope.Runtime.Rendering;
using Grimscope.Runtime.Scenes;
using Grimscope.Zombies;

namespace Grimscope.Content.Showcase;

/// <summary>
/// The zombie showcase (--showcase zombie): a row of zombies in different looks walking at the
/// camera, one that loses an arm after a second and one that is shot dead and falls as a ragdoll,
/// with a far camera that shows them at sniping distance. Used to check the zombie by eye.
/// </summary>
public static class ZombieShowcase
{
    /// <summary>Near view; with far = true the camera stands 100 m off with a narrow field of view, as through the scope.</summary>
    public static void Build(SceneContext scene) => Build(scene, far: false);

    public static void Build(SceneContext scene, bool far)
    {
        var engine = scene.Engine;
        engine.GetSystem<NavigationWorld>().Surface = new NavSurface().AddGroundRect(new Vector2(-20f, -20f), new Vector2(20f, 20f));
        var ground = ShowcaseKit.MeshObject(engine, "Ground", new MeshBuilder().Box(new Vector3(0f, -0.05f, 0f), new Vector3(40f, 0.1f, 40f), Color.FromHex("#4F4A40")).Build("Ground"), ShowcaseKit.Lit("Ground", Color.White), Vector3.Zero);
        ground.Layer = GameLayers.Environment;
        ground.AddComponent<BoxCollider>(c => { c.Size = new Vector3(40f, 0.1f, 40f); c.Center = new Vector3(0f, -0.05f, 0f); });

        var sun = scene.Create("Sun");
        sun.Node.Rotation = MathX.Euler(40f, -30f, 0f);
        sun.AddComponent(new Light { Type = LightType.Directional, Color = Color.FromHex("#FFE2C0"), Intensity = 1.0f });

        var target = scene.Create("Companion stand-in");
        target.Node.Position = new Vector3(0f, 0f, -8f);

        var group = scene.Create("Zombies");
        for (var i = 0; i < 5; i++)
        {
            var prefab = ZombiePrefab.Create(engine, ZombieLook.Pick(i + 3, isAggro: i == 3));
            var z = engine.Instantiate(prefab, new Vector3(-4f + i * 2f, 0f, 2f + (i % 2) * 1.5f), MathX.Euler(0f, 180f, 0f), group.Node);
            z.Name = "Zombie" + i;
        }
        group.AddComponent<ZombieParent>();
        group.AddComponent(new ZombieShowcaseDirector { target = target.Node });

        var main = scene.Create("Main camera");
        main.Tag = Camera.MainCameraTag;
        main.AddComponent(new Camera { FieldOfView = 60f, ClearColor = Color.FromHex("#6D7F96") });
        main.AddComponent(new CameraBrain());
        var view = scene.Create("Zombie camera");
        view.Node.Position = far ? new Vector3(0f, 6f, -100f) : new Vector3(-3.5f, 1.7f, -3.5f);
        view.Node.LookAt(new Vector3(0f, 1.0f, 2.5f));
        view.AddComponent(new VirtualCamera { FieldOfView = far ? 6f : 55f });
    }
}

/// <summary>Starts the showcase's zombies walking, then takes an arm off one and shoots another dead.</summary>
public sealed class ZombieShowcaseDirector : Component
{
    public Node? target;

    protected override void OnStart()
    {
        Invoke(nameof(Begin), 0.3f);
        Invoke(nameof(ShootArm), 1.2f);
        Invoke(nameof(ShootDead), 1.6f);
    }

    private void Begin()
    {
        Managers.EventManager.Instance.OnONSendTargetTransform(target!);
        Managers.EventManager.Instance.OnONLevelStart();
    }

    private void Shoot(int zombie, string bone)
    {
        if (zombie >= Node.ChildCount) return;
        var zone = Node.GetChild(zombie).FindDeep(bone)?.Object.GetComponent<ZombieBodyZone>();
        zone?.Damage(1f, zone.Node.Position);
    }

    private void ShootArm() => Shoot(1, "RightUpperArm");

    private void ShootDead()
    {
        Shoot(3, "Chest");
        Shoot(3, "Chest");
    }
}
