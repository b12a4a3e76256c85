/*
 * Builds level props from code: each public method creates an object under an optional parent,
 * places it, gives it a mesh, light or effects, and attaches the component that drives it. That
 * component is the return value, so a level keeps hold of the behaviour rather than the object.
 * The hydrant and the barricade also get a collider, the environment layer and a surface type,
 * while the spinner and the lightning have none of these. Positions are local to the parent.
 */
using System.Numerics;
using Grimscope.Level;
using Grimscope.Runtime;
using Grimscope.Runtime.Maths;
using Grimscope.Runtime.Physics;
using Grimscope.Runtime.Rendering;

namespace Grimscope.Content.Prefabs;

/// <summary>
/// The props that change with the level's story, ready for a level to place: a burning hydrant that the
/// companion's finished task puts out, an obstacle her task clears, a spinner, and the storm's lightning.
///
/// Fire hydrant (FireHydrant)   0 body mesh   1 flames   2 smoke   3 water (effects point up)
/// </summary>
public static class LevelPropPrefabs
{
    /// <summary>
    /// These indexes follow the order in which FireHydrant creates its children, with the body at
    /// 0. Creating a child earlier or in another order means changing them too.
    /// </summary>
    public const int FlamesChild = 1;
    public const int SmokeChild = 2;
    public const int WaterChild = 3;

    /// <summary>
    /// A quarter turn of pitch that makes an effect's cone point upwards; Effect applies it to
    /// flames, smoke and water alike.
    /// </summary>
    private static readonly Quaternion Up = MathX.Euler(-90f, 0f, 0f);

    public static FireHydrant FireHydrant(Engine engine, Vector3 position, Node? parent = null)
    {
        var root = engine.CreateObject("Fire hydrant", parent);
        root.Node.LocalPosition = position;
        var red = Color.FromHex("#B8322A");
        // The cylinders stack without gaps: the foot ends at 0.08, the barrel at 0.08 + 0.5 = 0.58
        // and the cap at 0.58 + 0.14 = 0.72.
        var mesh = new MeshBuilder()
            .Cylinder(Vector3.Zero, 0.16f, 0.16f, 0.08f, 10, Color.FromHex("#7E231D"))
            .Cylinder(new Vector3(0f, 0.08f, 0f), 0.11f, 0.1f, 0.5f, 10, red)
            .Cylinder(new Vector3(0f, 0.58f, 0f), 0.13f, 0.05f, 0.14f, 10, red)
            .Box(new Vector3(0f, 0.38f, 0f), new Vector3(0.38f, 0.08f, 0.08f), Color.FromHex("#9C2A23"))
            .Build("Fire hydrant");
        var body = engine.CreateObject("Body", root.Node);
        body.AddComponent(new MeshRenderer { Mesh = mesh, Material = new Material("Hydrant") { Color = Color.White } });
        body.Layer = GameLayers.Environment;
        // Matches the stacked height: 0.72 tall and centred at 0.36, it reaches from the ground to
        // the top of the cap. The side outlets are 0.38 wide and stick out 0.04 past it on each
        // side.
        body.AddComponent<BoxCollider>(c => { c.Size = new Vector3(0.3f, 0.72f, 0.3f); c.Center = new Vector3(0f, 0.36f, 0f); });
        body.AddComponent(new EnvironmentObject { objectType = Level.Type.Metal });

        // Flames and smoke have negative gravity, so they keep rising, and both fade to zero alpha
        // at the end of a particle's life.
        var flames = Effect(engine, root.Node, "Flames", new Vector3(0f, 0.7f, 0f), new ParticleEffect
        {
            Loop = true, Duration = 0.5f, Burst = 10, RatePerSecond = 60f, Lifetime = new Vector2(0.35f, 0.7f), Speed = new Vector2(0.8f, 1.6f),
            Size = new Vector2(0.24f, 0.36f), EndSize = 0.25f, StartColor = Color.FromHex("#FFD36B"), EndColor = Color.FromHex("#E2461F").WithAlpha(0f),
            ConeAngle = 18f, Radius = 0.08f, Gravity = -0.6f, Additive = true,
        });
        var smoke = Effect(engine, root.Node, "Smoke", new Vector3(0f, 1.1f, 0f), new ParticleEffect
        {
            Loop = true, Duration = 1f, Burst = 4, RatePerSecond = 10f, Lifetime = new Vector2(1.6f, 2.6f), Speed = new Vector2(0.5f, 0.9f),
            Size = new Vector2(0.3f, 0.45f), EndSize = 3f, StartColor = Color.FromHex("#4A4644").WithAlpha(0.7f), EndColor = Color.FromHex("#8A8480").WithAlpha(0f),
            ConeAngle = 14f, Radius = 0.1f, Gravity = -0.1f,
        });
        // Does not play on awake, so the water stays off until something starts it. Its positive
        // gravity pulls the jet back down, unlike the flames and smoke.
        var water = Effect(engine, root.Node, "Water", new Vector3(0f, 0.66f, 0f), new ParticleEffect
        {
            PlayOnAwake = false, Loop = true, Duration = 0.5f, Burst = 20, RatePerSecond = 90f, Lifetime = new Vector2(0.6f, 1.0f), Speed = new Vector2(3.2f, 4.2f),
            Size = new Vector2(0.06f, 0.1f), EndSize = 1.6f, StartColor = Color.FromHex("#D8F1FF"), EndColor = Color.FromHex("#5FA8D8").WithAlpha(0f),
            ConeAngle = 12f, Gravity = 4f,
        });
        // Attached last because it takes references to the three effects made above.
        return root.AddComponent(new FireHydrant { flamesToExtinguish = flames, smoke = smoke, waterParticle = water });
    }

