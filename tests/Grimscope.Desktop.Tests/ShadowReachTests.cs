using System.Numerics;
using Grimscope.Desktop.Rendering;
using Grimscope.Runtime.Rendering;

namespace Grimscope.Desktop.Tests;

public class ShadowReachTests
{
    /// <summary>An eye 2 m over flat ground at y = 0, looking along +z.</summary>
    private static Matrix4x4 View => Matrix4x4.CreateTranslation(0f, -2f, 0f) * Camera.Perspective(60f, 16f / 9f, 0.3f, 400f);

    [Theory]
    // A post behind the eye with the sun behind it: its shadow ends on the ground before the eye, a tall tower's reaches the view.
    [InlineData(0f, 3f, -20f, 0f, -0.3f, 1f, 0f, false)]
    [InlineData(0f, 10f, -20f, 0f, -0.3f, 1f, 0f, true)]
    // The same post over ground far below: nothing stops its shadow before the view.
    [InlineData(0f, 3f, -20f, 0f, -0.3f, 1f, -100f, true)]
    // Sun in the eye: the shadow of what is behind falls further behind.
    [InlineData(0f, 10f, -20f, 0f, -0.3f, -1f, 0f, false)]
    // In view, it shades itself and what is round it, wherever the sun is.
    [InlineData(0f, 1f, 20f, 0f, -0.3f, -1f, 0f, true)]
    // Far off to the side: a low wall's shadow stays out there, a high tower's crosses the view.
    [InlineData(-200f, 3f, 50f, 1f, -0.3f, 0f, 0f, false)]
    [InlineData(-200f, 60f, 50f, 1f, -0.3f, 0f, 0f, true)]
    public void A_caster_is_kept_when_its_shadow_can_reach_what_the_eye_sees(float x, float y, float z, float sx, float sy, float sz, float floor, bool kept)
    {
        var reach = new ShadowReach();
        reach.Reset(new Vector3(sx, sy, sz), length: 300f, floor);
        reach.AddView(View);
        Assert.Equal(kept, reach.MayShadow(new Vector3(x, y, z), 1f));
    }

    [Fact]
    public void A_caster_is_kept_when_any_of_the_views_can_see_its_shadow()
    {
        var reach = new ShadowReach();
        reach.Reset(new Vector3(0f, -0.3f, -1f), length: 300f, floor: 0f);
        reach.AddView(View);
        var behind = new Vector3(0f, 1f, -20f);
        Assert.False(reach.MayShadow(behind, 1f));
        // A second camera looking back the other way (a texture camera shown on screen, say).
        reach.AddView(Matrix4x4.CreateRotationY(MathF.PI) * View);
        Assert.True(reach.MayShadow(behind, 1f));
    }
}
