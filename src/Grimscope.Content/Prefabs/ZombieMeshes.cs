using System.Numerics;
using Grimscope.Runtime.Maths;
using Grimscope.Runtime.Rendering;

namespace Grimscope.Content.Prefabs;

/// <summary>
/// The zombie's low-poly body parts, each in the local space of the bone it rides on (joint at the
/// origin, limbs hanging along -Y, face towards +Z). Chunky shapes and flat colours: the silhouette and
/// the green-grey skin must read through a scope at 100 m, not the detail.
/// </summary>
internal sealed class ZombieMeshes
{
    public const float UpperArmLength = 0.3f;
    public const float ThighLength = 0.43f;

    private readonly ZombieLook _look;
    private readonly Color _skinDark;
    private readonly Color _shirtDark;
    private readonly Color _blood = Color.FromHex("#5A1414");
    private readonly Color _shoe = Color.FromHex("#26211D");
    private readonly Color _eye = Color.FromHex("#17140F");
    private readonly Color _pupil = Color.FromHex("#D8D39A");
    private uint _rip;

    public ZombieMeshes(ZombieLook look)
    {
        _look = look;
        _skinDark = look.Skin * 0.72f;
        _shirtDark = look.Shirt * 0.7f;
        _rip = (uint)look.Seed * 747796405u + 2891336453u;
    }

    // Ragged hems differ from zombie to zombie.
    private float Rip(float min, float max)
    {
        _rip = _rip * 1664525u + 1013904223u;
        return min + (max - min) * ((_rip >> 8) / 16777216f);
    }

    public Mesh Head()
    {
        var b = new MeshBuilder();
        var skin = _look.Skin;
        // The neck's ends are inside the collar and the head.
        b.Cylinder(Vector3.Zero, 0.055f, 0.05f, 0.09f, 6, skin, caps: false);
        b.At(new Vector3(0f, 0.17f, 0.01f), null, new Vector3(1f, 1.12f, 1.05f)).Sphere(Vector3.Zero, 0.115f, 4, 7, skin);
        b.ResetTransform();
        // Slack jaw, hanging open.
        b.At(new Vector3(0f, 0.085f, 0.06f), MathX.Euler(18f, 0f, 0f)).Box(Vector3.Zero, new Vector3(0.13f, 0.05f, 0.09f), _skinDark);
        b.ResetTransform();
        b.Box(new Vector3(0f, 0.115f, 0.118f), new Vector3(0.08f, 0.025f, 0.02f), _blood);
        foreach (var s in new[] { -1f, 1f })
        {
            // An eye's back is inside the head; a pupil stands out of the eye by a few millimetres, so its face alone shows.
            b.Box(new Vector3(s * 0.045f, 0.19f, 0.112f), new Vector3(0.045f, 0.03f, 0.02f), _eye, BoxFaces.All & ~BoxFaces.MinusZ);
            b.Box(new Vector3(s * 0.045f, 0.19f, 0.123f), new Vector3(0.014f, 0.014f, 0.006f), _pupil, BoxFaces.PlusZ);
            b.Box(new Vector3(s * 0.118f, 0.17f, 0f), new Vector3(0.025f, 0.05f, 0.035f), _skinDark);
        }
        // Patchy hair on a balding scalp.
        b.Box(new Vector3(-0.04f, 0.285f, -0.03f), new Vector3(0.1f, 0.03f, 0.14f), _look.Hair);
        b.Box(new Vector3(0.06f, 0.27f, -0.06f), new Vector3(0.07f, 0.04f, 0.1f), _look.Hair);
        return b.Build("Zombie head");
    }

