using System.Numerics;
using Grimscope.Managers;

namespace Grimscope.Level;

/// <summary>
/// One scoring zone of the range's wooden target. A hit reports <c>ONRangeTargetHit</c> with the zone's
/// points (doubled on the bull's-eye, <see cref="isHead"/>) and the world hit point, and plays the wood
/// impact; the shot's damage is ignored. The painted rings are round, so the zones are told apart by
/// <see cref="TargetFace"/>, the one collider of the face, which hands each hit to the zone it lies in.
/// </summary>
public sealed class WoodenTarget : TakeDamage
{
    /// <summary>Environment impact sound of a bullet in wood.</summary>
    public const int WoodImpactSound = 1;

    /// <summary>This zone is the bull's-eye: its points count twice.</summary>
    public bool isHead;

    /// <summary>Points of a hit on this zone.</summary>
    public int hitPointValue;

    /// <summary>Outer edge of the zone on the face, metres from the centre (a hit exactly on the edge counts for the inner zone).</summary>
    public float outerRadius;

    public int Points => hitPointValue * (isHead ? 2 : 1);

    public override void Damage(float amount, Vector3 position)
    {
        EventManager.Instance.OnONRangeTargetHit(Points, position);
        AudioManager.Instance.PlayEnvironmentHit(WoodImpactSound);
    }
}
