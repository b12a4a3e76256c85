/*
 * Checks the ground disc that HorizonKit.Disc builds with rectangular holes cut out of it. One
 * test samples a grid of points and compares how many triangles cover each with what the outline
 * and the holes predict, which catches gaps and overlaps alike. The other compares the winding of
 * the cut mesh with that of an uncut disc. The geometry helpers work in the XZ plane, where a
 * Vector2's Y holds the world Z.
 */
using System.Numerics;
using Grimscope.Content.Levels;
using Grimscope.Runtime.Rendering;

namespace Grimscope.Tests.Level;

/// <summary>The horizon's skirt of ground is left out under the level's own ground, and still covers everything else.</summary>
public class HorizonSkirtTests
{
    /// <summary>
    /// Holes are pairs of minimum and maximum corners in X and Z. The test's disc is centred on (5,
    /// -3) with radius 60, so it reaches x = 65 and z = 57. The hole from x = 40 to 90 therefore
    /// crosses its rim, and the one ending at z = 30 leaves a strip beyond it.
    /// </summary>
    public static TheoryData<string, (Vector2, Vector2)[]> Holes() => new()
    {
        { "none", [] },
        { "inside the disc", [(new(-20f, -10f), new(30f, 25f))] },
        { "across its edge", [(new(40f, -80f), new(90f, 10f))] },
        { "over the centre and past the edge on three sides", [(new(-80f, -80f), new(80f, 30f))] },
        { "two that overlap", [(new(-30f, -30f), new(10f, 10f)), (new(0f, 0f), new(45f, 20f))] },
        { "larger than the disc", [(new(-100f, -100f), new(100f, 100f))] },
    };

    [Theory]
    [MemberData(nameof(Holes))]
    public void Every_point_of_the_disc_outside_the_holes_is_covered_once_and_none_inside_them(string name, (Vector2, Vector2)[] holes)
    {
        var centre = new Vector3(5f, -0.35f, -3f);
        const float radius = 60f;
        const int segments = 24;
        var b = new MeshBuilder();
        HorizonKit.Disc(b, centre, radius, segments, Color.White, holes);
        var mesh = b.Build("skirt");
        // The fan's own outline: a point is in the disc when it is inside the 24-sided polygon.
        var corners = Enumerable.Range(0, segments).Select(i =>
        {
            var a = i * MathF.Tau / segments;
            return new Vector2(centre.X + MathF.Sin(a) * radius, centre.Z + MathF.Cos(a) * radius);
        }).ToArray();
        var checkedPoints = 0;
        // The grid reaches past the disc on all sides and gives 106 x 104 = 11,024 points. Its
        // uneven offsets and steps make it unlikely that a point lands exactly on an edge, where
        // the strict comparisons below would count it for neither side.
        for (var x = -70.13f; x < 75f; x += 1.37f)
            for (var z = -70.29f; z < 75f; z += 1.41f)
            {
                var p = new Vector2(x, z);
                var inHole = holes.Any(h => p.X > h.Item1.X && p.X < h.Item2.X && p.Y > h.Item1.Y && p.Y < h.Item2.Y);
                var expected = Inside(corners, p) && !inHole ? 1 : 0;
                Assert.True(expected == Covering(mesh, p), $"{name}: ({x:0.00}, {z:0.00}) covered {Covering(mesh, p)} times, expected {expected}");
                checkedPoints++;
            }
        Assert.True(checkedPoints > 5000);
        Assert.All(mesh.Positions, v => Assert.Equal(centre.Y, v.Y));
    }

    [Fact]
    public void The_skirt_faces_up_as_the_whole_disc_did()
    {
        var b = new MeshBuilder();
        HorizonKit.Disc(b, Vector3.Zero, 50f, 16, Color.White, [(new Vector2(-10f, -10f), new Vector2(10f, 70f))]);
        var mesh = b.Build("skirt");
        var whole = new MeshBuilder();
        HorizonKit.Disc(whole, Vector3.Zero, 50f, 16, Color.White, []);
        var up = Winding(whole.Build("disc"), 0);
        // A degenerate reference triangle would give 0, and the loop would then accept a mesh made
        // of nothing but degenerate triangles.
        Assert.NotEqual(0, up);
        for (var t = 0; t < mesh.TriangleCount; t++) Assert.Equal(up, Winding(mesh, t));
    }

    private static int Winding(Mesh mesh, int t)
    {
        var a = mesh.Positions[mesh.Indices[3 * t]];
        var ab = mesh.Positions[mesh.Indices[3 * t + 1]] - a;
        var ac = mesh.Positions[mesh.Indices[3 * t + 2]] - a;
        // The sign is 1 when the triangle's normal points up, -1 when it points down and 0 when it
        // has no area seen from above.
        return Math.Sign(Vector3.Cross(ab, ac).Y);
    }

    private static int Covering(Mesh mesh, Vector2 p)
    {
        var n = 0;
        for (var t = 0; t < mesh.TriangleCount; t++)
        {
            var a = Flat(mesh.Positions[mesh.Indices[3 * t]]);
            var b = Flat(mesh.Positions[mesh.Indices[3 * t + 1]]);
            var c = Flat(mesh.Positions[mesh.Indices[3 * t + 2]]);
            var d1 = Cross(b - a, p - a);
            var d2 = Cross(c - b, p - b);
            var d3 = Cross(a - c, p - c);
            // Equal signs on all three edges put the point inside, whichever way the triangle
            // winds. A point on an edge gives a zero and is not counted, and a triangle without
            // area can never count.
            if ((d1 > 0 && d2 > 0 && d3 > 0) || (d1 < 0 && d2 < 0 && d3 < 0)) n++;
        }
        return n;
    }

    /// <summary>
    /// Works for convex polygons in either winding: the point must lie on the same side of all
    /// edges. A zero, for a point on an edge's line, neither sets the side nor rejects the point.
    /// </summary>
    private static bool Inside(Vector2[] polygon, Vector2 p)
    {
        var sign = 0;
        for (var i = 0; i < polygon.Length; i++)
        {
            var s = Math.Sign(Cross(polygon[(i + 1) % polygon.Length] - polygon[i], p - polygon[i]));
            if (sign == 0) sign = s;
            else if (s != 0 && s != sign) return false;
        }
        return true;
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;
}
