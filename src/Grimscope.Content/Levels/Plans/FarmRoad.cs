/*
 * Sets up one level as a static Plan of data plus a Dress method that the plan carries as a
 * delegate and that fills a LevelSet when called. PickupPosition ties together the work spot, the
 * car and the headlights inside the plan. Dress uses none of the plan's values, so its walkable
 * area, fields, elevator and phone box must be kept in line with the plan's zombies, view and
 * glass by hand.
 */
using System.Numerics;
using Grimscope.Runtime.Rendering;
using SurfaceType = Grimscope.Level.Type;

namespace Grimscope.Content.Levels.Plans;

/// <summary>
/// Campaign level 4 (build index 8): a farm road at night in a thunderstorm. Ilvy's pickup has died
/// at the crossroads and she works on it under its headlights; rain sweeps past the player's perch on
/// the grain elevator, lightning lights the fields, and zombies wander in the wheat before they turn
/// for her, while more come down the road. The road runs along +Z; fields either side.
/// </summary>
public static class FarmRoad
{
    public const int BuildIndex = 8;

    /// <summary>
    /// Ilvy's work spot, not the car's centre: the car stands 2.2 m further north and the headlight
    /// lamp 4.6 m. Keep it above Plan, whose initialiser reads it; static fields are set in textual
    /// order.
    /// </summary>
    public static readonly Vector3 PickupPosition = new(1.8f, 0f, 20f);

    /// <summary>
    /// FillTime is weighed against the chasers' straight walks to the pickup: about 27 s from the
    /// ditch, 32 and 37 s from the north, and 42 s from the south (42 m at 1.0 m/s). A shorter job
    /// or a slower chaser could let the work end before the last one arrives.
    /// </summary>
    public static readonly LevelPlan Plan = new()
    {
        BuildIndex = BuildIndex,
        Name = "Farm road in a night storm",
        Mission = "Keep Ilvy alive while she fixes the pickup",
        Light = new LightPlan(
            Sky: Color.FromHex("#0C1018"), AmbientSky: Color.FromHex("#54648A"), AmbientGround: Color.FromHex("#22201E"), Ambient: 0.5f,
            FogColor: Color.FromHex("#262E3C"), FogStart: 18f, FogEnd: 105f,
            SunEuler: new Vector3(40f, 160f, 0f), SunColor: Color.FromHex("#8FA4D8"), SunIntensity: 0.45f,
            FillEuler: new Vector3(70f, -30f, 0f), FillColor: Color.FromHex("#4A5A80"), FillIntensity: 0.2f,
            Grade: new PostProcessProfile(1.12f, 1.1f, 0.85f, new Color(0.92f, 0.98f, 1.1f), 0.38f, "Storm"),
            Horizon: Color.FromHex("#161B24"), HorizonHeight: 9f),
        View = new ViewRig(new Vector3(-11f, 11f, -8f), Yaw: 22f, YawLimit: 48f, PitchMin: 2f, PitchMax: 45f, StartPitch: 22f),
        Companion = new CompanionPlan(CompanionKind.Worker, new Vector3(-2f, 0f, 10f), 20f, [PickupPosition, new Vector3(-1.5f, 0f, 12f)], FillTime: 42f),
        LookSeed = 37,
        Weather = new WeatherPlan(Rain: true, LightningEvery: new Vector2(4f, 9f)),
        Zombies =
        [
            new("Road north", new Vector3(0.5f, 0f, 62f), 180f, ZombieRole.Chaser, 1.3f),
            new("Road north far", new Vector3(-1.5f, 0f, 70f), 180f, ZombieRole.Chaser, 1.35f),
            new("Ditch east", new Vector3(12f, 0f, 48f), 220f, ZombieRole.Chaser, 1.1f),
            new("Road south", new Vector3(1f, 0f, -22f), 0f, ZombieRole.Chaser, 1.0f),
            new("Wheat 1", new Vector3(18f, 0f, 30f), 250f, ZombieRole.Wanderer, 0.9f),
            new("Wheat 2", new Vector3(22f, 0f, 36f), 200f, ZombieRole.Wanderer, 0.9f),
            new("Wheat 3", new Vector3(26f, 0f, 28f), 300f, ZombieRole.Wanderer, 0.9f),
            new("Scarecrow post", new Vector3(-14f, 0f, 40f), 120f, ZombieRole.Static, 0f),
        ],
        WanderArea = [new(14f, 0f, 22f), new(32f, 0f, 22f), new(32f, 0f, 42f), new(14f, 0f, 42f)],
        Props =
        [
            new(PropKind.Car, PickupPosition + new Vector3(0f, 0f, 2.2f), 0f, Color.FromHex("#4A6B8A")),
            new(PropKind.HayBale, new Vector3(-6f, 0f, 30f), 10f),
            new(PropKind.HayBale, new Vector3(-6.5f, 0f, 32f), -15f),
            new(PropKind.HayBale, new Vector3(8f, 0f, 8f), 70f),
            new(PropKind.Drum, new Vector3(-4.5f, 0f, 18f), 0f, Color.FromHex("#2E4D6B")),
            new(PropKind.WaterTank, new Vector3(-8f, 0f, 14f), 0f, Color.FromHex("#2F8F5A")),
            new(PropKind.Barrier, new Vector3(4.5f, 0f, 40f), 20f),
            new(PropKind.Cone, new Vector3(3.5f, 0f, 16f)),
        ],
        // The roadside phone box.
        Glass = [new(new Vector3(-5.5f, 1.2f, 24.55f), new Vector3(1f, 2f, 0.03f)), new(new Vector3(-6.05f, 1.2f, 25.1f), new Vector3(0.03f, 2f, 1f))],
        Lamps =
        [
            new(PickupPosition + new Vector3(0f, 0.9f, 4.6f), Color.FromHex("#FFF1C8"), 2.6f, 16f, Post: false),
            new(new Vector3(-5.5f, 2.2f, 25.1f), Color.FromHex("#CFE8FF"), 1.4f, 6f, Post: false),
            new(new Vector3(-14f, 4f, 4f), Color.FromHex("#FFB061"), 2f, 10f, Post: false),
        ],
        Dress = Dress,
    };

