/// <summary>
/// Interpolation curves. Time-based ones take (t elapsed, b start, c change, d duration) and give b at
/// t = 0 and b + c at t = d; progress-based ones take a progress from 0 to 1. Pure; no guard against a
/// duration of 0. The bounce and the two "ease out back" curves keep this game's own coefficients.
/// </summary>
public static class Easings
{
    public static float Linear(float t, float b, float c, float d) => c * t / d + b;

    public static float QuadEaseOut(float t, float b, float c, float d)
    {
        var u = t / d;
        return b - c * u * (u - 2f);
    }

    public static float QuadEaseIn(float t, float b, float c, float d)
    {
        var u = t / d;
        return c * u * u + b;
    }

    public static float QuadEaseInOut(float t, float b, float c, float d)
    {
        var v = t / (d * 0.5f);
        if (v < 1f) return c * 0.5f * v * v + b;
        return -0.5f * c * ((v - 1f) * (v - 3f) - 1f) + b;
    }

    public static float ExpoEaseOut(float t, float b, float c, float d) =>
        t == d ? b + c : (1f - MathF.Pow(2f, -10f * t / d)) * c + b;

    public static float ExpoEaseIn(float t, float b, float c, float d) =>
        t == 0f ? b : MathF.Pow(2f, 10f * (t / d - 1f)) * c + b;

    public static float BackEaseOut(float t, float b, float c, float d)
    {
        var w = t / d - 1f;
        return (w * w * (2.70158f * w + 1.70158f) + 1f) * c + b;
    }

    public static float BackEaseIn(float t, float b, float c, float d)
    {
        var u = t / d;
        return u * u * c * (2.70158f * u - 1.70158f) + b;
    }

    /// <summary>Progress x with overshoot factor s.</summary>
    public static float EaseOutBack(float x, float s = 1f)
    {
        var w = x - 1f;
        var k = 1.70158f * s;
        return k * w * w + (k + 1f) * w * w * w + 1f;
    }

    /// <summary>From start to end by progress val, overshooting by the factor given.</summary>
    public static float easeOutBack(float start, float end, float val, float overshoot = 1f)
    {
        var w = val - 1f;
        var k = 1.70158f * overshoot;
        return (end - start) * (w * w * ((k + 1f) * w + k) + 1f) + start;
    }

    /// <summary>
    /// From start to end by progress val along this game's bounce (coefficient 8, second offset 1): it
    /// rises to about 1.06 by the end of the first segment, jumps to about 1.26 and falls back to exactly
    /// 1 at the bottom of the second bounce; the third and fourth bounces dip below 1 (to 0.9375 and
    /// 0.984375) and it ends slightly above 1 (about 1.0009 at val = 1).
    /// </summary>
    public static float easeOutBounce(float start, float end, float val) => (end - start) * Bounce(val) + start;

    private static float Bounce(float val)
    {
        if (val < 0.36363637f) return 8f * val * val;
        if (val < 0.72727275f)
        {
            var w = val - 0.54545456f;
            return 8f * w * w + 1f;
        }
        if (val < 0.9090909090909091)
        {
            var w = val - 0.8181818f;
            return 8f * w * w + 0.9375f;
        }
        var last = val - 0.95454544f;
        return 8f * last * last + 0.984375f;
    }
}
