using System.Numerics;
using System.Runtime.CompilerServices;
using Grimscope.Runtime.Rendering;
using Mesh = Grimscope.Runtime.Rendering.Mesh;

namespace Grimscope.Desktop.Rendering;

/// <summary>
/// A large mesh cut into parts by the reach of the lamps round it, each part knowing which of those lamps
/// can reach it. The lit shader loops over a draw's lamps on every pixel; drawn whole, a level's set
/// (ground, road, every house) pays for every lamp near any of it on all its pixels. Cut, the part that no
/// lamp reaches draws with none. A lamp adds exactly nothing past its range, so the picture is the same.
///
/// The cuts are the faces of each lamp's bounding box (planes across the whole mesh, in one fixed order), so
/// a cut edge is cut at the same point in both triangles that share it and no crack opens. A polygon left
/// between the planes lies wholly inside or outside each box; its lamps are those whose sphere touches its
/// bounding box. Worked out in the mesh's own space; the lamps are kept as they were in the world, so that a
/// lamp that has since moved (or one added later) is recognised as unknown (see <see cref="Knows"/>).
/// </summary>
public sealed class LampSplit
{
    /// <summary>At most this many lamps are cut round (one bit each of a part's mask); the rest are left to the sphere test.</summary>
    public const int MaxLamps = 64;

    private LampSplit(Mesh source, Matrix4x4 world, Vector3[] lampPositions, float[] lampRanges, Part[] parts, Mesh whole)
    {
        Whole = whole;
        Source = source;
        Version = source.Version;
        World = world;
        LampPositions = lampPositions;
        LampRanges = lampRanges;
        Parts = parts;
    }

    /// <summary>One part of the mesh and the lamps (bits of <see cref="LampPositions"/>) that may reach it.</summary>
    public sealed record Part(Mesh Mesh, ulong Lamps);

    public Mesh Source { get; }

    /// <summary>The source's version and world matrix the parts were cut for.</summary>
    public int Version { get; }
    public Matrix4x4 World { get; }

    /// <summary>The lamps, in the world, that the parts were cut round.</summary>
    public Vector3[] LampPositions { get; }
    public float[] LampRanges { get; }

    public Part[] Parts { get; }

    /// <summary>
    /// Every part's triangles in one mesh, corner for corner as in the parts, for passes that want the depth of the
    /// whole in one draw: they put each pixel at the very depth the parts do.
    /// </summary>
    public Mesh Whole { get; }

