using System.Numerics;
using Grimscope.Content.Prefabs;
using Grimscope.Content.Sprites;
using Grimscope.Level;
using Grimscope.Managers;
using Grimscope.Player;
using Grimscope.Runtime;
using Grimscope.Runtime.Maths;
using Grimscope.Runtime.Navigation;
using Grimscope.Runtime.Physics;
using Grimscope.Runtime.Rendering;
using Grimscope.Runtime.Scenes;
using Grimscope.Runtime.UI;
using Grimscope.Utilities;
using Grimscope.Zombies;
using SurfaceType = Grimscope.Level.Type;

namespace Grimscope.Content.Levels;

/// <summary>
/// Campaign level 1 (build index 5): Elm Street at dusk. Ilvy walks from her van to a broken generator
/// on the east pavement and repairs it while zombies shamble in from the north end of the street and
/// out of an alley; two more drift about on the road and one stands by the yard fence. The player
/// watches from the roof of the brick corner block at the south end.
/// The street runs along +Z (north); +X is east.
/// </summary>
public static class Level01
{
    // --- Tuning: the companion ---

    /// <summary>Longer than the slowest chaser's walk, so the task cannot finish before the player has defended her.</summary>
    public const float FillTime = 40f;

    /// <summary>By her van, in line with the generator, so she walks straight up to its panel.</summary>
    public static readonly Vector3 IlvyStart = new(4.6f, 0f, -12f);

    /// <summary>The generator's centre: she stops 2 m short of it, an arm's length from the panel at its south end.</summary>
    public static readonly Vector3 GeneratorPosition = new(4.6f, 0f, 3f);

    /// <summary>Back at the van when the job is done.</summary>
    public static readonly Vector3 FinalSpot = new(4.2f, 0f, -10.5f);

    // --- Tuning: the zombies (chasers reach her 25-40 s after the start if nobody shoots) ---

    /// <summary>Where each zombie stands and how fast it walks; chasers at 40-45 m shamble at about 1.2 m/s, the alley one is nearer and slower.</summary>
    public static readonly ZombieSpot[] Zombies =
    [
        new("Chaser north", new Vector3(1.5f, 0f, 44f), 180f, ZombieRole.Chaser, 1.25f),
        new("Chaser far north", new Vector3(-2.2f, 0f, 47f), 170f, ZombieRole.Chaser, 1.15f),
        new("Chaser alley", new Vector3(13f, 0f, 15.5f), 250f, ZombieRole.Chaser, 0.7f),
        new("Wanderer road", new Vector3(-1f, 0f, 28f), 200f, ZombieRole.Wanderer, 0.8f),
        new("Wanderer kerb", new Vector3(2f, 0f, 33f), 150f, ZombieRole.Wanderer, 0.8f),
        new("Static fence", new Vector3(-5.2f, 0f, 10f), 120f, ZombieRole.Static, 0f),
    ];

    /// <summary>The patch of road the two wanderers patrol, corners in order round its edge.</summary>
    public static readonly Vector3[] WanderArea = [new(-3f, 0f, 25f), new(3f, 0f, 25f), new(3f, 0f, 36f), new(-3f, 0f, 36f)];

    // --- Tuning: the player's view ---

    /// <summary>Eye point on the corner block's roof, at the parapet: 27 m from the generator, 70 m from the far end.</summary>
    public static readonly Vector3 ViewPosition = new(-8.7f, 12.7f, -24.0f);

    /// <summary>Heading (degrees about up) of the middle of the play area: between her van and the generator.</summary>
    public const float ViewYaw = 32f;

    /// <summary>Turn either side of <see cref="ViewYaw"/>: from the west pavement and the far end to the van.</summary>
    public const float YawLimit = 36f;

    /// <summary>Looking down (positive) from the far end of the street to the foot of the block.</summary>
    public const float PitchMin = 2f;
    public const float PitchMax = 48f;

    /// <summary>Starting pitch: Ilvy's walk to the generator in the middle of the view.</summary>
    public const float ViewPitch = 24f;

    // --- Layout of the set ---

