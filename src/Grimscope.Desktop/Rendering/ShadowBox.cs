using System.Numerics;
using Grimscope.Runtime.Maths;

namespace Grimscope.Desktop.Rendering;

/// <summary>
/// The sun's orthographic box for a shadow map, in the light's space (x, y across the light, z along
/// it): a square of half-width <see cref="Half"/> round <see cref="Centre"/>, whose depth runs from
/// <see cref="Near"/> to <see cref="Far"/> measured from <see cref="Anchor"/>. The centre sits on whole
/// texels, so the map does not slide under the world as the view moves.
///
/// The cached map of the still casters is a wider box of the same texel and depth range
/// (<see cref="Widen"/>); a frame's box that lies inside it takes its depth range
/// (<see cref="AnchoredTo"/>), so a world point lands at the same depth in both, on texels that differ
/// by a whole offset (<see cref="Holds"/>): copying that window of the cache is drawing those casters.
/// </summary>
public readonly record struct ShadowBox(Vector3 Direction, Matrix4x4 Turn, float Half, float Texel, Vector2 Centre, float Anchor, float Near, float Far)
{
    /// <summary>World to the light's view (looking along +z).</summary>
    public Matrix4x4 View => Turn * Matrix4x4.CreateTranslation(-Centre.X, -Centre.Y, -Anchor);

    public Matrix4x4 Projection => ShadowMap.Orthographic(Half, Near, Far);

    public Matrix4x4 ViewProjection => View * Projection;

    /// <summary>
    /// The box round a sphere: as wide as the sphere and, towards the light, twice as deep, for casters
    /// outside the view that shade what is in it.
    /// </summary>
    public static ShadowBox Round(Vector3 direction, Vector3 centre, float radius, int size)
    {
        direction = Vector3.Normalize(direction);
        var rotation = MathX.LookRotation(direction, MathF.Abs(direction.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY);
        Matrix4x4.Invert(Matrix4x4.CreateFromQuaternion(rotation), out var turn);
        var texel = 2f * radius / size;
        var local = Vector3.Transform(centre, turn);
        var snapped = new Vector2(MathF.Round(local.X / texel) * texel, MathF.Round(local.Y / texel) * texel);
        return new ShadowBox(direction, turn, radius, texel, snapped, local.Z, -2f * radius, radius);
    }

    /// <summary>This box grown by <paramref name="texels"/> on every side, the depth range as much each way.</summary>
    public ShadowBox Widen(int texels)
    {
        var m = texels * Texel;
        return this with { Half = Half + m, Near = Near - m, Far = Far + m };
    }

    /// <summary>This box with the depth range of <paramref name="cache"/>, so that both write equal depths.</summary>
    public ShadowBox AnchoredTo(ShadowBox cache) => this with { Anchor = cache.Anchor, Near = cache.Near, Far = cache.Far };

    /// <summary>
    /// Whether <paramref name="frame"/> (a box of the same light and texel, not anchored yet) lies inside this
    /// box widened by <paramref name="margin"/> texels, depth included; <paramref name="dx"/> and
    /// <paramref name="dy"/> are how many texels its centre sits off this one's.
    /// </summary>
    public bool Holds(ShadowBox frame, int margin, out int dx, out int dy)
    {
        dx = (int)MathF.Round((frame.Centre.X - Centre.X) / Texel);
        dy = (int)MathF.Round((frame.Centre.Y - Centre.Y) / Texel);
        var m = margin * Texel;
        return frame.Direction == Direction && frame.Texel == Texel
            && Math.Abs(dx) <= margin && Math.Abs(dy) <= margin
            && MathF.Abs(frame.Anchor - Anchor) <= m;
    }

    /// <summary>
    /// The depth offset that keeps a face from shadowing itself, in the map's depth units: the same length
    /// of world (a fixed share of a plain box's depth, three half-widths) whatever the depth range.
    /// </summary>
    public float DepthBias => 0.0008f * (3f * Half) / (Far - Near);
}
