using System.Numerics;
using System.Runtime.CompilerServices;
using Grimscope.Runtime.Rendering;
using Material = Grimscope.Runtime.Rendering.Material;
using Mesh = Grimscope.Runtime.Rendering.Mesh;

namespace Grimscope.Desktop.Rendering;

/// <summary>
/// Large lit meshes drawn alone (a level's merged set: ground, roads, houses) are drawn as the parts of a
/// <see cref="LampSplit"/>, each with only the lamps that reach it, so that the pixels no lamp reaches skip the
/// lamp loop. A mesh is cut the first time it is drawn near lamps, round the lamps its camera sees then. A lamp
/// that moves (a car's headlights) is no use to cut round: once one of a split's lamps is seen to have moved,
/// the mesh is cut again without it, and without any lamp seen moving before. A mesh that moves or changes is
/// drawn whole from then on (cutting every frame would cost more than it saves).
/// </summary>
public sealed partial class SceneRenderer
{
    /// <summary>Draw large lit meshes as parts cut by lamp reach (on by default; off to compare).</summary>
    public bool LampSplitting { get; set; } = true;

    /// <summary>Parts of cut meshes drawn by the screen cameras' opaque passes in the last frame.</summary>
    public int LampParts { get; private set; }

    /// <summary>Triangles drawn by the screen cameras' opaque passes in the last frame, each counted once per lamp it was lit by (what the lamps cost).</summary>
    public long LampTriangles { get; private set; }

    /// <summary>What a mesh was cut into, round which lamps; a null split marks a mesh not to cut (it moves, changes, or gains nothing).</summary>
    private sealed class SplitEntry(LampSplit? split, Light[] lamps, int version, Matrix4x4 world)
    {
        public LampSplit? Split = split;
        public Light[] Lamps = lamps;
        public readonly int Version = version;
        public readonly Matrix4x4 World = world;
    }

    /// <summary>Lamps seen to move: never cut round again.</summary>
    private readonly ConditionalWeakTable<Light, object> _movingLamps = new();

    private readonly ConditionalWeakTable<Mesh, SplitEntry> _splits = new();
    private readonly ConditionalWeakTable<Mesh, LampSplit.Part> _partsOf = new();
    private readonly ConditionalWeakTable<Mesh, LampSplit> _splitOfPart = new();
    private readonly List<((Mesh, Material) Key, LampSplit Split)> _toCut = new();

    /// <summary>The view volume of the camera being drawn, for the parts of cut meshes.</summary>
    private Frustum _frustum;

    /// <summary>Replaces the collected single large batches that lamps reach by the parts of their splits.</summary>
    private void CutByLampReach()
    {
        if (!LampSplitting || _scene.LampCount == 0) return;
        _toCut.Clear();
        foreach (var (key, transforms) in _batches)
        {
            var (mesh, material) = key;
            var (centre, radius) = _batchBounds[key];
            if (transforms.Count != 1 || Groupable(mesh, radius) || UsesFill(material) || material.Shader == MaterialShader.Unlit) continue;
            if (_partsOf.TryGetValue(mesh, out _)) continue;
            _scene.ChooseLamps(centre, radius);
            // Only a mesh larger than a lamp's reach has parts that the lamp cannot reach.
            var nearest = float.PositiveInfinity;
            for (var i = 0; i < _scene.ChosenCount; i++) nearest = MathF.Min(nearest, _scene.PointRanges[i]);
            if (_scene.ChosenCount == 0 || radius <= nearest) continue;
            if (SplitOf(mesh, Matrix4x4.Transpose(transforms[0])) is { } split) _toCut.Add((key, split));
        }
        foreach (var (key, split) in _toCut)
        {
            var transforms = _batches[key];
            var world = Matrix4x4.Transpose(transforms[0]);
            foreach (var part in split.Parts)
            {
                var bounds = Frustum.WorldSphere(part.Mesh.BoundsCenter, part.Mesh.BoundsExtents, world);
                if (FrustumCulling && !_frustum.Intersects(bounds.Centre, bounds.Radius)) continue;
                var list = _spareLists.Count > 0 ? _spareLists[^1] : new List<Matrix4x4>();
                if (_spareLists.Count > 0) _spareLists.RemoveAt(_spareLists.Count - 1);
                list.Add(transforms[0]);
                _batches[(part.Mesh, key.Item2)] = list;
                _batchBounds[(part.Mesh, key.Item2)] = bounds;
            }
            transforms.Clear();
            _spareLists.Add(transforms);
            _batches.Remove(key);
            _batchBounds.Remove(key);
        }
    }

    /// <summary>Meshes cut so far (a count that moves on with every cut, so a rehearsal can tell whether a step cut one).</summary>
    private int _cutsMade;

