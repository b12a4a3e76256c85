/*
 * Builds the whole time trial level in code: lighting, terrain, walled block, viewing tower,
 * player rig, companion and zombies. Build is the entry point and runs the other steps in order,
 * while the public fields hold the tuning that those steps read. Fixed geometry is described up to
 * three times over, as mesh, as box colliders and as navigation obstacles, and these must agree
 * because nothing derives one from another. The navigation surface is created in Build, filled by
 * Block and handed to the engine near the end. The random generators have fixed seeds, so the
 * layout comes out the same on every load.
 */
using System.Numerics;
using Grimscope.Content.Levels;
using Grimscope.Content.Prefabs;
using Grimscope.Level;
using Grimscope.Managers;
using Grimscope.Player;
using Grimscope.Runtime;
using Grimscope.Runtime.Maths;
using Grimscope.Runtime.Navigation;
using Grimscope.Runtime.Physics;
using Grimscope.Runtime.Rendering;
using Grimscope.Runtime.Scenes;
using Grimscope.Zombies;
using SurfaceType = Grimscope.Level.Type;

namespace Grimscope.Content.TimeTrial;

/// <summary>
/// The time trial (build index 3): Old Keep, a walled town block on a hilltop, on a grey morning. Ilvy
/// works the pump of the well in the square while the dead come in through the north gate and out of the
/// lanes between the houses; the player watches from the water tower outside the south wall. The clock
/// runs from the start press to the last zombie's fatal hit. The trial's own options: firing needs no
/// bullets in stock, and the aim's handling is the same for every player.
/// The hilltop is at height <see cref="Ground"/>; the block runs along +Z (north); +X is east.
/// </summary>
public static class TimeTrialScene
{
    /// <summary>The hilltop's height: where the effects put the pools of blood in the trial.</summary>
    public const float Ground = VfxManager.TimeTrialGroundHeight;

    // --- Tuning: the companion and the zombies ---

    /// <summary>Long enough that a steady player finishes the zombies first, short enough that the trial does not wait on her.</summary>
    public const float FillTime = 30f;

    public static readonly Vector3 IlvyStart = new(3f, Ground, 6f);
    /// <summary>
    /// The point where the companion stands to work, not the centre of the well. Block shifts the
    /// well 1.3 m north of it, and Companion puts the first target here, so moving this value moves
    /// both together.
    /// </summary>
    public static readonly Vector3 WellPosition = new(0f, Ground, 24f);
    public static readonly Vector3 FinalSpot = new(2.5f, Ground, 8f);

    /// <summary>Seven dead: three through the gate, two from the lanes, two drifting in the square's corners.</summary>
    public static readonly ZombieSpot[] Zombies =
    [
        new("Gate chaser", new Vector3(-1f, Ground, 47f), 180f, ZombieRole.Chaser, 1.2f),
        new("Gate chaser behind", new Vector3(2f, Ground, 51f), 185f, ZombieRole.Chaser, 1.1f),
        new("Gate straggler", new Vector3(0.5f, Ground, 55f), 175f, ZombieRole.Chaser, 0.9f),
        new("West lane", new Vector3(-15f, Ground, 30f), 100f, ZombieRole.Chaser, 0.8f),
        new("East lane", new Vector3(15f, Ground, 17f), 260f, ZombieRole.Chaser, 0.85f),
        new("Square north-west", new Vector3(-6f, Ground, 33f), 140f, ZombieRole.Wanderer, 0.7f),
        new("Square north-east", new Vector3(6f, Ground, 32f), 220f, ZombieRole.Wanderer, 0.7f),
    ];

    /// <summary>
    /// The corners run round a 16 by 8 m rectangle in the north of the square, and ZombieGroup
    /// keeps this order when it makes a node for each. Both wanderers start inside it.
    /// </summary>
    public static readonly Vector3[] WanderArea = [new(-8f, Ground, 28f), new(8f, Ground, 28f), new(8f, Ground, 36f), new(-8f, Ground, 36f)];

    // --- Tuning: the view from the water tower ---

    public static readonly Vector3 ViewPosition = new(0f, Ground + 14f, -9f);
    public const float ViewPitch = 24f;
    public static readonly Vector2 PitchLimits = new(6f, 62f);
    /// <summary>
    /// A half-angle: Build passes -42 to 42, centred on yaw 0, which faces north along the block.
    /// </summary>
    public const float YawLimit = 42f;

