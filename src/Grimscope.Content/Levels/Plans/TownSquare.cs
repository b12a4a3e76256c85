/*
 * Describes the level as a data table, Plan, and a scenery builder, Dress, which Plan stores as a
 * delegate to be called with a LevelSet. Dress works from the ground up: paving and streets,
 * walkable areas, fountain and fires, stalls, the ring of buildings, then the town hall and the
 * bus shelter. The zombies in Plan come down the same streets that Dress paves and leaves open
 * between the buildings. Fires, shelter panes and the player's view point are placed in Plan by
 * plain numbers that must agree with those in Dress.
 */
using System.Numerics;
using Grimscope.Runtime.Rendering;
using SurfaceType = Grimscope.Level.Type;

namespace Grimscope.Content.Levels.Plans;

/// <summary>
/// Campaign level 10 (build index 14), the finale: the town square at night, lit by burning wrecks.
/// Ilvy restarts the pump of the old fountain to get water to the shelter; the largest horde of the
/// campaign comes at her from every street: walkers, wanderers about the market stalls and a few that
/// stand still. Winning here goes on to build index 9, the rooftops. The square is centred on the
/// fountain; the player is on the town hall's balcony roof (south).
/// </summary>
public static class TownSquare
{
    public const int BuildIndex = 14;

    /// <summary>
    /// Beside the fountain, which Dress puts at (0, 0, 20), 5 m to the west; the two are separate
    /// numbers. It must be declared before Plan, since static fields are set in textual order and
    /// Plan copies it into Ilvy's points.
    /// </summary>
    public static readonly Vector3 Pump = new(5f, 0f, 20f);

