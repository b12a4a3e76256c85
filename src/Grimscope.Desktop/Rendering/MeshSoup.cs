using System.Numerics;
using Grimscope.Runtime.Rendering;
using Raylib_cs;
using RMesh = Raylib_cs.Mesh;

namespace Grimscope.Desktop.Rendering;

/// <summary>
/// Many small meshes in one draw: their vertices moved into world space on the CPU each frame (positions,
/// and for a lit soup face normals, colours and texture coordinates) and sent as one indexed vertex
/// buffer, drawn with an identity model matrix, so a shader sees what it would have seen drawing each
/// alone. A zombie is a dozen parts of a few dozen triangles each, all different meshes; drawn one by one
/// they cost a draw call apiece, far more under a software rasteriser than the triangles they hold.
/// Indexed, so the vertex stage (one thread under llvmpipe) runs once a vertex, as for the meshes themselves.
/// Indices are 16-bit: past 65536 vertices a soup goes on in another chunk, its own draw.
/// </summary>
internal sealed class MeshSoup : IDisposable
{
    private const int MaxVertices = ushort.MaxValue + 1;

    private sealed class Chunk
    {
        public Vector3[] Positions = new Vector3[1024];
        public Vector3[] Normals = [];
        public Color32[] Colours = [];
        public Vector2[] Uvs = [];
        public ushort[] Indices = new ushort[2048];
        public int Vertices;
        public int IndexCount;
        public RMesh Gpu;
        public int VertexCapacity;
        public int IndexCapacity;
    }

    private readonly bool _lit;
    private readonly List<Chunk> _chunks = new();
    private int _used;

    /// <param name="lit">Keep normals, colours and texture coordinates too, for the lit shader; else positions alone, for depth.</param>
    public MeshSoup(bool lit) => _lit = lit;

    public void Clear()
    {
        _used = 0;
        foreach (var c in _chunks) (c.Vertices, c.IndexCount) = (0, 0);
    }

    /// <summary>Adds a mesh under <paramref name="world"/> (row vectors, as the scene's nodes give it).</summary>
    public void Add(Grimscope.Runtime.Rendering.Mesh mesh, in Matrix4x4 world)
    {
        var positions = mesh.Positions;
        var indices = mesh.Indices;
        if (positions.Length > MaxVertices || indices.Length == 0) return;
        var c = ChunkFor(positions.Length);
        var at = c.Vertices;
        var need = at + positions.Length;
        if (c.Positions.Length < need) Array.Resize(ref c.Positions, Math.Max(need, c.Positions.Length * 2));
        for (var i = 0; i < positions.Length; i++) c.Positions[at + i] = Vector3.Transform(positions[i], world);
        if (_lit)
        {
            if (c.Normals.Length < need)
            {
                var size = Math.Max(need, c.Normals.Length * 2);
                Array.Resize(ref c.Normals, size);
                Array.Resize(ref c.Colours, size);
                Array.Resize(ref c.Uvs, size);
            }
            var normals = mesh.Normals;
            for (var i = 0; i < positions.Length; i++)
            {
                var n = Vector3.TransformNormal(normals[i], world);
                var len = n.Length();
                c.Normals[at + i] = len > 1e-12f ? n / len : n;
            }
            mesh.Colors.CopyTo(c.Colours, at);
            mesh.Uvs.CopyTo(c.Uvs, at);
        }
        var firstIndex = c.IndexCount;
        if (c.Indices.Length < firstIndex + indices.Length) Array.Resize(ref c.Indices, Math.Max(firstIndex + indices.Length, c.Indices.Length * 2));
        for (var i = 0; i < indices.Length; i++) c.Indices[firstIndex + i] = (ushort)(at + indices[i]);
        c.Vertices = need;
        c.IndexCount = firstIndex + indices.Length;
    }

    private Chunk ChunkFor(int vertices)
    {
        if (_used > 0 && _chunks[_used - 1].Vertices + vertices <= MaxVertices) return _chunks[_used - 1];
        if (_chunks.Count == _used) _chunks.Add(new Chunk());
        return _chunks[_used++];
    }

    /// <summary>Draws what was added with <paramref name="material"/>'s shader under the current view and projection; returns the draw calls.</summary>
    public unsafe int Draw(Raylib_cs.Material material)
    {
        var calls = 0;
        for (var k = 0; k < _used; k++)
        {
            var c = _chunks[k];
            if (c.IndexCount == 0) continue;
            if (c.VertexCapacity < c.Vertices || c.IndexCapacity < c.IndexCount)
            {
                if (c.VertexCapacity > 0) Raylib.UnloadMesh(c.Gpu);
                c.VertexCapacity = Math.Min(MaxVertices, Math.Max(c.Vertices, c.Positions.Length));
                c.IndexCapacity = Math.Max(c.IndexCount, c.Indices.Length);
                c.Gpu = new RMesh(c.VertexCapacity, c.IndexCapacity / 3);
                c.Gpu.AllocVertices();
                c.Gpu.AllocIndices();
                if (_lit)
                {
                    c.Gpu.AllocNormals();
                    c.Gpu.AllocColors();
                    c.Gpu.AllocTexCoords();
                }
                Raylib.UploadMesh(ref c.Gpu, true);
            }
            // The mesh's buffers in raylib's order: positions, texture coordinates, normals, colours; the indices last.
            fixed (Vector3* p = c.Positions) Raylib.UpdateMeshBuffer(c.Gpu, 0, p, c.Vertices * sizeof(Vector3), 0);
            if (_lit)
            {
                fixed (Vector2* t = c.Uvs) Raylib.UpdateMeshBuffer(c.Gpu, 1, t, c.Vertices * sizeof(Vector2), 0);
                fixed (Vector3* n = c.Normals) Raylib.UpdateMeshBuffer(c.Gpu, 2, n, c.Vertices * sizeof(Vector3), 0);
                fixed (Color32* col = c.Colours) Raylib.UpdateMeshBuffer(c.Gpu, 3, col, c.Vertices * sizeof(Color32), 0);
            }
            fixed (ushort* i = c.Indices) Raylib.UpdateMeshBuffer(c.Gpu, IndexBuffer, i, c.IndexCount * sizeof(ushort), 0);
            var part = c.Gpu;
            part.VertexCount = c.Vertices;
            part.TriangleCount = c.IndexCount / 3;
            Raylib.DrawMesh(part, material, Matrix4x4.Identity);
            calls++;
        }
        return calls;
    }

    /// <summary>Where raylib keeps a mesh's index buffer among its vertex buffers.</summary>
    private const int IndexBuffer = 6;

    public void Dispose()
    {
        foreach (var c in _chunks)
            if (c.VertexCapacity > 0) Raylib.UnloadMesh(c.Gpu);
        _chunks.Clear();
        _used = 0;
    }
}
