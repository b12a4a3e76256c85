using System.Numerics;
using Grimscope.Runtime.Maths;
using Grimscope.Runtime.Rendering;
using SurfaceType = Grimscope.Level.Type;

namespace Grimscope.Content.Levels.Plans;

/// <summary>
/// Campaign level 2 (build index 6): Elm Street at dusk. Ilvy walks from her van to a broken generator
/// on the east pavement and repairs it while zombies shamble in from the north end of the street and
/// out of an alley; two more drift about on the road and one stands by the yard fence. The player
/// watches from the roof of the brick corner block at the south end.
/// The street runs along +Z (north); +X is east.
/// </summary>
public static class ElmStreet
{
    public const int BuildIndex = 6;

    /// <summary>Longer than the slowest chaser's walk, so the task cannot finish before the player has defended her.</summary>
    public const float FillTime = 40f;

    /// <summary>By her van, in line with the generator, so she walks straight up to its panel.</summary>
    public static readonly Vector3 IlvyStart = new(4.6f, 0f, -12f);

    /// <summary>The generator's centre: she stops 2 m short of it, an arm's length from the panel at its south end.</summary>
    public static readonly Vector3 GeneratorPosition = new(4.6f, 0f, 3f);

    /// <summary>Back at the van when the job is done.</summary>
    public static readonly Vector3 FinalSpot = new(4.2f, 0f, -10.5f);

    private const float RoadHalfWidth = 3.5f;
    private const float PavementOuter = 7.5f;
    private const float StreetSouth = -34f;
    private const float StreetNorth = 52f;

    /// <summary>Warm, slightly lifted dusk grade; also the effects' default look, which bullet time swaps out.</summary>
    public static readonly PostProcessProfile DuskGrade = new(1.06f, 1.1f, 1.05f, new Color(1.04f, 0.98f, 0.94f), 0.3f, "Dusk");

