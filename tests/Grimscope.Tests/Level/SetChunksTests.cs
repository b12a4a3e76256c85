/*
 * Checks that SetChunks.Split cuts a level mesh into cells without losing, repeating or
 * recolouring surface. A fixture mesh mixes a large field, many small boxes and long walls, so
 * that some triangles must be cut and others must pass through whole. Cut pieces are compared by
 * total area per colour, uncut ones by their exact corner positions. Further tests cover chunk
 * bounds, the case that is not split, and the cell counts for different footprints.
 */
using System.Numerics;
using Grimscope.Content.Levels;
using Grimscope.Runtime.Rendering;

namespace Grimscope.Tests.Level;

/// <summary>A level's set cut into spatial chunks holds the same surface, each piece once, in chunks as small as their cells.</summary>
public sealed class SetChunksTests
{
    private static readonly Color Ground = Color.FromHex("#405030");
    private static readonly Color Across = Color.FromHex("#C02020");

    /// <summary>A 200 x 100 m field, small boxes scattered over it, and long walls across the cells' sides.</summary>
    private static Mesh Set()
    {
        var b = new MeshBuilder();
        b.Box(new Vector3(0f, -0.25f, 0f), new Vector3(200f, 0.5f, 100f), Ground);
        // The fixed seed gives the same layout on each run. Box centres stay within 95 m and 45 m
        // of the origin, so the field alone sets the 200 x 100 m bounds that the cell arithmetic
        // relies on.
        var r = new Random(5);
        for (var i = 0; i < 400; i++)
            b.Box(new Vector3(-95f + (float)r.NextDouble() * 190f, 1f, -45f + (float)r.NextDouble() * 90f), new Vector3(1f, 2f, 1f), Color.FromHex("#808080"));
        for (var i = 0; i < 6; i++) b.Box(new Vector3(-60f + i * 24f, 1.5f, 3f * i - 7f), new Vector3(37f, 3f, 13f), Across);
        return b.Build("Set");
    }

    [Fact]
    public void The_chunks_hold_the_set_s_surface_colour_for_colour_and_each_uncut_triangle_once()
    {
        var set = Set();
        var chunks = SetChunks.Split(set);

        Assert.InRange(chunks.Length, 2, SetChunks.MaxCells);
        var before = AreaByColour(set);
        var after = AreaByColour(chunks);
        // Compared in both directions first: a lost colour would make the lookup below throw, and
        // an added one would go unnoticed by it.
        Assert.True(before.Keys.ToHashSet().SetEquals(after.Keys), "the chunks hold other colours than the set");
        // Cutting moves vertices by rounding, so areas may differ by 0.01 percent: 4,000 square
        // metres may be off by 0.4.
        foreach (var (colour, area) in before) Assert.Equal(area, after[colour], area * 1e-4);

        // A triangle inside one cell comes through uncut, in exactly one chunk.
        var found = chunks.SelectMany(Triangles).GroupBy(t => t).ToDictionary(g => g.Key, g => g.Count());
        var inside = Triangles(set).Where(t => !CrossesACellSide(t)).ToList();
        Assert.True(inside.Count > 4000, "the fixture has too few triangles inside cells to check");
        // Tuples match only with identical corners in the same order. A lost triangle reads as 0
        // and one put in two chunks as 2, so both fail.
        foreach (var t in inside) Assert.Equal(1, found.GetValueOrDefault(t));
    }

    [Fact]
    public void Each_chunk_is_no_larger_than_its_cell_so_culling_can_drop_it()
    {
        var set = Set();
        var (nx, nz) = SetChunks.Cells(200f, 100f);
        foreach (var chunk in SetChunks.Split(set))
        {
            // The extents are half sizes, hence the doubling; one millimetre is allowed for
            // rounding.
            Assert.True(chunk.BoundsExtents.X * 2f <= 200f / nx + 1e-3f, $"{chunk.Name} is {chunk.BoundsExtents.X * 2f} m long");
            Assert.True(chunk.BoundsExtents.Z * 2f <= 100f / nz + 1e-3f, $"{chunk.Name} is {chunk.BoundsExtents.Z * 2f} m deep");
        }
    }

    [Fact]
    public void A_small_set_stays_one_mesh()
    {
        // The footprint equals the large fixture's, so it is the low triangle count and not the
        // extent that keeps this mesh whole. Split must hand back the same instance.
        var small = new MeshBuilder().Box(Vector3.Zero, new Vector3(200f, 1f, 100f), Ground).Build("Small");
        Assert.Same(small, Assert.Single(SetChunks.Split(small)));
    }

    /// <summary>
    /// The expected cells come out roughly square: 520 / 4 by 280 / 2 is 130 x 140 m, and 600 / 8
    /// by 60 is 75 x 60 m.
    /// </summary>
    [Theory]
    [InlineData(520f, 280f, 4, 2)]
    [InlineData(600f, 60f, 8, 1)]
    [InlineData(60f, 600f, 1, 8)]
    [InlineData(30f, 30f, 1, 1)]
    public void A_long_level_is_cut_along_its_length_and_a_square_one_on_a_grid(float x, float z, int nx, int nz)
        => Assert.Equal((nx, nz), SetChunks.Cells(x, z));

    private static IEnumerable<(Vector3, Vector3, Vector3)> Triangles(Mesh m)
    {
        for (var t = 0; t < m.Indices.Length; t += 3) yield return (m.Positions[m.Indices[t]], m.Positions[m.Indices[t + 1]], m.Positions[m.Indices[t + 2]]);
    }

    /// <summary>Whether a triangle of the 200 x 100 m fixture (centred on the origin) reaches over a side between its cells.</summary>
    private static bool CrossesACellSide((Vector3 A, Vector3 B, Vector3 C) t)
    {
        var lo = Vector3.Min(t.A, Vector3.Min(t.B, t.C));
        var hi = Vector3.Max(t.A, Vector3.Max(t.B, t.C));
        var (nx, nz) = SetChunks.Cells(200f, 100f);
        // Both comparisons are strict, so a triangle that merely touches a side is not a crossing.
        // With four cells along X the inner sides lie at -50, 0 and 50: a span from -51 to -49
        // crosses, one from -50 to -49 does not.
        for (var i = 1; i < nx; i++)
            if (lo.X < -100f + 200f / nx * i && hi.X > -100f + 200f / nx * i) return true;
        for (var i = 1; i < nz; i++)
            if (lo.Z < -50f + 100f / nz * i && hi.Z > -50f + 100f / nz * i) return true;
        return false;
    }

    private static Dictionary<Color32, double> AreaByColour(params Mesh[] meshes)
    {
        var area = new Dictionary<Color32, double>();
        foreach (var m in meshes)
            for (var t = 0; t < m.Indices.Length; t += 3)
            {
                var (a, b, c) = (m.Positions[m.Indices[t]], m.Positions[m.Indices[t + 1]], m.Positions[m.Indices[t + 2]]);
                // The first corner's colour stands for the whole triangle, which holds as long as
                // no triangle blends colours.
                var colour = m.Colors[m.Indices[t]];
                area[colour] = area.GetValueOrDefault(colour) + Vector3.Cross(b - a, c - a).Length() / 2.0;
            }
        return area;
    }
}
