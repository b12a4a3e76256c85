using System.Numerics;
using Grimscope.Runtime;

namespace Grimscope.Utilities;

/// <summary>A gentle breathing pulse of an interface element's scale, to draw the eye (hints, rewards).</summary>
public sealed class UiPulse : Component
{
    public float amount = 0.12f;
    public float period = 1.1f;

    protected override void OnUpdate()
    {
        var s = 1f + amount * 0.5f * (1f + MathF.Sin(Time.TimeSinceSceneLoad * 2f * MathF.PI / period));
        Node.LocalScale = new Vector3(s, s, 1f);
    }
}