    /// <summary>
    /// Each zombie starts on ground that Dress makes walkable, and the four market wanderers start
    /// inside WanderArea, x -20 to -8 and z 30 to 46. Three lamps have Post off and hang at y 1.2
    /// over the three bonfires in Dress, so each fire lights its surroundings. The upper crate at y
    /// 0.6 has Blocks off because the one beneath already fills that spot.
    /// </summary>
    public static readonly LevelPlan Plan = new()
    {
        BuildIndex = BuildIndex,
        Name = "Town square under fire light",
        Mission = "Last stand: keep Ilvy alive until the pump runs",
        Light = new LightPlan(
            Sky: Color.FromHex("#1A1220"), AmbientSky: Color.FromHex("#6A5A7A"), AmbientGround: Color.FromHex("#4A2A1E"), Ambient: 0.56f,
            FogColor: Color.FromHex("#4A2A28"), FogStart: 25f, FogEnd: 120f,
            SunEuler: new Vector3(30f, 140f, 0f), SunColor: Color.FromHex("#9AA8E0"), SunIntensity: 0.35f,
            FillEuler: new Vector3(15f, 20f, 0f), FillColor: Color.FromHex("#FF8A4A"), FillIntensity: 0.35f,
            Grade: new PostProcessProfile(1.1f, 1.12f, 1.05f, new Color(1.08f, 0.95f, 0.9f), 0.36f, "Fire light"),
            Horizon: Color.FromHex("#2A1A1E"), HorizonHeight: 18f),
        View = new ViewRig(new Vector3(0f, 11.9f, -11.7f), Yaw: 0f, YawLimit: 55f, PitchMin: 2f, PitchMax: 45f, StartPitch: 20f),
        Companion = new CompanionPlan(CompanionKind.Worker, new Vector3(-3f, 0f, 2f), 30f, [Pump, new Vector3(-2f, 0f, 4f)], FillTime: 48f),
        LookSeed = 101,
        Zombies =
        [
            new("North street 1", new Vector3(0f, 0f, 58f), 180f, ZombieRole.Chaser, 1.45f),
            new("North street 2", new Vector3(-3f, 0f, 64f), 180f, ZombieRole.Chaser, 1.5f),
            new("North street 3", new Vector3(3f, 0f, 70f), 180f, ZombieRole.Chaser, 1.4f),
            new("East street 1", new Vector3(44f, 0f, 22f), 270f, ZombieRole.Chaser, 1.5f),
            new("East street 2", new Vector3(50f, 0f, 18f), 270f, ZombieRole.Chaser, 1.4f),
            new("East street 3", new Vector3(56f, 0f, 24f), 270f, ZombieRole.Chaser, 1.6f),
            new("West street 1", new Vector3(-44f, 0f, 20f), 90f, ZombieRole.Chaser, 1.45f),
            new("West street 2", new Vector3(-50f, 0f, 24f), 90f, ZombieRole.Chaser, 1.55f),
            new("West street 3", new Vector3(-56f, 0f, 18f), 90f, ZombieRole.Chaser, 1.4f),
            new("Alley", new Vector3(20f, 0f, 46f), 220f, ZombieRole.Chaser, 1.3f),
            new("Market 1", new Vector3(-14f, 0f, 32f), 150f, ZombieRole.Wanderer, 0.9f),
            new("Market 2", new Vector3(-10f, 0f, 38f), 200f, ZombieRole.Wanderer, 0.9f),
            new("Market 3", new Vector3(-18f, 0f, 40f), 100f, ZombieRole.Wanderer, 0.9f),
            new("Market 4", new Vector3(-12f, 0f, 44f), 250f, ZombieRole.Wanderer, 0.9f),
            new("Statue", new Vector3(16f, 0f, 10f), 300f, ZombieRole.Static, 0f),
            new("Bus", new Vector3(-20f, 0f, 8f), 60f, ZombieRole.Static, 0f),
        ],
        WanderArea = [new(-20f, 0f, 30f), new(-8f, 0f, 30f), new(-8f, 0f, 46f), new(-20f, 0f, 46f)],
        Props =
        [
            new(PropKind.Car, new Vector3(12f, 0f, 30f), 30f, Color.FromHex("#3E6A8A")),
            new(PropKind.Car, new Vector3(-22f, 0f, 14f), -70f, Color.FromHex("#8C2F2B")),
            new(PropKind.Barrier, new Vector3(-4f, 0f, 50f), 0f), new(PropKind.Barrier, new Vector3(4f, 0f, 51f), 10f),
            new(PropKind.Sandbags, new Vector3(28f, 0f, 16f), 90f), new(PropKind.Sandbags, new Vector3(-28f, 0f, 22f), 90f),
            new(PropKind.Crate, new Vector3(-6f, 0f, 34f), 10f, Color.FromHex("#D9A73A")), new(PropKind.Crate, new Vector3(-6f, 0.6f, 34f), 40f, Color.FromHex("#3F8F4A"), Blocks: false),
            new(PropKind.Drum, new Vector3(8f, 0f, 14f), 0f, Color.FromHex("#8C3A25")), new(PropKind.Drum, new Vector3(9f, 0f, 14.6f), 0f, Color.FromHex("#2E4D6B")),
            new(PropKind.Bin, new Vector3(14f, 0f, 4f), 0f), new(PropKind.Cone, new Vector3(2f, 0f, 44f)),
            new(PropKind.Generator, new Vector3(7.5f, 0f, 22f), 90f),
        ],
        // The bus shelter's panes and the chemist's window.
        Glass =
        [
            new(new Vector3(-20f, 1.2f, 4f), new Vector3(2.6f, 1.9f, 0.03f)),
            new(new Vector3(22f, 1.6f, 36.95f), new Vector3(3f, 1.8f, 0.03f)),
        ],
        Lamps =
        [
            new(new Vector3(12f, 1.2f, 34f), Color.FromHex("#FF8A3A"), 3f, 14f, Post: false),
            new(new Vector3(-22f, 1.2f, 10f), Color.FromHex("#FF8A3A"), 3f, 14f, Post: false),
            new(new Vector3(-9f, 0f, 6f), Color.FromHex("#FFC27A"), 2.2f, 12f, ArmX: 1f),
            new(new Vector3(18f, 1.2f, 48f), Color.FromHex("#FF7A2A"), 2.6f, 14f, Post: false),
        ],
        Dress = Dress,
    };

