using System.Numerics;
using Grimscope.Runtime.Rendering;
using SurfaceType = Grimscope.Level.Type;

namespace Grimscope.Content.Levels.Plans;

/// <summary>
/// Campaign level 5 (build index 9): the rooftops of the old town at night. Ilvy has climbed onto the
/// roof of the print works and radios for a pick-up, calling for help; zombies come at her over the
/// neighbouring roofs and the planks laid between them. Her spot is watched by a shoulder camera as
/// she walks to it, then the view shows the zombies close before it hands back. The player is on the
/// water-tower roof of the tallest block (south-west). Roof tops are at 10 m; +Z is north.
/// </summary>
public static class Rooftops
{
    public const int BuildIndex = 9;
    public const float RoofHeight = 10f;

    public static readonly Vector3 RadioSpot = new(2f, RoofHeight, 20f);

    public static readonly LevelPlan Plan = new()
    {
        BuildIndex = BuildIndex,
        Name = "Rooftops at night",
        Mission = "Ilvy calls for help on the roof: hold them off",
        Light = new LightPlan(
            Sky: Color.FromHex("#111529"), AmbientSky: Color.FromHex("#5A6894"), AmbientGround: Color.FromHex("#3A2E2A"), Ambient: 0.55f,
            FogColor: Color.FromHex("#2E2A44"), FogStart: 25f, FogEnd: 130f,
            SunEuler: new Vector3(35f, 200f, 0f), SunColor: Color.FromHex("#9FB2E8"), SunIntensity: 0.5f,
            FillEuler: new Vector3(-20f, 30f, 0f), FillColor: Color.FromHex("#D08A5A"), FillIntensity: 0.22f,
            Grade: new PostProcessProfile(1.1f, 1.08f, 0.95f, new Color(0.96f, 0.96f, 1.08f), 0.35f, "Night"),
            Horizon: Color.FromHex("#1C1A2C"), HorizonHeight: 22f),
        View = new ViewRig(new Vector3(-16f, 17.8f, -6f), Yaw: 35f, YawLimit: 48f, PitchMin: -4f, PitchMax: 42f, StartPitch: 14f),
        Companion = new CompanionPlan(CompanionKind.Roof, new Vector3(-3f, RoofHeight, 15f), 45f, [RadioSpot], FillTime: 36f),
        LookSeed = 51,
        Zombies =
        [
            new("North roof 1", new Vector3(0f, RoofHeight, 48f), 180f, ZombieRole.Chaser, 1.3f),
            new("North roof 2", new Vector3(5f, RoofHeight, 52f), 190f, ZombieRole.Chaser, 1.2f),
            new("North roof 3", new Vector3(-4f, RoofHeight, 54f), 170f, ZombieRole.Chaser, 1.35f),
            new("East roof 1", new Vector3(30f, RoofHeight, 22f), 270f, ZombieRole.Chaser, 1.25f),
            new("East roof 2", new Vector3(34f, RoofHeight, 26f), 260f, ZombieRole.Chaser, 1.15f),
            new("Far east roof", new Vector3(33f, RoofHeight, 48f), 230f, ZombieRole.Chaser, 1.4f),
            new("Chimney", new Vector3(-6f, RoofHeight, 26f), 140f, ZombieRole.Static, 0f),
        ],
        Props =
        [
            new(PropKind.WaterTank, new Vector3(6f, RoofHeight, 14f), 0f),
            new(PropKind.Crate, new Vector3(-5f, RoofHeight, 18f), 15f, Color.FromHex("#2F6FB0")),
            new(PropKind.Drum, new Vector3(7f, RoofHeight, 25f), 0f, Color.FromHex("#8C3A25")),
            new(PropKind.Generator, new Vector3(32f, RoofHeight, 30f), 90f),
            new(PropKind.Sandbags, new Vector3(2f, RoofHeight, 27f), 0f),
            new(PropKind.Barrier, new Vector3(26f, RoofHeight, 44f), 45f),
            new(PropKind.Bin, new Vector3(-2f, RoofHeight, 44f), 0f),
        ],
        // The skylight of the print works.
        Glass = [new(new Vector3(-1f, RoofHeight + 0.6f, 22f), new Vector3(2.4f, 0.03f, 1.6f)), new(new Vector3(-1f, RoofHeight + 0.3f, 21.2f), new Vector3(2.4f, 0.6f, 0.03f))],
        Lamps =
        [
            new(RadioSpot + new Vector3(0f, 2.5f, 1f), Color.FromHex("#FFB061"), 2.4f, 12f, Post: false),
            new(new Vector3(30f, RoofHeight + 2.5f, 26f), Color.FromHex("#BFD4FF"), 1.8f, 12f, Post: false),
            new(new Vector3(1f, RoofHeight + 2.5f, 50f), Color.FromHex("#FF9A5A"), 1.8f, 12f, Post: false),
        ],
        Dress = Dress,
    };

