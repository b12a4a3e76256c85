using System.Numerics;
using Grimscope.Runtime.Rendering;

namespace Grimscope.Content.Levels.Plans;

/// <summary>
/// Campaign level 6 (build index 10): the car chase down the forest highway on a grey afternoon. Ilvy
/// drives; the player rides along above and behind the car and clears the road ahead. The car brakes
/// at the speed gate past the start, swerves at the bends, stops for the slow-motion kill, and the run
/// is lost if a zombie reaches the car or the car reaches the road block at the end. The road runs
/// along −X from the start; there is no task, so the level is won when the road is clear.
/// </summary>
public static class ForestHighway
{
    public const int BuildIndex = 10;

    public static readonly CarChasePlan Car = new(
        Start: new Vector3(200f, 0f, 0f),
        SpeedGateX: 188f,
        SwerveX: [140f, 92f, 40f, -16f, -70f],
        FinishX: -180f);

    private static Vector3 Beside(float x, float side) => CarChase.Beside(Car, x, side);

    public static readonly LevelPlan Plan = new()
    {
        BuildIndex = BuildIndex,
        Name = "Forest highway",
        Mission = "Clear the road: nothing may touch Ilvy's car",
        Light = new LightPlan(
            Sky: Color.FromHex("#8E9AA0"), AmbientSky: Color.FromHex("#A8B4B8"), AmbientGround: Color.FromHex("#3E4430"), Ambient: 0.7f,
            FogColor: Color.FromHex("#A9B3AE"), FogStart: 30f, FogEnd: 160f,
            SunEuler: new Vector3(55f, 30f, 0f), SunColor: Color.FromHex("#E8ECE0"), SunIntensity: 0.6f,
            FillEuler: new Vector3(40f, 210f, 0f), FillColor: Color.FromHex("#8FA090"), FillIntensity: 0.3f,
            Grade: new PostProcessProfile(1.04f, 1.1f, 0.9f, new Color(0.97f, 1.02f, 0.99f), 0.3f, "Overcast"),
            Horizon: Color.FromHex("#7A8680"), HorizonHeight: 0f),
        View = CarChase.View(Car, yawLimit: 55f, pitchMin: 3f, pitchMax: 40f, startPitch: 12f),
        NoActionLevel = true,
        LookSeed = 63,
        Zombies =
        [
            new("Verge 1", Beside(110f, 10f), 180f, ZombieRole.Chaser, 1.2f),
            new("On the road", Beside(93f, 1f), 90f, ZombieRole.Static, 0f),
            new("Verge 2", Beside(77f, -11f), 0f, ZombieRole.Chaser, 1.25f),
            new("Trees 1", Beside(55f, 12f), 180f, ZombieRole.Chaser, 1.3f),
            new("Bend", Beside(37f, 1.5f), 90f, ZombieRole.Static, 0f),
            new("Trees 2", Beside(19f, -12f), 0f, ZombieRole.Chaser, 1.3f),
            new("Crossing 1", Beside(-7f, 7f), 200f, ZombieRole.Wanderer, 0.9f),
            new("Crossing 2", Beside(-13f, -6f), 20f, ZombieRole.Wanderer, 0.9f),
            new("Far verge", Beside(-75f, 11f), 180f, ZombieRole.Chaser, 1.35f),
            new("Far road", Beside(-125f, -0.5f), 90f, ZombieRole.Static, 0f),
        ],
        WanderArea = [Beside(-1f, -8f), Beside(-1f, 8f), Beside(-19f, 8f), Beside(-19f, -8f)],
        Car = Car,
        Props =
        [
            new(PropKind.Car, Beside(120f, -6f), 30f, Color.FromHex("#5A6A4A"), Blocks: false),
            new(PropKind.Barrier, Beside(100f, 5.5f), 80f, Blocks: false),
            new(PropKind.Cone, Beside(96f, 4.5f), Blocks: false),
            new(PropKind.Cone, Beside(93f, 4.8f), Blocks: false),
            new(PropKind.Drum, Beside(60f, -6f), 0f, Color.FromHex("#8C3A25"), Blocks: false),
            new(PropKind.Sandbags, Beside(30f, 6f), 80f, Blocks: false),
            new(PropKind.Crate, Beside(-10f, -6.5f), 10f, Color.FromHex("#D9A73A"), Blocks: false),
            new(PropKind.Bin, Beside(-40f, 6.5f), 0f, Blocks: false),
        ],
        // A bus stop's panes by the road.
        Glass = [new(Beside(70f, 7.5f) + new Vector3(0f, 1.2f, 0f), new Vector3(2.4f, 1.9f, 0.03f))],
        Dress = Dress,
    };

    private static void Dress(LevelSet set)
    {
        set.Ground(new Vector2(-260f, -140f), new Vector2(260f, 140f), Color.FromHex("#3E4A2C"), Color.FromHex("#2E261C"));
        set.Forest(101, 260, new Vector2(-240f, -90f), new Vector2(250f, 90f), p => MathF.Abs(p.Y - CarChase.RoadZ(Car, p.X)) < 15f, 7f, 14f, "#22361F", "#2C4426");
        set.Mesh.Box(Beside(70f, 7.5f) + new Vector3(0f, 2.25f, 0f), new Vector3(2.6f, 0.1f, 1.2f), Color.FromHex("#5B6470"));
    }
}
