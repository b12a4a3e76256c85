using System.Numerics;
using Grimscope.Runtime.Rendering;
using SurfaceType = Grimscope.Level.Type;

namespace Grimscope.Content.Levels.Plans;

/// <summary>
/// Campaign level 1 (build index 5), the tutorial: a calm farmyard on a clear morning. Ilvy walks from
/// the farmhouse to the tractor and gets it going; three zombies stand about the yard and do not move,
/// so a new player learns to press, drag onto a head and release. The player is up in the hay loft
/// at the south end. The yard runs along +Z (north).
/// </summary>
public static class Farmyard
{
    public const int BuildIndex = 5;

    public static readonly Vector3 TractorPosition = new(3.5f, 0f, 15f);

    public static readonly LevelPlan Plan = new()
    {
        BuildIndex = BuildIndex,
        Name = "Farmyard at morning",
        Mission = "Shoot the zombies while Ilvy starts the tractor",
        Light = new LightPlan(
            Sky: Color.FromHex("#7FA8D6"), AmbientSky: Color.FromHex("#A9C4E2"), AmbientGround: Color.FromHex("#5A5236"), Ambient: 0.7f,
            FogColor: Color.FromHex("#D7E0E4"), FogStart: 35f, FogEnd: 170f,
            SunEuler: new Vector3(22f, -70f, 0f), SunColor: Color.FromHex("#FFE7BF"), SunIntensity: 0.95f,
            FillEuler: new Vector3(55f, 120f, 0f), FillColor: Color.FromHex("#9EB8E0"), FillIntensity: 0.3f,
            Grade: new PostProcessProfile(1.05f, 1.04f, 1.12f, new Color(1.02f, 1.01f, 0.97f), 0.18f, "Morning"),
            Horizon: Color.FromHex("#8FA58A"), HorizonHeight: 12f),
        View = new ViewRig(new Vector3(0f, 7.6f, -13.5f), Yaw: 0f, YawLimit: 34f, PitchMin: 2f, PitchMax: 40f, StartPitch: 16f),
        Companion = new CompanionPlan(CompanionKind.Worker, new Vector3(-6f, 0f, 2f), 30f, [TractorPosition, new Vector3(-5f, 0f, 3f)], FillTime: 20f),
        IsTutorial = true,
        LookSeed = 3,
        // Tutorial zombies are woken but never given a target: they stand where they are.
        Zombies =
        [
            new("Yard zombie", new Vector3(-3f, 0f, 21f), 200f, ZombieRole.Chaser, 0.8f),
            new("Barn zombie", new Vector3(-5f, 0f, 26f), 160f, ZombieRole.Chaser, 0.8f),
            new("Field zombie", new Vector3(7f, 0f, 32f), 215f, ZombieRole.Chaser, 0.8f),
        ],
        Props =
        [
            new(PropKind.Tractor, TractorPosition, 0f, Color.FromHex("#3E8A3A")),
            new(PropKind.HayBale, new Vector3(-9f, 0f, 12f), 10f),
            new(PropKind.HayBale, new Vector3(-9.5f, 0f, 14f), -8f),
            new(PropKind.HayBale, new Vector3(10f, 0f, 22f), 80f),
            new(PropKind.WaterTank, new Vector3(9.5f, 0f, 9f), 0f),
            new(PropKind.Crate, new Vector3(6.5f, 0f, 12f), 20f, Color.FromHex("#D9A73A")),
            new(PropKind.Drum, new Vector3(7f, 0f, 16.5f), 0f, Color.FromHex("#2E4D6B")),
            new(PropKind.Barrier, new Vector3(-2f, 0f, 27f), 0f),
        ],
        // The greenhouse beside the barn.
        Glass = [new(new Vector3(11f, 1f, 27f), new Vector3(0.03f, 2f, 3.6f)), new(new Vector3(12.5f, 1f, 25.2f), new Vector3(3f, 2f, 0.03f))],
        Dress = Dress,
    };

    private static void Dress(LevelSet set)
    {
        set.Ground(new Vector2(-120f, -120f), new Vector2(120f, 140f), Color.FromHex("#6F8A3E"), Color.FromHex("#4E3F2E"));
        set.Strip(new Vector2(-12f, -6f), new Vector2(12f, 36f), Color.FromHex("#8A7456"));
        set.Walkable(new Vector2(-12f, -6f), new Vector2(14f, 38f));
        PlaceKit.Barn(set, new Vector3(-12f, 0f, 34f), new Vector3(10f, 6f, 12f));
        PlaceKit.Silo(set, new Vector3(16f, 0f, 38f), 2.6f, 13f);
        PlaceKit.Field(set, new Vector2(-40f, 42f), new Vector2(40f, 90f));
        PlaceKit.Field(set, new Vector2(18f, -10f), new Vector2(60f, 30f), crop: "#8A8A3A", spacing: 1.8f);
        PlaceKit.RailFence(set, new Vector3(-14f, 0f, 40f), new Vector3(14f, 0f, 40f));
        PlaceKit.RailFence(set, new Vector3(15f, 0f, -6f), new Vector3(15f, 0f, 36f));
        set.House(new Vector3(-18f, 0f, 4f), new Vector3(8f, 6f, 11f), 1f, "#E2D6BE", "#7A3A2A", i => i % 3 == 0);
        // The greenhouse frame; the panes are the plan's glass.
        var frame = Color.FromHex("#D8D4CC");
        set.Mesh.Box(new Vector3(12.5f, 2.05f, 27f), new Vector3(3.1f, 0.1f, 3.7f), frame);
        set.Block(new Vector3(12.5f, 1f, 27f), new Vector3(3.2f, 2f, 3.8f));
        // The hay loft the player shoots from.
        set.SolidBox("Hay loft", new Vector3(0f, 3.2f, -15.5f), new Vector3(6f, 6.4f, 5f), Color.FromHex("#8E2F25"), SurfaceType.Concrete);
        set.Mesh.Box(new Vector3(0f, 6.5f, -15.5f), new Vector3(6.4f, 0.2f, 5.4f), Color.FromHex("#5B5F63"));
        set.Forest(51, 40, new Vector2(-90f, -40f), new Vector2(90f, 130f), p => p.X > -30f && p.X < 45f && p.Y < 95f, 6f, 11f, "#3F5A2E", "#4A6A33");
    }
}
