/*
 * Describes a level with no task to fill: Plan holds the data and Dress builds the quay, the water
 * and the buildings. Plan is made once with the static fields and keeps Dress as a delegate, which
 * builds into the LevelSet it is given when called. The line z 20 ties the scenery together:
 * ground ends there, water begins there, and the quay wall, the walkable edge and the pier are all
 * set out from it, so it has to be changed in all those places at once.
 */
using System.Numerics;
using Grimscope.Runtime.Rendering;
using SurfaceType = Grimscope.Level.Type;

namespace Grimscope.Content.Levels.Plans;

/// <summary>
/// Campaign level 9 (build index 13): the harbour at dawn. Ilvy waits at the end of the quay, waving
/// to the fishing boat that will take them off; there is nothing for her to do but stay alive, and the
/// level is won when the last of the large horde on the quay is down. The quay runs along X with the
/// water to the north (+Z); the player is on the harbour office roof (south).
/// </summary>
public static class Harbour
{
    public const int BuildIndex = 13;

    /// <summary>
    /// Lies 2 m past the quay's edge at z 20, so it depends on the pier in Dress (x -1.5 to 5.5, z
    /// 17 to 36) being under it. Keep it above Plan, which copies it during static initialisation
    /// and would otherwise get (0, 0, 0).
    /// </summary>
    public static readonly Vector3 QuayEnd = new(2f, 0f, 22f);

    /// <summary>
    /// The companion has no FillTime, in step with NoActionLevel. The second container sits at y
    /// 2.6 on top of the first and has Blocks off, as the one below already takes up the same
    /// ground. The three wanderers start inside WanderArea, x 14 to 28 and z 0 to 10.
    /// </summary>
    public static readonly LevelPlan Plan = new()
    {
        BuildIndex = BuildIndex,
        Name = "Harbour at dawn",
        Mission = "The boat is coming: clear the quay",
        Light = new LightPlan(
            Sky: Color.FromHex("#6A6A9A"), AmbientSky: Color.FromHex("#B4A8C8"), AmbientGround: Color.FromHex("#4A3E3A"), Ambient: 0.64f,
            FogColor: Color.FromHex("#E8B8A8"), FogStart: 30f, FogEnd: 155f,
            SunEuler: new Vector3(6f, 80f, 0f), SunColor: Color.FromHex("#FFC0A0"), SunIntensity: 0.85f,
            FillEuler: new Vector3(50f, 250f, 0f), FillColor: Color.FromHex("#7C86C0"), FillIntensity: 0.3f,
            Grade: new PostProcessProfile(1.05f, 1.06f, 1.08f, new Color(1.05f, 0.98f, 1.0f), 0.25f, "Dawn"),
            Horizon: Color.FromHex("#9A7E90"), HorizonHeight: 8f),
        View = new ViewRig(new Vector3(0f, 9.9f, -9.7f), Yaw: 0f, YawLimit: 62f, PitchMin: 2f, PitchMax: 40f, StartPitch: 14f),
        Companion = new CompanionPlan(CompanionKind.Waiting, new Vector3(-2f, 0f, 6f), 30f, [QuayEnd, new Vector3(0f, 0f, 18f)]),
        NoActionLevel = true,
        LookSeed = 91,
        Zombies =
        [
            new("East quay 1", new Vector3(40f, 0f, 12f), 270f, ZombieRole.Chaser, 1.3f),
            new("East quay 2", new Vector3(46f, 0f, 6f), 270f, ZombieRole.Chaser, 1.25f),
            new("East quay 3", new Vector3(52f, 0f, 14f), 270f, ZombieRole.Chaser, 1.4f),
            new("East sheds", new Vector3(34f, 0f, -2f), 300f, ZombieRole.Chaser, 1.2f),
            new("West quay 1", new Vector3(-42f, 0f, 10f), 90f, ZombieRole.Chaser, 1.3f),
            new("West quay 2", new Vector3(-48f, 0f, 4f), 90f, ZombieRole.Chaser, 1.35f),
            new("West quay 3", new Vector3(-54f, 0f, 14f), 90f, ZombieRole.Chaser, 1.25f),
            new("West sheds", new Vector3(-36f, 0f, -4f), 60f, ZombieRole.Chaser, 1.2f),
            new("Containers 1", new Vector3(16f, 0f, 2f), 200f, ZombieRole.Wanderer, 0.9f),
            new("Containers 2", new Vector3(20f, 0f, 8f), 150f, ZombieRole.Wanderer, 0.9f),
            new("Containers 3", new Vector3(24f, 0f, 4f), 250f, ZombieRole.Wanderer, 0.9f),
            new("Crane", new Vector3(-22f, 0f, 14f), 120f, ZombieRole.Static, 0f),
            new("Bollards", new Vector3(12f, 0f, 17f), 200f, ZombieRole.Static, 0f),
        ],
        WanderArea = [new(14f, 0f, 0f), new(28f, 0f, 0f), new(28f, 0f, 10f), new(14f, 0f, 10f)],
        Props =
        [
            new(PropKind.Container, new Vector3(-12f, 0f, 2f), 90f, Color.FromHex("#2C6E8F")),
            new(PropKind.Container, new Vector3(-12f, 2.6f, 2f), 90f, Color.FromHex("#B8322A"), Blocks: false),
            new(PropKind.Container, new Vector3(30f, 0f, -6f), 0f, Color.FromHex("#3F8F4A")),
            new(PropKind.Container, new Vector3(-30f, 0f, 6f), 0f, Color.FromHex("#D9A73A")),
            new(PropKind.Bollard, new Vector3(6f, 0f, 19f)), new(PropKind.Bollard, new Vector3(-6f, 0f, 19f)), new(PropKind.Bollard, new Vector3(-18f, 0f, 19f)),
            new(PropKind.Pallet, new Vector3(8f, 0f, 8f), 15f), new(PropKind.Pallet, new Vector3(-4f, 0f, 12f), -20f),
            new(PropKind.Crate, new Vector3(9f, 0f, 10f), 30f, Color.FromHex("#2F6FB0")),
            new(PropKind.Drum, new Vector3(-8f, 0f, 14f), 0f, Color.FromHex("#2E4D6B")),
            new(PropKind.Barrier, new Vector3(0f, 0f, 0f), 0f),
        ],
        // The harbour office's front windows, under the player.
        Glass = [new(new Vector3(-3f, 1.6f, -9.9f), new Vector3(2.4f, 1.6f, 0.03f)), new(new Vector3(3f, 1.6f, -9.9f), new Vector3(2.4f, 1.6f, 0.03f))],
        Lamps =
        [
            new(new Vector3(-10f, 0f, 16f), Color.FromHex("#FFC890"), 1.4f, 10f, ArmX: 1f),
            new(new Vector3(14f, 0f, 16f), Color.FromHex("#FFC890"), 1.4f, 10f, ArmX: -1f),
        ],
        Dress = Dress,
    };

