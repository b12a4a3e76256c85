using System.Numerics;
using Grimscope.Runtime.Rendering;
using SurfaceType = Grimscope.Level.Type;

namespace Grimscope.Content.Levels.Plans;

/// <summary>
/// Campaign level 7 (build index 11): a walled supply compound on a cold grey morning. Ilvy has to
/// get through three yards to the radio mast; at each gate she stops and calls, the button beside it
/// lights up and bobs, and the gate swings open when the player shoots the button. The zombies of a
/// yard press against its closed gate until it opens. Reaching the mast completes her task. The route
/// runs along +Z; the player is on the watchtower by the outer wall (south-west).
/// </summary>
public static class Compound
{
    public const int BuildIndex = 11;
    public const float HalfWidth = 14f;
    public static readonly float[] GateZ = [14f, 32f, 50f];
    /// <summary>The eye on the watchtower, 1.6 m above its deck.</summary>
    private static readonly Vector3 Eye = new(-15.6f, 13.2f, -4.3f);

    /// <summary>How far before each gate Ilvy waits for it. The dead of the next yard press against the shut gate;
    /// from here they need some seconds to reach her once it swings open, time for the shots that stop them.</summary>
    public const float WaitBack = 10f;

    public static readonly LevelPlan Plan = new()
    {
        BuildIndex = BuildIndex,
        Name = "Walled compound",
        Mission = "Shoot each gate's button when Ilvy calls",
        Light = new LightPlan(
            Sky: Color.FromHex("#6E7884"), AmbientSky: Color.FromHex("#9AA6B4"), AmbientGround: Color.FromHex("#4A4640"), Ambient: 0.66f,
            FogColor: Color.FromHex("#A4ABB2"), FogStart: 30f, FogEnd: 150f,
            SunEuler: new Vector3(30f, 60f, 0f), SunColor: Color.FromHex("#E6E0D0"), SunIntensity: 0.7f,
            FillEuler: new Vector3(45f, 240f, 0f), FillColor: Color.FromHex("#8E9AB0"), FillIntensity: 0.3f,
            Grade: new PostProcessProfile(1.03f, 1.12f, 0.88f, new Color(0.96f, 0.99f, 1.04f), 0.28f, "Grey morning"),
            Horizon: Color.FromHex("#7C848A"), HorizonHeight: 12f),
        View = new ViewRig(Eye, Yaw: 18f, YawLimit: 40f, PitchMin: 0f, PitchMax: 45f, StartPitch: 22f),
        Companion = new CompanionPlan(CompanionKind.Gate, new Vector3(0f, 0f, 2f), 0f,
            [new Vector3(0f, 0f, GateZ[0] - WaitBack), new Vector3(0f, 0f, GateZ[1] - WaitBack), new Vector3(0f, 0f, GateZ[2] - WaitBack), new Vector3(2f, 0f, 62f)]),
        Gates =
        [
            new(new Vector3(0f, 0f, GateZ[0]), 0f, 5f, new Vector3(3.6f, 0f, GateZ[0] - 1.2f)),
            new(new Vector3(0f, 0f, GateZ[1]), 0f, 5f, new Vector3(-3.6f, 0f, GateZ[1] - 1.2f)),
            new(new Vector3(0f, 0f, GateZ[2]), 0f, 5f, new Vector3(3.6f, 0f, GateZ[2] - 1.2f)),
        ],
        LookSeed = 71,
        Zombies =
        [
            new("Outer yard", new Vector3(-10f, 0f, 6f), 90f, ZombieRole.Chaser, 1.1f),
            new("Yard 1 east", new Vector3(9f, 0f, 24f), 200f, ZombieRole.Chaser, 1.3f),
            new("Yard 1 west", new Vector3(-9f, 0f, 27f), 160f, ZombieRole.Chaser, 1.25f),
            new("Yard 1 sheds", new Vector3(6f, 0f, 29f), 180f, ZombieRole.Static, 0f),
            new("Yard 2 east", new Vector3(10f, 0f, 44f), 200f, ZombieRole.Chaser, 1.35f),
            new("Yard 2 west", new Vector3(-8f, 0f, 46f), 160f, ZombieRole.Chaser, 1.3f),
            new("Yard 2 middle", new Vector3(2f, 0f, 42f), 180f, ZombieRole.Chaser, 1.4f),
            new("Mast yard", new Vector3(-6f, 0f, 60f), 120f, ZombieRole.Chaser, 1.4f),
            new("Mast yard far", new Vector3(9f, 0f, 62f), 220f, ZombieRole.Chaser, 1.35f),
        ],
        Props =
        [
            new(PropKind.Container, new Vector3(-9.5f, 0f, 36.5f), 90f, Color.FromHex("#8C3A25")),
            new(PropKind.Container, new Vector3(9.5f, 0f, 18.5f), 90f, Color.FromHex("#2C6E8F")),
            new(PropKind.Crate, new Vector3(-10f, 0f, 20f), 10f, Color.FromHex("#3F8F4A")),
            new(PropKind.Crate, new Vector3(-9.2f, 0f, 21f), 35f, Color.FromHex("#2F6FB0")),
            new(PropKind.Drum, new Vector3(11f, 0f, 40f), 0f, Color.FromHex("#8C3A25")),
            new(PropKind.Sandbags, new Vector3(-6f, 0f, 10f), 0f),
            new(PropKind.Barrier, new Vector3(6f, 0f, 56f), 20f),
            new(PropKind.Pallet, new Vector3(10f, 0f, 8f), 0f),
            new(PropKind.WaterTank, new Vector3(-11f, 0f, 54f), 0f),
        ],
        // The guard hut's windows in the outer yard.
        Glass = [new(new Vector3(8.9f, 1.5f, 4f), new Vector3(0.03f, 1.2f, 2f)), new(new Vector3(10.5f, 1.5f, 2.45f), new Vector3(2f, 1.2f, 0.03f))],
        Lamps =
        [
            new(new Vector3(-12f, 0f, 12f), Color.FromHex("#FFD8A0"), 1.6f, 12f, ArmX: 1f),
            new(new Vector3(12f, 0f, 48f), Color.FromHex("#FFD8A0"), 1.6f, 12f, ArmX: -1f),
        ],
        Dress = Dress,
    };

