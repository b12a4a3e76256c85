/*
 * Checks the two promises of the light's box that ShadowMap builds round a slice of the view.
 * SliceSphere gives a sphere round the slice and LightBox turns it into matrices, which must hold
 * the whole slice and must move only in whole texels as the view moves.
 */
using System.Numerics;
using Grimscope.Desktop.Rendering;
using Grimscope.Runtime.Maths;

namespace Grimscope.Desktop.Tests;

public class ShadowMapTests
{
    private static readonly Vector3 Sun = Vector3.Normalize(new Vector3(-0.5f, -0.4f, 0.7f));

    [Theory]
    [InlineData(60f, 16f / 9f, 70f)]
    [InlineData(60f, 9f / 16f, 70f)]
    [InlineData(5f, 16f / 9f, 175f)]
    public void The_eye_and_the_far_corners_of_the_view_fall_inside_the_lights_box(float fov, float aspect, float far)
    {
        var eye = new Vector3(3f, 12f, -20f);
        var look = MathX.LookRotation(Vector3.Normalize(new Vector3(0.2f, -0.3f, 1f)));
        var (centre, radius) = ShadowMap.SliceSphere(eye, look, fov, aspect, far);
        var (view, projection, _) = ShadowMap.LightBox(Sun, centre, radius, ShadowMap.Size);
        // Half the height and width of the view at the far distance: 60 degrees at 70 m gives
        // about 40.4 m, and 71.8 m at 16:9. Vector3.Zero below is the eye itself.
        var ty = MathF.Tan(fov * MathX.Deg2Rad / 2f) * far;
        var tx = ty * aspect;
        foreach (var p in new[] { Vector3.Zero, new(tx, ty, far), new(-tx, ty, far), new(tx, -ty, far), new(-tx, -ty, far) })
        {
            var world = eye + Vector3.Transform(p, look);
            var clip = Vector4.Transform(new Vector4(world, 1f), view * projection);
            Assert.True(MathF.Abs(clip.X) <= 1f && MathF.Abs(clip.Y) <= 1f && MathF.Abs(clip.Z) <= 1f, $"{p} lands at {clip}");
        }
    }

    [Fact]
    public void As_the_view_moves_the_map_moves_in_whole_texels_so_shadow_edges_stand_still()
    {
        var point = new Vector3(4f, 0f, 9f);
        const float radius = 50f;
        double? first = null;
        for (var step = 0; step < 20; step++)
        {
            // Each step moves the centre by about 2.5 cm, less than a texel, so a box that
            // followed it exactly would shift the fraction at once.
            var centre = new Vector3(0.013f * step, 0.002f * step, 0.021f * step);
            var (view, projection, _) = ShadowMap.LightBox(Sun, centre, radius, ShadowMap.Size);
            var clip = Vector4.Transform(new Vector4(point, 1f), view * projection);
            // Where the point falls, in texels of the map: the fraction must not change.
            var texel = (clip.X * 0.5 + 0.5) * ShadowMap.Size;
            var fraction = texel - Math.Floor(texel);
            first ??= fraction;
            Assert.Equal(first.Value, fraction, 2);
        }
    }
}
