using System.Numerics;
using Grimscope.Runtime;

namespace Grimscope.Level;

/// <summary>
/// The collider of the target's painted face. It finds the zone of a hit from the distance to the face's
/// centre in its own plane (local x and y; the face looks along local −z) and hands the hit to that
/// <see cref="WoodenTarget"/>: the innermost zone whose outer radius reaches the point. The zones are its
/// children; a hit outside every ring goes to the widest zone (the bare board).
/// </summary>
public sealed class TargetFace : TakeDamage
{
    private WoodenTarget[] _zones = [];

    public IReadOnlyList<WoodenTarget> Zones => _zones;

    protected override void OnStart() => _zones = [.. GetComponentsInChildren<WoodenTarget>(includeInactive: true).OrderBy(z => z.outerRadius)];

    public override void Damage(float amount, Vector3 position) => ZoneAt(position)?.Damage(amount, position);

    /// <summary>The zone a world point on the face lies in.</summary>
    public WoodenTarget? ZoneAt(Vector3 position)
    {
        if (_zones.Length == 0) return null;
        var local = Node.InverseTransformPoint(position);
        var r = new Vector2(local.X, local.Y).Length();
        foreach (var zone in _zones)
            if (r <= zone.outerRadius) return zone;
        return _zones[^1];
    }
}
