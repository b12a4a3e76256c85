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
                at.Add(MeshCut.Component(centres[i], axis) - radii[i]);
                at.Add(MeshCut.Component(centres[i], axis) + radii[i]);
            }
            foreach (var a in at) planes.Add((axis, a));
        }

        var builders = new Dictionary<ulong, MeshCut.Builder>();
        MeshCut.EachPiece(mesh, planes, piece =>
        {
            var (pmin, pmax) = BoundsOf(piece);
            ulong mask = 0;
            for (var i = 0; i < centres.Count; i++)
            {
                // A hair over the range, so that rounding never drops a lamp that reaches an edge.
                var reach = radii[i] * 1.0001f;
                if (DistanceSquaredToBox(centres[i], pmin, pmax) <= reach * reach) mask |= 1UL << i;
            }
            if (!builders.TryGetValue(mask, out var builder)) builders[mask] = builder = new MeshCut.Builder();
            builder.Add(piece);
        });
        var ordered = builders.OrderBy(b => b.Key).ToArray();
        var parts = ordered.Select(b => new Part(b.Value.Build($"{mesh.Name} (lamps {b.Key:x})"), b.Key)).ToArray();
        var whole = new MeshCut.Builder();
        foreach (var part in parts) whole.Append(part.Mesh);
        return new LampSplit(mesh, world, worldPositions.ToArray(), worldRanges.ToArray(), parts, whole.Build($"{mesh.Name} (cut)"));
    }

    private static (Vector3 Min, Vector3 Max) BoundsOf(List<MeshCut.Vertex> polygon)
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
}
