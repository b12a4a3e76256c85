using System.Numerics;
using Grimscope.Runtime.Rendering;
using Raylib_cs;
using RMesh = Raylib_cs.Mesh;

namespace Grimscope.Desktop.Rendering;

/// <summary>
/// Many small meshes of one material in one lit draw: their triangles moved into world space on the CPU
/// (positions and face normals), with their colours and texture coordinates, and sent as one vertex buffer
/// drawn with an identity model matrix, so the lit shader sees what it would have seen drawing each alone.
/// A zombie is a dozen parts of a few dozen triangles each; drawn one by one, each part costs a draw call,
/// far more under a software rasteriser than the triangles it holds.
/// </summary>
internal sealed class LitSoup : IDisposable
{
    private Vector3[] _positions = new Vector3[1024];
    private Vector3[] _normals = new Vector3[1024];
    private Color32[] _colours = new Color32[1024];
    private Vector2[] _uvs = new Vector2[1024];
    private Vector3[] _moved = new Vector3[256];
    private Vector3[] _turned = new Vector3[256];
    private int _count;
    private RMesh _gpu;
    private int _capacity;

    public int VertexCount => _count;

    public void Clear() => _count = 0;

    /// <summary>Adds a mesh's triangles under <paramref name="world"/> (row vectors, as the scene's nodes give it).</summary>
    public void Add(Grimscope.Runtime.Rendering.Mesh mesh, in Matrix4x4 world)
    {
        var positions = mesh.Positions;
        var normals = mesh.Normals;
        var indices = mesh.Indices;
        if (_moved.Length < positions.Length)
        {
            _moved = new Vector3[Math.Max(positions.Length, _moved.Length * 2)];
            _turned = new Vector3[_moved.Length];
        }
        var need = _count + indices.Length;
        if (_positions.Length < need)
        {
            var size = Math.Max(need, _positions.Length * 2);
            Array.Resize(ref _positions, size);
            Array.Resize(ref _normals, size);
            Array.Resize(ref _colours, size);
            Array.Resize(ref _uvs, size);
        }
        for (var i = 0; i < positions.Length; i++)
        {
            _moved[i] = Vector3.Transform(positions[i], world);
            var n = Vector3.TransformNormal(normals[i], world);
            var len = n.Length();
            _turned[i] = len > 1e-12f ? n / len : n;
        }
        var colours = mesh.Colors;
        var uvs = mesh.Uvs;
        var at = _count;
        for (var i = 0; i < indices.Length; i++)
        {
            var v = indices[i];
            _positions[at + i] = _moved[v];
            _normals[at + i] = _turned[v];
            _colours[at + i] = colours[v];
            _uvs[at + i] = uvs[v];
        }
        _count = need;
    }

    /// <summary>Draws what was added with <paramref name="material"/> under the current view and projection; returns the draw calls.</summary>
    public unsafe int Draw(Raylib_cs.Material material)
    {
        if (_count == 0) return 0;
        if (_capacity < _count)
        {
            if (_capacity > 0) Raylib.UnloadMesh(_gpu);
            _capacity = Math.Max(_count, _positions.Length);
            _gpu = new RMesh(_capacity, _capacity / 3);
            _gpu.AllocVertices();
            _gpu.AllocNormals();
            _gpu.AllocColors();
            _gpu.AllocTexCoords();
            Raylib.UploadMesh(ref _gpu, true);
        }
        // The mesh's buffers in raylib's order: positions, texture coordinates, normals, colours.
        fixed (Vector3* p = _positions) Raylib.UpdateMeshBuffer(_gpu, 0, p, _count * sizeof(Vector3), 0);
        fixed (Vector2* t = _uvs) Raylib.UpdateMeshBuffer(_gpu, 1, t, _count * sizeof(Vector2), 0);
        fixed (Vector3* n = _normals) Raylib.UpdateMeshBuffer(_gpu, 2, n, _count * sizeof(Vector3), 0);
        fixed (Color32* c = _colours) Raylib.UpdateMeshBuffer(_gpu, 3, c, _count * sizeof(Color32), 0);
        var part = _gpu;
        part.VertexCount = _count;
        part.TriangleCount = _count / 3;
        Raylib.DrawMesh(part, material, Matrix4x4.Identity);
        return 1;
    }

    public void Dispose()
    {
        if (_capacity > 0) Raylib.UnloadMesh(_gpu);
        _capacity = 0;
    }
}
