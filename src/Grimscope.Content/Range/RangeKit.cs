using System.Numerics;
using Grimscope.Content.Levels;
using Grimscope.Runtime.Rendering;

namespace Grimscope.Content.Range;

/// <summary>Meshes of the shooting range, made by code: the painted target, the stand, berms, flags and boards.</summary>
public static class RangeKit
{
    public static readonly Color Gold = Color.FromHex("#F2C230");
    public static readonly Color Red = Color.FromHex("#C8322B");
    public static readonly Color Blue = Color.FromHex("#2F6FB5");
    public static readonly Color Black = Color.FromHex("#1E1F22");
    public static readonly Color Paper = Color.FromHex("#EFEAE0");
    public static readonly Color Plank = Color.FromHex("#9A6E43");
    public static readonly Color PlankDark = Color.FromHex("#6E4B2C");
    public static readonly Color Earth = Color.FromHex("#6B5A3E");
    public static readonly Color Turf = Color.FromHex("#5E7A3A");
    public static readonly Color Gravel = Color.FromHex("#9C9587");
    public static readonly Color Steel = Color.FromHex("#6D747C");

    /// <summary>An annulus in the x-y plane at depth z, facing −z (towards the shooter).</summary>
    public static MeshBuilder Ring(this MeshBuilder b, float inner, float outer, float z, Color color, int segments = 48)
    {
        for (var i = 0; i < segments; i++)
        {
            var a0 = i * MathF.Tau / segments;
            var a1 = (i + 1) * MathF.Tau / segments;
            var o0 = new Vector3(MathF.Cos(a0) * outer, MathF.Sin(a0) * outer, z);
            var o1 = new Vector3(MathF.Cos(a1) * outer, MathF.Sin(a1) * outer, z);
            if (inner <= 0f)
            {
                b.TriangleOut(new Vector3(0f, 0f, z), o0, o1, new Vector3(0f, 0f, z + 1f), color);
                continue;
            }
            var i0 = new Vector3(MathF.Cos(a0) * inner, MathF.Sin(a0) * inner, z);
            var i1 = new Vector3(MathF.Cos(a1) * inner, MathF.Sin(a1) * inner, z);
            b.QuadOut(i0, o0, o1, i1, new Vector3(0f, 0f, z + 1f), color);
        }
        return b;
    }

    /// <summary>
    /// The target's painted face, centred on the origin and facing −z: the scoring rings in their colours,
    /// with thin dark rules on the ring edges so each edge reads through the scope.
    /// </summary>
    public static Mesh Face(IReadOnlyList<(float Radius, Color Color)> rings)
    {
        var b = new MeshBuilder();
        var inner = 0f;
        // Paint sits 2 mm proud of the board; each ring a hair nearer than the one outside it.
        for (var i = 0; i < rings.Count; i++)
        {
            var (r, c) = rings[i];
            b.Ring(inner, r, -0.002f - 0.0002f * (rings.Count - i), c);
            b.Ring(MathF.Max(0f, r - 0.008f), r, -0.0032f, i < 2 ? Black : Steel);
            inner = r;
        }
        b.Box(new Vector3(0f, 0f, -0.0035f), new Vector3(0.5f * rings[^1].Radius, 0.006f, 0.001f), Black.WithAlpha(1f));
        b.Box(new Vector3(0f, 0f, -0.0035f), new Vector3(0.006f, 0.5f * rings[^1].Radius, 0.001f), Black.WithAlpha(1f));
        return b.Build("Target face");
    }