    private static void Dress(LevelSet set)
    {
        set.Ground(new Vector2(-120f, -120f), new Vector2(120f, 160f), Color.FromHex("#3A4128"), Color.FromHex("#2A2218"));
        // Runs the full length of the ground, so neither end of the road shows.
        set.Strip(new Vector2(-3.2f, -120f), new Vector2(3.2f, 160f), Color.FromHex("#3E3A36"), 0.03f);
        // Forms the crossroads. It lies 0.005 lower than the road, so the two surfaces don't
        // flicker where they cross.
        set.Strip(new Vector2(-120f, 16f), new Vector2(120f, 21f), Color.FromHex("#4A4034"), 0.025f);
        // Holds all the zombies' starts, from z -22 to 70, and the whole WanderArea, whose east
        // edge is x 32. The west edge, x -16, is the line of the farmhouse front.
        set.Walkable(new Vector2(-16f, -30f), new Vector2(34f, 80f));
        // The wheat has to cover WanderArea (x 14 to 32, z 22 to 42), or the wanderers would drift
        // about in the open.
        PlaceKit.Field(set, new Vector2(12f, 22f), new Vector2(70f, 90f), "#3E3022", "#7A7434", 1.6f);
        PlaceKit.Field(set, new Vector2(-70f, 24f), new Vector2(-10f, 90f), "#3E3022", "#5E6A30", 1.6f);
        PlaceKit.RailFence(set, new Vector3(10f, 0f, 22f), new Vector3(10f, 0f, 60f));
        PlaceKit.RailFence(set, new Vector3(-9f, 0f, 24f), new Vector3(-9f, 0f, 60f));
        // The grain elevator the player is on, a farmhouse with its porch light, and the phone box frame.
        set.SolidBox("Elevator", new Vector3(-11.5f, 5.2f, -10f), new Vector3(6f, 10.4f, 6f), Color.FromHex("#8E8A80"), SurfaceType.Concrete);
        // Stands almost due west of the eye, outside the view, which turns only from -26 to 70
        // degrees.
        PlaceKit.Silo(set, new Vector3(-18f, 0f, -9f), 3f, 16f);
        // The last argument picks the lit windows by index: only number 1 glows. The 1f turns the
        // front east, towards the plan's lamp 2 m before it.
        set.House(new Vector3(-20f, 0f, 4f), new Vector3(8f, 5.5f, 10f), 1f, "#CFC3A8", "#4B3A30", i => i == 1);
        // The underside, at 2.2, meets the tops of the plan's two panes, which stand under the
        // south and west edges.
        set.Mesh.Box(new Vector3(-5.5f, 2.25f, 25.1f), new Vector3(1.1f, 0.1f, 1.1f), Color.FromHex("#B8322A"));
        // Keeps walkers out of the whole box, since the roof alone is above their heads.
        set.Block(new Vector3(-5.5f, 1f, 25.1f), new Vector3(1.1f, 2f, 1.1f));
        // Scenery only: it stands in the west field, beyond the walkable edge.
        PlaceKit.Barn(set, new Vector3(-30f, 0f, 40f), new Vector3(10f, 7f, 14f), "#5E2A22");
        // Marks the ground to keep free of trees, with p.Y as world Z. It takes in the elevator,
        // the barn and the whole east field, which ends at (70, 90).
        set.Forest(88, 30, new Vector2(-110f, -100f), new Vector2(110f, 150f), p => p.X > -40f && p.X < 75f && p.Y > -40f && p.Y < 95f, 6f, 11f, "#1E2A1E", "#243222");
    }
}