    // --- The set ---

    private const float WallWest = -21f;
    /// <summary>
    /// The four bounds are the centre lines of walls 1 m thick, so the inner faces lie 0.5 m
    /// further in, and the walkable rectangle is inset by that much. Many positions in Block are
    /// literals worked out from these bounds, such as z = 22 for the middle and the lengths of the
    /// north and south wall pieces, so changing a bound means changing those too.
    /// </summary>
    private const float WallEast = 21f;
    private const float WallSouth = 0f;
    private const float WallNorth = 44f;
    private const float WallHeight = 3.6f;

    /// <summary>
    /// Used twice, by the volume in Atmosphere and by the effects manager in Build, so both start
    /// from the same grade.
    /// </summary>
    public static readonly PostProcessProfile Morning = new(1.03f, 1.05f, 0.92f, new Color(0.97f, 1f, 1.03f), 0.25f, "Grey morning");

    public static void Build(SceneContext scene)
    {
        ManagersPrefab.AddTo(scene);
        AudioManagerPrefab.Add(scene);
        scene.Create(nameof(LevelManager)).AddComponent<LevelManager>();

        Atmosphere(scene);
        // Starts empty. Block must add both the obstacles and the walkable rectangles before the
        // surface is of any use.
        var nav = new NavSurface(cellSize: 0.25f, agentRadius: 0.3f);
        Hill(scene);
        Block(scene, nav);
        WaterTower(scene);

        var rig = PlayerRigPrefab.Build(scene, new PlayerRigSettings
        {
            position = ViewPosition,
            yaw = 0f,
            startPitch = ViewPitch,
            pitchLimits = PitchLimits,
            yawLimits = new Vector2(-YawLimit, YawLimit),
            roof = true,
            timeTrial = true,
            startCameraPosition = new Vector3(-26f, Ground + 18f, -6f),
            startCameraLookAt = new Vector3(0f, Ground, 26f),
        });
        // Close to the fog colour set in Atmosphere, so distant ground fades into a sky of nearly
        // the same tone. The rig must contain a camera, or this line throws.
        rig.GetComponentInChildren<Camera>()!.ClearColor = Color.FromHex("#A7B3C2");
        Companion(scene);
        ZombieGroup(scene);
        VfxManagerPrefab.Add(scene, Morning, roof: true, timeTrial: true);
        // Comes after Block, which has filled the surface by now.
        scene.Engine.GetSystem<NavigationWorld>().Surface = nav;

        TimeTrialUiPrefab.Add(scene);
    }

    private static void Atmosphere(SceneContext scene)
    {
        // The ambient and fog values go to an engine system and not to objects of this scene,
        // while the lights and the grade below are scene objects.
        var rendering = scene.Engine.GetSystem<RenderingSystem>();
        rendering.AmbientSky = Color.FromHex("#9AA8BC");
        rendering.AmbientGround = Color.FromHex("#4F4A40");
        rendering.AmbientIntensity = 0.68f;
        rendering.FogEnabled = true;
        rendering.FogColor = Color.FromHex("#AEB6BF");
        // Measured from the tower at z = -9, the north wall is 53 m away and only a little past
        // the start of the fog, while the farthest trees, up to about 176 m away, lie beyond its
        // end.
        rendering.FogStart = 35f;
        rendering.FogEnd = 170f;
        var sun = scene.Create("Sun");
        sun.Node.Rotation = MathX.Euler(38f, 210f, 0f);
        sun.AddComponent(new Light { Type = LightType.Directional, Color = Color.FromHex("#F2E6D2"), Intensity = 0.8f });
        // A weaker, bluish light turned 190 degrees in yaw from the sun, so that faces the sun
        // misses still get some shape.
        var fill = scene.Create("Sky fill");
        fill.Node.Rotation = MathX.Euler(65f, 20f, 0f);
        fill.AddComponent(new Light { Type = LightType.Directional, Color = Color.FromHex("#A9B8D6"), Intensity = 0.3f });
        scene.Create("Grade").AddComponent(new PostProcessVolume { Profile = Morning, Weight = 1f });
    }