    private static void Dress(LevelSet set)
    {
        var wall = Color.FromHex("#8A8276");
        set.Ground(new Vector2(-120f, -100f), new Vector2(120f, 150f), Color.FromHex("#5A5A48"), Color.FromHex("#3E3A30"));
        set.Strip(new Vector2(-HalfWidth, -4f), new Vector2(HalfWidth, 66f), Color.FromHex("#77746C"));
        set.Strip(new Vector2(-2.5f, -4f), new Vector2(2.5f, 66f), Color.FromHex("#5E5A52"), 0.03f);
        set.Walkable(new Vector2(-HalfWidth + 0.3f, -4f), new Vector2(HalfWidth - 0.3f, 65.7f));
        PlaceKit.Wall(set, new Vector3(-HalfWidth, 0f, -4f), new Vector3(-HalfWidth, 0f, 66f), 3.2f, 0.6f, wall);
        PlaceKit.Wall(set, new Vector3(HalfWidth, 0f, -4f), new Vector3(HalfWidth, 0f, 66f), 3.2f, 0.6f, wall);
        PlaceKit.Wall(set, new Vector3(-HalfWidth, 0f, 66f), new Vector3(HalfWidth, 0f, 66f), 3.2f, 0.6f, wall);
        foreach (var z in GateZ)
        {
            PlaceKit.Wall(set, new Vector3(-HalfWidth, 0f, z), new Vector3(-3.1f, 0f, z), 3f, 0.5f, wall);
            PlaceKit.Wall(set, new Vector3(3.1f, 0f, z), new Vector3(HalfWidth, 0f, z), 3f, 0.5f, wall);
        }
        // The radio mast at the far end, the guard hut, and the watchtower the player is on.
        set.Mesh.Cylinder(new Vector3(2f, 0f, 64f), 0.3f, 0.1f, 22f, 4, Color.FromHex("#B8322A"));
        set.Glow.Sphere(new Vector3(2f, 22.2f, 64f), 0.3f, 3, 6, Color.FromHex("#FF4A3A"));
        set.SolidBox("Guard hut", new Vector3(10.5f, 1.3f, 4f), new Vector3(3f, 2.6f, 3f), Color.FromHex("#B9B2A0"), SurfaceType.Concrete);
        set.Mesh.Box(new Vector3(10.5f, 2.7f, 4f), new Vector3(3.4f, 0.2f, 3.4f), Color.FromHex("#4A4640"));
        // The platform's front edge sits just ahead of the eye and its rails run along the sides only: any
        // deck or rail in front of the eye, this close, fills the lower part of the view at the usual pitch.
        var deck = new Vector3(Eye.X, 11.45f, Eye.Z - 1.1f);
        foreach (var (dx, dz) in new[] { (-1.05f, -1.05f), (1.05f, -1.05f), (-1.05f, 1.05f), (1.05f, 1.05f) })
            set.Mesh.Box(new Vector3(deck.X + dx, 5.65f, deck.Z + dz), new Vector3(0.3f, 11.3f, 0.3f), Color.FromHex("#5A4A3A"));
        set.Mesh.Box(deck, new Vector3(2.4f, 0.3f, 2.4f), TownKit.Wood);
        foreach (var dx in new[] { -1.15f, 1.15f })
            set.Mesh.Box(new Vector3(deck.X + dx, 11.85f, deck.Z - 0.1f), new Vector3(0.1f, 0.5f, 2.2f), TownKit.Wood);
        set.Mesh.Box(new Vector3(deck.X, 11.85f, deck.Z - 1.15f), new Vector3(2.4f, 0.5f, 0.1f), TownKit.Wood);
        set.Forest(113, 50, new Vector2(-110f, -90f), new Vector2(110f, 140f), p => MathF.Abs(p.X) < 30f && p.Y < 80f && p.Y > -25f, 6f, 12f, "#2E3A2A", "#34422E");
    }
}
