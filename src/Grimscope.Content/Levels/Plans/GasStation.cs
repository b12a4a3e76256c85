/*
 * Describes one level in two halves: Plan, a table of data, and Dress, which builds the scenery
 * into a LevelSet. Plan is made once, when the static fields are initialised, and only stores
 * Dress as a delegate, so nothing is built until that delegate is called. Dress lays the ground
 * layers, sets the walkable areas, puts up the buildings and then calls Hydrant for the pieces
 * that take part in Ilvy's task. Both halves use the same world coordinates, and many are repeated
 * as plain numbers, so moving something in one can mean moving its partner in the other.
 */
using System.Numerics;
using Grimscope.Level;
using Grimscope.Runtime;
using Grimscope.Runtime.Rendering;
using SurfaceType = Grimscope.Level.Type;

namespace Grimscope.Content.Levels.Plans;

/// <summary>
/// Campaign level 3 (build index 7): a filling station on the highway at sunset. A wrecked car burns
/// by the pumps; Ilvy opens the fire hydrant beside it and drags the fallen sign off the forecourt,
/// and when she is done the flames go out and the sign is gone. Zombies come along the highway from
/// both ends and round the back of the shop. The player is on the motel roof across the road (south).
/// The highway runs along X; the forecourt and shop are to the north (+Z).
/// </summary>
public static class GasStation
{
    public const int BuildIndex = 7;

    /// <summary>
    /// Must stay above Plan: static fields are initialised in textual order, and Plan copies this
    /// value into Ilvy's list of points, so from below it would be copied as (0, 0, 0). Hydrant
    /// places the prop from the same field, which keeps the two together.
    /// </summary>
    public static readonly Vector3 HydrantPosition = new(7f, 0f, 13f);

    /// <summary>
    /// Each zombie starts inside one of the two walkable rectangles set in Dress, and both
    /// wanderers start inside WanderArea (x 14 to 30, z -4 to 5); keep that true when moving them.
    /// The burnt car at (9.5, 15) has its glow in the second lamp here, but its flames and smoke
    /// are placed in Hydrant.
    /// </summary>
    public static readonly LevelPlan Plan = new()
    {
        BuildIndex = BuildIndex,
        Name = "Gas station at sunset",
        Mission = "Cover Ilvy while she puts out the burning wreck",
        Light = new LightPlan(
            Sky: Color.FromHex("#3E2E5C"), AmbientSky: Color.FromHex("#7A5E8A"), AmbientGround: Color.FromHex("#4A3028"), Ambient: 0.6f,
            FogColor: Color.FromHex("#F0925A"), FogStart: 30f, FogEnd: 150f,
            SunEuler: new Vector3(8f, 255f, 0f), SunColor: Color.FromHex("#FF8A4A"), SunIntensity: 0.95f,
            FillEuler: new Vector3(50f, 60f, 0f), FillColor: Color.FromHex("#6E6AB8"), FillIntensity: 0.3f,
            Grade: new PostProcessProfile(1.07f, 1.12f, 1.15f, new Color(1.08f, 0.96f, 0.9f), 0.3f, "Sunset"),
            Horizon: Color.FromHex("#8C4E4A"), HorizonHeight: 10f),
        View = new ViewRig(new Vector3(-6f, 9.9f, -15.7f), Yaw: 12f, YawLimit: 50f, PitchMin: 2f, PitchMax: 42f, StartPitch: 20f),
        Companion = new CompanionPlan(CompanionKind.Worker, new Vector3(-10f, 0f, 8f), 90f, [HydrantPosition, new Vector3(-8f, 0f, 9f)], FillTime: 38f),
        LookSeed = 23,
        Zombies =
        [
            new("Highway east", new Vector3(46f, 0f, 1f), 270f, ZombieRole.Chaser, 1.3f),
            new("Highway east far", new Vector3(55f, 0f, -2f), 270f, ZombieRole.Chaser, 1.2f),
            new("Highway west", new Vector3(-48f, 0f, 2f), 90f, ZombieRole.Chaser, 1.25f),
            new("Behind the shop", new Vector3(14f, 0f, 42f), 200f, ZombieRole.Chaser, 1.0f),
            new("Car wash", new Vector3(-20f, 0f, 30f), 140f, ZombieRole.Static, 0f),
            new("Road wanderer", new Vector3(18f, 0f, -1f), 250f, ZombieRole.Wanderer, 0.85f),
            new("Verge wanderer", new Vector3(24f, 0f, 3f), 230f, ZombieRole.Wanderer, 0.85f),
        ],
        WanderArea = [new(14f, 0f, -4f), new(30f, 0f, -4f), new(30f, 0f, 5f), new(14f, 0f, 5f)],
        Props =
        [
            new(PropKind.FuelPump, new Vector3(-3f, 0f, 20f), 0f),
            new(PropKind.FuelPump, new Vector3(3f, 0f, 20f), 0f, Color.FromHex("#2F6FB0")),
            new(PropKind.Car, new Vector3(9.5f, 0f, 15f), 75f, Color.FromHex("#2A2624")),
            new(PropKind.Cone, new Vector3(-7f, 0f, 3.5f)),
            new(PropKind.Cone, new Vector3(-4f, 0f, 3.8f)),
            new(PropKind.Bin, new Vector3(-8.5f, 0f, 27.5f), 0f),
            new(PropKind.Drum, new Vector3(10f, 0f, 30f), 0f, Color.FromHex("#8C3A25")),
            new(PropKind.Crate, new Vector3(11f, 0f, 30.5f), 30f, Color.FromHex("#3F8F4A")),
            new(PropKind.Barrier, new Vector3(-26f, 0f, 5f), 90f),
            new(PropKind.Sandbags, new Vector3(22f, 0f, 9f), 0f),
        ],
        // The shop's big front windows.
        Glass =
        [
            new(new Vector3(-3.5f, 1.5f, 27.9f), new Vector3(4f, 2.2f, 0.03f)),
            new(new Vector3(3.5f, 1.5f, 27.9f), new Vector3(4f, 2.2f, 0.03f)),
        ],
        Lamps =
        [
            new(new Vector3(0f, 4.4f, 20f), Color.FromHex("#FFF1D0"), 2.4f, 14f, Post: false),
            new(new Vector3(9f, 1.2f, 15f), Color.FromHex("#FF8A3A"), 3f, 10f, Post: false),
        ],
        Dress = Dress,
    };