    private const float RoadHalfWidth = 3.5f;
    private const float PavementOuter = 7.5f;
    private const float StreetSouth = -34f;
    private const float StreetNorth = 52f;

    /// <summary>Warm, slightly lifted dusk grade; also the effects' default look, which bullet time swaps out.</summary>
    public static readonly PostProcessProfile DuskGrade = new(1.06f, 1.1f, 1.05f, new Color(1.04f, 0.98f, 0.94f), 0.3f, "Dusk");

    public static void Build(SceneContext scene)
    {
        var engine = scene.Engine;
        ManagersPrefab.AddTo(scene);
        AudioManagerPrefab.Add(scene);
        scene.Create(nameof(LevelManager)).AddComponent<LevelManager>();

        Atmosphere(scene);
        var nav = new NavSurface(cellSize: 0.25f, agentRadius: 0.3f);
        Street(scene, nav);
        Props(scene, nav);

        PlayerView(scene);
        Companion(scene);
        ZombieGroup(scene);
        VfxManagerPrefab.Add(scene, DuskGrade);
        HudPrefab.Add(scene);
        LevelResultStandInPrefab.Add(scene);

        engine.GetSystem<NavigationWorld>().Surface = nav;
        StartControl(scene);
    }

    // --- Light and air ---

    private static void Atmosphere(SceneContext scene)
    {
        var rendering = scene.Engine.GetSystem<RenderingSystem>();
        rendering.AmbientSky = Color.FromHex("#5D6A93");
        rendering.AmbientGround = Color.FromHex("#3B2D2A");
        rendering.AmbientIntensity = 0.62f;
        rendering.FogEnabled = true;
        rendering.FogColor = Color.FromHex("#C98A6E");
        rendering.FogStart = 22f;
        rendering.FogEnd = 120f;

        // Low sun in the west-north-west: long warm light, the east fronts catch it.
        var sun = scene.Create("Sun");
        sun.Node.Rotation = MathX.Euler(14f, 112f, 0f);
        sun.AddComponent(new Light { Type = LightType.Directional, Color = Color.FromHex("#FF9F6A"), Intensity = 0.75f });
        var sky = scene.Create("Sky fill");
        sky.Node.Rotation = MathX.Euler(60f, -60f, 0f);
        sky.AddComponent(new Light { Type = LightType.Directional, Color = Color.FromHex("#7C8FC8"), Intensity = 0.25f });

        var looks = scene.Create("Grade");
        looks.AddComponent(new PostProcessVolume { Profile = DuskGrade, Weight = 1f });
    }

    // --- The static set: ground, road, houses, the tower, fences and trees in two merged meshes ---

