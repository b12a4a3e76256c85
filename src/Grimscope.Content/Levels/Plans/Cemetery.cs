/*
 * Describes one level in two halves: Plan holds the data (light, view, Ilvy's route, zombies,
 * props, lamps) and Dress builds the fixed scenery into a LevelSet. Plan stores Dress as a
 * delegate, so no scenery exists until that delegate is called with a set. The halves meet only
 * through coordinates: the crypt follows CryptDoor, while lantern posts, railings and the gate
 * repeat numbers that must agree with the plan by hand.
 */
using System.Numerics;
using Grimscope.Runtime.Rendering;

namespace Grimscope.Content.Levels.Plans;

/// <summary>
/// Campaign level 8 (build index 12): the churchyard in a thick evening fog. Ilvy picks the lock of
/// the old crypt where the survivors' supplies are hidden; when it gives, the level is won, whether or
/// not the dead still walk among the graves. Only the ones that come for her must be stopped. The
/// player is in the lych-gate's loft at the south end; the church stands to the north (+Z).
/// </summary>
public static class Cemetery
{
    public const int BuildIndex = 12;

    /// <summary>
    /// Must stay above Plan: static initialisers run in textual order, so Plan would otherwise read
    /// (0, 0, 0) as Ilvy's work spot. The lanterns, their posts and the lamp here have coordinates
    /// of their own (x 4 ± 2.7 for the posts) and don't follow a change.
    /// </summary>
    public static readonly Vector3 CryptDoor = new(4f, 0f, 24f);

    /// <summary>
    /// FillTime has to outlast the chasers' walks, or the lock gives before they matter. In a
    /// straight line to the door the church one needs about 23 s (23.4 m at 1.0 m/s), the west one
    /// 22 s and the east one 18 s, against 34 s of work. The mourners start inside WanderArea,
    /// which lies wholly west of the path.
    /// </summary>
    public static readonly LevelPlan Plan = new()
    {
        BuildIndex = BuildIndex,
        Name = "Cemetery in fog",
        Mission = "Guard Ilvy while she picks the crypt lock",
        Light = new LightPlan(
            Sky: Color.FromHex("#565E66"), AmbientSky: Color.FromHex("#8C98A4"), AmbientGround: Color.FromHex("#3A3A34"), Ambient: 0.62f,
            FogColor: Color.FromHex("#9AA3A8"), FogStart: 10f, FogEnd: 78f,
            SunEuler: new Vector3(25f, 220f, 0f), SunColor: Color.FromHex("#C8D0D8"), SunIntensity: 0.45f,
            FillEuler: new Vector3(60f, 40f, 0f), FillColor: Color.FromHex("#8A94A8"), FillIntensity: 0.25f,
            Grade: new PostProcessProfile(1.04f, 1.05f, 0.7f, new Color(0.97f, 1f, 1.04f), 0.42f, "Fog"),
            Horizon: Color.FromHex("#7E878E"), HorizonHeight: 10f),
        View = new ViewRig(new Vector3(0f, 7.4f, -9.3f), Yaw: 0f, YawLimit: 45f, PitchMin: 0f, PitchMax: 42f, StartPitch: 14f),
        Companion = new CompanionPlan(CompanionKind.Worker, new Vector3(-2f, 0f, -2f), 20f, [CryptDoor, new Vector3(-1f, 0f, 2f)], FillTime: 34f),
        NoKillLevel = true,
        LookSeed = 81,
        Zombies =
        [
            new("From the church", new Vector3(-4f, 0f, 46f), 180f, ZombieRole.Chaser, 1.0f),
            new("East graves", new Vector3(18f, 0f, 34f), 230f, ZombieRole.Chaser, 0.95f),
            new("West graves", new Vector3(-18f, 0f, 18f), 110f, ZombieRole.Chaser, 1.05f),
            new("Mourner 1", new Vector3(-10f, 0f, 30f), 200f, ZombieRole.Wanderer, 0.6f),
            new("Mourner 2", new Vector3(-14f, 0f, 36f), 150f, ZombieRole.Wanderer, 0.6f),
            new("Mourner 3", new Vector3(-8f, 0f, 40f), 100f, ZombieRole.Wanderer, 0.6f),
            new("Mourner 4", new Vector3(-16f, 0f, 28f), 60f, ZombieRole.Wanderer, 0.6f),
            new("Mourner 5", new Vector3(-12f, 0f, 44f), 250f, ZombieRole.Wanderer, 0.6f),
            new("By the yew", new Vector3(14f, 0f, 12f), 260f, ZombieRole.Static, 0f),
            new("At the grave", new Vector3(12f, 0f, 44f), 200f, ZombieRole.Static, 0f),
        ],
        WanderArea = [new(-19f, 0f, 26f), new(-6f, 0f, 26f), new(-6f, 0f, 46f), new(-19f, 0f, 46f)],
        Props =
        [
            new(PropKind.Gravestone, new Vector3(-6f, 0f, 12f), 5f), new(PropKind.Gravestone, new Vector3(-9f, 0f, 12.5f), -8f),
            new(PropKind.Gravestone, new Vector3(-12f, 0f, 12f), 12f), new(PropKind.Gravestone, new Vector3(7f, 0f, 14f), -4f),
            new(PropKind.Gravestone, new Vector3(10f, 0f, 14.5f), 9f), new(PropKind.Gravestone, new Vector3(10f, 0f, 20f), 0f, Color.FromHex("#6E6C66")),
            new(PropKind.Gravestone, new Vector3(13f, 0f, 20.5f), -12f), new(PropKind.Gravestone, new Vector3(-7f, 0f, 22f), 3f, Color.FromHex("#6E6C66")),
            new(PropKind.Gravestone, new Vector3(16f, 0f, 28f), 6f), new(PropKind.Gravestone, new Vector3(8f, 0f, 36f), -5f),
            new(PropKind.Drum, new Vector3(-3f, 0f, 26f), 0f, Color.FromHex("#5A5048")),
            new(PropKind.WaterTank, new Vector3(17f, 0f, 8f), 0f, Color.FromHex("#3F8F4A")),
            new(PropKind.Sandbags, new Vector3(2f, 0f, 18f), 0f),
        ],
        // Glass lanterns on stone posts either side of the crypt door.
        Glass = [new(new Vector3(1.3f, 1f, 24.3f), new Vector3(0.4f, 0.6f, 0.4f)), new(new Vector3(6.7f, 1f, 24.3f), new Vector3(0.4f, 0.6f, 0.4f))],
        Lamps =
        [
            new(new Vector3(4f, 2.4f, 22.5f), Color.FromHex("#FFB86B"), 2.2f, 10f, Post: false),
            new(new Vector3(-4f, 3f, 38f), Color.FromHex("#FFB86B"), 1.6f, 10f, Post: false),
        ],
        Dress = Dress,
    };