    /// <summary>The hill the block stands on, and the valley round it.</summary>
    private static void Hill(SceneContext scene)
    {
        var b = new MeshBuilder();
        // Centred at -0.25 and 0.5 thick, so the valley floor's top is at height 0, where the
        // terraces and the trees stand.
        b.Box(new Vector3(0f, -0.25f, 20f), new Vector3(400f, 0.5f, 400f), TownKit.Dirt, Color.FromHex("#55633A"));
        // Stepped slopes: the hilltop at Ground, falling away in three terraces.
        (float Inset, float Height)[] steps = [(0f, Ground), (6f, Ground * 0.66f), (13f, Ground * 0.33f)];
        // Each terrace is a full box from height 0 upwards, nested in the next. The inset widens
        // it on both sides: 70, 82 and 96 m across as the height drops, so only the outer rim of
        // each lower box shows as a step.
        foreach (var (inset, height) in steps)
            b.Box(new Vector3(0f, height / 2f, 22f), new Vector3(70f + inset * 2f, height, 80f + inset * 2f), Color.FromHex("#6A5D47"), Color.FromHex("#5F6E3F"));
        var trees = new Random(23);
        for (var i = 0; i < 60; i++)
        {
            var a = (float)(trees.NextDouble() * MathF.Tau);
            // The ring runs from 75 to 145 m out. The lowest terrace is 96 by 106 m, so its
            // corners reach about 71.5 m from the same centre, and no trunk can start inside the
            // hill.
            var r = 75f + (float)trees.NextDouble() * 70f;
            TownKit.Tree(b, new Vector3(MathF.Cos(a) * r, 0f, 22f + MathF.Sin(a) * r), 6f + (float)trees.NextDouble() * 6f, Color.FromHex(i % 2 == 0 ? "#2F4A2A" : "#3A5530"));
        }
        scene.Create("Hill").AddComponent(new MeshRenderer { Mesh = b.Build("Hill"), Material = new Material("Hill") { Color = Color.White } });
        // Only the top terrace gets a collider, with the same 70 by 80 m footprint as its mesh.
        // The lower steps and the valley are visual only.
        Solid(scene, "Hilltop", new Vector3(0f, Ground / 2f, 22f), new Vector3(70f, Ground, 80f), SurfaceType.Soil);
    }

