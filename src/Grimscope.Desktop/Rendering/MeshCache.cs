using System.Numerics;
using Raylib_cs;
using RMesh = Raylib_cs.Mesh;

namespace Grimscope.Desktop.Rendering;

/// <summary>
/// GPU copies of the engine's meshes, uploaded on first use and again when a mesh changes. There is one
/// GL context per process, so every cache shares one store: a mesh uploaded ahead of time (while a
/// scene activates, <see cref="SceneUploads"/>) is the one the renderer's cache draws. Main thread only.
/// </summary>
internal sealed class MeshCache : IDisposable
{
    private static readonly Dictionary<Grimscope.Runtime.Rendering.Mesh, (RMesh Gpu, int Version)> _uploads = new();

    public RMesh Get(Grimscope.Runtime.Rendering.Mesh mesh)
    {
        if (_uploads.TryGetValue(mesh, out var entry))
        {
            if (entry.Version == mesh.Version) return entry.Gpu;
            Raylib.UnloadMesh(entry.Gpu);
        }
        var gpu = Upload(mesh);
        _uploads[mesh] = (gpu, mesh.Version);
        return gpu;
    }

    public int Count => _uploads.Count;

    private static unsafe RMesh Upload(Grimscope.Runtime.Rendering.Mesh mesh)
    {
        // Indices are 16-bit on this path; a bigger mesh is expanded to plain triangles instead.
        var indexed = mesh.VertexCount <= ushort.MaxValue;
        var vertexCount = indexed ? mesh.VertexCount : mesh.Indices.Length;
        var gpu = new RMesh(vertexCount, mesh.TriangleCount);
        gpu.AllocVertices();
        gpu.AllocNormals();
        gpu.AllocColors();
        gpu.AllocTexCoords();
        var pos = gpu.VerticesAs<Vector3>();
        var nor = gpu.NormalsAs<Vector3>();
        var col = gpu.ColorsAs<Grimscope.Runtime.Rendering.Color32>();
        var uv = gpu.TexCoordsAs<Vector2>();
        if (indexed)
        {
            mesh.Positions.CopyTo(pos);
            mesh.Normals.CopyTo(nor);
            mesh.Colors.CopyTo(col);
            mesh.Uvs.CopyTo(uv);
            gpu.AllocIndices();
            var idx = gpu.IndicesAs<ushort>();
            for (var i = 0; i < mesh.Indices.Length; i++) idx[i] = (ushort)mesh.Indices[i];
        }
        else
        {
            for (var i = 0; i < mesh.Indices.Length; i++)
            {
                var v = mesh.Indices[i];
                pos[i] = mesh.Positions[v];
                nor[i] = mesh.Normals[v];
                col[i] = mesh.Colors[v];
                uv[i] = mesh.Uvs[v];
            }
        }
        Raylib.UploadMesh(ref gpu, false);
        return gpu;
    }

    public void Dispose()
    {
        foreach (var (gpu, _) in _uploads.Values) Raylib.UnloadMesh(gpu);
        _uploads.Clear();
    }
}
