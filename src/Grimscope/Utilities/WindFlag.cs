using Grimscope.Runtime;
using Grimscope.Runtime.Maths;

namespace Grimscope.Utilities;

/// <summary>
/// A range flag that shows the wind: it streams away from where the wind comes from (its flag runs along
/// local +x), swinging a few degrees and lifting in slow gusts. Pure decoration; the bullet has no drift.
/// </summary>
public sealed class WindFlag : Component
{
    /// <summary>Heading the wind blows towards, degrees about up.</summary>
    public float windYaw;

    /// <summary>Offsets this flag's gusts from its neighbours'.</summary>
    public float phase;

    public float swingDegrees = 9f;

    protected override void OnUpdate()
    {
        var t = Time.TimeSinceSceneLoad + phase;
        var gust = 0.5f + 0.5f * MathF.Sin(t * 0.45f);
        var swing = MathF.Sin(t * 3.1f) * swingDegrees * (0.4f + gust);
        // The flag's +x is its length: yaw it so +x points along the wind, then lift it as the gust blows.
        Node.Rotation = MathX.Euler(0f, windYaw - 90f + swing, -18f * (1f - gust) + MathF.Sin(t * 5.3f) * 3f);
    }
}