    /// <summary>
    /// Collects nearly all static geometry into two meshes, one plain and one for lit windows, and
    /// adds colliders and obstacles piece by piece as it goes. The movable-looking props are
    /// separate objects made by Prop.
    /// </summary>
    private static void Block(SceneContext scene, NavSurface nav)
    {
        var set = new MeshBuilder();
        var glow = new MeshBuilder();
        var stone = Color.FromHex("#8C857A");
        var cobble = Color.FromHex("#6F6A63");
        set.Box(new Vector3(0f, Ground + 0.01f, 22f), new Vector3(WallEast - WallWest, 0.04f, WallNorth - WallSouth), cobble);
        // Its top is at 0.045 above Ground against 0.03 for the cobbles, so the two surfaces do
        // not flicker through each other.
        set.Box(new Vector3(0f, Ground + 0.025f, 26f), new Vector3(18f, 0.04f, 16f), Color.FromHex("#7E776C"));
        // The walls, with a gate in the north one and a postern in the south one for Ilvy.
        Wall(scene, set, new Vector3(WallWest, 0f, 22f), new Vector3(1f, WallHeight, WallNorth - WallSouth + 1f), stone);
        Wall(scene, set, new Vector3(WallEast, 0f, 22f), new Vector3(1f, WallHeight, WallNorth - WallSouth + 1f), stone);
        // This piece spans x = -21 to -3.5 and the next 3.5 to 21, which leaves a 7 m gap for the
        // gate.
        Wall(scene, set, new Vector3(-12.25f, 0f, WallNorth), new Vector3(17.5f, WallHeight, 1f), stone);
        Wall(scene, set, new Vector3(12.25f, 0f, WallNorth), new Vector3(17.5f, WallHeight, 1f), stone);
        Wall(scene, set, new Vector3(-11f, 0f, WallSouth), new Vector3(20f, WallHeight, 1f), stone);
        Wall(scene, set, new Vector3(11.5f, 0f, WallSouth), new Vector3(19f, WallHeight, 1f), stone);
        // Crenellations along every wall top.
        for (var x = WallWest; x <= WallEast; x += 1.4f)
        {
            // Blocks 0.7 m wide at a 1.4 m step leave gaps of equal width. Those within 3.5 m of
            // the centre are skipped, since there is no wall under them at the gate.
            if (MathF.Abs(x) > 3.5f) set.Box(new Vector3(x, Ground + WallHeight + 0.3f, WallNorth), new Vector3(0.7f, 0.6f, 1f), stone);
            if (x < 1f || x > 2.2f) set.Box(new Vector3(x, Ground + WallHeight + 0.3f, WallSouth), new Vector3(0.7f, 0.6f, 1f), stone);
        }
        for (var z = WallSouth; z <= WallNorth; z += 1.4f)
        {
            set.Box(new Vector3(WallWest, Ground + WallHeight + 0.3f, z), new Vector3(1f, 0.6f, 0.7f), stone);
            set.Box(new Vector3(WallEast, Ground + WallHeight + 0.3f, z), new Vector3(1f, 0.6f, 0.7f), stone);
        }
        // Gate towers.
        foreach (var x in new[] { -4.4f, 4.4f })
        {
            // Each tower covers 3.3 to 5.5 m from the centre line, which narrows the gate to 6.6
            // m. The walkable strip through the gate uses the same 3.3.
            set.Box(new Vector3(x, Ground + 3f, WallNorth), new Vector3(2.2f, 6f, 2.2f), Color.FromHex("#7D766B"));
            set.Cylinder(new Vector3(x, Ground + 6f, WallNorth), 1.6f, 0f, 2.2f, 4, Color.FromHex("#5A3A2A"));
            Solid(scene, "Gate tower", new Vector3(x, Ground + 3f, WallNorth), new Vector3(2.2f, 6f, 2.2f), SurfaceType.Concrete);
        }

        // Houses along the west and east walls, fronts to the square, with lanes between them.
        var lit = new Random(31);
        // The argument is ignored: each call takes the next number from the seeded generator and
        // lights about one window in five. The result therefore depends on call order, and adding
        // or reordering houses changes which windows glow.
        bool Lit(int _) => lit.NextDouble() < 0.2;
        (float Z, float Length, float Height, string Wall, string Roof)[] west = [(6.5f, 9f, 5.5f, "#CDBB9A", "#6B3A2E"), (19f, 10f, 6.5f, "#B8A48A", "#4B5A6B"), (38f, 9f, 5f, "#C9C0AE", "#5A3A2A")];
        (float Z, float Length, float Height, string Wall, string Roof)[] east = [(8f, 10f, 6f, "#A9997F", "#4A3B36"), (30.5f, 11f, 5.5f, "#C4B28F", "#6B3A2E"), (40f, 6f, 7f, "#B59A7A", "#3F4C5C")];
        // Houses are 8 m deep and centred on x = -16, with Z and Length giving their span along
        // the wall. The west row covers z = 2 to 11, 14 to 24 and 33.5 to 42.5, so the west lane
        // zombie at z = 30 stands in the last gap. The east row leaves 13 to 25 open for the one
        // at z = 17. Check the spawn table when moving a house.
        foreach (var (z, len, h, wall, roof) in west) House(scene, set, glow, nav, new Vector3(-16f, Ground, z), new Vector3(8f, h, len), 1f, wall, roof, Lit);
        foreach (var (z, len, h, wall, roof) in east) House(scene, set, glow, nav, new Vector3(16f, Ground, z), new Vector3(8f, h, len), -1f, wall, roof, Lit);

        // The well in the square, with its pump, and a market cart and barrels for cover.
        set.Cylinder(WellPosition + new Vector3(0f, 0f, 1.3f), 1.1f, 1.1f, 0.9f, 14, stone);
        // The water is a thin disc that ends 0.03 m above the stone and is 0.25 m smaller in
        // radius, so the stone shows round it as a rim.
        set.Cylinder(WellPosition + new Vector3(0f, 0.88f, 1.3f), 0.85f, 0.85f, 0.05f, 14, Color.FromHex("#2A3A4A"));
        foreach (var x in new[] { -0.9f, 0.9f }) set.Box(WellPosition + new Vector3(x, 1.3f, 1.3f), new Vector3(0.12f, 2.6f, 0.12f), TownKit.Wood);
        set.Box(WellPosition + new Vector3(0f, 2.65f, 1.3f), new Vector3(2.4f, 0.12f, 1.6f), Color.FromHex("#5A3A2A"));
        Solid(scene, "Well", WellPosition + new Vector3(0f, 0.45f, 1.3f), new Vector3(2.2f, 0.9f, 2.2f), SurfaceType.Concrete);
        // Starts 0.4 m north of WellPosition, 0.2 m further than the collider does. That keeps the
        // companion's work spot clear of the obstacle by more than the 0.3 m agent radius.
        nav.AddObstacle(WellPosition + new Vector3(0f, 0.45f, 1.4f), new Vector3(2.2f, 0.9f, 2f));

        Prop(scene, nav, "Cart", Cart(), new Vector3(-7f, Ground, 18f), 20f, SurfaceType.Soil, new Vector3(0f, 0.6f, 0f), new Vector3(1.6f, 1.2f, 2.6f));
        var drum = TownKit.Drum(Color.FromHex("#6B4A2A"));
        Prop(scene, nav, "Barrel", drum, new Vector3(7.5f, Ground, 20f), 0f, SurfaceType.Soil, new Vector3(0f, 0.45f, 0f), new Vector3(0.6f, 0.9f, 0.6f));
        Prop(scene, nav, "Barrel", drum, new Vector3(8.2f, Ground, 20.6f), 0f, SurfaceType.Soil, new Vector3(0f, 0.45f, 0f), new Vector3(0.6f, 0.9f, 0.6f));
        var crate = TownKit.Crate(Color.FromHex("#7A5A3C"));
        Prop(scene, nav, "Crate", crate, new Vector3(-3f, Ground, 38f), 10f, SurfaceType.Soil, new Vector3(0f, 0.3f, 0f), new Vector3(0.8f, 0.6f, 0.55f));
        TownKit.Tree(set, new Vector3(-8f, Ground, 31f), 6f, Color.FromHex("#3C5A30"));
        // The tree is part of the merged mesh, so it needs its own collider and obstacle. The
        // collider is a thin post up to 2 m and leaves out the crown.
        Solid(scene, "Tree", new Vector3(-8f, Ground + 1f, 31f), new Vector3(0.5f, 2f, 0.5f), SurfaceType.Soil);
        nav.AddObstacle(new Vector3(-8f, Ground + 1f, 31f), new Vector3(0.6f, 2f, 0.6f));

        scene.Create("Block set").AddComponent(new MeshRenderer { Mesh = set.Build("Old Keep"), Material = new Material("Old Keep") { Color = Color.White } });
        var glowMaterial = new Material("Window glow") { Color = Color.White };
        // Emission is set for a whole material, which is why the lit windows have a mesh and
        // material of their own.
        glowMaterial.SetFloat(Material.Emission, 0.8f);
        scene.Create("Lit windows").AddComponent(new MeshRenderer { Mesh = glow.Build("Lit windows"), Material = glowMaterial });
        Solid(scene, "Square", new Vector3(0f, Ground + 0.01f, 22f), new Vector3(WallEast - WallWest, 0.04f, WallNorth - WallSouth), SurfaceType.Concrete);

        // Walkable: inside the walls, the gate and the road beyond it, and the postern in the south wall.
        nav.AddGroundRect(new Vector2(WallWest + 0.5f, WallSouth + 0.5f), new Vector2(WallEast - 0.5f, WallNorth - 0.5f), Ground);
        // Begins 1 m inside the north wall line, overlapping the inner rectangle by 0.5 m so the
        // two join. It reaches z = 60, which takes in the three gate zombies at z = 47, 51 and 55.
        nav.AddGroundRect(new Vector2(-3.3f, WallNorth - 1f), new Vector2(3.3f, 60f), Ground);
        nav.AddGroundRect(new Vector2(1f, -3f), new Vector2(2.2f, WallSouth + 1f), Ground);
    }

