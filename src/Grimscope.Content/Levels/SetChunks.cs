using System.Numerics;
using Grimscope.Runtime.Rendering;

namespace Grimscope.Content.Levels;

/// <summary>
/// Cuts a level's merged set into a few spatial chunks, so that culling can drop the ones out of view in
/// every pass (lit, depth, shadow) and a lamp that moves (a car's headlights) lights only the chunks it
/// reaches. The cells are a coarse grid over the ground plan; triangles that cross a cell's side (the ground,
/// a long road, a tree on the line) are cut along it, by planes that go across the whole set in one fixed
/// order, so an edge shared by two triangles is cut at the same point in both and no crack opens. Each
/// chunk then lies inside its cell, and its bounds are the cell's, not the level's.
/// </summary>
public static class SetChunks
{
    /// <summary>A mesh smaller than this is drawn whole: culling it in parts would save less than the extra draws cost.</summary>
    public const int MinTriangles = 2000;

    /// <summary>At most this many cells, so that a set stays a handful of draws.</summary>
    public const int MaxCells = 8;

    /// <summary>A cell is at least this long, in metres, on each side it is cut along.</summary>
    public const float MinCell = 25f;

    public static Mesh[] Split(Mesh mesh)
    {
        if (mesh.TriangleCount < MinTriangles) return [mesh];
        var min = mesh.BoundsCenter - mesh.BoundsExtents;
        var size = mesh.BoundsExtents * 2f;
        var (nx, nz) = Cells(size.X, size.Z);
        if (nx * nz < 2) return [mesh];
        var cell = new Vector2(size.X / nx, size.Z / nz);
        // The inner sides of the cells, X first then Z, each ascending.
        var planes = new List<(int Axis, float At)>();
        for (var i = 1; i < nx; i++) planes.Add((0, min.X + cell.X * i));
        for (var i = 1; i < nz; i++) planes.Add((2, min.Z + cell.Y * i));

        var builders = new MeshCut.Builder[nx * nz];
        for (var i = 0; i < builders.Length; i++) builders[i] = new MeshCut.Builder();
        MeshCut.EachPiece(mesh, planes, piece =>
        {
            var centre = Vector3.Zero;
            foreach (var v in piece) centre += v.Position;
            centre /= piece.Count;
            var cx = Math.Clamp((int)((centre.X - min.X) / cell.X), 0, nx - 1);
            var cz = Math.Clamp((int)((centre.Z - min.Z) / cell.Y), 0, nz - 1);
            builders[cz * nx + cx].Add(piece);
        });
        var parts = new List<Mesh>();
        for (var i = 0; i < builders.Length; i++)
            if (!builders[i].Empty) parts.Add(builders[i].Build($"{mesh.Name} ({i % nx},{i / nx})"));
        return parts.Count < 2 ? [mesh] : parts.ToArray();
    }

    /// <summary>
    /// How many cells along X and Z: a long level is cut along its length only, a squarer one on a grid, each
    /// cell no shorter than <see cref="MinCell"/>, at most <see cref="MaxCells"/> in all.
    /// </summary>
    public static (int X, int Z) Cells(float sizeX, float sizeZ)
    {
        int Fit(float length, int most) => Math.Clamp((int)(length / MinCell), 1, most);
        var longX = sizeX >= sizeZ;
        var (length, breadth) = longX ? (sizeX, sizeZ) : (sizeZ, sizeX);
        int along, across;
        if (length >= breadth * 2.5f)
        {
            along = Fit(length, MaxCells);
            across = 1;
        }
        else
        {
            across = Fit(breadth, 2);
            along = Fit(length, MaxCells / across);
        }
        return longX ? (along, across) : (across, along);
    }
}
