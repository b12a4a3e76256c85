namespace Grimscope.Runtime.Rendering;

/// <summary>
/// A colour grade: exposure, contrast, saturation, a tint multiplied in and a darkened edge. Profiles
/// blend by weight, so a look can fade in over the normal grade.
/// </summary>
public sealed record PostProcessProfile(float Exposure, float Contrast, float Saturation, Color Tint, float Vignette, string Name = "")
{
    /// <summary>No change at all.</summary>
    public static readonly PostProcessProfile Neutral = new(1f, 1f, 1f, Color.White, 0f, "Neutral");

    /// <summary>The game's everyday grade: a little punch and warmth, a light vignette.</summary>
    public static readonly PostProcessProfile Normal = new(1.05f, 1.08f, 1.12f, new Color(1.03f, 1.0f, 0.95f), 0.25f, "Normal");

    /// <summary>Bullet time: lifted and crisp, colour half drained towards a cool steel, a soft edge, so the glowing round and the blood stand out.</summary>
    public static readonly PostProcessProfile SlowMotion = new(1.42f, 1.1f, 0.6f, new Color(0.93f, 1.0f, 1.1f), 0.35f, "SlowMotion");

    public static PostProcessProfile Lerp(PostProcessProfile a, PostProcessProfile b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        float L(float x, float y) => x + (y - x) * t;
        var tint = new Color(L(a.Tint.R, b.Tint.R), L(a.Tint.G, b.Tint.G), L(a.Tint.B, b.Tint.B), 1f);
        return new PostProcessProfile(L(a.Exposure, b.Exposure), L(a.Contrast, b.Contrast), L(a.Saturation, b.Saturation), tint, L(a.Vignette, b.Vignette), t < 0.5f ? a.Name : b.Name);
    }
}