    /// <summary>
    /// The Y of the foot is ignored: walls always rise from Ground, and the centre is lifted by
    /// half the height.
    /// </summary>
    private static void Wall(SceneContext scene, MeshBuilder set, Vector3 foot, Vector3 size, Color stone)
    {
        var centre = new Vector3(foot.X, Ground + size.Y / 2f, foot.Z);
        set.Box(centre, size, stone, Color.FromHex("#9A9388"));
        Solid(scene, "Wall", centre, size, SurfaceType.Concrete);
    }

    /// <summary>
    /// Size is depth in X, height in Y and length in Z, and facingX is 1 for a front to the east
    /// and -1 for one to the west. The roof collider is a box 70 percent as deep as the house,
    /// resting on top of the body. Only the body becomes a navigation obstacle.
    /// </summary>
    private static void House(SceneContext scene, MeshBuilder set, MeshBuilder glow, NavSurface nav, Vector3 at, Vector3 size, float facingX, string wall, string roof, Func<int, bool> lit)
    {
        TownKit.House(set, glow, at, size, facingX, Color.FromHex(wall), Color.FromHex(roof), lit);
        Solid(scene, "House", at + new Vector3(0f, size.Y / 2f, 0f), size, SurfaceType.Concrete);
        Solid(scene, "Roof", at + new Vector3(0f, size.Y + 1.2f, 0f), new Vector3(size.X * 0.7f, 2.4f, size.Z), SurfaceType.Concrete);
        nav.AddObstacle(at + new Vector3(0f, size.Y / 2f, 0f), size);
    }

