using System.Numerics;

namespace Grimscope.Runtime.Rendering;

/// <summary>Shared unit shapes in white, so a material's colour shows as it is.</summary>
public static class Primitives
{
    private static readonly Lazy<Mesh> LazyCube = new(() => new MeshBuilder().Box(Vector3.Zero, Vector3.One, Color.White).Build("Cube"));
    private static readonly Lazy<Mesh> LazyQuad = new(() => new MeshBuilder()
        .Quad(new Vector3(-0.5f, 0.5f, 0), new Vector3(0.5f, 0.5f, 0), new Vector3(0.5f, -0.5f, 0), new Vector3(-0.5f, -0.5f, 0), Color.White).Build("Quad"));
    private static readonly Lazy<Mesh> LazySphere = new(() => new MeshBuilder().Sphere(Vector3.Zero, 0.5f, 6, 10, Color.White).Build("Sphere"));
    private static readonly Lazy<Mesh> LazyCylinder = new(() => new MeshBuilder().Cylinder(new Vector3(0, -0.5f, 0), 0.5f, 0.5f, 1f, 10, Color.White).Build("Cylinder"));
    private static readonly Lazy<Mesh> LazyPlane = new(() => new MeshBuilder().Plane(Vector3.Zero, new Vector2(10, 10), Color.White).Build("Plane"));

    /// <summary>1 x 1 x 1, centred.</summary>
    public static Mesh Cube => LazyCube.Value;

    /// <summary>1 x 1 in the XY plane facing -Z (towards a camera looking along +Z); v = 0 at the top.</summary>
    public static Mesh Quad => LazyQuad.Value;

    public static Mesh Sphere => LazySphere.Value;
    public static Mesh Cylinder => LazyCylinder.Value;

    /// <summary>10 x 10 facing up.</summary>
    public static Mesh Plane => LazyPlane.Value;
}
