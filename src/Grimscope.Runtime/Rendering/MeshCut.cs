using System.Numerics;
using System.Runtime.CompilerServices;

namespace Grimscope.Runtime.Rendering;

/// <summary>
/// Cutting a mesh's triangles by axis-aligned planes into convex pieces, and building meshes of the pieces: shared by
/// the lamp-reach cut of large meshes and the spatial chunks of a level's set. Every plane should go across the whole
/// mesh, in one fixed order, so that an edge shared by two triangles is cut at the same point in both and no crack
/// opens; a cut point is worked out from the edge's lower end whichever way round the edge is met.
/// </summary>
// The loops run over whole level sets while a level activates: compiled optimised from their first call.
public static class MeshCut
{
    /// <summary>A corner of a piece: a vertex of the source mesh, or one a cut made.</summary>
    public struct Vertex
    {
        public Vector3 Position;
        public Vector3 Normal;
        public Vector4 Color;
        public Vector2 Uv;

        /// <summary>The source vertex it is, or -1 for one made by a cut.</summary>
        public int Source;
    }

    public static Vertex VertexOf(Mesh mesh, int i)
    {
        var c = mesh.Colors[i];
        return new Vertex { Position = mesh.Positions[i], Normal = mesh.Normals[i], Color = new Vector4(c.R, c.G, c.B, c.A), Uv = mesh.Uvs[i], Source = i };
    }

    /// <summary>
    /// Hands <paramref name="each"/> the convex pieces, of three corners or more, that the planes cut the mesh's
    /// triangles into, triangle by triangle. A piece's list is the caller's to keep.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void EachPiece(Mesh mesh, IReadOnlyList<(int Axis, float At)> planes, Action<List<Vertex>> each)
    {
        var pieces = new List<List<Vertex>>();
        var spare = new List<List<Vertex>>();
        for (var t = 0; t < mesh.Indices.Length; t += 3)
        {
            pieces.Clear();
            var polygon = new List<Vertex>(3);
            for (var k = 0; k < 3; k++) polygon.Add(VertexOf(mesh, mesh.Indices[t + k]));
            pieces.Add(polygon);
            foreach (var (axis, at) in planes)
            {
                spare.Clear();
                foreach (var piece in pieces) Split(piece, axis, at, spare);
                (pieces, spare) = (spare, pieces);
            }
            foreach (var piece in pieces)
                if (piece.Count >= 3) each(piece);
        }
    }

    /// <summary>Splits a convex polygon by the plane (axis = at) into the pieces either side (one, if it does not cross).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Split(List<Vertex> polygon, int axis, float at, List<List<Vertex>> into)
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
                var cut = Cut(a, b, axis, at);
                low.Add(cut);
                high.Add(cut);
            }
        }
        into.Add(low);
        into.Add(high);
    }

    /// <summary>Where an edge crosses the plane, from its lower end whichever way round it is met, so both faces of the edge agree to the bit.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Vertex Cut(Vertex a, Vertex b, int axis, float at)
    {
        if (Component(a.Position, axis) > Component(b.Position, axis)) (a, b) = (b, a);
        var t = (at - Component(a.Position, axis)) / (Component(b.Position, axis) - Component(a.Position, axis));
        var p = a.Position + (b.Position - a.Position) * t;
        p = axis switch { 0 => p with { X = at }, 1 => p with { Y = at }, _ => p with { Z = at } };
        return new Vertex
        {
            Position = p,
            Normal = a.Normal + (b.Normal - a.Normal) * t,
            Color = a.Color + (b.Color - a.Color) * t,
            Uv = a.Uv + (b.Uv - a.Uv) * t,
            Source = -1,
        };
    }

    /// <summary>X, Y or Z of <paramref name="v"/> for axis 0, 1 or 2.</summary>
    public static float Component(Vector3 v, int axis) => axis switch { 0 => v.X, 1 => v.Y, _ => v.Z };

    /// <summary>A mesh made of pieces; source vertices that come through uncut stay shared, and so do equal vertices made by cuts.</summary>
    public sealed class Builder
    {
        private readonly List<Vector3> _positions = new();
        private readonly List<Vector3> _normals = new();
        private readonly List<Color32> _colors = new();
        private readonly List<Vector2> _uvs = new();
        private readonly List<int> _indices = new();
        private readonly Dictionary<int, int> _fromSource = new();
        private readonly Dictionary<(Vector3, Vector3, Color32, Vector2), int> _made = new();

        public bool Empty => _indices.Count == 0;

        /// <summary>Adds a convex piece as a fan of triangles.</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void Add(List<Vertex> polygon)
        {
            var first = IndexOf(polygon[0]);
            for (var i = 1; i + 1 < polygon.Count; i++)
            {
                var (b, c) = (polygon[i], polygon[i + 1]);
                // A polygon whose corners all lie on one line (a sliver from a cut along an edge) covers no pixel.
                if (Vector3.Cross(b.Position - polygon[0].Position, c.Position - polygon[0].Position) == Vector3.Zero) continue;
                _indices.Add(first);
                _indices.Add(IndexOf(b));
                _indices.Add(IndexOf(c));
            }
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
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

        /// <summary>Adds a whole mesh as it is.</summary>
        public void Append(Mesh mesh)
        {
            var offset = _positions.Count;
            _positions.AddRange(mesh.Positions);
            _normals.AddRange(mesh.Normals);
            _colors.AddRange(mesh.Colors);
            _uvs.AddRange(mesh.Uvs);
            foreach (var i in mesh.Indices) _indices.Add(offset + i);
        }

        public Mesh Build(string name) => new(name, _positions.ToArray(), _normals.ToArray(), _colors.ToArray(), _uvs.ToArray(), _indices.ToArray());
    }
}