    /// <summary>The water tower outside the south wall: four legs, a ladder, a timber tank and the walkway the player kneels on.</summary>
    private static void WaterTower(SceneContext scene)
    {
        var b = new MeshBuilder();
        var steel = Color.FromHex("#59606A");
        // The tower is centred 2.2 m behind the view position and its deck is 1.5 m below it. The
        // deck then reaches 0.6 m in front of the player and the tank ends 0.6 m behind, so
        // changes to these offsets can put the tank or the rail in the view. The tower has no
        // colliders.
        var foot = new Vector3(ViewPosition.X, Ground, ViewPosition.Z - 2.2f);
        var deck = ViewPosition.Y - 1.5f;
        foreach (var (dx, dz) in new[] { (-2f, -2f), (2f, -2f), (-2f, 2f), (2f, 2f) })
            b.Box(foot + new Vector3(dx, (deck - Ground) / 2f, dz), new Vector3(0.3f, deck - Ground, 0.3f), steel);
        for (var y = Ground + 2f; y < deck; y += 3f)
        {
            b.Box(new Vector3(foot.X, y, foot.Z - 2f), new Vector3(4f, 0.12f, 0.12f), steel);
            b.Box(new Vector3(foot.X, y, foot.Z + 2f), new Vector3(4f, 0.12f, 0.12f), steel);
        }
        b.Box(new Vector3(foot.X, deck - 0.1f, foot.Z), new Vector3(5.6f, 0.2f, 5.6f), TownKit.Wood);
        b.Cylinder(new Vector3(foot.X, deck, foot.Z - 0.6f), 2.2f, 2.2f, 3.6f, 16, Color.FromHex("#7A5A3C"));
        b.Cylinder(new Vector3(foot.X, deck + 3.6f, foot.Z - 0.6f), 2.4f, 0.2f, 1.4f, 16, Color.FromHex("#4B5A6B"));
        b.Box(new Vector3(foot.X, deck + 1f, foot.Z + 2.7f), new Vector3(5.6f, 0.08f, 0.08f), steel);
        scene.Create("Water tower").AddComponent(new MeshRenderer { Mesh = b.Build("Water tower"), Material = new Material("Water tower") { Color = Color.White } });
    }

    private static Mesh Cart()
    {
        // Modelled with its origin on the ground under the middle of the cart, since Prop places
        // and turns the mesh about that point.
        var b = new MeshBuilder();
        b.Box(new Vector3(0f, 0.75f, 0f), new Vector3(1.5f, 0.15f, 2.4f), TownKit.Wood);
        b.Box(new Vector3(0f, 1f, 0f), new Vector3(1.5f, 0.4f, 0.08f), TownKit.Wood);
        foreach (var x in new[] { -0.85f, 0.85f }) b.Cylinder(new Vector3(x, 0.5f, -0.2f), 0.5f, 0.5f, 0.08f, 12, Color.FromHex("#4A3424"));
        b.Box(new Vector3(0f, 1.05f, 0.3f), new Vector3(1.2f, 0.5f, 1.3f), Color.FromHex("#A4844C"));
        return b.Build("Cart");
    }

