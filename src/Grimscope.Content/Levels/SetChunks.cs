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

        var builders = new PartBuilder[nx * nz];
        for (var i = 0; i < builders.Length; i++) builders[i] = new PartBuilder();
        var pieces = new List<List<Vertex>>();
        var next = new List<List<Vertex>>();
        for (var t = 0; t < mesh.Indices.Length; t += 3)
        {
            pieces.Clear();
            var polygon = new List<Vertex>(3);
            for (var k = 0; k < 3; k++) polygon.Add(VertexOf(mesh, mesh.Indices[t + k]));
            pieces.Add(polygon);
            foreach (var (axis, at) in planes)
            {
                next.Clear();
                foreach (var piece in pieces) CutPolygon(piece, axis, at, next);
                (pieces, next) = (next, pieces);
            }
            foreach (var piece in pieces)
            {
                if (piece.Count < 3) continue;
                var centre = Vector3.Zero;
                foreach (var v in piece) centre += v.Position;
                centre /= piece.Count;
                var cx = Math.Clamp((int)((centre.X - min.X) / cell.X), 0, nx - 1);
                var cz = Math.Clamp((int)((centre.Z - min.Z) / cell.Y), 0, nz - 1);
                builders[cz * nx + cx].Add(piece);
            }
        }
        var parts = new List<Mesh>();
        for (var i = 0; i < builders.Length; i++)
            if (!builders[i].Empty) parts.Add(builders[i].Build($"{mesh.Name} ({i % nx},{i / nx})"));
        return parts.Count < 2 ? [mesh] : parts.ToArray();
    }

    private struct Vertex
    {
        public Vector3 Position;
        public Vector3 Normal;
        public Vector4 Color;
        public Vector2 Uv;

        /// <summary>The source vertex it is, or -1 for one made by a cut.</summary>
        public int Source;
    }

    private static Vertex VertexOf(Mesh mesh, int i)
    {
        var c = mesh.Colors[i];
        return new Vertex { Position = mesh.Positions[i], Normal = mesh.Normals[i], Color = new Vector4(c.R, c.G, c.B, c.A), Uv = mesh.Uvs[i], Source = i };
    }

    /// <summary>Splits a convex polygon by the plane (axis = at) into the pieces either side (one, if it does not cross).</summary>
    private static void CutPolygon(List<Vertex> polygon, int axis, float at, List<List<Vertex>> into)
    {
        bool below = false, above = false;
        foreach (var v in polygon)
        {
            var d = Component(v.Position, axis);
            below |= d < at;
            above |= d > at;
        }
        if (!(below && above))
        {
            into.Add(polygon);
            return;
        }
        var low = new List<Vertex>(polygon.Count + 1);
        var high = new List<Vertex>(polygon.Count + 1);
        for (var i = 0; i < polygon.Count; i++)
        {
            var a = polygon[i];
            var b = polygon[(i + 1) % polygon.Count];
            var da = Component(a.Position, axis);
            var db = Component(b.Position, axis);
            if (da <= at) low.Add(a);
            if (da >= at) high.Add(a);
            if ((da < at && db > at) || (da > at && db < at))
            {
                var cut = CutEdge(a, b, axis, at);
                low.Add(cut);
                high.Add(cut);
            }
        }
        into.Add(low);
        into.Add(high);
    }

    /// <summary>Where an edge crosses the plane, from its lower end whichever way round it is met, so both faces of the edge agree to the bit.</summary>
    private static Vertex CutEdge(Vertex a, Vertex b, int axis, float at)
    {
        if (Component(a.Position, axis) > Component(b.Position, axis)) (a, b) = (b, a);
        var t = (at - Component(a.Position, axis)) / (Component(b.Position, axis) - Component(a.Position, axis));
        var p = a.Position + (b.Position - a.Position) * t;
        p = axis == 0 ? p with { X = at } : p with { Z = at };
        return new Vertex
        {
            Position = p,
            Normal = a.Normal + (b.Normal - a.Normal) * t,
            Color = a.Color + (b.Color - a.Color) * t,
            Uv = a.Uv + (b.Uv - a.Uv) * t,
            Source = -1,
        };
    }

    private static float Component(Vector3 v, int axis) => axis == 0 ? v.X : v.Z;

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

    /// <summary>One chunk's vertices and triangles; source vertices stay shared, and so do equal vertices made by cuts.</summary>
    private sealed class PartBuilder
    {
        private readonly List<Vector3> _positions = new();
        private readonly List<Vector3> _normals = new();
        private readonly List<Color32> _colors = new();
        private readonly List<Vector2> _uvs = new();
        private readonly List<int> _indices = new();
        private readonly Dictionary<int, int> _fromSource = new();
        private readonly Dictionary<(Vector3, Vector3, Color32, Vector2), int> _made = new();

        public bool Empty => _indices.Count == 0;

        public void Add(List<Vertex> polygon)
        {
            for (var i = 1; i + 1 < polygon.Count; i++)
            {
                var (b, c) = (polygon[i], polygon[i + 1]);
                // A polygon whose corners all lie on one line (a sliver from a cut along an edge) covers no pixel.
                if (polygon[0].Source < 0 || b.Source < 0 || c.Source < 0)
                    if (Vector3.Cross(b.Position - polygon[0].Position, c.Position - polygon[0].Position) == Vector3.Zero) continue;
                _indices.Add(IndexOf(polygon[0]));
                _indices.Add(IndexOf(b));
                _indices.Add(IndexOf(c));
            }
        }

        private int IndexOf(Vertex v)
        {
            if (v.Source >= 0 && _fromSource.TryGetValue(v.Source, out var known)) return known;
            var c = v.Color;
            var color = new Color32(ToByte(c.X), ToByte(c.Y), ToByte(c.Z), ToByte(c.W));
            var key = (v.Position, v.Normal, color, v.Uv);
            if (v.Source < 0 && _made.TryGetValue(key, out known)) return known;
            var index = _positions.Count;
            _positions.Add(v.Position);
            _normals.Add(v.Normal);
            _colors.Add(color);
            _uvs.Add(v.Uv);
            if (v.Source >= 0) _fromSource[v.Source] = index;
            else _made[key] = index;
            return index;
        }

        private static byte ToByte(float f) => (byte)Math.Clamp(MathF.Round(f), 0f, 255f);

        public Mesh Build(string name) => new(name, _positions.ToArray(), _normals.ToArray(), _colors.ToArray(), _uvs.ToArray(), _indices.ToArray());
    }
}
