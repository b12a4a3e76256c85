using System.Numerics;
using Grimscope.Runtime;

namespace Grimscope.Level;

/// <summary>
/// What a shot looks for on the collider it hits: the one operation <see cref="Damage"/> with the
/// shooter's damage amount and the world hit point. Zombie hit zones, props, the gate button and the
/// range target implement it.
/// </summary>
public abstract class TakeDamage : Component
{
    /// <summary>Takes a hit of <paramref name="amount"/> at the world point <paramref name="position"/>.</summary>
    public virtual void Damage(float amount, Vector3 position)
    {
    }
}