    private static void Dress(LevelSet set)
    {
        set.Ground(new Vector2(-110f, -100f), new Vector2(110f, 140f), Color.FromHex("#4A5238"), Color.FromHex("#2E2A22"));
        set.Strip(new Vector2(-1.5f, -6f), new Vector2(1.5f, 52f), Color.FromHex("#7A7466"));
        // Vector2.Y is world Z here. The edges stop 0.5 short of the railings at x ±21.5, and
        // every zombie and route point of the plan lies inside.
        set.Walkable(new Vector2(-21f, -6f), new Vector2(21f, 50f));
        PlaceKit.Crypt(set, CryptDoor + new Vector3(0f, 0f, 2.2f), 0f);
        // The post is 0.7 high around its centre at 0.35, so its top meets the underside of the
        // pane, which spans y 0.7 to 1.3.
        set.Mesh.Box(new Vector3(1.3f, 0.35f, 24.3f), new Vector3(0.5f, 0.7f, 0.5f), Color.FromHex("#6E6C66"));
        set.Mesh.Box(new Vector3(6.7f, 0.35f, 24.3f), new Vector3(0.5f, 0.7f, 0.5f), Color.FromHex("#6E6C66"));
        PlaceKit.Crypt(set, new Vector3(-17f, 0f, 8f), 90f);
        PlaceKit.Church(set, new Vector3(0f, 0f, 62f));
        PlaceKit.Railings(set, new Vector3(-21.5f, 0f, -6f), new Vector3(-21.5f, 0f, 52f));
        PlaceKit.Railings(set, new Vector3(21.5f, 0f, -6f), new Vector3(21.5f, 0f, 52f));
        // Centre 23 and length 58 give z -6 to 52, the same run as the railings; change both
        // together.
        set.Block(new Vector3(-21.5f, 0.8f, 23f), new Vector3(0.2f, 1.6f, 58f));
        set.Block(new Vector3(21.5f, 0.8f, 23f), new Vector3(0.2f, 1.6f, 58f));
        // The lych-gate with its loft, where the player is.
        set.SolidBox("Lych-gate", new Vector3(0f, 3.3f, -11.5f), new Vector3(6f, 6.6f, 4f), Color.FromHex("#6A5E50"), Grimscope.Level.Type.Concrete);
        // The roof starts at 6.6, the top of the gate's box, and tapers to a near point at 8.8.
        set.Mesh.Cylinder(new Vector3(0f, 6.6f, -11.5f), 4.4f, 0.3f, 2.2f, 4, Color.FromHex("#3E3A3A"));
        // The fixed seed gives the same graves on each build.
        var r = new Random(12);
        for (var i = 0; i < 30; i++)
        {
            var p = new Vector3(-19f + (float)r.NextDouble() * 38f, 0f, 6f + (float)r.NextDouble() * 42f);
            // Leaves the 3 m path clear with room to spare. Both random numbers are drawn before
            // this test, so changing the 4 adds or removes stones without shifting the others. Of
            // 38 m of width 8 are barred, so about 24 of the 30 stones stand on average.
            if (MathF.Abs(p.X) < 4f) continue;
            set.Mesh.Box(p + new Vector3(0f, 0.35f, 0f), new Vector3(0.5f, 0.7f, 0.14f), Color.FromHex(i % 2 == 0 ? "#7E7C76" : "#8E8C86"));
            // The mound lies north of its stone, from 0.05 to 1.75 m past the stone's centre, so
            // it starts just inside the slab and leaves no gap.
            set.Flat.Box(p + new Vector3(0f, 0.03f, 0.9f), new Vector3(0.8f, 0.06f, 1.7f), Color.FromHex("#3E4630"));
        }
        set.Tree(new Vector3(15f, 0f, 10f), 8f, Color.FromHex("#1E2E22"));
        // The test marks ground to keep free of trees: the yard, the church at z 62 and everything
        // south of them within 28 m of the centre line. A spot at (20, 60) is barred, one at (40,
        // 60) is not.
        set.Forest(121, 40, new Vector2(-100f, -80f), new Vector2(100f, 130f), p => MathF.Abs(p.X) < 28f && p.Y < 80f, 7f, 13f, "#26322A", "#2E3A30");
    }
}
