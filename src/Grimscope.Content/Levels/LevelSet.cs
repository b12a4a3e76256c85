using System.Numerics;
using Grimscope.Level;
using Grimscope.Runtime;
using Grimscope.Runtime.Maths;
using Grimscope.Runtime.Navigation;
using Grimscope.Runtime.Physics;
using Grimscope.Runtime.Rendering;
using Grimscope.Runtime.Scenes;
using SurfaceType = Grimscope.Level.Type;

namespace Grimscope.Content.Levels;

/// <summary>
/// What a plan's set dressing builds into: one merged mesh for the static set, one for everything that
/// glows (lit windows, lamps, embers), the walkable surface, and invisible shootable volumes for what a
/// shot may land on. The assembler hands it to <see cref="LevelPlan.Dress"/> and turns the two meshes
/// into renderers when the dressing is done, so a whole set is two draw calls.
/// </summary>
public sealed class LevelSet
{
    private static readonly Material PropMaterial = new("Props") { Color = Color.White };
    private readonly Dictionary<(PropKind, Color?), PropKit.PropShape> _shapes = new();

    internal LevelSet(SceneContext scene, LevelPlan plan)
    {
        Scene = scene;
        Plan = plan;
    }

    public SceneContext Scene { get; }
    public LevelPlan Plan { get; }
    public Engine Engine => Scene.Engine;
    public MeshBuilder Mesh { get; } = new();
    public MeshBuilder Glow { get; } = new();

    /// <summary>
    /// The ground at height 0 and what lies flat on it, up to <see cref="FlatTop"/>: drawn like the set, but it casts
    /// no shadow (in the sun's view the ground covered the whole map, under everything else). Nothing may stand
    /// below it: whatever casts onto water or a lower deck belongs in <see cref="Mesh"/>.
    /// </summary>
    public MeshBuilder Flat { get; } = new();
    private readonly List<Action<NavSurface>> _navOps = new();

    /// <summary>A fresh walkable surface with everything added so far, plus <paramref name="extra"/> (closed gates).</summary>
    public NavSurface NewSurface(Action<NavSurface>? extra = null)
    {
        var nav = new NavSurface(cellSize: 0.25f, agentRadius: 0.3f);
        foreach (var op in _navOps) op(nav);
        extra?.Invoke(nav);
        nav.Bake();
        return nav;
    }

    private readonly List<(Vector2 Min, Vector2 Max)> _grounds = new();

    /// <summary>The fields of ground laid so far (x and z) that hold the horizon's skirt inside them: tops at height 0 or above, reaching down past it.</summary>
    public IReadOnlyList<(Vector2 Min, Vector2 Max)> Grounds => _grounds;

    /// <summary>A flat field of ground, its top at <paramref name="height"/>, that shots land in; walkable when asked.</summary>
    public LevelSet Ground(Vector2 min, Vector2 max, Color top, Color side, SurfaceType surface = SurfaceType.Soil, bool walkable = false, float height = 0f, float thickness = 0.5f)
    {
        var centre = new Vector3((min.X + max.X) / 2f, height - thickness / 2f, (min.Y + max.Y) / 2f);
        var size = new Vector3(max.X - min.X, thickness, max.Y - min.Y);
        (height == 0f ? Flat : Mesh).Box(centre, size, side, top);
        // A raised field leaves room under it where the skirt still shows.
        if (height >= 0f && height - thickness <= -HorizonKit.SkirtDepth) _grounds.Add((min, max));
        Solid("Ground", centre, size, surface);
        if (walkable) Walkable(min, max, height);
        return this;
    }

    /// <summary>A strip laid on the ground (a road, a path, a pavement), drawn a little above it.</summary>
    public LevelSet Strip(Vector2 min, Vector2 max, Color color, float lift = 0.02f)
    {
        (lift <= FlatTop ? Flat : Mesh).Box(new Vector3((min.X + max.X) / 2f, lift / 2f, (min.Y + max.Y) / 2f), new Vector3(max.X - min.X, lift, max.Y - min.Y), color);
        return this;
    }

    public LevelSet Walkable(Vector2 min, Vector2 max, float height = 0f)
    {
        _navOps.Add(n => n.AddGroundRect(min, max, height));
        return this;
    }

    public LevelSet WalkablePolygon(Vector2[] polygon, float height = 0f)
    {
        _navOps.Add(n => n.AddGround(polygon, height));
        return this;
    }

    public LevelSet Block(Vector3 centre, Vector3 size, float yaw = 0f)
    {
        _navOps.Add(n => n.AddObstacle(centre, size, yaw));
        return this;
    }