    private static void Street(SceneContext scene, NavSurface nav)
    {
        var engine = scene.Engine;
        var set = new MeshBuilder();
        var glow = new MeshBuilder();

        set.Box(new Vector3(0f, -0.25f, 10f), new Vector3(200f, 0.5f, 200f), TownKit.Dirt, TownKit.Grass);
        var length = StreetNorth - StreetSouth + 40f;
        var mid = (StreetNorth + StreetSouth) / 2f;
        set.Box(new Vector3(0f, 0.01f, mid), new Vector3(RoadHalfWidth * 2f, 0.04f, length), TownKit.Asphalt);
        foreach (var side in new[] { -1f, 1f })
        {
            set.Box(new Vector3(side * (RoadHalfWidth + 2f), 0.03f, mid), new Vector3(4f, 0.06f, length), TownKit.Pavement);
            set.Box(new Vector3(side * (RoadHalfWidth + 0.06f), 0.06f, mid), new Vector3(0.14f, 0.1f, length), TownKit.Curb);
        }
        for (var z = StreetSouth - 18f; z < StreetNorth + 18f; z += 5f)
            set.Box(new Vector3(0f, 0.035f, z), new Vector3(0.14f, 0.02f, 2.4f), Color.FromHex("#D8C98A"));
        set.Box(new Vector3(11f, 0.02f, 15.5f), new Vector3(8f, 0.04f, 4f), Color.FromHex("#3E3B38"));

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
        foreach (var (z, len, height, wall, roof) in west) AddHouse(scene, set, glow, new Vector3(-12f, 0f, z), new Vector3(8f, height, len), 1f, wall, roof, Lit);
        foreach (var (z, len, height, wall, roof) in east) AddHouse(scene, set, glow, new Vector3(12f, 0f, z), new Vector3(8f, height, len), -1f, wall, roof, Lit);

        // The sniper's perch: the brick corner block at the south-west end.
        var towerCentre = new Vector3(-12.5f, 0f, -28f);
        var towerSize = new Vector3(9f, 11f, 9f);
        TownKit.Tower(set, glow, towerCentre, towerSize);
        Solid(scene, "Corner block", towerCentre + new Vector3(0f, towerSize.Y / 2f, 0f), towerSize, SurfaceType.Concrete);

        // The yard on the west side, behind a picket fence, and trees beyond the houses.
        TownKit.Fence(set, new Vector3(-PavementOuter - 0.1f, 0f, 2f), 12f);
        Solid(scene, "Yard fence", new Vector3(-PavementOuter - 0.1f, 0.5f, 8f), new Vector3(0.2f, 1f, 12f), SurfaceType.Soil);
        TownKit.Tree(set, new Vector3(-11f, 0f, 5f), 6.5f, Color.FromHex("#2F4A2A"));
        TownKit.Tree(set, new Vector3(-13.5f, 0f, 10.5f), 7.5f, Color.FromHex("#34502C"));
        var trees = new Random(9);
        for (var i = 0; i < 46; i++)
        {
            var side = i % 2 == 0 ? -1f : 1f;
            var x = side * (19f + (float)trees.NextDouble() * 30f);
            var z = -40f + (float)trees.NextDouble() * 110f;
            TownKit.Tree(set, new Vector3(x, 0f, z), 5f + (float)trees.NextDouble() * 5f, Color.FromHex(trees.NextDouble() < 0.5 ? "#2A3F27" : "#33492B"));
        }

        var setObj = scene.Create("Street set");
        setObj.AddComponent(new MeshRenderer { Mesh = set.Build("Elm Street"), Material = new Material("Elm Street") { Color = Color.White } });
        var glowMaterial = new Material("Warm glow") { Color = Color.White };
        glowMaterial.SetFloat(Material.Emission, 0.95f);
        scene.Create("Lit windows").AddComponent(new MeshRenderer { Mesh = glow.Build("Lit windows"), Material = glowMaterial });

        // Shots land in the ground and on the road; both are dirt and asphalt to the ear.
        Solid(scene, "Ground", new Vector3(0f, -0.25f, 10f), new Vector3(200f, 0.5f, 200f), SurfaceType.Soil);
        Solid(scene, "Road", new Vector3(0f, 0.02f, mid), new Vector3(PavementOuter * 2f, 0.06f, length), SurfaceType.Concrete);

        // Walkable: the street with its pavements and the alley between the east houses at z 13.5..17.5.
        nav.AddGroundRect(new Vector2(-PavementOuter, StreetSouth), new Vector2(PavementOuter, StreetNorth));
        nav.AddGroundRect(new Vector2(PavementOuter - 0.5f, 13.5f), new Vector2(16f, 17.5f));
    }

    private static void AddHouse(SceneContext scene, MeshBuilder set, MeshBuilder glow, Vector3 at, Vector3 size, float facingX, string wall, string roof, Func<int, bool> lit)
    {
        TownKit.House(set, glow, at, size, facingX, Color.FromHex(wall), Color.FromHex(roof), lit);
        Solid(scene, "House", at + new Vector3(0f, size.Y / 2f, 0f), size, SurfaceType.Concrete);
        Solid(scene, "Roof", at + new Vector3(0f, size.Y + 1.2f, 0f), new Vector3(size.X * 0.7f, 2.4f, size.Z), SurfaceType.Concrete);
    }