    /// <summary>
    /// The flat layers are stacked by height so they do not share a depth: road at 0.03, forecourt
    /// at 0.04, lane dashes from 0.035 to 0.055.
    /// </summary>
    private static void Dress(LevelSet set)
    {
        set.Ground(new Vector2(-130f, -120f), new Vector2(130f, 140f), Color.FromHex("#7A6A48"), Color.FromHex("#4E3F2E"));
        set.Strip(new Vector2(-130f, -4.5f), new Vector2(130f, 4.5f), TownKit.Asphalt, 0.03f);
        // Centre line: 40 dashes from x -120 to 114, each 2.6 m long with a 3.4 m gap to the next.
        for (var x = -120f; x < 120f; x += 6f) set.Flat.Box(new Vector3(x, 0.045f, 0f), new Vector3(2.6f, 0.02f, 0.14f), Color.FromHex("#E2D9A8"));
        set.Strip(new Vector2(-14f, 4.5f), new Vector2(16f, 28f), Color.FromHex("#8A8780"), 0.04f);
        // The strip above gives the forecourt its colour; this slab gives it a concrete surface.
        // Its top, 0.02 plus half of 0.04, comes level with the strip at 0.04.
        set.Solid("Forecourt", new Vector3(0f, 0.02f, 15f), new Vector3(30f, 0.04f, 24f), SurfaceType.Concrete);
        set.Walkable(new Vector2(-60f, -5f), new Vector2(60f, 6f));
        // Overlaps the highway's rectangle between z 5 and 6, which joins the two, so zombies from
        // the road can reach the forecourt. Its far edge at z 46 takes in the zombie behind the
        // shop at z 42.
        set.Walkable(new Vector2(-26f, 5f), new Vector2(26f, 46f));
        PlaceKit.Canopy(set, new Vector3(0f, 0f, 20f), new Vector2(14f, 8f));
        // The shop's front face is at z 28 (32 less half of 8). The plan's windows stand at z
        // 27.9, just proud of it, so a change of place or depth here must move them too.
        PlaceKit.Block(set, new Vector3(0f, 0f, 32f), new Vector3(14f, 4.2f, 8f), "#D8D0C0", lit: true);
        set.Mesh.Box(new Vector3(0f, 4.9f, 27.9f), new Vector3(8f, 1.2f, 0.1f), Color.FromHex("#C23A2C"));
        // Car wash bay to the west, a price sign on a pole, and a motel (the perch) across the road.
        set.SolidBox("Car wash", new Vector3(-20f, 2f, 36f), new Vector3(8f, 4f, 6f), Color.FromHex("#9EB0BE"), SurfaceType.Concrete);
        set.Mesh.Box(new Vector3(16f, 4f, 6f), new Vector3(0.3f, 8f, 0.3f), PlaceKit.Iron);
        set.Glow.Box(new Vector3(16f, 8.5f, 6f), new Vector3(0.3f, 2f, 3f), Color.FromHex("#FFD27A"));
        // The motel under the player: its roof is at 8.6 and its front at z -16. The plan's view
        // point (-6, 9.9, -15.7) is 1.3 m above that roof and 0.3 m past the edge, so the building
        // does not fill the view; move them together.
        PlaceKit.Block(set, new Vector3(-6f, 0f, -20f), new Vector3(16f, 8.6f, 8f), "#B07A62", lit: true);
        // The test is true over the playing ground, which is to stay free of trees. Its point is
        // two-dimensional, so p.Y is world Z: (20, 10) is inside, (90, 10) is not.
        set.Forest(77, 45, new Vector2(-120f, -100f), new Vector2(120f, 130f), p => p.Y > -30f && p.Y < 55f && MathF.Abs(p.X) < 70f, 5f, 9f, "#3A3A22", "#4A4428");
        Hydrant(set);
    }