    private static void Dress(LevelSet set)
    {
        set.Ground(new Vector2(-130f, -100f), new Vector2(130f, 150f), Color.FromHex("#6E6A62"), Color.FromHex("#4A4640"), SurfaceType.Concrete);
        set.Strip(new Vector2(-26f, -6f), new Vector2(26f, 52f), Color.FromHex("#8A8276"));
        // The streets lie a centimetre over the paving they cross, so the two never fight over the same depth.
        set.Strip(new Vector2(-70f, 14f), new Vector2(70f, 28f), TownKit.Asphalt, 0.03f);
        // Begins at z 52, where the square's paving ends, and carries the north street on to z 80.
        set.Strip(new Vector2(-5f, 52f), new Vector2(5f, 80f), TownKit.Asphalt, 0.03f);
        set.Walkable(new Vector2(-26f, -6f), new Vector2(26f, 52f));
        // The cross street, over the same z 14 to 28 as its asphalt but 8 m shorter at each end.
        // The zombies furthest out, at x 56 and -56, are still inside it.
        set.Walkable(new Vector2(-62f, 14f), new Vector2(62f, 28f));
        // Starts at z 50, 2 m inside the square, so the two areas overlap and the north street's
        // zombies can walk in. The furthest of them starts at z 70, short of the end at 76.
        set.Walkable(new Vector2(-5f, 50f), new Vector2(5f, 76f));
        set.Walkable(new Vector2(16f, 36f), new Vector2(24f, 50f));
        PlaceKit.Fountain(set, new Vector3(0f, 0f, 20f));
        // The three fires share their x and z with the plan's lamps at (12, 34), (-22, 10) and
        // (18, 48). Move a fire and its lamp together, or the light will shine from an empty
        // place.
        PlaceKit.Bonfire(set, new Vector3(12f, 0f, 34f));
        PlaceKit.Bonfire(set, new Vector3(-22f, 0f, 10f));
        PlaceKit.Bonfire(set, new Vector3(18f, 0f, 48f));
        // Market stalls on the west side.
        foreach (var (x, z) in new[] { (-16f, 36f), (-12f, 41f), (-18f, 44f) })
        {
            set.Mesh.Box(new Vector3(x, 0.45f, z), new Vector3(2.4f, 0.9f, 1.2f), TownKit.Wood);
            // The awning, over the counter drawn above. Its colour goes by z: the stall at 36 is
            // blue, those at 41 and 44 are red.
            set.Mesh.Box(new Vector3(x, 2.2f, z), new Vector3(2.8f, 0.1f, 1.8f), Color.FromHex(z > 40f ? "#B8322A" : "#2F6FB0"));
        }
        // Blocks round the square, with the town hall (the perch) to the south.
        var lit = new Random(14);
        // The tuple gives depth before height, while the size vector wants width, height, depth,
        // hence the swap in the call. The gaps are the streets: the two northern blocks end at x
        // -6 and 6, either side of a street 10 m wide, and the western pair leaves z 11 to 31 open
        // round the one at 14 to 28. Each block draws twice from the seeded generator, first for
        // colour and then for lit windows, so the town looks the same on each load, but adding or
        // reordering an entry changes those after it.
        foreach (var (x, z, w, d, h) in new[] { (-17f, 60f, 22f, 14f, 12f), (17f, 62f, 22f, 14f, 10f), (-40f, 40f, 26f, 18f, 9f), (40f, 42f, 28f, 14f, 11f), (-40f, 2f, 26f, 18f, 10f), (40f, 0f, 26f, 18f, 12f), (30f, 40f, 8f, 6f, 7f) })
            PlaceKit.Block(set, new Vector3(x, 0f, z), new Vector3(w, h, d), lit.NextDouble() < 0.5 ? "#7A4536" : "#8E8A80", lit: lit.NextDouble() < 0.6);
        // The player's perch: roof at 10.8, front face at z -12. The plan's view point (0, 11.9,
        // -11.7) is 1.1 m above and 0.3 m in front, so the roof edge stays out of the way when
        // looking down; keep them in step.
        PlaceKit.Block(set, new Vector3(0f, 0f, -17f), new Vector3(20f, 10.8f, 10f), "#B9A58C", lit: true);
        set.Mesh.Box(new Vector3(0f, 14f, -19f), new Vector3(4f, 6f, 4f), Color.FromHex("#A8946E"));
        set.Glow.Cylinder(new Vector3(0f, 14.5f, -16.95f), 1f, 1f, 0.05f, 12, Color.FromHex("#F2E6C8"));
        // The bus shelter's roof, from y 2.25 to 2.35. The plan's pane below it reaches 2.15,
        // which leaves the glass clear of the roof.
        set.Mesh.Box(new Vector3(-20f, 2.3f, 4f), new Vector3(2.9f, 0.1f, 1.5f), Color.FromHex("#3D434B"));
        // Gives the shelter a solid footprint 0.4 m deep, as the pane itself is only 0.03 m thick.
        // It shares the pane's x and z, so move it with the glass and the roof.
        set.Block(new Vector3(-20f, 1f, 4f), new Vector3(2.8f, 2f, 0.4f));
    }
}