    private static void Dress(LevelSet set)
    {
        set.Ground(new Vector2(-130f, -100f), new Vector2(130f, 20f), Color.FromHex("#8A8780"), Color.FromHex("#5E5C58"), SurfaceType.Concrete);
        // The quay's face, from y -1.2 up to 0. It is 260 m long to match the ground's x -130 to
        // 130, and closes the drop between the paving and the water.
        set.Mesh.Box(new Vector3(0f, -0.6f, 20.2f), new Vector3(260f, 1.2f, 0.4f), Color.FromHex("#6E6A62"));
        PlaceKit.Water(set, new Vector2(-200f, 20f), new Vector2(200f, 220f));
        // Stops 0.3 m short of the edge so walkers keep off the brink, and begins at z -10, the
        // office's front face. The width of 64 m each way takes in the furthest zombies, at x 52
        // and -54.
        set.Walkable(new Vector2(-64f, -10f), new Vector2(64f, 19.7f));
        // Starts 3 m inside the quay, so the deck overlaps the paving and leaves no gap at the
        // edge.
        PlaceKit.Pier(set, new Vector2(-1.5f, 17f), new Vector2(5.5f, 36f));
        PlaceKit.Boat(set, new Vector3(9f, -0.4f, 30f), "#2E5D8A");
        PlaceKit.Boat(set, new Vector3(-26f, -0.4f, 34f));
        PlaceKit.Crane(set, new Vector3(-22f, 0f, 6f));
        // Visits x -60 to 60 in steps of 20, and the test drops only x 0, leaving six sheds 14 m
        // wide with 6 m between neighbours. A shed at 0 would run into the office below, which
        // stands there. The colour differs between the east and west sides.
        for (var x = -60f; x <= 60f; x += 20f)
            if (MathF.Abs(x) > 15f) PlaceKit.Block(set, new Vector3(x, 0f, -18f), new Vector3(14f, 6f, 10f), x > 0 ? "#9E8C7A" : "#8E9EA8", lit: false);
        // The office under the player, with its roof at 8.8 and its front at z -10. The plan's
        // view point (0, 9.9, -9.7) is 1.1 m above the roof and just past the front, and its
        // windows are at z -9.9, so all of them follow this block.
        PlaceKit.Block(set, new Vector3(0f, 0f, -14f), new Vector3(12f, 8.8f, 8f), "#C9B79C", lit: true);
    }
}
