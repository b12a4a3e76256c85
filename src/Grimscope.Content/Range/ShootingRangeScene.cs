using System.Numerics;
using Grimscope.Content.Prefabs;
using Grimscope.Level;
using Grimscope.Managers;
using Grimscope.Player;
using Grimscope.Runtime;
using Grimscope.Runtime.Maths;
using Grimscope.Runtime.Physics;
using Grimscope.Runtime.Rendering;
using Grimscope.Runtime.Scenes;
using Grimscope.UI;
using Grimscope.Utilities;
using SurfaceType = Grimscope.Level.Type;

namespace Grimscope.Content.Range;

/// <summary>
/// The shooting range (build index 4) on a clear summer day: a raised timber firing stand at the south end
/// of three lanes between earth berms, a backstop bank at the far end, distance boards at the three stop
/// points and wind flags along the berms. The wooden target waits on its rail just in front of the stand
/// and, once a distance is chosen and started, runs out to it.
/// The lanes run along +Z (north); +X is east. The stand's rail is at z 0.
///
/// Target rail (parent of the target and its stops; see <see cref="TargetMover"/>)
///   0 rail   1 Target (TargetMover)   2 home mark   3 stop near   4 stop middle   5 stop far
/// Target: 0 board   1 Face (TargetFace, collider; zones as children, WoodenTarget)   2 Hit marks (DecalSpawner)
/// </summary>
public static class ShootingRangeScene
{
    // --- Tuning: the course ---

    /// <summary>Distances of the three stops from the stand's rail, in metres: a plain hold, a careful one, and one that needs the breath held.</summary>
    public static readonly float[] Distances = [25f, 50f, 75f];

    /// <summary>Where the target waits before the start: just beyond the stand, so the player sees it leave.</summary>
    public const float HomeDistance = 9f;

    /// <summary>Height of the face's centre above the ground.</summary>
    public const float FaceHeight = 1.7f;

    /// <summary>Half the board's width; the rings fill most of it.</summary>
    public const float BoardHalf = 0.9f;

    /// <summary>
    /// The scoring zones from the centre out: outer radius (m), points, bull's-eye. The bull's-eye is a
    /// 10-point zone that counts double; the bare board around the rings scores nothing but still takes a hole.
    /// </summary>
    public static readonly (string Name, float Radius, int Points, bool IsHead, Color Color)[] Zones =
    [
        ("Bull's-eye", 0.11f, 10, true, RangeKit.Gold),
        ("Red ring", 0.26f, 10, false, RangeKit.Red),
        ("Blue ring", 0.43f, 5, false, RangeKit.Blue),
        ("Black ring", 0.60f, 2, false, RangeKit.Black),
        ("White ring", 0.76f, 1, false, RangeKit.Paper),
        ("Board", 2f, 0, false, RangeKit.Plank),
    ];

    /// <summary>Eye on the stand, 3 m up: looks slightly down on every stop.</summary>
    public static readonly Vector3 ViewPosition = new(0f, 4.55f, -1.2f);

    public const float DeckHeight = 3f;

    /// <summary>Wind along +x with gusts; only the flags show it.</summary>
    public const float WindYaw = 70f;

    /// <summary>Hit marks kept on the target; five shots never use them all.</summary>
    public const int DecalPool = 10;

    public static readonly PostProcessProfile Daylight = new(1.02f, 1.08f, 1.04f, new Color(1f, 1f, 0.98f), 0.15f, "Daylight");

    public static void Build(SceneContext scene) => Build(scene, DecalPool);