    /// <summary>The hydrant by the burning wreck, and the fallen price sign across the forecourt she drags away.</summary>
    private static void Hydrant(LevelSet set)
    {
        // The mesh is built round its own foot at y 0: a barrel to 0.8, a tapering cap to 0.98 and
        // a crossbar 0.6 m wide at 0.55. Only then is it placed at HydrantPosition.
        var hydrant = set.Prop("Fire hydrant", new MeshBuilder()
            .Cylinder(Vector3.Zero, 0.2f, 0.2f, 0.8f, 8, Color.FromHex("#C8202A"))
            .Cylinder(new Vector3(0f, 0.8f, 0f), 0.22f, 0.08f, 0.18f, 8, Color.FromHex("#C8202A"))
            .Box(new Vector3(0f, 0.55f, 0f), new Vector3(0.6f, 0.12f, 0.12f), Color.FromHex("#A81820")).Build("Hydrant"),
            HydrantPosition, 0f, SurfaceType.Metal, new Vector3(0f, 0.45f, 0f), new Vector3(0.5f, 0.9f, 0.5f));
        // Parented to the hydrant, so the offset is local: 0.3 is half the crossbar's width, which
        // starts the jet at its +X end. PlayOnAwake is off, so the water stays dry until something
        // starts it.
        var water = set.Effect("Water", new Vector3(0.3f, 0.55f, 0f), new ParticleEffect
        {
            PlayOnAwake = false, Loop = true, Duration = 1f, Burst = 0, RatePerSecond = 60f, Lifetime = new Vector2(0.6f, 0.9f), Speed = new Vector2(5f, 7f),
            Size = new Vector2(0.06f, 0.12f), EndSize = 3f, StartColor = new Color(0.8f, 0.9f, 1f, 0.8f), EndColor = new Color(0.8f, 0.9f, 1f, 0f), ConeAngle = 8f, Gravity = 1f,
        }, hydrant.Node);
        // Yaw 90 faces +X in this plan, so 75 swings the jet mainly east, the side the wreck is
        // on, and the negative pitch lifts it by 20 degrees.
        water.Node.LocalRotation = Runtime.Maths.MathX.Euler(-20f, 75f, 0f);
        // Flames and smoke have no parent and stand at world positions. Their x and z repeat the
        // burnt car's in Plan, so all three must move together.
        var flames = set.Effect("Wreck flames", new Vector3(9.5f, 1.3f, 15f), LevelSet.Flames(30f, 0.5f));
        var smoke = set.Effect("Wreck smoke", new Vector3(9.5f, 2.4f, 15f), LevelSet.Smoke(8f, 0.6f));
        // The pale face panel spans 0.30 to 0.32, on top of the 0.3 m slab, so it shows.
        var sign = set.Prop("Fallen sign", new MeshBuilder().Box(new Vector3(0f, 0.15f, 0f), new Vector3(4f, 0.3f, 1.2f), Color.FromHex("#C23A2C")).Box(new Vector3(0f, 0.31f, 0f), new Vector3(3.4f, 0.02f, 0.9f), Color.FromHex("#F2E6C8")).Build("Fallen sign"),
            new Vector3(-2f, 0f, 9f), 10f, SurfaceType.Metal, new Vector3(0f, 0.15f, 0f), new Vector3(4f, 0.3f, 1.2f), blocks: false);
        // Added last because it needs all three effects to exist: it is handed the ParticleEffect
        // components themselves, not their nodes.
        hydrant.AddComponent(new FireHydrant
        {
            waterParticle = water.GetComponent<ParticleEffect>(),
            flamesToExtinguish = flames.GetComponent<ParticleEffect>(),
            smoke = smoke.GetComponent<ParticleEffect>(),
        });
        // The hydrant is given no reference to the sign, so this component is what marks it as the
        // thing to clear.
        sign.AddComponent<ClearableObject>();
    }
}