    /// <summary>An invisible shootable volume of the static set.</summary>
    private static SceneObject Solid(SceneContext scene, string name, Vector3 centre, Vector3 size, SurfaceType surface)
    {
        var obj = scene.Create(name);
        obj.Layer = GameLayers.Environment;
        obj.Node.Position = centre;
        obj.AddComponent(new BoxCollider { Size = size });
        obj.AddComponent(new EnvironmentObject { objectType = surface });
        return obj;
    }

    // --- Props: each its own shootable object ---

    private static void Props(SceneContext scene, NavSurface nav)
    {
        // Lamp posts with warm lamps (the renderer lights with the four strongest point lights).
        var lamps = new MeshBuilder();
        var bulbs = new MeshBuilder();
        (float X, float Z)[] posts = [(-6.9f, -14f), (6.9f, -3f), (-6.9f, 9f), (6.9f, 21f)];
        foreach (var (x, z) in posts)
        {
            var arm = x < 0f ? 1f : -1f;
            var at = new Vector3(x, 0f, z);
            TownKit.LampPost(lamps, bulbs, at, arm);
            var light = scene.Create("Lamp light");
            light.Node.Position = TownKit.LampBulb(at, arm);
            light.AddComponent(new Light { Type = LightType.Point, Color = Color.FromHex("#FFB061"), Intensity = 2.6f, Range = 12f });
            Solid(scene, "Lamp post", at + new Vector3(0f, 2.3f, 0f), new Vector3(0.25f, 4.6f, 0.25f), SurfaceType.Metal);
            nav.AddObstacle(at, new Vector3(0.3f, 2f, 0.3f));
        }
        scene.Create("Lamp posts").AddComponent(new MeshRenderer { Mesh = lamps.Build("Lamp posts"), Material = new Material("Iron") { Color = Color.White } });
        var bulbMaterial = new Material("Lamp bulbs") { Color = Color.White };
        bulbMaterial.SetFloat(Material.Emission, 1f);
        scene.Create("Lamp bulbs").AddComponent(new MeshRenderer { Mesh = bulbs.Build("Lamp bulbs"), Material = bulbMaterial });

        var generator = Prop(scene, "Generator", TownKit.Generator(), GeneratorPosition, 0f, SurfaceType.Metal, new Vector3(0f, 0.9f, 0f), new Vector3(1.2f, 1.4f, 2.5f));
        // Only the north two thirds block the way: the work spot (the centre) then snaps to the panel end, on her line.
        nav.AddObstacle(GeneratorPosition + new Vector3(0f, 0.9f, 0.4f), new Vector3(1.2f, 1.8f, 1.7f));
        var exhaust = scene.Create("Generator smoke", generator.Node);
        exhaust.Node.LocalPosition = new Vector3(0.3f, 2.2f, 0.7f);
        exhaust.Node.LocalRotation = MathX.Euler(-90f, 0f, 0f);
        exhaust.AddComponent(new ParticleEffect
        {
            Loop = true, Duration = 2f, Burst = 0, RatePerSecond = 7f, Lifetime = new Vector2(1.6f, 2.6f), Speed = new Vector2(0.4f, 0.8f),
            Size = new Vector2(0.18f, 0.3f), EndSize = 4f, StartColor = new Color(0.22f, 0.21f, 0.21f, 0.55f), EndColor = new Color(0.5f, 0.48f, 0.5f, 0f), ConeAngle = 12f, Gravity = -0.03f,
        });

        // Her van-side hatchback across the road, and an abandoned one nosed into the kerb further up.
        PropWithObstacle(scene, nav, "Parked car", TownKit.Car(Color.FromHex("#8C2F2B")), new Vector3(-2.3f, 0f, -6f), 0f, SurfaceType.Metal, new Vector3(0f, 0.75f, 0f), new Vector3(1.8f, 1.5f, 4f));
        PropWithObstacle(scene, nav, "Abandoned car", TownKit.Car(Color.FromHex("#3E6A8A")), new Vector3(2.1f, 0f, 17f), 12f, SurfaceType.Metal, new Vector3(0f, 0.75f, 0f), new Vector3(1.8f, 1.5f, 4f));

        // Crates and drums stacked by the generator and along the pavements.
        var blue = TownKit.Crate(Color.FromHex("#2F6FB0"));
        var green = TownKit.Crate(Color.FromHex("#3F8F4A"));
        var rust = TownKit.Drum(Color.FromHex("#8C3A25"));
        var navy = TownKit.Drum(Color.FromHex("#2E4D6B"));
        var crateBox = new Vector3(0.8f, 0.6f, 0.55f);
        Prop(scene, "Crate", blue, new Vector3(6.2f, 0f, 2.2f), 8f, SurfaceType.Plastic, new Vector3(0f, 0.3f, 0f), crateBox);
        Prop(scene, "Crate", green, new Vector3(6.25f, 0.6f, 2.25f), -6f, SurfaceType.Plastic, new Vector3(0f, 0.3f, 0f), crateBox);
        Prop(scene, "Crate", green, new Vector3(6.3f, 0f, 3.2f), 2f, SurfaceType.Plastic, new Vector3(0f, 0.3f, 0f), crateBox);
        nav.AddObstacle(new Vector3(6.25f, 0.6f, 2.7f), new Vector3(1f, 1.2f, 1.6f));
        Prop(scene, "Drum", rust, new Vector3(6.5f, 0f, 5.2f), 0f, SurfaceType.Metal, new Vector3(0f, 0.45f, 0f), new Vector3(0.6f, 0.9f, 0.6f));
        Prop(scene, "Drum", navy, new Vector3(5.9f, 0f, 5.6f), 40f, SurfaceType.Metal, new Vector3(0f, 0.45f, 0f), new Vector3(0.6f, 0.9f, 0.6f));
        nav.AddObstacle(new Vector3(6.2f, 0.45f, 5.4f), new Vector3(1.3f, 0.9f, 1.1f));
        Prop(scene, "Drum", rust, new Vector3(-6.6f, 0f, 19f), 0f, SurfaceType.Metal, new Vector3(0f, 0.45f, 0f), new Vector3(0.6f, 0.9f, 0.6f));
        Prop(scene, "Crate", blue, new Vector3(-6.5f, 0f, 20.2f), 80f, SurfaceType.Plastic, new Vector3(0f, 0.3f, 0f), crateBox);
        nav.AddObstacle(new Vector3(-6.5f, 0.45f, 19.6f), new Vector3(1f, 0.9f, 2f));
        Prop(scene, "Crate", green, new Vector3(5.6f, 0f, -11.4f), 15f, SurfaceType.Plastic, new Vector3(0f, 0.3f, 0f), crateBox);
        var bin = TownKit.Bin();
        PropWithObstacle(scene, nav, "Bin", bin, new Vector3(7f, 0f, -8.5f), -90f, SurfaceType.Plastic, new Vector3(0f, 0.5f, 0f), new Vector3(0.6f, 1f, 0.7f));
        PropWithObstacle(scene, nav, "Bin", bin, new Vector3(-7f, 0f, 1.2f), 90f, SurfaceType.Plastic, new Vector3(0f, 0.5f, 0f), new Vector3(0.6f, 1f, 0.7f));

        // A sandbag wall and concrete barriers where the street was closed off to the north.
        PropWithObstacle(scene, nav, "Sandbags", TownKit.Sandbags(), new Vector3(-4.8f, 0f, 13.5f), 90f, SurfaceType.Soil, new Vector3(0f, 0.36f, 0f), new Vector3(2.3f, 0.72f, 0.45f));
        var barrier = TownKit.Barrier();
        PropWithObstacle(scene, nav, "Barrier", barrier, new Vector3(-1.6f, 0f, 38.5f), 5f, SurfaceType.Concrete, new Vector3(0f, 0.35f, 0f), new Vector3(2f, 0.7f, 0.6f));
        PropWithObstacle(scene, nav, "Barrier", barrier, new Vector3(2.8f, 0f, 39.2f), -12f, SurfaceType.Concrete, new Vector3(0f, 0.35f, 0f), new Vector3(2f, 0.7f, 0.6f));

        BusShelter(scene, nav, new Vector3(-6.2f, 0f, -1.5f));
    }