    /// <summary>The range with a hit-mark pool of <paramref name="decalPool"/> (benchmarks ask for hundreds).</summary>
    public static void Build(SceneContext scene, int decalPool)
    {
        ManagersPrefab.AddTo(scene);
        AudioManagerPrefab.Add(scene);

        Atmosphere(scene);
        Grounds(scene);
        Flags(scene);
        var rail = TargetRail(scene, decalPool);

        var rig = PlayerRigPrefab.Build(scene, new PlayerRigSettings
        {
            position = ViewPosition,
            yaw = 0f,
            startPitch = 6f,
            pitchLimits = new Vector2(-6f, 28f),
            yawLimits = new Vector2(-28f, 28f),
            roof = false,
            startCameraPosition = new Vector3(-7f, 8.5f, -9f),
            startCameraLookAt = new Vector3(0f, 1.5f, 26f),
        });
        rig.GetComponentInChildren<CameraSwitcher>()!.shootingRange = true;
        rig.GetComponentInChildren<Camera>()!.ClearColor = Color.FromHex("#8DB7E6");
        // Range shots need no bullets in stock and spend none.
        rig.GetComponentInChildren<PlayerFire>()!.timeTrial = true;
        // Five shots and no more: presses stop with the fifth.
        scene.Engine.FindObjectOfType<InputTracker>()!.shotLimit = UI.ShootingRange.RangeLayout.ShotsPerPractice;

        VfxManagerPrefab.Add(scene, Daylight);
        var hud = HudPrefab.Add(scene, shootingRange: true);
        // The range counts its own five shots; the stock of bullets is not in play here.
        hud.BulletFrame.Object.SetActive(false);
        RangeUiPrefab.Add(scene, Distances);
    }

    private static void Atmosphere(SceneContext scene)
    {
        var rendering = scene.Engine.GetSystem<RenderingSystem>();
        rendering.AmbientSky = Color.FromHex("#A9C4E8");
        rendering.AmbientGround = Color.FromHex("#6E6248");
        rendering.AmbientIntensity = 0.7f;
        rendering.FogEnabled = true;
        rendering.FogColor = Color.FromHex("#C8D8E8");
        rendering.FogStart = 70f;
        rendering.FogEnd = 320f;

        var sun = scene.Create("Sun");
        sun.Node.Rotation = MathX.Euler(52f, 150f, 0f);
        sun.AddComponent(new Light { Type = LightType.Directional, Color = Color.FromHex("#FFF1D6"), Intensity = 1.05f });
        var sky = scene.Create("Sky fill");
        sky.Node.Rotation = MathX.Euler(70f, -30f, 0f);
        sky.AddComponent(new Light { Type = LightType.Directional, Color = Color.FromHex("#B8CCF0"), Intensity = 0.3f });
        scene.Create("Grade").AddComponent(new PostProcessVolume { Profile = Daylight, Weight = 1f });
    }

