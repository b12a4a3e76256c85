using System.Numerics;
using Grimscope.Runtime;
using Grimscope.Runtime.Rendering;
using Grimscope.Runtime.Scenes;

namespace Grimscope.Content.Levels;

/// <summary>What stands on a level's horizon.</summary>
public enum HorizonShape
{
    /// <summary>Rolling low-poly hills.</summary>
    Hills,
    /// <summary>A city's silhouette: blocks and towers of varied height.</summary>
    City,
    /// <summary>Hills behind with a scatter of town on the nearer ring.</summary>
    HillsAndTown,
}

/// <summary>
/// How a level's edge of the world looks. <see cref="Colour"/> is the silhouettes' own colour; the kit
/// mixes it towards the fog colour with distance, so the far ring melts into the sky. Heights are in
/// metres of the far ring; the near ring is lower. A <see cref="Radius"/> of 0 picks one from the fog.
/// </summary>
public sealed record HorizonStyle(HorizonShape Shape, Color Colour, float Height = 14f, int Seed = 1, float Radius = 0f)
{
    public static HorizonStyle Hills(Color colour, float height = 14f, int seed = 1) => new(HorizonShape.Hills, colour, height, seed);
    public static HorizonStyle City(Color colour, float height = 22f, int seed = 1) => new(HorizonShape.City, colour, height, seed);
}

/// <summary>
/// The horizon every level gets, so the flat ground does not end in a straight line against the sky:
/// two rings of distant silhouettes round the view (a far ring of the style's shape, a lower near ring
/// of hills), a skirt of ground under them out to the far ring, and the sky gradient of the view
/// camera (horizon = the fog colour, zenith = the camera's clear colour) behind. Both rings sit inside
/// the fog's end, so the fog blends them into the sky rather than hiding them. Level builders call
/// <see cref="Build"/> once; it makes one object with one merged mesh (one draw call).
/// </summary>
public static class HorizonKit
{
    public const string ObjectName = "Horizon";

    /// <summary>Far ring at this share of the fog's end, near ring at <see cref="NearShare"/>.</summary>
    public const float FarShare = 0.82f;
    public const float NearShare = 0.62f;

    /// <summary>How far under the level's ground (height 0) the skirt of ground out to the far ring lies.</summary>
    public const float SkirtDepth = 0.35f;

    /// <param name="covered">
    /// Fields of the level's own ground (x and z) whose solid reaches from height 0 or above down past the skirt: it is
    /// left out inside them, where it could never show. Under software GL every pixel of it was still rasterised and depth-tested, half the
    /// screen in most views.
    /// </param>
    public static SceneObject Build(SceneContext scene, Vector3 viewPosition, HorizonStyle style, IReadOnlyList<(Vector2 Min, Vector2 Max)>? covered = null)
    {
        var rendering = scene.Engine.GetSystem<RenderingSystem>();
        var fogEnd = rendering.FogEnabled && rendering.FogEnd > rendering.FogStart ? rendering.FogEnd : 200f;
        var fog = rendering.FogEnabled ? rendering.FogColor : style.Colour;
        var far = style.Radius > 0f ? style.Radius : MathF.Max(70f, fogEnd * FarShare);
        var near = far * NearShare / FarShare;
        var centre = viewPosition with { Y = 0f };
        var random = new Random(style.Seed * 7919 + 13);
        var b = new MeshBuilder();

        // Ground out to the far ring, just under the level's own ground, so no edge of the set shows.
        var groundColour = Color.Lerp(rendering.AmbientGround, fog, 0.55f);
        Disc(b, centre + new Vector3(0f, -SkirtDepth, 0f), far + 6f, 48, groundColour, covered ?? []);

        var farColour = Color.Lerp(style.Colour, fog, 0.6f);
        var nearColour = Color.Lerp(style.Colour, fog, 0.3f);
        switch (style.Shape)
        {
            case HorizonShape.City:
                City(b, centre, far, style.Height, farColour, random);
                Hills(b, centre, near, style.Height * 0.35f, nearColour, random, 40);
                break;
            case HorizonShape.HillsAndTown:
                Hills(b, centre, far, style.Height, farColour, random, 36);
                City(b, centre, near, style.Height * 0.45f, nearColour, random, sparse: true);
                break;
            default:
                Hills(b, centre, far, style.Height, farColour, random, 36);
                Hills(b, centre, near, style.Height * 0.5f, nearColour, random, 44);
                break;
        }
        var material = new Material("Horizon", MaterialShader.Unlit) { Color = Color.White, DoubleSided = true };
        var obj = scene.Create(ObjectName);
        obj.AddComponent(new MeshRenderer { Mesh = b.Build("Horizon"), Material = material });
        return obj;
    }

    /// <summary>A ring of low-poly hills: peaks of random height, faces split at a ridge so each hill catches two shades.</summary>
    private static void Hills(MeshBuilder b, Vector3 centre, float radius, float height, Color colour, Random r, int segments)
    {
        var lit = Color.Lerp(colour, Color.White, 0.06f);
        var shade = Color.Lerp(colour, Color.Black, 0.08f);
        var heights = new float[segments];
        for (var i = 0; i < segments; i++) heights[i] = height * (0.35f + 0.65f * (float)r.NextDouble());
        for (var i = 0; i < segments; i++)
        {
            var a0 = i * MathF.Tau / segments;
            var a1 = (i + 1) * MathF.Tau / segments;
            var am = (a0 + a1) * 0.5f;
            var h0 = heights[i];
            var h1 = heights[(i + 1) % segments];
            var hm = MathF.Max(h0, h1) * (1f + 0.25f * (float)r.NextDouble());
            var rm = radius * (1f + 0.04f * ((float)r.NextDouble() - 0.5f));
            var p0 = Ring(centre, a0, radius);
            var p1 = Ring(centre, a1, radius);
            var pm = Ring(centre, am, rm);
            b.Quad(p0 with { Y = h0 }, pm with { Y = hm }, pm with { Y = -1f }, p0 with { Y = -1f }, lit);
            b.Quad(pm with { Y = hm }, p1 with { Y = h1 }, p1 with { Y = -1f }, pm with { Y = -1f }, shade);
        }
    }