    /// <summary>A barricade of planks across a path that the companion's finished task clears away.</summary>
    public static ClearableObject Barricade(Engine engine, Vector3 position, float yaw, Node? parent = null)
    {
        var root = engine.CreateObject("Barricade", parent);
        root.Node.LocalPosition = position;
        root.Node.LocalRotation = MathX.Euler(0f, yaw, 0f);
        var wood = Color.FromHex("#8A6038");
        // Boxes are given by centre and full size, so a post 1.1 tall centred at 0.55 stands on
        // the ground.
        var b = new MeshBuilder()
            .Box(new Vector3(-1.1f, 0.55f, 0f), new Vector3(0.14f, 1.1f, 0.14f), Color.FromHex("#6B4A2B"))
            .Box(new Vector3(1.1f, 0.55f, 0f), new Vector3(0.14f, 1.1f, 0.14f), Color.FromHex("#6B4A2B"));
        // The offset goes into At and the box stays at zero, so the plank tilts about its own
        // middle. At z = 0.08 its back face is at 0.05, inside the post's front face at 0.07,
        // which leaves no gap between them.
        b.At(new Vector3(0f, 0.75f, 0.08f), MathX.Euler(0f, 0f, 8f)).Box(Vector3.Zero, new Vector3(2.6f, 0.2f, 0.06f), wood);
        b.At(new Vector3(0f, 0.35f, 0.08f), MathX.Euler(0f, 0f, -6f)).Box(Vector3.Zero, new Vector3(2.6f, 0.2f, 0.06f), Color.FromHex("#9A6E42"));
        root.AddComponent(new MeshRenderer { Mesh = b.Build("Barricade"), Material = new Material("Barricade") { Color = Color.White } });
        root.Layer = GameLayers.Environment;
        // One box spans both posts and the openings between the planks, so the barricade blocks as
        // a solid wall 1.1 high.
        root.AddComponent<BoxCollider>(c => { c.Size = new Vector3(2.4f, 1.1f, 0.2f); c.Center = new Vector3(0f, 0.55f, 0f); });
        root.AddComponent(new EnvironmentObject { objectType = Level.Type.Soil });
        return root.AddComponent<ClearableObject>();
    }

    /// <summary>A weathervane-style wheel on a post; its wheel (child 0 of the post) turns about its own axle.</summary>
    public static Rotator Spinner(Engine engine, Vector3 position, Node? parent = null, float degreesPerSecond = 90f)
    {
        var post = engine.CreateObject("Spinner", parent);
        post.Node.LocalPosition = position;
        post.AddComponent(new MeshRenderer
        {
            Mesh = new MeshBuilder().Cylinder(Vector3.Zero, 0.08f, 0.06f, 2.4f, 8, Color.FromHex("#5B5F66")).Build("Spinner post"),
            Material = new Material("Spinner post") { Color = Color.White },
        });
        // The wheel is an object of its own so that it can turn while the post stands still.
        var wheel = engine.CreateObject("Wheel", post.Node);
        wheel.Node.LocalPosition = new Vector3(0f, 2.4f, 0.12f);
        var blades = new MeshBuilder().Cylinder(new Vector3(0f, 0f, -0.06f), 0.12f, 0.12f, 0.12f, 8, Color.FromHex("#3E4247"));
        // Each blade is offset from the axle and then swung round it by a quarter turn. It spans
        // 0.1 to 1.0 from the centre, so its inner end is hidden in the hub of radius 0.12. Even
        // and odd blades alternate in colour.
        for (var i = 0; i < 4; i++)
            blades.At(Vector3.Zero, MathX.Euler(0f, 0f, i * 90f)).Box(new Vector3(0f, 0.55f, 0f), new Vector3(0.22f, 0.9f, 0.03f), i % 2 == 0 ? Color.FromHex("#D9CBB0") : Color.FromHex("#B8322A"));
        // The blades stand in the wheel's x-y plane; the axle is its local z.
        wheel.AddComponent(new MeshRenderer { Mesh = blades.Build("Spinner wheel"), Material = new Material("Spinner wheel") { Color = Color.White } });
        // The returned component sits on the wheel, so the post is its parent node. At the default
        // 90 degrees per second a full turn takes four seconds.
        return wheel.AddComponent(new Rotator { rotationVector = Vector3.UnitZ, rotationSpeed = degreesPerSecond });
    }

    /// <summary>The storm's light: a cold directional light at <paramref name="defaultIntensity"/> that flashes every few seconds once the level starts.</summary>
    public static LightningController Lightning(Engine engine, Vector2 frequency, float defaultIntensity = 0.05f, Node? parent = null)
    {
        var obj = engine.CreateObject("Lightning", parent);
        // Sets the world rotation, not the local one, so a rotated parent does not change the
        // direction the light starts with.
        obj.Node.Rotation = MathX.Euler(55f, 20f, 0f);
        // The light and its controller get the same intensity, so the light already starts at the
        // level the controller knows as its default.
        obj.AddComponent(new Light { Type = LightType.Directional, Color = Color.FromHex("#CFE0FF"), Intensity = defaultIntensity });
        return obj.AddComponent(new LightningController { frequency = frequency, defaultIntensity = defaultIntensity });
    }

    private static ParticleEffect Effect(Engine engine, Node parent, string name, Vector3 position, ParticleEffect effect)
    {
        var obj = engine.CreateObject(name, parent);
        obj.Node.LocalPosition = position;
        // Position and direction are set before the effect is attached, so it is already in place
        // when it joins the object.
        obj.Node.LocalRotation = Up;
        return obj.AddComponent(effect);
    }
}
