/*
 * Checks the easing curves against formulas written out by hand. Cases evaluates each curve and
 * its expected value while the data is built, and the theory only compares the two floats. A
 * separate test looks at the shape of the bounce curve, sampling it after the first drop as well
 * as at its low points.
 */
namespace Grimscope.Tests.Core;

public class EasingsTests
{
    /// <summary>
    /// The time-based curves take time, start, change and duration: Linear(1, 2, 4, 4) is 2 + 4 *
    /// 1/4 = 3. The easeOut curves with a small first letter take start and end instead:
    /// easeOutBounce(10, 20, 0.36) is (20 - 10) * 8 * 0.36 * 0.36 + 10, about 20.37, which already
    /// passes the end value.
    /// </summary>
    public static TheoryData<string, float, float> Cases => new()
    {
        { "Linear(1,2,4,4)", Easings.Linear(1f, 2f, 4f, 4f), 3f },
        { "QuadEaseOut(0,b,c,d)", Easings.QuadEaseOut(0f, 2f, 3f, 4f), 2f },
        { "QuadEaseOut(d,b,c,d)", Easings.QuadEaseOut(4f, 2f, 3f, 4f), 5f },
        { "QuadEaseOut(d/2,0,1,d)", Easings.QuadEaseOut(2f, 0f, 1f, 4f), 0.75f },
        { "QuadEaseIn(d/2,0,1,d)", Easings.QuadEaseIn(2f, 0f, 1f, 4f), 0.25f },
        { "QuadEaseInOut(d/4)", Easings.QuadEaseInOut(1f, 0f, 1f, 4f), 0.125f },
        { "QuadEaseInOut(3d/4)", Easings.QuadEaseInOut(3f, 0f, 1f, 4f), 0.875f },
        { "ExpoEaseOut(d) exact", Easings.ExpoEaseOut(0.3f, 0.1f, 0.7f, 0.3f), 0.1f + 0.7f },
        { "ExpoEaseOut(d/2)", Easings.ExpoEaseOut(1f, 0f, 1f, 2f), 1f - MathF.Pow(2f, -5f) },
        { "ExpoEaseIn(0) exact", Easings.ExpoEaseIn(0f, 0.25f, 5f, 1f), 0.25f },
        { "ExpoEaseIn(d/2)", Easings.ExpoEaseIn(1f, 0f, 1f, 2f), MathF.Pow(2f, -5f) },
        { "BackEaseOut(d/2)", Easings.BackEaseOut(1f, 0f, 1f, 2f), 0.25f * (2.70158f * -0.5f + 1.70158f) + 1f },
        { "BackEaseIn(d/2)", Easings.BackEaseIn(1f, 0f, 1f, 2f), 0.25f * (2.70158f * 0.5f - 1.70158f) },
        { "EaseOutBack(0.5,1)", Easings.EaseOutBack(0.5f, 1f), 1.70158f * 0.25f + 2.70158f * -0.125f + 1f },
        { "EaseOutBack(0.5,2)", Easings.EaseOutBack(0.5f, 2f), 3.40316f * 0.25f + 4.40316f * -0.125f + 1f },
        { "easeOutBack(2,6,0.5,1)", Easings.easeOutBack(2f, 6f, 0.5f, 1f), 4f * (0.25f * (2.70158f * -0.5f + 1.70158f) + 1f) + 2f },
        { "easeOutBack(0,1,1,3)", Easings.easeOutBack(0f, 1f, 1f, 3f), 1f },
        { "easeOutBounce(0,1,0.54545456)", Easings.easeOutBounce(0f, 1f, 0.54545456f), 1f },
        { "easeOutBounce(0,1,0.2)", Easings.easeOutBounce(0f, 1f, 0.2f), 8f * 0.04f },
        { "easeOutBounce(0,1,0.8181818)", Easings.easeOutBounce(0f, 1f, 0.8181818f), 0.9375f },
        { "easeOutBounce(0,1,1)", Easings.easeOutBounce(0f, 1f, 1f), 8f * 0.045454562f * 0.045454562f + 0.984375f },
        { "easeOutBounce(10,20,0.36)", Easings.easeOutBounce(10f, 20f, 0.36f), 10f * 8f * 0.36f * 0.36f + 10f },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_curve_matches_its_formula(string name, float actual, float expected)
    {
        // The tolerance is absolute and absorbs float rounding where curve and formula evaluate in
        // a different order; the name serves only the failure message.
        Assert.True(MathF.Abs(actual - expected) < 1e-5f, $"{name}: expected {expected}, got {actual}");
    }

    [Fact]
    public void The_bounce_ends_slightly_above_its_rest_value_and_after_the_first_drop_dips_no_lower_than_its_third_bounce()
    {
        // At 1 the last parabola gives 8 * 0.0454546² + 0.984375, about 1.0009, so the curve does
        // not land exactly on 1.
        Assert.InRange(Easings.easeOutBounce(0f, 1f, 1f), 1.0001f, 1.01f);
        // The later bounces do go below the rest value, as the curve's comment says.
        Assert.InRange(Easings.easeOutBounce(0f, 1f, 0.8181818f), 0.9374f, 0.9376f);
        Assert.InRange(Easings.easeOutBounce(0f, 1f, 0.95454544f), 0.9843f, 0.9844f);
        // Sampling starts at 0.37 because the first drop still climbs from 0 before that. The
        // bound needs no tolerance, since 0.9375 is 15/16 and exact in a float.
        for (var v = 0.37f; v <= 1f; v += 0.001f) Assert.True(Easings.easeOutBounce(0f, 1f, v) >= 0.9375f, $"dips at {v}");
    }
}