    private static void Grounds(SceneContext scene)
    {
        var set = new MeshBuilder();
        set.Box(new Vector3(0f, -0.25f, 40f), new Vector3(260f, 0.5f, 260f), RangeKit.Earth, Color.FromHex("#6F8C45"));
        // Three mown lanes with gravel strips between them, and the rail bed of the middle one.
        foreach (var x in new[] { -4.2f, 0f, 4.2f })
            set.Box(new Vector3(x, 0.005f, 45f), new Vector3(3.6f, 0.02f, 92f), Color.FromHex(x == 0f ? "#7FA052" : "#769748"));
        foreach (var x in new[] { -2.1f, 2.1f, -6.3f, 6.3f })
            set.Box(new Vector3(x, 0.01f, 45f), new Vector3(0.6f, 0.03f, 92f), RangeKit.Gravel);
        // Earth banks either side and the tall backstop behind the far stop.
        RangeKit.Berm(set, -10f, -2f, 92f, 2.6f, 6f);
        RangeKit.Berm(set, 10f, -2f, 92f, 2.6f, 6f);
        set.Box(new Vector3(0f, 4f, 95f), new Vector3(30f, 8f, 8f), RangeKit.Earth, RangeKit.Turf);
        set.Box(new Vector3(0f, 1.5f, 90.5f), new Vector3(14f, 3f, 1f), RangeKit.PlankDark);
        RangeKit.Stand(set, new Vector3(0f, DeckHeight, -2f), new Vector2(5f, 3.2f));
        // Side lanes: fixed frames at the three distances, for company.
        foreach (var x in new[] { -4.2f, 4.2f })
        foreach (var d in Distances)
        {
            set.Box(new Vector3(x, 1.2f, d + 0.4f), new Vector3(1.4f, 1.4f, 0.06f), RangeKit.Plank);
            set.Box(new Vector3(x - 0.5f, 0.3f, d + 0.45f), new Vector3(0.08f, 0.6f, 0.08f), RangeKit.PlankDark);
            set.Box(new Vector3(x + 0.5f, 0.3f, d + 0.45f), new Vector3(0.08f, 0.6f, 0.08f), RangeKit.PlankDark);
        }
        // Trees beyond the berms.
        var trees = new Random(14);
        for (var i = 0; i < 40; i++)
        {
            var side = i % 2 == 0 ? -1f : 1f;
            var x = side * (17f + (float)trees.NextDouble() * 40f);
            var z = -10f + (float)trees.NextDouble() * 130f;
            Levels.TownKit.Tree(set, new Vector3(x, 0f, z), 6f + (float)trees.NextDouble() * 6f, Color.FromHex(trees.NextDouble() < 0.5 ? "#3E6B34" : "#4B7A3A"));
        }
        for (var i = 0; i < 14; i++)
            Levels.TownKit.Tree(set, new Vector3(-30f + i * 4.6f + (float)trees.NextDouble() * 2f, 7.5f, 101f + (float)trees.NextDouble() * 4f), 7f + (float)trees.NextDouble() * 4f, Color.FromHex("#3A6331"));
        scene.Create("Range set").AddComponent(new MeshRenderer { Mesh = set.Build("Range"), Material = new Material("Range") { Color = Color.White } });

        Solid(scene, "Ground", new Vector3(0f, -0.25f, 40f), new Vector3(260f, 0.5f, 260f), SurfaceType.Soil);
        Solid(scene, "West berm", new Vector3(-10f, 1.3f, 45f), new Vector3(4f, 2.6f, 94f), SurfaceType.Soil);
        Solid(scene, "East berm", new Vector3(10f, 1.3f, 45f), new Vector3(4f, 2.6f, 94f), SurfaceType.Soil);
        Solid(scene, "Backstop", new Vector3(0f, 4f, 95f), new Vector3(30f, 8f, 8f), SurfaceType.Soil);

        // Distance boards on the west edge of the middle lane, and the stop markers over the rail.
        var boards = RangeKit.DistanceBoard();
        var chevron = RangeKit.Chevron(Color.FromHex("#FF7A1A"));
        var boardMaterial = new Material("Boards") { Color = Color.White };
        var markerMaterial = new Material("Stop markers") { Color = Color.White, DoubleSided = true };
        markerMaterial.SetFloat(Material.Emission, 0.6f);
        foreach (var d in Distances)
        {
            var board = scene.Create($"Board {d:0} m");
            board.Node.Position = new Vector3(-2.1f, 0f, d + 0.6f);
            board.AddComponent(new MeshRenderer { Mesh = boards, Material = boardMaterial });
            var number = scene.Create("Number", board.Node);
            number.Node.LocalPosition = new Vector3(0f, 1.6f, -0.1f);
            number.AddComponent(new BillboardText { Text = $"{d:0} m", Size = 0.5f, Color = RangeKit.Black, Outline = false });

            // High over the stop so it can be found without the scope; through the scope it drops to 4 m at a quarter size.
            var marker = scene.Create($"Stop marker {d:0} m");
            marker.Node.Position = new Vector3(0f, 6.5f + d * 0.04f, d + 0.6f);
            marker.AddComponent(new MeshRenderer { Mesh = chevron, Material = markerMaterial });
            marker.AddComponent<TargetScaler>();
        }
    }

    private static void Flags(SceneContext scene)
    {
        var poles = new MeshBuilder();
        var flag = RangeKit.Flag(Color.FromHex("#E8452C"));
        var flagMaterial = new Material("Wind flags") { Color = Color.White, DoubleSided = true };
        (float X, float Z)[] spots = [(-10f, 4f), (10f, 4f), (-10f, 30f), (10f, 42f), (-10f, 60f), (10f, 78f)];
        var i = 0;
        foreach (var (x, z) in spots)
        {
            var foot = new Vector3(x, 2.6f, z);
            RangeKit.Pole(poles, foot, 3.6f);
            var f = scene.Create($"Wind flag {i}");
            f.Node.Position = foot + new Vector3(0f, 3.55f, 0f);
            f.AddComponent(new MeshRenderer { Mesh = flag, Material = flagMaterial });
            f.AddComponent(new WindFlag { windYaw = WindYaw, phase = i * 1.7f });
            i++;
        }
        scene.Create("Flag poles").AddComponent(new MeshRenderer { Mesh = poles.Build("Flag poles"), Material = new Material("Poles") { Color = Color.White } });
    }

