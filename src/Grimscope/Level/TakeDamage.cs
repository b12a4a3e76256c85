using System.Numerics;
using Grimscope.Runtime;

namespace Grimscope.Level;

/// <summary>
/// What a shot looks for on the collider it hits: zombie hit zones, shootable props, the gate button
/// and the range target each take the damage their own way.
/// </summary>
public abstract class TakeDamage : Component
{
    /// <summary>A shot of <paramref name="amount"/> arrived at the world point <paramref name="position"/>.</summary>
    public abstract void Damage(float amount, Vector3 position);
}