    /// <summary>A ring of blocks and towers, flat-faced towards the view, with gaps when sparse.</summary>
    private static void City(MeshBuilder b, Vector3 centre, float radius, float height, Color colour, Random r, bool sparse = false)
    {
        var segments = 90;
        var darker = Color.Lerp(colour, Color.Black, 0.1f);
        for (var i = 0; i < segments; i++)
        {
            if (sparse && r.NextDouble() < 0.55) continue;
            var a0 = i * MathF.Tau / segments;
            var a1 = (i + 1) * MathF.Tau / segments;
            var tower = r.NextDouble() < 0.12;
            var h = height * (tower ? 1.2f + 0.8f * (float)r.NextDouble() : 0.3f + 0.5f * (float)r.NextDouble());
            var rr = radius * (1f + 0.05f * (float)r.NextDouble());
            var p0 = Ring(centre, a0, rr);
            var p1 = Ring(centre, a1, rr);
            b.Quad(p0 with { Y = h }, p1 with { Y = h }, p1 with { Y = -1f }, p0 with { Y = -1f }, i % 2 == 0 ? colour : darker);
            if (tower)
            {
                // A mast or a stepped top makes it read as a city rather than a fence.
                var mid = Vector3.Lerp(p0, p1, 0.5f);
                var across = (p1 - p0) * 0.12f;
                b.Quad((mid - across) with { Y = h + height * 0.35f }, (mid + across) with { Y = h + height * 0.35f }, (mid + across) with { Y = h }, (mid - across) with { Y = h }, darker);
            }
        }
    }

    /// <summary>A flat disc as a fan of triangles, without what lies inside any of the <paramref name="holes"/>.</summary>
    public static void Disc(MeshBuilder b, Vector3 centre, float radius, int segments, Color colour, IReadOnlyList<(Vector2 Min, Vector2 Max)> holes)
    {
        var pieces = new List<List<Vector2>>();
        var next = new List<List<Vector2>>();
        for (var i = 0; i < segments; i++)
        {
            var a0 = i * MathF.Tau / segments;
            var a1 = (i + 1) * MathF.Tau / segments;
            var p0 = Ring(centre, a0, radius);
            var p1 = Ring(centre, a1, radius);
            pieces.Clear();
            pieces.Add([new(centre.X, centre.Z), new(p1.X, p1.Z), new(p0.X, p0.Z)]);
            foreach (var hole in holes)
            {
                next.Clear();
                foreach (var piece in pieces) Subtract(piece, hole.Min, hole.Max, next);
                (pieces, next) = (next, pieces);
            }
            foreach (var piece in pieces)
                for (var k = 1; k + 1 < piece.Count; k++)
                    b.Triangle(At(piece[0]), At(piece[k]), At(piece[k + 1]), colour);
        }

        Vector3 At(Vector2 p) => new(p.X, centre.Y, p.Y);
    }

    /// <summary>
    /// The convex polygon <paramref name="polygon"/> less the rectangle, as up to four convex pieces in the same winding:
    /// the parts left of it, right of it, and in its column in front of and behind it.
    /// </summary>
    private static void Subtract(List<Vector2> polygon, Vector2 min, Vector2 max, List<List<Vector2>> into)
    {
        Keep(Clip(polygon, -1f, 0f, -min.X));
        Keep(Clip(polygon, 1f, 0f, max.X));
        var column = Clip(Clip(polygon, 1f, 0f, min.X), -1f, 0f, -max.X);
        Keep(Clip(column, 0f, -1f, -min.Y));
        Keep(Clip(column, 0f, 1f, max.Y));

        void Keep(List<Vector2> piece)
        {
            if (piece.Count >= 3 && Area(piece) > 1e-4f) into.Add(piece);
        }
    }

    /// <summary>The part of a convex polygon where nx·x + nz·z ≥ d.</summary>
    private static List<Vector2> Clip(List<Vector2> polygon, float nx, float nz, float d)
    {
        var result = new List<Vector2>(polygon.Count + 1);
        for (var i = 0; i < polygon.Count; i++)
        {
            var a = polygon[i];
            var b = polygon[(i + 1) % polygon.Count];
            var da = nx * a.X + nz * a.Y - d;
            var db = nx * b.X + nz * b.Y - d;
            if (da >= 0f) result.Add(a);
            if ((da >= 0f) != (db >= 0f)) result.Add(Vector2.Lerp(a, b, da / (da - db)));
        }
        return result;
    }

    private static float Area(List<Vector2> polygon)
    {
        var twice = 0f;
        for (var i = 0; i < polygon.Count; i++)
        {
            var a = polygon[i];
            var b = polygon[(i + 1) % polygon.Count];
            twice += a.X * b.Y - b.X * a.Y;
        }
        return MathF.Abs(twice) / 2f;
    }

    private static Vector3 Ring(Vector3 centre, float angle, float radius) =>
        centre + new Vector3(MathF.Sin(angle), 0f, MathF.Cos(angle)) * radius;
}