    public static readonly LevelPlan Plan = new()
    {
        BuildIndex = BuildIndex,
        Name = "Elm Street at dusk",
        Mission = "Keep Ilvy alive while she fixes the generator",
        // Low sun in the west-north-west: long warm light, the east fronts catch it.
        Light = new LightPlan(
            Sky: Color.FromHex("#3B3A52"), AmbientSky: Color.FromHex("#5D6A93"), AmbientGround: Color.FromHex("#3B2D2A"), Ambient: 0.62f,
            FogColor: Color.FromHex("#C98A6E"), FogStart: 22f, FogEnd: 120f,
            SunEuler: new Vector3(14f, 112f, 0f), SunColor: Color.FromHex("#FF9F6A"), SunIntensity: 0.75f,
            FillEuler: new Vector3(60f, -60f, 0f), FillColor: Color.FromHex("#7C8FC8"), FillIntensity: 0.25f,
            Grade: DuskGrade, Horizon: Color.FromHex("#8A5E58"), HorizonHeight: 0f),
        // Eye point on the corner block's roof, at the parapet: 27 m from the generator, 70 m from the far end.
        View = new ViewRig(new Vector3(-8.7f, 12.7f, -24.0f), Yaw: 32f, YawLimit: 36f, PitchMin: 2f, PitchMax: 48f, StartPitch: 24f),
        Companion = new CompanionPlan(CompanionKind.Worker, IlvyStart, 0f, [GeneratorPosition, FinalSpot], FillTime),
        // Chasers at 40-45 m shamble at about 1.2 m/s and reach her 25-40 s after the start; the alley one is nearer and slower.
        Zombies =
        [
            new("Chaser north", new Vector3(1.5f, 0f, 44f), 180f, ZombieRole.Chaser, 1.25f),
            new("Chaser far north", new Vector3(-2.2f, 0f, 47f), 170f, ZombieRole.Chaser, 1.15f),
            new("Chaser alley", new Vector3(13f, 0f, 15.5f), 250f, ZombieRole.Chaser, 0.7f),
            new("Wanderer road", new Vector3(-1f, 0f, 28f), 200f, ZombieRole.Wanderer, 0.8f),
            new("Wanderer kerb", new Vector3(2f, 0f, 33f), 150f, ZombieRole.Wanderer, 0.8f),
            new("Static fence", new Vector3(-5.2f, 0f, 10f), 120f, ZombieRole.Static, 0f),
        ],
        WanderArea = [new(-3f, 0f, 25f), new(3f, 0f, 25f), new(3f, 0f, 36f), new(-3f, 0f, 36f)],
        Lamps =
        [
            new(new Vector3(-6.9f, 0f, -14f), Color.FromHex("#FFB061"), 2.6f, 12f, ArmX: 1f),
            new(new Vector3(6.9f, 0f, -3f), Color.FromHex("#FFB061"), 2.6f, 12f, ArmX: -1f),
            new(new Vector3(-6.9f, 0f, 9f), Color.FromHex("#FFB061"), 2.6f, 12f, ArmX: 1f),
            new(new Vector3(6.9f, 0f, 21f), Color.FromHex("#FFB061"), 2.6f, 12f, ArmX: -1f),
        ],
        Props =
        [
            // Her van-side hatchback across the road, and an abandoned one nosed into the kerb further up.
            new(PropKind.Car, new Vector3(-2.3f, 0f, -6f), 0f, Color.FromHex("#8C2F2B")),
            new(PropKind.Car, new Vector3(2.1f, 0f, 17f), 12f, Color.FromHex("#3E6A8A")),
            // Crates and drums stacked by the generator and along the pavements.
            new(PropKind.Crate, new Vector3(6.2f, 0f, 2.2f), 8f, Color.FromHex("#2F6FB0"), Blocks: false),
            new(PropKind.Crate, new Vector3(6.25f, 0.6f, 2.25f), -6f, Color.FromHex("#3F8F4A"), Blocks: false),
            new(PropKind.Crate, new Vector3(6.3f, 0f, 3.2f), 2f, Color.FromHex("#3F8F4A"), Blocks: false),
            new(PropKind.Drum, new Vector3(6.5f, 0f, 5.2f), 0f, Color.FromHex("#8C3A25"), Blocks: false),
            new(PropKind.Drum, new Vector3(5.9f, 0f, 5.6f), 40f, Color.FromHex("#2E4D6B"), Blocks: false),
            new(PropKind.Drum, new Vector3(-6.6f, 0f, 19f), 0f, Color.FromHex("#8C3A25"), Blocks: false),
            new(PropKind.Crate, new Vector3(-6.5f, 0f, 20.2f), 80f, Color.FromHex("#2F6FB0"), Blocks: false),
            new(PropKind.Crate, new Vector3(5.6f, 0f, -11.4f), 15f, Color.FromHex("#3F8F4A"), Blocks: false),
            new(PropKind.Bin, new Vector3(7f, 0f, -8.5f), -90f),
            new(PropKind.Bin, new Vector3(-7f, 0f, 1.2f), 90f),
            // A sandbag wall and concrete barriers where the street was closed off to the north.
            new(PropKind.Sandbags, new Vector3(-4.8f, 0f, 13.5f), 90f),
            new(PropKind.Barrier, new Vector3(-1.6f, 0f, 38.5f), 5f),
            new(PropKind.Barrier, new Vector3(2.8f, 0f, 39.2f), -12f),
        ],
        Glass =
        [
            new(new Vector3(-6.8f, 1.2f, -1.5f), new Vector3(0.03f, 1.9f, 2.5f)),
            new(new Vector3(-6.2f, 1.2f, -0.2f), new Vector3(1.1f, 1.9f, 0.03f)),
        ],
        Dress = Dress,
    };