    /// <summary>An invisible shootable volume of the static set.</summary>
    public SceneObject Solid(string name, Vector3 centre, Vector3 size, SurfaceType surface, float yaw = 0f)
    {
        var obj = Scene.Create(name);
        obj.Layer = GameLayers.Environment;
        obj.Node.Position = centre;
        obj.Node.Rotation = MathX.Euler(0f, yaw, 0f);
        obj.AddComponent(new BoxCollider { Size = size });
        obj.AddComponent(new EnvironmentObject { objectType = surface });
        return obj;
    }

    /// <summary>A box of the set that is drawn, shot at and walked round.</summary>
    public LevelSet SolidBox(string name, Vector3 centre, Vector3 size, Color color, SurfaceType surface, bool blocks = true)
    {
        Mesh.Box(centre, size, color);
        Solid(name, centre, size, surface);
        if (blocks) Block(centre, size);
        return this;
    }

    /// <summary>A gabled house facing along X (<paramref name="facingX"/> -1 or 1), solid and in the way.</summary>
    public LevelSet House(Vector3 at, Vector3 size, float facingX, string wall, string roof, Func<int, bool> lit)
    {
        TownKit.House(Mesh, Glow, at, size, facingX, Color.FromHex(wall), Color.FromHex(roof), lit);
        Solid("House", at + new Vector3(0f, size.Y / 2f, 0f), size, SurfaceType.Concrete);
        Solid("Roof", at + new Vector3(0f, size.Y + 1.2f, 0f), new Vector3(size.X * 0.7f, 2.4f, size.Z), SurfaceType.Concrete);
        Block(at + new Vector3(0f, size.Y / 2f, 0f), size);
        return this;
    }

    public LevelSet Tree(Vector3 at, float height, Color leaves)
    {
        TownKit.Tree(Mesh, at, height, leaves);
        return this;
    }

    /// <summary>Trees scattered over a band of the place, outside the play area, from a fixed seed.</summary>
    public LevelSet Forest(int seed, int count, Vector2 min, Vector2 max, Func<Vector2, bool> keepOut, float minHeight = 5f, float maxHeight = 10f, string dark = "#2A3F27", string light = "#33492B")
    {
        var r = new Random(seed);
        for (var placed = 0; placed < count * 4 && count > 0; placed++)
        {
            var p = new Vector2(min.X + (float)r.NextDouble() * (max.X - min.X), min.Y + (float)r.NextDouble() * (max.Y - min.Y));
            var height = minHeight + (float)r.NextDouble() * (maxHeight - minHeight);
            var colour = r.NextDouble() < 0.5 ? dark : light;
            if (keepOut(p)) continue;
            Tree(new Vector3(p.X, 0f, p.Y), height, Color.FromHex(colour));
            count--;
        }
        return this;
    }

    /// <summary>A shootable prop of the kit, its own object so that it can be hit and named.</summary>
    public SceneObject Prop(PropSpot spot)
    {
        var key = (spot.Kind, spot.Paint);
        if (!_shapes.TryGetValue(key, out var shape)) _shapes[key] = shape = PropKit.Shape(spot.Kind, spot.Paint);
        var obj = Scene.Create(spot.Kind.ToString());
        obj.Layer = GameLayers.Environment;
        obj.Node.Position = spot.Position;
        obj.Node.Rotation = MathX.Euler(0f, spot.Yaw, 0f);
        obj.AddComponent(new MeshRenderer { Mesh = shape.Mesh, Material = PropMaterial });
        obj.AddComponent(new BoxCollider { Center = shape.Centre, Size = shape.Size });
        obj.AddComponent(new EnvironmentObject { objectType = shape.Surface });
        if (spot.Blocks) Block(spot.Position + shape.Centre, shape.Size, spot.Yaw);
        return obj;
    }

    /// <summary>A prop object with its own mesh (not from the kit).</summary>
    public SceneObject Prop(string name, Mesh mesh, Vector3 position, float yaw, SurfaceType surface, Vector3 colliderCentre, Vector3 colliderSize, bool blocks = true)
    {
        var obj = Scene.Create(name);
        obj.Layer = GameLayers.Environment;
        obj.Node.Position = position;
        obj.Node.Rotation = MathX.Euler(0f, yaw, 0f);
        obj.AddComponent(new MeshRenderer { Mesh = mesh, Material = PropMaterial });
        obj.AddComponent(new BoxCollider { Center = colliderCentre, Size = colliderSize });
        obj.AddComponent(new EnvironmentObject { objectType = surface });
        if (blocks) Block(position + colliderCentre, colliderSize, yaw);
        return obj;
    }

