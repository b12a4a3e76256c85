using System.Numerics;
using Grimscope.Managers;
using Grimscope.Runtime;
using Grimscope.Runtime.Maths;

namespace Grimscope.Utilities;

/// <summary>
/// Turns a displayed rifle slowly about its own axes: <see cref="rotationVector"/> × <see cref="rotationSpeed"/>
/// degrees per second. It starts 0.25 s after its object becomes active (and after the mission briefing
/// unless it is the skin gallery's copy) and stops when the object is deactivated.
/// </summary>
public sealed class AwardGunRotator : Component
{
    public const float StartDelay = 0.25f;

    /// <summary>The skin gallery's copy: turns whenever shown, without waiting for the briefing.</summary>
    public bool sniperGallery;
    public float rotationSpeed = 20f;
    public Vector3 rotationVector = Vector3.UnitY;

    private bool _canRotate;

    public bool CanRotate => _canRotate;

    protected override void OnStart()
    {
        if (!sniperGallery) EventManager.Instance.ONMissionBriefing += ONMissionBriefing;
    }

    protected override void OnEnabled() => Invoke(nameof(RotationDelay), StartDelay);

    protected override void OnDisabled() => _canRotate = false;

    private void ONMissionBriefing(int[] missionResults) => Invoke(nameof(RotationDelay), StartDelay);

    private void RotationDelay() => _canRotate = true;

    protected override void OnUpdate()
    {
        if (!_canRotate) return;
        var step = rotationVector * (rotationSpeed * Time.DeltaTime);
        Node.LocalRotation *= MathX.Euler(step.X, step.Y, step.Z);
    }
}