    private static void Dress(LevelSet set)
    {
        var length = StreetNorth - StreetSouth + 40f;
        var mid = (StreetNorth + StreetSouth) / 2f;
        set.Flat.Box(new Vector3(0f, -0.25f, 10f), new Vector3(200f, 0.5f, 200f), TownKit.Dirt, TownKit.Grass);
        set.Flat.Box(new Vector3(0f, 0.01f, mid), new Vector3(RoadHalfWidth * 2f, 0.04f, length), TownKit.Asphalt);
        foreach (var side in new[] { -1f, 1f })
        {
            set.Flat.Box(new Vector3(side * (RoadHalfWidth + 2f), 0.03f, mid), new Vector3(4f, 0.06f, length), TownKit.Pavement);
            set.Mesh.Box(new Vector3(side * (RoadHalfWidth + 0.06f), 0.06f, mid), new Vector3(0.14f, 0.1f, length), TownKit.Curb);
        }
        for (var z = StreetSouth - 18f; z < StreetNorth + 18f; z += 5f)
            set.Flat.Box(new Vector3(0f, 0.035f, z), new Vector3(0.14f, 0.02f, 2.4f), Color.FromHex("#D8C98A"));
        set.Flat.Box(new Vector3(11f, 0.02f, 15.5f), new Vector3(8f, 0.04f, 4f), Color.FromHex("#3E3B38"));

        var lit = new Random(5);
        bool Lit(int _) => lit.NextDouble() < 0.45;
        (float Z, float Length, float Height, string Wall, string Roof)[] west =
        [
            (-15f, 9f, 5.5f, "#C9B79C", "#6B3A2E"), (-4f, 8f, 6.5f, "#A7B7C2", "#3F4C5C"),
            (21f, 10f, 5f, "#B48A6E", "#5A3A2A"), (32.5f, 9f, 7f, "#D8D0C0", "#4B5A6B"), (43.5f, 8f, 5.5f, "#9E8C7A", "#6B3A2E"),
        ];
        (float Z, float Length, float Height, string Wall, string Roof)[] east =
        [
            (-16f, 10f, 6f, "#BFA88C", "#4B5A6B"), (-4.5f, 9f, 5f, "#C2B280", "#7A3A2A"), (7f, 9f, 6.5f, "#8E9EA8", "#4A3B36"),
            (24f, 10f, 5.5f, "#B07A62", "#3F4C5C"), (36f, 10f, 7f, "#C9B79C", "#5A3A2A"), (47f, 8f, 5f, "#A7B7C2", "#6B3A2E"),
        ];
        foreach (var (z, len, height, wall, roof) in west) set.House(new Vector3(-12f, 0f, z), new Vector3(8f, height, len), 1f, wall, roof, Lit);
        foreach (var (z, len, height, wall, roof) in east) set.House(new Vector3(12f, 0f, z), new Vector3(8f, height, len), -1f, wall, roof, Lit);

        // The sniper's perch: the brick corner block at the south-west end.
        var towerCentre = new Vector3(-12.5f, 0f, -28f);
        var towerSize = new Vector3(9f, 11f, 9f);
        TownKit.Tower(set.Mesh, set.Glow, towerCentre, towerSize);
        set.Solid("Corner block", towerCentre + new Vector3(0f, towerSize.Y / 2f, 0f), towerSize, SurfaceType.Concrete);

        // The yard on the west side, behind a picket fence, and trees beyond the houses.
        TownKit.Fence(set.Mesh, new Vector3(-PavementOuter - 0.1f, 0f, 2f), 12f);
        set.Solid("Yard fence", new Vector3(-PavementOuter - 0.1f, 0.5f, 8f), new Vector3(0.2f, 1f, 12f), SurfaceType.Soil);
        set.Tree(new Vector3(-11f, 0f, 5f), 6.5f, Color.FromHex("#2F4A2A"));
        set.Tree(new Vector3(-13.5f, 0f, 10.5f), 7.5f, Color.FromHex("#34502C"));
        var trees = new Random(9);
        for (var i = 0; i < 46; i++)
        {
            var side = i % 2 == 0 ? -1f : 1f;
            var x = side * (19f + (float)trees.NextDouble() * 30f);
            var z = -40f + (float)trees.NextDouble() * 110f;
            set.Tree(new Vector3(x, 0f, z), 5f + (float)trees.NextDouble() * 5f, Color.FromHex(trees.NextDouble() < 0.5 ? "#2A3F27" : "#33492B"));
        }

        // Shots land in the ground and on the road; both are dirt and asphalt to the ear.
        set.Solid("Ground", new Vector3(0f, -0.25f, 10f), new Vector3(200f, 0.5f, 200f), SurfaceType.Soil);
        set.Solid("Road", new Vector3(0f, 0.02f, mid), new Vector3(PavementOuter * 2f, 0.06f, length), SurfaceType.Concrete);

        // Walkable: the street with its pavements and the alley between the east houses at z 13.5..17.5.
        set.Walkable(new Vector2(-PavementOuter, StreetSouth), new Vector2(PavementOuter, StreetNorth));
        set.Walkable(new Vector2(PavementOuter - 0.5f, 13.5f), new Vector2(16f, 17.5f));

        Generator(set);
        BusShelter(set, new Vector3(-6.2f, 0f, -1.5f));
        // The stacks along the pavements block the way as one each.
        set.Block(new Vector3(6.25f, 0.6f, 2.7f), new Vector3(1f, 1.2f, 1.6f));
        set.Block(new Vector3(6.2f, 0.45f, 5.4f), new Vector3(1.3f, 0.9f, 1.1f));
        set.Block(new Vector3(-6.5f, 0.45f, 19.6f), new Vector3(1f, 0.9f, 2f));
    }