    private static SceneObject TargetRail(SceneContext scene, int decalPool)
    {
        var rail = scene.Create("Target rail");
        var railMesh = new MeshBuilder();
        foreach (var x in new[] { -0.55f, 0.55f })
            railMesh.Box(new Vector3(x, 0.05f, 45f), new Vector3(0.08f, 0.1f, 90f), RangeKit.Steel);
        for (var z = 2f; z < 90f; z += 1.5f)
            railMesh.Box(new Vector3(0f, 0.02f, z), new Vector3(1.5f, 0.05f, 0.2f), RangeKit.PlankDark);
        scene.Create("Rail", rail.Node).AddComponent(new MeshRenderer { Mesh = railMesh.Build("Rail"), Material = new Material("Rail") { Color = Color.White } });

        var target = scene.Create("Target", rail.Node);
        target.Node.LocalPosition = new Vector3(0f, FaceHeight, HomeDistance);
        target.AddComponent<TargetMover>();
        var wood = new Material("Target wood") { Color = Color.White };
        scene.Create("Board", target.Node).AddComponent(new MeshRenderer { Mesh = RangeKit.Board(BoardHalf, FaceHeight), Material = wood });

        var face = scene.Create("Face", target.Node);
        face.Layer = GameLayers.RangeTarget;
        face.AddComponent(new MeshRenderer { Mesh = RangeKit.Face([.. Zones.Take(Zones.Length - 1).Select(z => (z.Radius, z.Color))]), Material = new Material("Target paint") { Color = Color.White } });
        // The collider's front is the painted surface (z 0); the board's thickness lies behind it.
        face.AddComponent(new BoxCollider { Center = new Vector3(0f, 0f, 0.03f), Size = new Vector3(BoardHalf * 2f, BoardHalf * 2f, 0.06f) });
        face.AddComponent<TargetFace>();
        foreach (var (name, radius, points, isHead, _) in Zones)
            scene.Create(name, face.Node).AddComponent(new WoodenTarget { outerRadius = radius, hitPointValue = points, isHead = isHead });

        var marks = scene.Create("Hit marks", target.Node);
        marks.AddComponent(new DecalSpawner { decalTemplate = HitMark(scene), _poolCount = decalPool });

        scene.Create("Home", rail.Node).Node.LocalPosition = new Vector3(0f, FaceHeight, HomeDistance);
        foreach (var d in Distances)
            scene.Create($"Stop {d:0} m", rail.Node).Node.LocalPosition = new Vector3(0f, FaceHeight, d);
        return rail;
    }

    /// <summary>The hit-mark template: child 0 the hole (one shared mesh and material, drawn instanced), child 1 a puff of splinters.</summary>
    private static SceneObject HitMark(SceneContext scene)
    {
        var engine = scene.Engine;
        var mark = engine.CreatePrefab("Hit mark");
        var hole = engine.CreateObject("Hole", mark.Node);
        hole.AddComponent(new MeshRenderer { Mesh = HoleMesh, Material = HoleMaterial });
        var puff = engine.CreateObject("Splinters", mark.Node);
        puff.Node.LocalRotation = MathX.Euler(0f, 180f, 0f);
        puff.AddComponent(new ParticleEffect
        {
            PlayOnAwake = true, Duration = 0.1f, Burst = 16, Lifetime = new Vector2(0.35f, 0.8f), Speed = new Vector2(0.8f, 2.4f),
            Size = new Vector2(0.02f, 0.05f), EndSize = 0.5f, StartColor = Color.FromHex("#C9A57A"), EndColor = Color.FromHex("#7A5A3C").WithAlpha(0f),
            ConeAngle = 40f, Gravity = 1.5f,
        });
        puff.SetActive(false);
        return mark;
    }

    private static readonly Mesh HoleMesh = RangeKit.Hole(0.035f);
    private static readonly Material HoleMaterial = new("Bullet holes") { Color = Color.White };

    private static SceneObject Solid(SceneContext scene, string name, Vector3 centre, Vector3 size, SurfaceType surface)
    {
        var obj = scene.Create(name);
        obj.Layer = GameLayers.Environment;
        obj.Node.Position = centre;
        obj.AddComponent(new BoxCollider { Size = size });
        obj.AddComponent(new EnvironmentObject { objectType = surface });
        return obj;
    }
}