    /// <summary>The square plank board behind the face, its two legs and the trolley that runs on the rail.</summary>
    public static Mesh Board(float half, float centreHeight)
    {
        var b = new MeshBuilder();
        // Planks with a slight colour change, the face's frame.
        const int planks = 6;
        var w = half * 2f / planks;
        for (var i = 0; i < planks; i++)
            b.Box(new Vector3(-half + w * (i + 0.5f), 0f, 0.03f), new Vector3(w - 0.01f, half * 2f, 0.05f), i % 2 == 0 ? Plank : Color.FromHex("#8E643C"));
        b.Box(new Vector3(0f, half - 0.04f, 0.0f), new Vector3(half * 2f + 0.06f, 0.08f, 0.08f), PlankDark);
        b.Box(new Vector3(0f, -half + 0.04f, 0.0f), new Vector3(half * 2f + 0.06f, 0.08f, 0.08f), PlankDark);
        // Legs down to the trolley (the face centre is at centreHeight above the rail).
        foreach (var x in new[] { -half * 0.6f, half * 0.6f })
            b.Box(new Vector3(x, -(centreHeight - 0.25f) / 2f - half * 0.5f, 0.1f), new Vector3(0.1f, centreHeight - half + 0.2f, 0.1f), PlankDark);
        b.Box(new Vector3(0f, -centreHeight + 0.2f, 0.1f), new Vector3(half * 1.6f, 0.16f, 0.7f), Steel);
        foreach (var x in new[] { -half * 0.7f, half * 0.7f })
        foreach (var z in new[] { -0.2f, 0.4f })
            b.Box(new Vector3(x, -centreHeight + 0.08f, z), new Vector3(0.08f, 0.16f, 0.16f), Black);
        return b.Build("Target board");
    }

    /// <summary>A hit mark: a dark hole in a pale ring of torn fibres, in the x-y plane facing −z.</summary>
    public static Mesh Hole(float radius)
    {
        var b = new MeshBuilder();
        // Pale torn fibres round the hole, so a hit reads on the dark rings as well as on the white.
        b.Ring(0f, radius * 1.7f, 0f, Color.FromHex("#E6D5B0"), 10);
        b.Ring(0f, radius, -0.0005f, Color.FromHex("#0C0A09"), 10);
        return b.Build("Bullet hole");
    }

    /// <summary>A flag of a wind pole: a triangle streaming along +x from the pole top, drooping a little.</summary>
    public static Mesh Flag(Color color) => new MeshBuilder()
        .Triangle(new Vector3(0f, 0f, 0f), new Vector3(1.1f, -0.25f, 0f), new Vector3(0f, -0.55f, 0f), color)
        .Build("Wind flag");

    public static void Pole(MeshBuilder b, Vector3 foot, float height) =>
        b.Cylinder(foot, 0.05f, 0.04f, height, 8, Steel);

    /// <summary>A long earth bank along z with turf on top, between z0 and z1, centred on x.</summary>
    public static void Berm(MeshBuilder b, float x, float z0, float z1, float height, float baseWidth)
    {
        var topWidth = baseWidth * 0.35f;
        var inside = new Vector3(x, height * 0.3f, (z0 + z1) / 2f);
        Vector3 P(float dx, float y, float z) => new(x + dx, y, z);
        b.QuadOut(P(-baseWidth / 2f, 0f, z0), P(-topWidth / 2f, height, z0), P(-topWidth / 2f, height, z1), P(-baseWidth / 2f, 0f, z1), inside, Earth);
        b.QuadOut(P(baseWidth / 2f, 0f, z0), P(topWidth / 2f, height, z0), P(topWidth / 2f, height, z1), P(baseWidth / 2f, 0f, z1), inside, Earth);
        b.QuadOut(P(-topWidth / 2f, height, z0), P(topWidth / 2f, height, z0), P(topWidth / 2f, height, z1), P(-topWidth / 2f, height, z1), inside, Turf);
        b.QuadOut(P(-baseWidth / 2f, 0f, z0), P(baseWidth / 2f, 0f, z0), P(topWidth / 2f, height, z0), P(-topWidth / 2f, height, z0), inside, Earth);
        b.QuadOut(P(-baseWidth / 2f, 0f, z1), P(baseWidth / 2f, 0f, z1), P(topWidth / 2f, height, z1), P(-topWidth / 2f, height, z1), inside, Earth);
    }

