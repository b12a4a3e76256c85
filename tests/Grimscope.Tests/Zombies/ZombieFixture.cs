/*
 * Builds the small world that the zombie tests share and gives short ways to shoot and inspect its
 * zombies. The constructor lays the ground, camera and companion, spawns the group, subscribes the
 * log and runs 0.6 s before it sends the target. Zombies stay idle until Start raises the level
 * start, so a test can record positions between Build and Start. Names and array indexes match, so
 * "death Zombie0" in the log is zombies[0].
 */
using System.Numerics;
using Grimscope.Content.Prefabs;
using Grimscope.Managers;
using Grimscope.Runtime;
using Grimscope.Runtime.Navigation;
using Grimscope.Runtime.Physics;
using Grimscope.Runtime.Platform;
using Grimscope.Runtime.Rendering;
using Grimscope.Tests.Game;
using Grimscope.Zombies;

namespace Grimscope.Tests.Zombies;

/// <summary>
/// Real zombie prefabs in a group on a flat walkable street, a companion to chase, and the main camera
/// 10 m behind them (-Z), all on a manual clock. The bus's zombie events are logged as short lines.
/// </summary>
internal sealed class ZombieFixture
{
    public readonly Engine engine;
    public readonly EventManager bus;
    public readonly ZombieParent group;
    public readonly SceneObject[] zombies;
    public readonly Node companion;
    public readonly Node camera;
    public readonly List<string> log = [];

    private ZombieFixture(int count, Vector3 companionAt, Func<int, Vector3>? placeAt, Action<SceneObject>? tune)
    {
        engine = TestWorld.Create();
        // Fixed draws of the walk delays, so every run plays the same street.
        engine.Random.Reseed(3);
        bus = EventManager.Instance;
        engine.GetSystem<NavigationWorld>().Surface = new NavSurface().AddGroundRect(new Vector2(-30f, -30f), new Vector2(30f, 30f));
        var ground = engine.CreateObject("Ground");
        ground.Layer = GameLayers.Environment;
        // The box is 1 m thick and centred at -0.5, which puts its top at height 0, level with the
        // walkable surface.
        ground.Node.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>(c => c.Size = new Vector3(60f, 1f, 60f));

        var cam = engine.CreateObject("Main Camera");
        cam.Tag = Camera.MainCameraTag;
        cam.Node.Position = new Vector3(0f, 1.6f, -10f);
        cam.AddComponent<Camera>();
        camera = cam.Node;

        companion = engine.CreateObject("Companion").Node;
        companion.Position = companionAt;

        var prefab = ZombiePrefab.Create(engine, ZombieLook.Pick(7));
        SceneObject groupObject;
        using (engine.BuildScope())
        {
            groupObject = engine.CreateObject("Zombies");
            zombies = new SceneObject[count];
            for (var i = 0; i < count; i++)
            {
                // By default the zombies stand in a row 2 m apart, centred on X = 0: two at -1 and
                // 1, three at -2, 0 and 2.
                var z = engine.Instantiate(prefab, placeAt?.Invoke(i) ?? new Vector3(i * 2f - count + 1f, 0f, 0f), Quaternion.Identity, groupObject.Node);
                z.Name = "Zombie" + i;
                // Runs before the group component is added and before any frame, so a test's
                // settings hold from the zombie's first step.
                tune?.Invoke(z);
                zombies[i] = z;
            }
            group = groupObject.AddComponent<ZombieParent>();
        }
        // Subscribed before the first run, so events raised while the group starts up are logged
        // too; tests that compare the whole log of a lone zombie clear it first.
        bus.ONBodyHit += _ => log.Add("body hit");
        bus.ONHeadShot += _ => log.Add("headshot");
        bus.ONFinalBodyHit += _ => log.Add("final body hit");
        bus.ONZombieDeath += z => log.Add("death " + z.Name);
        bus.ONLastZombie += () => log.Add("last");
        bus.ONInitiateBulletTime += () => log.Add("initiate bullet time");
        bus.ONAllZombiesAreDead += () => log.Add("all dead");
        bus.ONNeckBite += z => log.Add("bite " + z.Name);
        engine.Run(0.6f);
        // The companion hands itself over as the target, as its own components do once the group listens.
        bus.OnONSendTargetTransform(companion);
    }

    public static ZombieFixture Build(int zombies = 2, Vector3? companionAt = null, Func<int, Vector3>? placeAt = null, Action<SceneObject>? tune = null) =>
        new(zombies, companionAt ?? new Vector3(0f, 0f, 12f), placeAt, tune);

    /// <summary>
    /// The extra frame lets components react to the level start before the test goes on. Returns
    /// the fixture so that it can be chained to Build.
    /// </summary>
    public ZombieFixture Start()
    {
        bus.OnONLevelStart();
        engine.Step(TestWorld.Frame);
        return this;
    }

    public ZombieHealth Health(int i) => zombies[i].GetComponent<ZombieHealth>()!;
    public ZombieController Controller(int i) => zombies[i].GetComponent<ZombieController>()!;
    public ZombieBodyZone Zone(int i, string bone) => zombies[i].Node.FindDeep(bone)!.Object.GetComponent<ZombieBodyZone>()!;

    /// <summary>
    /// Names one bone for each body part, to aim at. The limb bones differ on purpose in height,
    /// shin on the right and thigh on the left, and any value not listed falls to the left thigh.
    /// </summary>
    public static string BoneOf(BodyPart part) => part switch
    {
        BodyPart.Head => "Head",
        BodyPart.Body => "Chest",
        BodyPart.RightArm => "RightForearm",
        BodyPart.LeftArm => "LeftUpperArm",
        BodyPart.RightLeg => "RightShin",
        _ => "LeftThigh",
    };

    /// <summary>A shot with damage modifier 1 on the zone of <paramref name="part"/>, at the zone.</summary>
    public void Shoot(int i, BodyPart part)
    {
        var zone = Zone(i, BoneOf(part));
        zone.Damage(1f, zone.Node.Position);
    }

    public SceneObject Part(int i, int childPosition) => zombies[i].Node.GetChild(0).GetChild(0).GetChild(childPosition).Object;

    /// <summary>
    /// A copy, so that a snapshot taken before the shots does not change along with the manager's
    /// own array.
    /// </summary>
    public int[] Achievements => (int[])AchievementManager.Instance.GetAchievementProgress().Clone();

    public float HealthFill(int i) => Health(i).healthBarMaterial!.GetFloat(Material.FillAmount, -1f);
}
