using System.Numerics;
using Grimscope.Managers;
using Grimscope.Runtime;
using Grimscope.Runtime.Maths;

namespace Grimscope.Utilities;

/// <summary>
/// Turns a displayed rifle slowly about its own axes (<see cref="rotationVector"/> × <see cref="rotationSpeed"/>
/// degrees per second), starting 0.25 s after its object becomes active or after ONMissionBriefing
/// (not heard by the gallery copy), and stopping while the object is inactive.
/// </summary>
public sealed class AwardGunRotator : Component
{
    public const float StartDelay = 0.25f;

    public bool sniperGallery;
    public float rotationSpeed = 30f;
    public Vector3 rotationVector = Vector3.UnitY;

    private bool _canRotate;

    public bool IsRotating => _canRotate;

    protected override void OnStart()
    {
        if (!sniperGallery) EventManager.Instance.ONMissionBriefing += ONMissionBriefing;
    }

    protected override void OnEnabled() => Invoke(nameof(RotationDelay), StartDelay);

    protected override void OnDisabled()
    {
        _canRotate = false;
        CancelInvoke(nameof(RotationDelay));
    }

    private void ONMissionBriefing(int[] results) => Invoke(nameof(RotationDelay), StartDelay);

    private void RotationDelay() => _canRotate = true;

    protected override void OnUpdate()
    {
        if (!_canRotate) return;
        var e = rotationVector * (rotationSpeed * Time.DeltaTime);
        Node.LocalRotation *= MathX.Euler(e.X, e.Y, e.Z);
    }
}