    private static void Generator(LevelSet set)
    {
        var generator = set.Prop("Generator", TownKit.Generator(), GeneratorPosition, 0f, SurfaceType.Metal, new Vector3(0f, 0.9f, 0f), new Vector3(1.2f, 1.4f, 2.5f), blocks: false);
        // Only the north two thirds block the way: the work spot (the centre) then snaps to the panel end, on her line.
        set.Block(GeneratorPosition + new Vector3(0f, 0.9f, 0.4f), new Vector3(1.2f, 1.8f, 1.7f));
        var exhaust = set.Effect("Generator smoke", new Vector3(0.3f, 2.2f, 0.7f), LevelSet.Smoke(), generator.Node);
        exhaust.Node.LocalRotation = MathX.Euler(-90f, 0f, 0f);
    }

    /// <summary>A bus shelter's steel frame; its two panes are the plan's glass.</summary>
    private static void BusShelter(LevelSet set, Vector3 at)
    {
        var frame = new MeshBuilder();
        var steel = Color.FromHex("#5B6470");
        foreach (var (dx, dz) in new[] { (-0.6f, -1.3f), (-0.6f, 1.3f), (0.6f, -1.3f), (0.6f, 1.3f) })
            frame.Box(new Vector3(dx, 1.15f, dz), new Vector3(0.08f, 2.3f, 0.08f), steel);
        frame.Box(new Vector3(0f, 2.33f, 0f), new Vector3(1.5f, 0.08f, 2.9f), Color.FromHex("#3D434B"));
        frame.Box(new Vector3(-0.35f, 0.45f, 0f), new Vector3(0.4f, 0.06f, 2.2f), Color.FromHex("#7A5A3C"));
        frame.Box(new Vector3(0.45f, 1.6f, 1.32f), new Vector3(0.04f, 1f, 0.7f), Color.FromHex("#E8E0C8"));
        set.Prop("Bus shelter", frame.Build("Bus shelter"), at, 0f, SurfaceType.Metal, new Vector3(0f, 2.33f, 0f), new Vector3(1.5f, 0.1f, 2.9f), blocks: false);
        set.Block(at + new Vector3(0f, 1f, 0f), new Vector3(1.4f, 2f, 2.8f));
    }
}