    private LampSplit? SplitOf(Mesh mesh, Matrix4x4 world)
    {
        if (_splits.TryGetValue(mesh, out var entry))
        {
            if (entry.Split == null) return null;
            if (entry.Version != mesh.Version || entry.World != world)
            {
                // It moves or changes: drawn whole from now on.
                entry.Split = null;
                return null;
            }
            if (!NoteMovedLamps(entry)) return entry.Split;
        }
        var lamps = _scene.Lamps.Where(l => !_movingLamps.TryGetValue(l.Lamp, out _)).ToList();
        var split = LampSplit.Cut(mesh, world, lamps.Select(l => (l.Position, l.Range)).ToList());
        _cutsMade++;
        var worth = WorthCutting(mesh, split);
        var cutRound = lamps.Where(l => split.Knows(l.Position, l.Range) >= 0).Select(l => l.Lamp).ToArray();
        _splits.AddOrUpdate(mesh, new SplitEntry(worth ? split : null, cutRound, mesh.Version, world));
        if (!worth) return null;
        foreach (var part in split.Parts)
        {
            _partsOf.AddOrUpdate(part.Mesh, part);
            _splitOfPart.AddOrUpdate(part.Mesh, split);
        }
        return split;
    }

    /// <summary>
    /// Cut triangles cost every pass (the pre-pass, the shading, the driver's setup) while the lamps they save are
    /// paid only on the pixels no lamp reaches: a cut is kept when it takes away at least three quarters of the
    /// mesh's lamp work (triangles times lamps) and adds at most 60% more triangles. In Elm Street the set gains
    /// half again its triangles and loses four fifths of its lamp work, and draws faster cut; the town square's
    /// set would triple, and draws no faster. A level's ground is a few large triangles under most of the view: a
    /// count of its triangles says nothing of its pixels, so a cut that adds few triangles all told
    /// (<see cref="FewAddedTriangles"/>) is kept when it takes away a quarter of the lamp work by area.
    /// </summary>
    public static bool WorthCutting(Mesh mesh, LampSplit split)
    {
        if (split.Parts.Length < 2) return false;
        long before = (long)mesh.TriangleCount * Math.Min(LitScene.MaxPoints, split.LampPositions.Length);
        long after = 0, triangles = 0;
        double areaBefore = Area(mesh) * Math.Min(LitScene.MaxPoints, split.LampPositions.Length), areaAfter = 0;
        foreach (var part in split.Parts)
        {
            var lamps = Math.Min(LitScene.MaxPoints, System.Numerics.BitOperations.PopCount(part.Lamps));
            triangles += part.Mesh.TriangleCount;
            after += (long)part.Mesh.TriangleCount * lamps;
            areaAfter += Area(part.Mesh) * lamps;
        }
        if (after * 4 <= before && triangles * 10 <= mesh.TriangleCount * 16L) return true;
        return triangles - mesh.TriangleCount <= FewAddedTriangles && areaAfter * 4 <= areaBefore * 3;
    }

    /// <summary>Triangles a cut may add and cost nothing worth weighing against the lamps it saves.</summary>
    internal const int FewAddedTriangles = 1500;

    private static double Area(Mesh mesh)
    {
        double area = 0;
        for (var i = 0; i < mesh.Indices.Length; i += 3)
        {
            var a = mesh.Positions[mesh.Indices[i]];
            area += Vector3.Cross(mesh.Positions[mesh.Indices[i + 1]] - a, mesh.Positions[mesh.Indices[i + 2]] - a).Length() / 2f;
        }
        return area;
    }

    /// <summary>Whether a lamp the entry's split was cut round is now elsewhere (or reaches differently); such lamps are noted as moving.</summary>
    private bool NoteMovedLamps(SplitEntry entry)
    {
        var moved = false;
        foreach (var (lamp, position, range) in _scene.Lamps)
        {
            if (Array.IndexOf(entry.Lamps, lamp) < 0 || entry.Split!.Knows(position, range) >= 0) continue;
            _movingLamps.AddOrUpdate(lamp, lamp);
            moved = true;
        }
        return moved;
    }

    private readonly HashSet<LampSplit> _wholesLaid = new();

    /// <summary>
    /// For the depth pre-pass: the whole of the split that <paramref name="part"/> belongs to, with the whole's
    /// bounds, the first time one of its parts comes up in this pass; null for any other batch or part.
    /// </summary>
    private Mesh? WholeOfPart(Mesh part, List<Matrix4x4> transforms, ref Vector3 centre, ref float radius)
    {
        if (!_splitOfPart.TryGetValue(part, out var split) || !_wholesLaid.Add(split)) return null;
        (centre, radius) = Frustum.WorldSphere(split.Whole.BoundsCenter, split.Whole.BoundsExtents, Matrix4x4.Transpose(transforms[0]));
        return split.Whole;
    }

    /// <summary>Picks the lamps of a batch: a part of a split by what it knows of its lamps, anything else by its sphere.</summary>
    private void ChooseLampsFor(Mesh mesh, Vector3 centre, float radius)
    {
        if (_partsOf.TryGetValue(mesh, out var part) && _splitOfPart.TryGetValue(mesh, out var split))
        {
            _scene.ChooseLamps(centre, radius, split, part.Lamps);
            if (_sceneCameras) LampParts++;
        }
        else _scene.ChooseLamps(centre, radius);
    }
}
