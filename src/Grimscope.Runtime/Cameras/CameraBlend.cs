namespace Grimscope.Runtime.Cameras;

public enum CameraBlendStyle
{
    /// <summary>Jump at once.</summary>
    Cut,

    /// <summary>Slow start, slow end.</summary>
    EaseInOut,
    Linear,
}

/// <summary>How the view moves from one live virtual camera to the next. A time of 0 is a cut.</summary>
public readonly record struct CameraBlend(CameraBlendStyle Style, float Time)
{
    public static readonly CameraBlend Cut = new(CameraBlendStyle.Cut, 0f);

    public bool IsCut => Style == CameraBlendStyle.Cut || Time <= 0f;

    /// <summary>The eased weight of the new camera at linear progress <paramref name="t"/> (0 to 1).</summary>
    public float Ease(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return Style switch
        {
            CameraBlendStyle.Cut => 1f,
            CameraBlendStyle.Linear => t,
            _ => t * t * (3f - 2f * t),
        };
    }
}