    private static SceneObject Prop(SceneContext scene, string name, Mesh mesh, Vector3 position, float yaw, SurfaceType surface, Vector3 colliderCentre, Vector3 colliderSize)
    {
        var obj = scene.Create(name);
        obj.Layer = GameLayers.Environment;
        obj.Node.Position = position;
        obj.Node.Rotation = MathX.Euler(0f, yaw, 0f);
        obj.AddComponent(new MeshRenderer { Mesh = mesh, Material = PropMaterial });
        obj.AddComponent(new BoxCollider { Center = colliderCentre, Size = colliderSize });
        obj.AddComponent(new EnvironmentObject { objectType = surface });
        return obj;
    }

    private static SceneObject PropWithObstacle(SceneContext scene, NavSurface nav, string name, Mesh mesh, Vector3 position, float yaw, SurfaceType surface, Vector3 colliderCentre, Vector3 colliderSize)
    {
        var obj = Prop(scene, name, mesh, position, yaw, surface, colliderCentre, colliderSize);
        nav.AddObstacle(position + colliderCentre, colliderSize, yaw);
        return obj;
    }

    private static readonly Material PropMaterial = new("Props") { Color = Color.White };

    /// <summary>A bus shelter with two glass panes that break when shot.</summary>
    private static void BusShelter(SceneContext scene, NavSurface nav, Vector3 at)
    {
        var frame = new MeshBuilder();
        var steel = Color.FromHex("#5B6470");
        foreach (var (dx, dz) in new[] { (-0.6f, -1.3f), (-0.6f, 1.3f), (0.6f, -1.3f), (0.6f, 1.3f) })
            frame.Box(new Vector3(dx, 1.15f, dz), new Vector3(0.08f, 2.3f, 0.08f), steel);
        frame.Box(new Vector3(0f, 2.33f, 0f), new Vector3(1.5f, 0.08f, 2.9f), Color.FromHex("#3D434B"));
        frame.Box(new Vector3(-0.35f, 0.45f, 0f), new Vector3(0.4f, 0.06f, 2.2f), Color.FromHex("#7A5A3C"));
        frame.Box(new Vector3(0.45f, 1.6f, 1.32f), new Vector3(0.04f, 1f, 0.7f), Color.FromHex("#E8E0C8"));
        Prop(scene, "Bus shelter", frame.Build("Bus shelter"), at, 0f, SurfaceType.Metal, new Vector3(0f, 2.33f, 0f), new Vector3(1.5f, 0.1f, 2.9f));
        nav.AddObstacle(at + new Vector3(0f, 1f, 0f), new Vector3(1.4f, 2f, 2.8f));

        var glass = new Material("Glass") { Color = new Color(0.7f, 0.85f, 0.95f, 0.32f), Transparent = true, DoubleSided = true };
        GlassPane(scene, "Glass pane back", at + new Vector3(-0.6f, 1.2f, 0f), new Vector3(0.03f, 1.9f, 2.5f), glass);
        GlassPane(scene, "Glass pane side", at + new Vector3(0f, 1.2f, 1.3f), new Vector3(1.1f, 1.9f, 0.03f), glass);
    }