    /// <summary>
    /// One material shared by all props, so changing it on one changes the rest. Their different
    /// colours come from the meshes.
    /// </summary>
    private static readonly Material PropMaterial = new("Props") { Color = Color.White };

    private static void Prop(SceneContext scene, NavSurface nav, string name, Mesh mesh, Vector3 position, float yaw, SurfaceType surface, Vector3 colliderCentre, Vector3 colliderSize)
    {
        var obj = scene.Create(name);
        obj.Layer = GameLayers.Environment;
        obj.Node.Position = position;
        obj.Node.Rotation = MathX.Euler(0f, yaw, 0f);
        obj.AddComponent(new MeshRenderer { Mesh = mesh, Material = PropMaterial });
        obj.AddComponent(new BoxCollider { Center = colliderCentre, Size = colliderSize });
        obj.AddComponent(new EnvironmentObject { objectType = surface });
        // The collider's offset turns with the node, but here it is added without rotation. Keep
        // colliderCentre free of X and Z, as the present callers do, so that both boxes stay in
        // the same place under any yaw.
        nav.AddObstacle(position + colliderCentre, colliderSize, yaw);
    }

    /// <summary>
    /// Makes an invisible box collider at a world position, tagged with its surface type. The
    /// visible shape has to be added to a mesh separately.
    /// </summary>
    private static SceneObject Solid(SceneContext scene, string name, Vector3 centre, Vector3 size, SurfaceType surface)
    {
        var obj = scene.Create(name);
        obj.Layer = GameLayers.Environment;
        obj.Node.Position = centre;
        obj.AddComponent(new BoxCollider { Size = size });
        obj.AddComponent(new EnvironmentObject { objectType = surface });
        return obj;
    }

    private static void Companion(SceneContext scene)
    {
        var engine = scene.Engine;
        var work = scene.Create("Work spot");
        work.Node.Position = WellPosition;
        var final = scene.Create("Final spot");
        final.Node.Position = FinalSpot;
        var ilvy = engine.Instantiate(CompanionPrefab.Create(engine), IlvyStart, Quaternion.Identity);
        var controller = ilvy.GetComponent<SideKickController>()!;
        // The order matters to the reader of this list: the well comes first and the final spot
        // second. The prefab must carry both components used here, or the method throws.
        controller.targets = [work.Node, final.Node];
        ilvy.GetComponent<SideKickAction>()!.fillTime = FillTime;
    }

    private static void ZombieGroup(SceneContext scene)
    {
        var engine = scene.Engine;
        var group = scene.Create("Zombies");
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
            // The seed depends only on the table index, so each zombie looks the same on every
            // run, but reordering the table changes the looks. Only chasers faster than 1 count as
            // aggressive, which at present means the first two entries.
            var look = ZombieLook.Pick(40 + i * 5, isAggro: spot.Role == ZombieRole.Chaser && spot.Speed > 1f);
            // Wanderers go under the squad node, which is itself a child of the group, so the
            // group node still has every zombie beneath it.
            var parent = spot.Role == ZombieRole.Wanderer ? squad.Node : group.Node;
            var zombie = engine.Instantiate(ZombiePrefab.Create(engine, look), spot.Position, MathX.Euler(0f, spot.Yaw, 0f), parent);
            zombie.Name = spot.Name;
            var controller = zombie.GetComponent<ZombieController>()!;
            controller.isWanderer = spot.Role == ZombieRole.Wanderer;
            controller.isStatic = spot.Role == ZombieRole.Static;
            var agent = zombie.GetComponent<NavAgent>();
            // A speed of zero or less in the table keeps the speed the prefab came with.
            if (agent != null && spot.Speed > 0f) agent.Speed = spot.Speed;
        }
        // Both group components are added after the loop, when all zombies are already parented
        // under their nodes.
        squad.AddComponent(new ZombieWanderer { cornerPoints = corners });
        group.AddComponent<ZombieParent>();
    }
}
