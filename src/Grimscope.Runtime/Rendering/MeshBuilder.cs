using System.Numerics;
using Grimscope.Runtime.Maths;

namespace Grimscope.Runtime.Rendering;

/// <summary>
/// Builds flat-shaded low-poly meshes: every triangle gets its own vertices and its face normal, so
/// lighting shows the facets. Shapes are added at a local transform and with a vertex colour; many
/// shapes merged into one mesh draw in one call (props, buildings, a character part).
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> _positions = new();
    private readonly List<Vector3> _normals = new();
    private readonly List<Color32> _colors = new();
    private readonly List<Vector2> _uvs = new();
    private readonly List<int> _indices = new();
    private Matrix4x4 _transform = Matrix4x4.Identity;

    public int VertexCount => _positions.Count;

    /// <summary>The transform applied to the shapes added next (scale, rotation, then translation).</summary>
    public MeshBuilder At(Vector3 position, Quaternion? rotation = null, Vector3? scale = null)
    {
        _transform = Matrix4x4.CreateScale(scale ?? Vector3.One) * Matrix4x4.CreateFromQuaternion(rotation ?? Quaternion.Identity) * Matrix4x4.CreateTranslation(position);
        return this;
    }

    public MeshBuilder At(Matrix4x4 transform)
    {
        _transform = transform;
        return this;
    }

    public MeshBuilder ResetTransform() => At(Matrix4x4.Identity);

    /// <summary>One triangle, corners clockwise seen from its front.</summary>
    public MeshBuilder Triangle(Vector3 a, Vector3 b, Vector3 c, Color color, Vector2? uvA = null, Vector2? uvB = null, Vector2? uvC = null)
    {
        a = Vector3.Transform(a, _transform);
        b = Vector3.Transform(b, _transform);
        c = Vector3.Transform(c, _transform);
        // Clockwise in a left-handed world: the front normal is (b - a) x (c - a).
        var n = MathX.NormalizedOrZero(Vector3.Cross(b - a, c - a));
        var c32 = color.ToColor32();
        var start = _positions.Count;
        _positions.Add(a); _positions.Add(b); _positions.Add(c);
        _normals.Add(n); _normals.Add(n); _normals.Add(n);
        _colors.Add(c32); _colors.Add(c32); _colors.Add(c32);
        _uvs.Add(uvA ?? Vector2.Zero); _uvs.Add(uvB ?? new Vector2(1f, 0f)); _uvs.Add(uvC ?? Vector2.One);
        _indices.Add(start); _indices.Add(start + 1); _indices.Add(start + 2);
        return this;
    }

    /// <summary>A four-cornered face, corners clockwise seen from its front: top-left, top-right, bottom-right, bottom-left.</summary>
    public MeshBuilder Quad(Vector3 topLeft, Vector3 topRight, Vector3 bottomRight, Vector3 bottomLeft, Color color)
    {
        Triangle(topLeft, topRight, bottomRight, color, new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(1f, 1f));
        Triangle(topLeft, bottomRight, bottomLeft, color, new Vector2(0f, 0f), new Vector2(1f, 1f), new Vector2(0f, 1f));
        return this;
    }

    /// <summary>A box of <paramref name="size"/> centred on <paramref name="center"/>.</summary>
    public MeshBuilder Box(Vector3 center, Vector3 size, Color color) => Box(center, size, color, color);

    /// <summary>A box whose top face has its own colour (grass on earth, a roof on walls).</summary>
    public MeshBuilder Box(Vector3 center, Vector3 size, Color sides, Color top) => Box(center, size, sides, top, BoxFaces.All);

    /// <summary>A box with only some of its faces: those that lie inside another shape cost triangles and show nothing.</summary>
    public MeshBuilder Box(Vector3 center, Vector3 size, Color color, BoxFaces faces) => Box(center, size, color, color, faces);

    private MeshBuilder Box(Vector3 center, Vector3 size, Color sides, Color top, BoxFaces faces)
    {
        var h = size * 0.5f;
        Vector3 P(float x, float y, float z) => center + new Vector3(x * h.X, y * h.Y, z * h.Z);
        if (faces.HasFlag(BoxFaces.MinusZ)) Quad(P(-1, 1, -1), P(1, 1, -1), P(1, -1, -1), P(-1, -1, -1), sides);
        if (faces.HasFlag(BoxFaces.PlusZ)) Quad(P(1, 1, 1), P(-1, 1, 1), P(-1, -1, 1), P(1, -1, 1), sides);
        if (faces.HasFlag(BoxFaces.MinusX)) Quad(P(-1, 1, 1), P(-1, 1, -1), P(-1, -1, -1), P(-1, -1, 1), sides);
        if (faces.HasFlag(BoxFaces.PlusX)) Quad(P(1, 1, -1), P(1, 1, 1), P(1, -1, 1), P(1, -1, -1), sides);
        if (faces.HasFlag(BoxFaces.PlusY)) Quad(P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1), P(-1, 1, -1), top);
        if (faces.HasFlag(BoxFaces.MinusY)) Quad(P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), P(-1, -1, 1), sides);
        return this;
    }

    /// <summary>A flat rectangle facing up (+Y), for ground and roads.</summary>
    public MeshBuilder Plane(Vector3 center, Vector2 size, Color color)
    {
        var hx = size.X * 0.5f;
        var hz = size.Y * 0.5f;
        return Quad(center + new Vector3(-hx, 0, hz), center + new Vector3(hx, 0, hz), center + new Vector3(hx, 0, -hz), center + new Vector3(-hx, 0, -hz), color);
    }

    /// <summary>An upright cylinder (or a cone or frustum when the radii differ) with <paramref name="sides"/> facets.</summary>
    public MeshBuilder Cylinder(Vector3 baseCenter, float bottomRadius, float topRadius, float height, int sides, Color color, bool caps = true) =>
        Cylinder(baseCenter, bottomRadius, topRadius, height, sides, color, caps, caps);

    /// <summary>The same with each cap on or off: a cap inside another shape (a neck in a head) costs triangles and shows nothing.</summary>
    public MeshBuilder Cylinder(Vector3 baseCenter, float bottomRadius, float topRadius, float height, int sides, Color color, bool topCap, bool bottomCap)
    {
        sides = Math.Max(3, sides);
        var top = baseCenter + new Vector3(0, height, 0);
        for (var i = 0; i < sides; i++)
        {
            var a0 = MathF.Tau * i / sides;
            var a1 = MathF.Tau * (i + 1) / sides;
            var d0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0));
            var d1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1));
            var b0 = baseCenter + d0 * bottomRadius;
            var b1 = baseCenter + d1 * bottomRadius;
            var t0 = top + d0 * topRadius;
            var t1 = top + d1 * topRadius;
            // Angles grow anticlockwise seen from above, so seen from outside t1 is right of t0.
            if (topRadius > 0f) Quad(t0, t1, b1, b0, color);
            else Triangle(t0, b1, b0, color);
            if (topCap && topRadius > 0f) Triangle(top, t1, t0, color);
            if (bottomCap && bottomRadius > 0f) Triangle(baseCenter, b0, b1, color);
        }
        return this;
    }

    /// <summary>A low-poly ball: a UV sphere with few rings and segments.</summary>
    public MeshBuilder Sphere(Vector3 center, float radius, int rings, int segments, Color color)
    {
        rings = Math.Max(2, rings);
        segments = Math.Max(3, segments);
        Vector3 P(int r, int s)
        {
            var phi = MathF.PI * r / rings;
            var theta = MathF.Tau * s / segments;
            return center + radius * new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
        }
        for (var r = 0; r < rings; r++)
        {
            for (var s = 0; s < segments; s++)
            {
                var a = P(r, s); var b = P(r, s + 1); var c = P(r + 1, s + 1); var d = P(r + 1, s);
                if (r == 0) Triangle(a, c, d, color);
                else if (r == rings - 1) Triangle(a, b, d, color);
                else Quad(a, b, c, d, color);
            }
        }
        return this;
    }

    /// <summary>Appends another mesh (already flat) at the current transform, keeping its colours or tinting them.</summary>
    public MeshBuilder Append(Mesh mesh, Color? tint = null)
    {
        for (var t = 0; t < mesh.Indices.Length; t += 3)
        {
            int i0 = mesh.Indices[t], i1 = mesh.Indices[t + 1], i2 = mesh.Indices[t + 2];
            var col = mesh.Colors[i0].ToColor();
            if (tint is { } k) col *= k;
            Triangle(mesh.Positions[i0], mesh.Positions[i1], mesh.Positions[i2], col, mesh.Uvs[i0], mesh.Uvs[i1], mesh.Uvs[i2]);
        }
        return this;
    }

    public Mesh Build(string name) =>
        new(name, _positions.ToArray(), _normals.ToArray(), _colors.ToArray(), _uvs.ToArray(), _indices.ToArray());
}