    private static void GlassPane(SceneContext scene, string name, Vector3 centre, Vector3 size, Material glass)
    {
        var pane = scene.Create(name);
        pane.Layer = GameLayers.Environment;
        pane.Node.Position = centre;
        pane.AddComponent(new MeshRenderer { Mesh = new MeshBuilder().Box(Vector3.Zero, size, Color.White).Build(name), Material = glass });
        pane.AddComponent(new BoxCollider { Size = size });
        pane.AddComponent(new EnvironmentObject { objectType = SurfaceType.Glass });
        var shatter = scene.Create("Shatter", pane.Node);
        shatter.AddComponent(new ParticleEffect
        {
            PlayOnAwake = false, Duration = 0.1f, Burst = 70, Lifetime = new Vector2(0.6f, 1.3f), Speed = new Vector2(1f, 3.5f),
            Size = new Vector2(0.04f, 0.1f), EndSize = 0.6f, StartColor = new Color(0.85f, 0.95f, 1f, 0.9f), EndColor = new Color(0.7f, 0.85f, 0.95f, 0f),
            ConeAngle = 180f, Radius = MathF.Max(size.X, size.Z) * 0.5f, Gravity = 1f, Drag = 0.5f,
        });
    }

    // --- The characters ---

    private static SceneObject Companion(SceneContext scene)
    {
        var engine = scene.Engine;
        var work = scene.Create("Work spot");
        work.Node.Position = GeneratorPosition;
        var final = scene.Create("Final spot");
        final.Node.Position = FinalSpot;
        var ilvy = engine.Instantiate(CompanionPrefab.Create(engine), IlvyStart, Quaternion.Identity);
        var controller = ilvy.GetComponent<SideKickController>()!;
        controller.targets = [work.Node, final.Node];
        ilvy.GetComponent<SideKickAction>()!.fillTime = FillTime;
        return ilvy;
    }