    /// <summary>A pane of glass that breaks when shot; its shatter effect is its child 0.</summary>
    public SceneObject GlassPane(string name, Vector3 centre, Vector3 size, float yaw = 0f)
    {
        var pane = Scene.Create(name);
        pane.Layer = GameLayers.Environment;
        pane.Node.Position = centre;
        pane.Node.Rotation = MathX.Euler(0f, yaw, 0f);
        pane.AddComponent(new MeshRenderer { Mesh = new MeshBuilder().Box(Vector3.Zero, size, Color.White).Build(name), Material = GlassMaterial });
        pane.AddComponent(new BoxCollider { Size = size });
        pane.AddComponent(new EnvironmentObject { objectType = SurfaceType.Glass });
        var shatter = Scene.Create("Shatter", pane.Node);
        shatter.AddComponent(new ParticleEffect
        {
            PlayOnAwake = false, Duration = 0.1f, Burst = 70, Lifetime = new Vector2(0.6f, 1.3f), Speed = new Vector2(1f, 3.5f),
            Size = new Vector2(0.04f, 0.1f), EndSize = 0.6f, StartColor = new Color(0.85f, 0.95f, 1f, 0.9f), EndColor = new Color(0.7f, 0.85f, 0.95f, 0f),
            ConeAngle = 180f, Radius = MathF.Max(size.X, size.Z) * 0.5f, Gravity = 1f, Drag = 0.5f,
        });
        return pane;
    }

    private static readonly Material GlassMaterial = new("Glass") { Color = new Color(0.7f, 0.85f, 0.95f, 0.32f), Transparent = true, DoubleSided = true };

    /// <summary>A looping particle effect standing in the set (smoke, flames, steam).</summary>
    public SceneObject Effect(string name, Vector3 at, ParticleEffect effect, Node? parent = null)
    {
        var obj = Scene.Create(name, parent);
        if (parent == null) obj.Node.Position = at;
        else obj.Node.LocalPosition = at;
        obj.Node.LocalRotation = MathX.Euler(-90f, 0f, 0f);
        obj.AddComponent(effect);
        return obj;
    }

    public static ParticleEffect Smoke(float rate = 7f, float size = 0.3f) => new()
    {
        Loop = true, Duration = 2f, Burst = 0, RatePerSecond = rate, Lifetime = new Vector2(1.6f, 2.6f), Speed = new Vector2(0.4f, 0.8f),
        Size = new Vector2(size * 0.6f, size), EndSize = 4f, StartColor = new Color(0.22f, 0.21f, 0.21f, 0.55f), EndColor = new Color(0.5f, 0.48f, 0.5f, 0f), ConeAngle = 12f, Gravity = -0.03f,
    };

    public static ParticleEffect Flames(float rate = 22f, float size = 0.35f) => new()
    {
        Loop = true, Duration = 1f, Burst = 0, RatePerSecond = rate, Lifetime = new Vector2(0.4f, 0.8f), Speed = new Vector2(0.8f, 1.6f),
        Size = new Vector2(size * 0.6f, size), EndSize = 0.2f, StartColor = Color.FromHex("#FFD27A"), EndColor = Color.FromHex("#E0401A").WithAlpha(0f), ConeAngle = 14f, Gravity = -0.4f, Radius = 0.25f, Additive = true,
    };

    /// <summary>
    /// What lies on the ground no higher than this (roads, pavements, painted lines, soil) casts a shadow that falls
    /// on nothing the sun's depth test could tell from the face itself: it goes into <see cref="Flat"/>.
    /// </summary>
    public const float FlatTop = 0.06f;

    /// <summary>
    /// Whether the set and the ground are drawn as spatial chunks (<see cref="SetChunks"/>): where the view rides along
    /// them (the car chase), so that culling drops what it has left behind and the car's headlights light only the
    /// chunks near it. Side by side, the forest highway drew in 11.8–12.1 ms a frame chunked against 13.9–15.1 whole.
    /// Over a still view the whole set stays in sight and the chunks only add draws: Elm Street, the farm road, the
    /// cemetery and the town square each drew about 0.5 ms slower chunked.
    /// </summary>
    public bool InChunks => Plan.Car != null;

    /// <summary>
    /// Turns the merged meshes into the set's renderers: the set, the ground (<see cref="Flat"/>, casting no
    /// shadow) and the glow; the first two in chunks when <see cref="InChunks"/>.
    /// </summary>
    internal void Finish()
    {
        var material = new Material(Plan.Name) { Color = Color.White };
        foreach (var part in Parts(Mesh.Build(Plan.Name)))
            Scene.Create("Set").AddComponent(new MeshRenderer { Mesh = part, Material = material });
        if (Flat.VertexCount > 0)
            foreach (var part in Parts(Flat.Build(Plan.Name + " ground")))
                Scene.Create("Ground").AddComponent(new MeshRenderer { Mesh = part, Material = material, CastsShadows = false });
        var glow = new Material("Glow") { Color = Color.White };
        glow.SetFloat(Material.Emission, 0.95f);
        Scene.Create("Glow").AddComponent(new MeshRenderer { Mesh = Glow.Build(Plan.Name + " glow"), Material = glow });

        Mesh[] Parts(Mesh whole) => InChunks ? SetChunks.Split(whole) : [whole];
    }

}