    private static void Dress(LevelSet set)
    {
        set.Ground(new Vector2(-120f, -100f), new Vector2(130f, 150f), Color.FromHex("#2E2C2A"), Color.FromHex("#2A2622"));
        // The streets far below, with their lamps' pools of light drawn into the glow.
        set.Strip(new Vector2(-120f, 33f), new Vector2(130f, 39f), TownKit.Asphalt);
        set.Strip(new Vector2(14f, -100f), new Vector2(20f, 150f), TownKit.Asphalt);
        PlaceKit.Roof(set, new Vector3(0f, RoofHeight, 21f), new Vector2(20f, 22f), "#7A4536");
        PlaceKit.Roof(set, new Vector3(1f, RoofHeight, 50f), new Vector2(18f, 16f), "#6E6258");
        PlaceKit.Roof(set, new Vector3(31f, RoofHeight, 24f), new Vector2(14f, 20f), "#5A6470");
        PlaceKit.Roof(set, new Vector3(31f, RoofHeight, 48f), new Vector2(14f, 18f), "#7A5A46");
        PlaceKit.Plank(set, new Vector2(-1f, 31.5f), new Vector2(2.5f, 42.5f), RoofHeight);
        PlaceKit.Plank(set, new Vector2(9.5f, 19f), new Vector2(24.5f, 22f), RoofHeight);
        PlaceKit.Plank(set, new Vector2(29.5f, 33.5f), new Vector2(32.5f, 39.5f), RoofHeight);
        // A chimney stack and a skylight frame on the print works.
        set.SolidBox("Chimney stack", new Vector3(-7.5f, RoofHeight + 1.5f, 28f), new Vector3(1.4f, 3f, 1.4f), Color.FromHex("#6E3B2E"), SurfaceType.Concrete);
        set.Mesh.Box(new Vector3(-1f, RoofHeight + 0.3f, 22f), new Vector3(2.6f, 0.6f, 1.8f), Color.FromHex("#3A3A3A"));
        set.Block(new Vector3(-1f, RoofHeight + 0.3f, 22f), new Vector3(2.6f, 0.6f, 1.8f));
        // The player's block, taller, with its water tower.
        TownKit.Tower(set.Mesh, set.Glow, new Vector3(-17f, 0f, -9f), new Vector3(10f, 16.2f, 9f));
        set.Solid("Player block", new Vector3(-17f, 8.1f, -9f), new Vector3(10f, 16.2f, 9f), SurfaceType.Concrete);
        // The town round about: blocks with lit windows, out to the fog.
        var r = new Random(99);
        for (var i = 0; i < 26; i++)
        {
            var x = -80f + (float)r.NextDouble() * 180f;
            var z = -40f + (float)r.NextDouble() * 160f;
            if (x > -30f && x < 45f && z > -20f && z < 64f) continue;
            var h = 8f + (float)r.NextDouble() * 14f;
            PlaceKit.Block(set, new Vector3(x, 0f, z), new Vector3(10f + (float)r.NextDouble() * 6f, h, 9f), r.NextDouble() < 0.5 ? "#5E5250" : "#6E6A60", lit: true);
        }
    }
}