    public Mesh Chest()
    {
        var b = new MeshBuilder();
        var shirt = _look.Shirt;
        b.Box(new Vector3(0f, 0.24f, 0f), new Vector3(0.38f, 0.44f, 0.22f), shirt, _shirtDark);
        // Shoulders rounded off with the sleeves' cloth.
        foreach (var s in new[] { -1f, 1f })
            b.At(new Vector3(s * 0.2f, 0.43f, 0f), MathX.Euler(0f, 0f, 90f)).Cylinder(new Vector3(0f, -0.05f, 0f), 0.075f, 0.075f, 0.1f, 6, shirt);
        b.ResetTransform();
        // A rip across the belly with the skin showing, and old blood.
        // Their backs are inside the chest.
        b.Box(new Vector3(0.05f, 0.16f, 0.112f), new Vector3(0.14f, 0.07f, 0.01f), _skinDark, BoxFaces.All & ~BoxFaces.MinusZ);
        b.Box(new Vector3(-0.09f, 0.3f, 0.112f), new Vector3(0.09f, 0.12f, 0.008f), _blood, BoxFaces.All & ~BoxFaces.MinusZ);
        b.Box(new Vector3(0.12f, 0.36f, -0.112f), new Vector3(0.1f, 0.1f, 0.008f), _skinDark, BoxFaces.All & ~BoxFaces.PlusZ);
        // Neck and collar.
        b.Box(new Vector3(0f, 0.465f, 0f), new Vector3(0.16f, 0.03f, 0.14f), _shirtDark, BoxFaces.All & ~BoxFaces.MinusY);
        // Ragged hem hanging over the trousers, front and back.
        for (var i = 0; i < 6; i++)
        {
            var x0 = -0.19f + i * 0.0633f;
            var x1 = x0 + 0.0633f;
            var drop = Rip(0.03f, 0.11f);
            var xm = (x0 + x1) * 0.5f;
            b.Triangle(new Vector3(x0, 0.03f, 0.111f), new Vector3(x1, 0.03f, 0.111f), new Vector3(xm, 0.03f - drop, 0.111f), shirt);
            b.Triangle(new Vector3(x1, 0.03f, -0.111f), new Vector3(x0, 0.03f, -0.111f), new Vector3(xm, 0.03f - Rip(0.02f, 0.09f), -0.111f), shirt);
        }
        return b.Build("Zombie chest");
    }

    public Mesh Pelvis()
    {
        var b = new MeshBuilder();
        b.Box(new Vector3(0f, -0.02f, 0f), new Vector3(0.34f, 0.2f, 0.21f), _look.Trousers);
        b.Box(new Vector3(0f, 0.07f, 0f), new Vector3(0.35f, 0.035f, 0.215f), _shoe);
        return b.Build("Zombie pelvis");
    }

    public Mesh UpperArm()
    {
        var b = new MeshBuilder();
        // A torn short sleeve, then bare grey arm.
        b.Cylinder(new Vector3(0f, -0.12f, 0f), 0.068f, 0.07f, 0.12f, 6, _look.Shirt);
        b.Triangle(new Vector3(-0.068f, -0.12f, 0.02f), new Vector3(0.0f, -0.12f, 0.068f), new Vector3(-0.02f, -0.12f - Rip(0.03f, 0.07f), 0.06f), _look.Shirt);
        // Its top is inside the sleeve.
        b.Cylinder(new Vector3(0f, -UpperArmLength, 0f), 0.045f, 0.052f, UpperArmLength - 0.1f, 6, _look.Skin, topCap: false, bottomCap: true);
        return b.Build("Zombie upper arm");
    }

    public Mesh Forearm()
    {
        var b = new MeshBuilder();
        b.Cylinder(new Vector3(0f, -0.27f, 0f), 0.036f, 0.046f, 0.27f, 6, _look.Skin);
        b.Box(new Vector3(0f, -0.14f, 0.035f), new Vector3(0.04f, 0.06f, 0.02f), _blood, BoxFaces.All & ~BoxFaces.MinusZ);
        return b.Build("Zombie forearm");
    }

    public Mesh Hand()
    {
        var b = new MeshBuilder();
        b.Box(new Vector3(0f, -0.31f, 0f), new Vector3(0.075f, 0.08f, 0.035f), _skinDark);
        // Clawing fingers.
        for (var i = 0; i < 4; i++)
            b.Box(new Vector3(-0.027f + i * 0.018f, -0.375f, 0.006f), new Vector3(0.013f, 0.06f, 0.015f), _skinDark, BoxFaces.All & ~BoxFaces.PlusY);
        return b.Build("Zombie hand");
    }

    public Mesh Thigh()
    {
        var b = new MeshBuilder();
        b.Cylinder(new Vector3(0f, -ThighLength, 0f), 0.07f, 0.088f, ThighLength, 7, _look.Trousers);
        return b.Build("Zombie thigh");
    }

