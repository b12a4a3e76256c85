/*
 * Computes how far a pixel lies from basic outlines and combines such distances with min and max.
 * SpriteLibrary passes these expressions to SpritePainter.Fill, which turns a distance into
 * coverage as 0.5 - distance, so one unit must stay one pixel for edges to blend over one pixel.
 * Results depend only on the arguments.
 */
using System.Numerics;

namespace Grimscope.Content.Sprites;

/// <summary>Signed distances in pixels (negative inside) of the shapes the sprites are made of; y points down.</summary>
public static class Sdf
{
    public static float Circle(Vector2 p, Vector2 c, float r) => Vector2.Distance(p, c) - r;

    public static float Ring(Vector2 p, Vector2 c, float r, float thickness) => MathF.Abs(Vector2.Distance(p, c) - r) - thickness * 0.5f;

    public static float RoundedBox(Vector2 p, Vector2 center, Vector2 half, float radius)
    {
        // Shrinks the box by the radius, then measures from that core. With half (16, 22) and
        // radius 10, a point 16 right of centre gives q = (10, -12), so 10 + 0 - 10 = 0: on the
        // edge.
        var q = Vector2.Abs(p - center) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
    }

    /// <summary>A stroke from a to b with round caps.</summary>
    public static float Segment(Vector2 p, Vector2 a, Vector2 b, float thickness)
    {
        var pa = p - a;
        var ba = b - a;
        // The floor on the divisor lets a and b coincide: h becomes 0 and the stroke is a dot
        // around a.
        var h = Math.Clamp(Vector2.Dot(pa, ba) / MathF.Max(1e-6f, ba.LengthSquared()), 0f, 1f);
        return (pa - ba * h).Length() - thickness * 0.5f;
    }

    /// <summary>A polyline stroke through the points.</summary>
    public static float Stroke(Vector2 p, float thickness, params Vector2[] points)
    {
        var d = float.MaxValue;
        for (var i = 0; i + 1 < points.Length; i++) d = MathF.Min(d, Segment(p, points[i], points[i + 1], thickness));
        return d;
    }

    /// <summary>A filled polygon (any winding).</summary>
    public static float Polygon(Vector2 p, params Vector2[] v)
    {
        var d = Vector2.DistanceSquared(p, v[0]);
        var s = 1f;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            var b = w - e * Math.Clamp(Vector2.Dot(w, e) / e.LengthSquared(), 0f, 1f);
            d = MathF.Min(d, b.LengthSquared());
            var c1 = p.Y >= v[i].Y;
            var c2 = p.Y < v[j].Y;
            var c3 = e.X * w.Y > e.Y * w.X;
            // Each edge crossed by a horizontal ray flips the sign, so an odd count means inside.
            // The half-open Y test counts a shared vertex once.
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) s = -s;
        }
        return s * MathF.Sqrt(d);
    }

    public static Vector2[] StarPoints(Vector2 c, float outer, float inner, int points, float rotationDegrees = -90f)
    {
        var list = new Vector2[points * 2];
        for (var i = 0; i < points * 2; i++)
        {
            // Even steps take the outer radius. Five points step by 36 degrees from -90, which is
            // straight up.
            var a = (rotationDegrees + i * 180f / points) * MathF.PI / 180f;
            var r = i % 2 == 0 ? outer : inner;
            list[i] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        return list;
    }

    public static float Union(float a, float b) => MathF.Min(a, b);
    public static float Subtract(float a, float b) => MathF.Max(a, -b);
    public static float Intersect(float a, float b) => MathF.Max(a, b);
}
