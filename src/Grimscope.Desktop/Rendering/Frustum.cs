using System.Numerics;

namespace Grimscope.Desktop.Rendering;

/// <summary>
/// The six planes of a camera's view volume, from its view-projection matrix (row vectors, clip depth
/// -1..1), for culling bounding spheres before they are drawn. Planes face inwards.
/// </summary>
public readonly struct Frustum
{
    private readonly Vector4 _left, _right, _bottom, _top, _near, _far;

    public Frustum(Matrix4x4 viewProjection)
    {
        var m = viewProjection;
        var c0 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c1 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c2 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c3 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        _left = Normalize(c3 + c0);
        _right = Normalize(c3 - c0);
        _bottom = Normalize(c3 + c1);
        _top = Normalize(c3 - c1);
        _near = Normalize(c3 + c2);
        _far = Normalize(c3 - c2);
    }

    /// <summary>False only when the sphere lies wholly outside one plane (so it cannot be seen).</summary>
    public bool Intersects(Vector3 centre, float radius) =>
        Distance(_left, centre) >= -radius && Distance(_right, centre) >= -radius &&
        Distance(_bottom, centre) >= -radius && Distance(_top, centre) >= -radius &&
        Distance(_near, centre) >= -radius && Distance(_far, centre) >= -radius;

    /// <summary>
    /// False only when a sphere swept from <paramref name="from"/> to <paramref name="to"/> (a capsule) lies wholly
    /// outside one plane: nothing on that stretch can be seen. Whole-plane tests, so it may keep what a corner misses.
    /// </summary>
    public bool IntersectsSwept(Vector3 from, Vector3 to, float radius) =>
        Reaches(_left, from, to, radius) && Reaches(_right, from, to, radius) && Reaches(_bottom, from, to, radius) &&
        Reaches(_top, from, to, radius) && Reaches(_near, from, to, radius) && Reaches(_far, from, to, radius);

    private static bool Reaches(Vector4 plane, Vector3 a, Vector3 b, float radius) => Distance(plane, a) >= -radius || Distance(plane, b) >= -radius;

    private static float Distance(Vector4 plane, Vector3 p) => plane.X * p.X + plane.Y * p.Y + plane.Z * p.Z + plane.W;

    private static Vector4 Normalize(Vector4 p)
    {
        var len = MathF.Sqrt(p.X * p.X + p.Y * p.Y + p.Z * p.Z);
        return len > 1e-8f ? p / len : p;
    }

    /// <summary>A renderer's bounding sphere in world space: its mesh's box centre and half-diagonal under the world matrix.</summary>
    public static (Vector3 Centre, float Radius) WorldSphere(Vector3 boundsCentre, Vector3 boundsExtents, in Matrix4x4 world)
    {
        var centre = Vector3.Transform(boundsCentre, world);
        var sx = new Vector3(world.M11, world.M12, world.M13).Length();
        var sy = new Vector3(world.M21, world.M22, world.M23).Length();
        var sz = new Vector3(world.M31, world.M32, world.M33).Length();
        var scaled = new Vector3(boundsExtents.X * sx, boundsExtents.Y * sy, boundsExtents.Z * sz);
        return (centre, scaled.Length());
    }
}
