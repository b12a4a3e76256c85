using System.Numerics;

namespace Grimscope.Runtime.Cameras;

/// <summary>
/// Shakes the live view (a shot's recoil, a pump action, an explosion). The velocity gives the
/// direction and strength of the jolt: the view is knocked along it and rings out over
/// <see cref="Duration"/> seconds.
/// </summary>
public sealed class ImpulseSource : Component
{
    public float Duration { get; set; } = 0.35f;

    /// <summary>Oscillations per second of the ringing.</summary>
    public float Frequency { get; set; } = 18f;

    /// <summary>Metres of view movement per unit of velocity.</summary>
    public float Gain { get; set; } = 0.05f;

    public Vector3 DefaultVelocity { get; set; } = new(0f, -1f, 0f);

    public void GenerateImpulse() => GenerateImpulse(DefaultVelocity);

    public void GenerateImpulse(float force) => GenerateImpulse(DefaultVelocity * force);

    public void GenerateImpulse(Vector3 velocity) =>
        Engine.GetSystem<CameraRig>().AddImpulse(velocity * Gain, Duration, Frequency);
}