    /// <summary>The raised firing stand: a timber deck on posts with a rail at the front, steps behind and a roof.</summary>
    public static void Stand(MeshBuilder b, Vector3 deckCentre, Vector2 deckSize)
    {
        var top = deckCentre.Y;
        b.Box(deckCentre - new Vector3(0f, 0.1f, 0f), new Vector3(deckSize.X, 0.2f, deckSize.Y), PlankDark, Plank);
        foreach (var dx in new[] { -deckSize.X / 2f + 0.2f, deckSize.X / 2f - 0.2f })
        foreach (var dz in new[] { -deckSize.Y / 2f + 0.2f, deckSize.Y / 2f - 0.2f })
            b.Box(new Vector3(deckCentre.X + dx, top / 2f - 0.1f, deckCentre.Z + dz), new Vector3(0.25f, top - 0.2f, 0.25f), PlankDark);
        // Front rail and a bench rest for the rifle.
        b.Box(new Vector3(deckCentre.X, top + 0.95f, deckCentre.Z + deckSize.Y / 2f - 0.1f), new Vector3(deckSize.X, 0.1f, 0.12f), PlankDark);
        b.Box(new Vector3(deckCentre.X, top + 0.45f, deckCentre.Z + deckSize.Y / 2f - 0.1f), new Vector3(deckSize.X, 0.9f, 0.06f), Plank);
        // Roof on four posts.
        foreach (var dx in new[] { -deckSize.X / 2f + 0.15f, deckSize.X / 2f - 0.15f })
        foreach (var dz in new[] { -deckSize.Y / 2f + 0.15f, deckSize.Y / 2f - 0.15f })
            b.Box(new Vector3(deckCentre.X + dx, top + 1.4f, deckCentre.Z + dz), new Vector3(0.14f, 2.8f, 0.14f), PlankDark);
        b.Box(new Vector3(deckCentre.X, top + 2.9f, deckCentre.Z), new Vector3(deckSize.X + 0.6f, 0.15f, deckSize.Y + 0.6f), Color.FromHex("#4B5A6B"));
        // Steps at the back.
        for (var i = 0; i < 8; i++)
        {
            var h = top * (i + 1) / 8f;
            b.Box(new Vector3(deckCentre.X + deckSize.X / 2f - 0.6f, h - 0.05f, deckCentre.Z - deckSize.Y / 2f - 0.3f - (7 - i) * 0.3f), new Vector3(1f, 0.1f, 0.3f), Plank);
        }
    }

    /// <summary>A distance board: a white sign on two posts; its number is a billboard label above it.</summary>
    public static Mesh DistanceBoard() => new MeshBuilder()
        .Box(new Vector3(0f, 1.6f, 0f), new Vector3(1.6f, 0.9f, 0.08f), Paper)
        .Box(new Vector3(0f, 1.6f, 0.05f), new Vector3(1.7f, 1f, 0.04f), Black)
        .Box(new Vector3(-0.6f, 0.6f, 0.06f), new Vector3(0.1f, 1.2f, 0.1f), PlankDark)
        .Box(new Vector3(0.6f, 0.6f, 0.06f), new Vector3(0.1f, 1.2f, 0.1f), PlankDark)
        .Build("Distance board");

    /// <summary>A downward chevron marking a stop point from afar.</summary>
    public static Mesh Chevron(Color color) => new MeshBuilder()
        .Triangle(new Vector3(-0.6f, 0.5f, 0f), new Vector3(0.6f, 0.5f, 0f), new Vector3(0f, -0.5f, 0f), color)
        .Triangle(new Vector3(0.6f, 0.5f, 0f), new Vector3(-0.6f, 0.5f, 0f), new Vector3(0f, -0.5f, 0f), color)
        .Build("Stop marker");
}
