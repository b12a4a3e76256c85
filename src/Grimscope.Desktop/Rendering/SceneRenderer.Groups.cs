using System.Numerics;
using Grimscope.Runtime.Rendering;
using Raylib_cs;
using Material = Grimscope.Runtime.Rendering.Material;
using Mesh = Grimscope.Runtime.Rendering.Mesh;

namespace Grimscope.Desktop.Rendering;

/// <summary>
/// Small opaque renderers drawn alone (the parts of zombies and of the companion, bins, lamp posts) go into
/// groups of one material and one set of lamps, each drawn at once from a <see cref="MeshSoup"/>: the same
/// shader variant, uniforms and lamps as each would have had, so the pixels are the same, for one draw
/// call a group instead of one a part. Renderers that share a mesh stay instanced batches, and large
/// meshes keep their own draw (and the depth pre-pass).
/// </summary>
public sealed partial class SceneRenderer
{
    /// <summary>Meshes up to this many triangles drawn alone are grouped; bigger ones cost more to move on the CPU than a draw call.</summary>
    internal const int GroupTriangles = 256;

    /// <summary>
    /// Meshes reaching further than this from their centre (a level's ground: few triangles, the whole view) are
    /// never grouped: they want the depth pre-pass and cutting by lamp reach, as large meshes do.
    /// </summary>
    internal const float GroupRadius = 10f;

    /// <summary>Whether a mesh drawn alone, of these bounds, is small enough to group.</summary>
    internal static bool Groupable(Mesh mesh, float radius) => mesh.TriangleCount <= GroupTriangles && radius <= GroupRadius;

    private sealed class Group
    {
        public readonly MeshSoup Soup = new(lit: true);
        public Material Material = null!;
        public Vector3 LampCentre;
        public float LampRadius;
        public Vector3 Centre;
        public float Radius;
        public long Triangles;
    }

    private readonly List<Group> _groups = new();
    private readonly Dictionary<(Material, long), int> _groupOf = new();
    private readonly List<(Mesh, Material)> _grouped = new();
    private int _groupCount;

    /// <summary>Group small meshes drawn alone (on by default; off to measure what it saves).</summary>
    public bool Grouping { get; set; } = true;

    /// <summary>Moves the small single renderers of the collected batches into groups.</summary>
    private void GroupSmallSingles()
    {
        _groupCount = 0;
        if (!Grouping) return;
        _groupOf.Clear();
        _grouped.Clear();
        foreach (var (key, transforms) in _batches)
        {
            var (mesh, material) = key;
            var (centre, radius) = _batchBounds[key];
            if (transforms.Count != 1 || !Groupable(mesh, radius) || UsesFill(material)) continue;
            _scene.ChooseLamps(centre, radius);
            if (!_groupOf.TryGetValue((material, _scene.ChosenKey), out var g))
            {
                g = _groupCount++;
                if (_groups.Count < _groupCount) _groups.Add(new Group());
                var fresh = _groups[g];
                fresh.Soup.Clear();
                (fresh.Material, fresh.LampCentre, fresh.LampRadius, fresh.Centre, fresh.Radius, fresh.Triangles) = (material, centre, radius, centre, radius, 0);
                _groupOf[(material, _scene.ChosenKey)] = g;
            }
            var group = _groups[g];
            // Batches keep their matrices transposed for Raylib; the soup wants the node's own.
            group.Soup.Add(mesh, Matrix4x4.Transpose(transforms[0]));
            group.Triangles += mesh.TriangleCount;
            (group.Centre, group.Radius) = Merge(group.Centre, group.Radius, centre, radius);
            _grouped.Add(key);
        }
        foreach (var key in _grouped)
        {
            var list = _batches[key];
            list.Clear();
            _spareLists.Add(list);
            _batches.Remove(key);
            _batchBounds.Remove(key);
        }
    }

    private void DrawGroup(Group group)
    {
        Triangles += group.Triangles;
        var material = group.Material;
        // The lamps of its first member: every member chose the same ones.
        _scene.ChooseLamps(group.LampCentre, group.LampRadius);
        if (_sceneCameras) LampTriangles += group.Triangles * _scene.ChosenCount;
        var shader = Pick(false, material, _scene.ChosenCount);
        shader.SetPoints(_scene);
        Bind(material, shader);
        _material.Shader = shader.Shader;
        if (material.DoubleSided) Rlgl.DisableBackfaceCulling();
        DrawCalls += group.Soup.Draw(_material);
        foreach (var twin in RehearsalTwins(shader))
        {
            Bind(material, twin);
            _material.Shader = twin.Shader;
            group.Soup.Draw(_material);
        }
        if (material.DoubleSided) Rlgl.EnableBackfaceCulling();
    }
}
