using System.Numerics;
using Raylib_cs;
using RMesh = Raylib_cs.Mesh;

namespace Grimscope.Desktop.Rendering;

/// <summary>
/// The depth of many small moving casters in one draw: their triangles moved into world space on the
/// CPU each frame and sent as one vertex buffer. A zombie is a dozen parts of a few dozen triangles
/// each, all different meshes; drawn one by one they cost a draw call apiece, far more under a software
/// rasteriser than the few hundred triangles they hold. Positions only: the depth shader needs no more.
/// </summary>
internal sealed class CasterSoup : IDisposable
{
    private Vector3[] _vertices = new Vector3[4096];
    private Vector3[] _moved = new Vector3[256];
    private int _count;
    private RMesh _gpu;
    private int _capacity;

    public int VertexCount => _count;

    public void Clear() => _count = 0;

    /// <summary>Adds a mesh's triangles under <paramref name="world"/> (row vectors, as the scene's nodes give it).</summary>
    public void Add(Grimscope.Runtime.Rendering.Mesh mesh, in Matrix4x4 world)
    {
        var positions = mesh.Positions;
        var indices = mesh.Indices;
        if (_moved.Length < positions.Length) _moved = new Vector3[Math.Max(positions.Length, _moved.Length * 2)];
        if (_vertices.Length < _count + indices.Length) Array.Resize(ref _vertices, Math.Max(_count + indices.Length, _vertices.Length * 2));
        for (var i = 0; i < positions.Length; i++) _moved[i] = Vector3.Transform(positions[i], world);
        var v = _vertices;
        var n = _count;
        for (var i = 0; i < indices.Length; i++) v[n + i] = _moved[indices[i]];
        _count = n + indices.Length;
    }

    /// <summary>Draws what was added with <paramref name="material"/>'s shader under the current view and projection; returns the draw calls.</summary>
    public unsafe int Draw(Raylib_cs.Material material)
    {
        if (_count == 0) return 0;
        if (_capacity < _count)
        {
            if (_capacity > 0) Raylib.UnloadMesh(_gpu);
            _capacity = Math.Max(_count, _vertices.Length);
            _gpu = new RMesh(_capacity, _capacity / 3);
            _gpu.AllocVertices();
            Raylib.UploadMesh(ref _gpu, true);
        }
        fixed (Vector3* p = _vertices) Raylib.UpdateMeshBuffer(_gpu, 0, p, _count * sizeof(Vector3), 0);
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