    public Mesh Shin()
    {
        var b = new MeshBuilder();
        var trousers = _look.Trousers;
        b.Cylinder(new Vector3(0f, -0.27f, 0f), 0.066f, 0.07f, 0.27f, 7, trousers);
        // Trouser leg torn off above the ankle: bare shin and a ragged edge.
        for (var i = 0; i < 5; i++)
        {
            var a0 = i * MathF.Tau / 5f;
            var a1 = (i + 1) * MathF.Tau / 5f;
            var p0 = new Vector3(MathF.Sin(a0) * 0.067f, -0.27f, MathF.Cos(a0) * 0.067f);
            var p1 = new Vector3(MathF.Sin(a1) * 0.067f, -0.27f, MathF.Cos(a1) * 0.067f);
            var tip = (p0 + p1) * 0.5f - new Vector3(0f, Rip(0.02f, 0.07f), 0f);
            b.Triangle(p1, p0, tip, trousers);
            b.Triangle(p0, p1, tip, trousers);
        }
        // The bare shin's ends are inside the trouser leg and the shoe.
        b.Cylinder(new Vector3(0f, -0.42f, 0f), 0.042f, 0.05f, 0.16f, 6, _look.Skin, caps: false);
        b.Box(new Vector3(0f, -0.45f, 0.04f), new Vector3(0.1f, 0.07f, 0.22f), _shoe);
        return b.Build("Zombie shin");
    }

    /// <summary>A whole arm (upper arm, forearm, hand) in the upper arm's space: the piece that flies off.</summary>
    public Mesh LooseArm()
    {
        var b = new MeshBuilder();
        b.Append(UpperArm());
        b.At(new Vector3(0f, -UpperArmLength, 0f)).Append(Forearm()).Append(Hand());
        b.ResetTransform();
        b.Box(new Vector3(0f, 0f, 0f), new Vector3(0.08f, 0.02f, 0.08f), _blood);
        return b.Build("Zombie loose arm");
    }

    public Mesh LooseLeg()
    {
        var b = new MeshBuilder();
        b.Append(Thigh());
        b.At(new Vector3(0f, -ThighLength, 0f)).Append(Shin());
        b.ResetTransform();
        b.Box(Vector3.Zero, new Vector3(0.15f, 0.02f, 0.15f), _blood);
        return b.Build("Zombie loose leg");
    }

    /// <summary>A shroom with a cap of <paramref name="cap"/>; every zombie's share one mesh a colour.</summary>
    public static Mesh Shroom(Color cap)
    {
        lock (Shrooms)
        {
            if (Shrooms.TryGetValue(cap, out var mesh)) return mesh;
            var b = new MeshBuilder();
            // The stem's ends are in the body and under the cap; the cap's tip is a centimetre across.
            b.Cylinder(Vector3.Zero, 0.012f, 0.01f, 0.05f, 5, Color.FromHex("#D9CFB4"), caps: false);
            b.Cylinder(new Vector3(0f, 0.045f, 0f), 0.045f, 0.01f, 0.03f, 7, cap, topCap: false, bottomCap: true);
            return Shrooms[cap] = b.Build("Zombie shroom");
        }
    }

    private static readonly Dictionary<Color, Mesh> Shrooms = new();

    /// <summary>The dark disc on the ground under every zombie: its top face alone, one mesh for all.</summary>
    public static Mesh Shadow() => SharedShadow;

    private static readonly Mesh SharedShadow = BuildShadow();

    private static Mesh BuildShadow()
    {
        var b = new MeshBuilder();
        const int sides = 12;
        var centre = new Vector3(0f, 0.01f, 0f);
        for (var i = 0; i < sides; i++)
        {
            var a0 = MathF.Tau * i / sides;
            var a1 = MathF.Tau * (i + 1) / sides;
            b.Triangle(centre, centre + new Vector3(MathF.Cos(a1), 0f, MathF.Sin(a1)) * 0.38f, centre + new Vector3(MathF.Cos(a0), 0f, MathF.Sin(a0)) * 0.38f, new Color(0f, 0f, 0f, 1f));
        }
        return b.Build("Zombie shadow");
    }
}