    /// <summary>The lamp of this split at <paramref name="position"/> with <paramref name="range"/>, or -1 for one it does not know.</summary>
    public int Knows(Vector3 position, float range)
    {
        for (var i = 0; i < LampPositions.Length; i++)
            if (LampPositions[i] == position && LampRanges[i] == range) return i;
        return -1;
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

    /// <summary>
    /// Cuts <paramref name="mesh"/>, placed by <paramref name="world"/> (rotation, translation and a uniform
    /// scale), round <paramref name="lamps"/> (world positions and ranges). Only lamps whose reach touches the
    /// mesh's bounds are cut round.
    /// </summary>
    // The cut's loops run once per mesh, in a frame of the level's activation: compiled optimised from the start
    // (ahead of time, by the drawing code's warm-up at boot), not as first-call code that a long loop would crawl through.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static LampSplit Cut(Mesh mesh, Matrix4x4 world, IReadOnlyList<(Vector3 Position, float Range)> lamps)
    {
        Matrix4x4.Invert(world, out var toLocal);
        var scale = Vector3.TransformNormal(Vector3.UnitX, world).Length();
        var min = mesh.BoundsCenter - mesh.BoundsExtents;
        var max = mesh.BoundsCenter + mesh.BoundsExtents;
        var worldPositions = new List<Vector3>();
        var worldRanges = new List<float>();
        var centres = new List<Vector3>();
        var radii = new List<float>();
        foreach (var (p, range) in lamps)
        {
            if (centres.Count == MaxLamps) break;
            var local = Vector3.Transform(p, toLocal);
            var r = range / MathF.Max(scale, 1e-6f);
            if (DistanceSquaredToBox(local, min, max) > r * r) continue;
            worldPositions.Add(p);
            worldRanges.Add(range);
            centres.Add(local);
            radii.Add(r);
        }

        // Every plane goes across the whole mesh, in one order: x, then y, then z, each ascending.
        var planes = new List<(int Axis, float At)>();
        for (var axis = 0; axis < 3; axis++)
        {
            var at = new SortedSet<float>();
            for (var i = 0; i < centres.Count; i++)
            {
                at.Add(Component(centres[i], axis) - radii[i]);
                at.Add(Component(centres[i], axis) + radii[i]);
            }
            foreach (var a in at) planes.Add((axis, a));
        }

        var builders = new Dictionary<ulong, PartBuilder>();
        var polygon = new List<Vertex>();
        var pieces = new List<List<Vertex>>();
        var next = new List<List<Vertex>>();
        for (var t = 0; t < mesh.Indices.Length; t += 3)
        {
            pieces.Clear();
            polygon = new List<Vertex>(3);
            for (var k = 0; k < 3; k++) polygon.Add(VertexOf(mesh, mesh.Indices[t + k]));
            pieces.Add(polygon);
            foreach (var (axis, at) in planes)
            {
                next.Clear();
                foreach (var piece in pieces) Split(piece, axis, at, next);
                (pieces, next) = (next, pieces);
            }
            foreach (var piece in pieces)
            {
                if (piece.Count < 3) continue;
                var (pmin, pmax) = BoundsOf(piece);
                ulong mask = 0;
                for (var i = 0; i < centres.Count; i++)
                {
                    // A hair over the range, so that rounding never drops a lamp that reaches an edge.
                    var reach = radii[i] * 1.0001f;
                    if (DistanceSquaredToBox(centres[i], pmin, pmax) <= reach * reach) mask |= 1UL << i;
                }
                if (!builders.TryGetValue(mask, out var builder)) builders[mask] = builder = new PartBuilder();
                builder.Add(piece);
            }
        }
        var ordered = builders.OrderBy(b => b.Key).ToArray();
        var parts = ordered.Select(b => new Part(b.Value.Build($"{mesh.Name} (lamps {b.Key:x})"), b.Key)).ToArray();
        var whole = new PartBuilder();
        foreach (var part in parts) whole.Append(part.Mesh);
        return new LampSplit(mesh, world, worldPositions.ToArray(), worldRanges.ToArray(), parts, whole.Build($"{mesh.Name} (cut)"));
    }

    private static Vertex VertexOf(Mesh mesh, int i)
    {
        var c = mesh.Colors[i];
        return new Vertex { Position = mesh.Positions[i], Normal = mesh.Normals[i], Color = new Vector4(c.R, c.G, c.B, c.A), Uv = mesh.Uvs[i], Source = i };
    }

    /// <summary>Splits a convex polygon by the plane (axis = at) into the pieces either side (one, if it does not cross).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Split(List<Vertex> polygon, int axis, float at, List<List<Vertex>> into)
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

    private static float Component(Vector3 v, int axis) => axis switch { 0 => v.X, 1 => v.Y, _ => v.Z };

    private static (Vector3 Min, Vector3 Max) BoundsOf(List<Vertex> polygon)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var v in polygon)
        {
            min = Vector3.Min(min, v.Position);
            max = Vector3.Max(max, v.Position);
        }
        return (min, max);
    }

    private static float DistanceSquaredToBox(Vector3 p, Vector3 min, Vector3 max) => Vector3.DistanceSquared(p, Vector3.Clamp(p, min, max));

    /// <summary>One part's vertices and triangles; source vertices that come through uncut stay shared, and so do equal vertices made by cuts.</summary>
    private sealed class PartBuilder
    {
        private readonly List<Vector3> _positions = new();
        private readonly List<Vector3> _normals = new();
        private readonly List<Color32> _colors = new();
        private readonly List<Vector2> _uvs = new();
        private readonly List<int> _indices = new();
        private readonly Dictionary<int, int> _fromSource = new();
        private readonly Dictionary<(Vector3, Vector3, Color32, Vector2), int> _made = new();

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