    private static void ZombieGroup(SceneContext scene)
    {
        var engine = scene.Engine;
        var group = scene.Create("Zombies");
        // The wanderers patrol as a squad: their ZombieWanderer sits on their own parent inside the group.
        var squad = scene.Create("Wanderers", group.Node);
        var corners = new Node[WanderArea.Length];
        for (var i = 0; i < WanderArea.Length; i++)
        {
            var corner = scene.Create($"Wander corner {i}");
            corner.Node.Position = WanderArea[i];
            corners[i] = corner.Node;
        }
        for (var i = 0; i < Zombies.Length; i++)
        {
            var spot = Zombies[i];
            var look = ZombieLook.Pick(11 + i * 7, isAggro: spot.Role == ZombieRole.Chaser && spot.Speed > 1f);
            var parent = spot.Role == ZombieRole.Wanderer ? squad.Node : group.Node;
            var zombie = engine.Instantiate(ZombiePrefab.Create(engine, look), spot.Position, MathX.Euler(0f, spot.Yaw, 0f), parent);
            zombie.Name = spot.Name;
            var controller = zombie.GetComponent<ZombieController>()!;
            controller.isWanderer = spot.Role == ZombieRole.Wanderer;
            controller.isStatic = spot.Role == ZombieRole.Static;
            var agent = zombie.GetComponent<NavAgent>();
            if (agent != null && spot.Speed > 0f) agent.Speed = spot.Speed;
        }
        squad.AddComponent(new ZombieWanderer { cornerPoints = corners });
        group.AddComponent<ZombieParent>();
    }

    // --- The view ---

    private static SceneObject PlayerView(SceneContext scene) => PlayerRigPrefab.Build(scene, new PlayerRigSettings
    {
        position = ViewPosition,
        yaw = ViewYaw,
        startPitch = ViewPitch,
        pitchLimits = new Vector2(PitchMin, PitchMax),
        yawLimits = new Vector2(-YawLimit, YawLimit),
        roof = true,
    });

    private static void StartControl(SceneContext scene)
    {
        var canvas = UiFactory.CreateCanvas(scene.Engine, "Level canvas", sortingOrder: 10);
        var button = UiFactory.CreateButton(canvas.Node, "Start button", new Vector2(0.5f, 0f), new Vector2(0f, 260f), new Vector2(520f, 150f), SpriteLibrary.Button, "START", 72f);
        // Until the mission briefing starts this level, its start button also starts the level ambiance.
        button.Object.AddComponent<StartButton>(b => b.playsLevelAmbiance = true);
        var hint = UiFactory.CreateRect(canvas.Node, "Mission", new Vector2(0.5f, 0f), new Vector2(0f, 420f), new Vector2(980f, 110f));
        var text = UiFactory.AddText(hint, "Keep Ilvy alive while she fixes the generator", 44f, Palette.Bone, bold: true);
        text.OutlineWidth = 3f;
        hint.Object.AddComponent<HideOnLevelStart>();
    }
}
