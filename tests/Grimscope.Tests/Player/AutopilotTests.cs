/*
 * Lets the autopilot play a small level from the start button to the last zombie, as a test of the
 * whole chain from pointer input to hits. The scene is built in code with ground, player rig,
 * three standing zombies and a briefing canvas. The autopilot is the engine's input source, and
 * the test itself only steps the host and counts events until all zombies are dead or 45 s have
 * passed.
 */
using System.Numerics;
using Grimscope.Content.Prefabs;
using Grimscope.Managers;
using Grimscope.Runtime;
using Grimscope.Runtime.Hosting;
using Grimscope.Runtime.Navigation;
using Grimscope.Runtime.Physics;
using Grimscope.Runtime.UI;
using Grimscope.Tests.Game;
using Grimscope.Utilities;
using Grimscope.Zombies;

namespace Grimscope.Tests.Player;

public sealed class AutopilotTests
{
    [Fact]
    public void The_autopilot_taps_start_and_kills_three_standing_zombies_with_headshots_through_the_pointer_alone()
    {
        var engine = TestWorld.Create(null, scene =>
        {
            var e = scene.Engine;
            e.GetSystem<NavigationWorld>().Surface = new NavSurface().AddGroundRect(new Vector2(-40f, -40f), new Vector2(40f, 60f));
            var ground = scene.Create("Ground");
            ground.Layer = GameLayers.Environment;
            ground.Node.Position = new Vector3(0f, -0.5f, 10f);
            // One unit thick and centred at -0.5, the box has its top at height 0, where the
            // zombies stand. It covers the same area as the navigation surface: -40 to 40 in X,
            // -40 to 60 in Z.
            ground.AddComponent<BoxCollider>(c => c.Size = new Vector3(80f, 1f, 100f));
            PlayerRigPrefab.Build(scene, new PlayerRigSettings { position = new Vector3(0f, 7f, -20f), roof = false, startPitch = 8f });
            var prefab = ZombiePrefab.Create(e, ZombieLook.Pick(3));
            var group = scene.Create("Zombies");
            Vector3[] spots = [new(-8f, 0f, 18f), new(3f, 0f, 30f), new(12f, 0f, 24f)];
            for (var i = 0; i < spots.Length; i++)
            {
                var z = e.Instantiate(prefab, spots[i], Quaternion.Identity, group.Node);
                z.GetComponent<ZombieController>()!.isStatic = true;
            }
            // Added when the three zombies are already children of the group, so they are in place
            // however early it looks for them.
            group.AddComponent<ZombieParent>();
            var canvas = UiFactory.CreateCanvas(e, "Briefing", sortingOrder: 10);
            var button = UiFactory.CreateButton(canvas.Node, "Start", new Vector2(0.5f, 0.2f), Vector2.Zero, new Vector2(500f, 160f), null, "START");
            button.Object.AddComponent<StartButton>();
        });
        using var host = new HeadlessHost(engine, TestWorld.Frame);
        var pilot = new Content.Autopilot.Autopilot(engine);
        // Set before the scene loads, so the autopilot supplies the input from the first frame on.
        engine.InputSource = pilot;
        host.LoadScene(0);
        host.Step();
        var bus = EventManager.Instance;
        int headshots = 0, shots = 0, bulletTimes = 0;
        var allDead = false;
        bus.ONHeadShot += _ => headshots++;
        bus.ONBulletShot += () => shots++;
        bus.ONBulletTime += (_, _) => bulletTimes++;
        bus.ONAllZombiesAreDead += () => allDead = true;

        // The message is put together after RunUntil has returned, so it reports the final counts.
        Assert.True(host.RunUntil(() => allDead, 45f), $"all dead within 45 s; {headshots} headshots of {shots} shots");
        Assert.Equal(3, headshots);
        // Three kills bring bullet time only once, and up to two shots beyond the three needed are
        // accepted.
        Assert.Equal(1, bulletTimes);
        Assert.InRange(shots, 3, 5);
    }
}
