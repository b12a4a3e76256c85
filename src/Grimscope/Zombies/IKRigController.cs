using Grimscope.Runtime;
using Grimscope.Runtime.Animation;
using Grimscope.Runtime.Routines;

namespace Grimscope.Zombies;

/// <summary>
/// A short shot reaction on the rig: the two-bone constraint of the hit part snaps to full weight,
/// holds for half a second, then eases out over a second.
/// </summary>
public class IKRigController : Component
{
    public const float HoldTime = 0.5f;

    private TwoBoneIKConstraint[] _ikConstraints = [];

    public IReadOnlyList<TwoBoneIKConstraint> Constraints => _ikConstraints;

    protected override void OnCreated() => _ikConstraints = GetComponentsInChildren<TwoBoneIKConstraint>(includeInactive: true);

    /// <summary>Reacts on constraint number <paramref name="part"/>.</summary>
    public void ReactToShot(BodyPart part)
    {
        var index = (int)part;
        if (index < 0 || index >= _ikConstraints.Length) return;
        StartRoutine(ReactToShotRoutine(_ikConstraints[index]));
    }

    private IEnumerator<Wait> ReactToShotRoutine(TwoBoneIKConstraint constraint)
    {
        constraint.Weight = 1f;
        yield return Wait.Seconds(HoldTime);
        var t = 0f;
        while (t <= 1f)
        {
            constraint.Weight = (1f - t) * (1f - t);
            yield return Wait.NextFrame;
            t += Time.DeltaTime;
        }
        constraint.Weight = 0f;
    }
}
