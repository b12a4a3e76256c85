using System.Numerics;
using Grimscope.Runtime;
using Grimscope.Runtime.Maths;

namespace Grimscope.Level;

/// <summary>A spinner: while its object is enabled it turns about its own local axes by <see cref="rotationVector"/> × <see cref="rotationSpeed"/> degrees per second.</summary>
public sealed class Rotator : Component
{
    public float rotationSpeed = 1f;

    /// <summary>Degrees per second about local x, y and z for a speed of 1.</summary>
    public Vector3 rotationVector = Vector3.UnitY;

    private bool _canRotate;

    protected override void OnEnabled() => _canRotate = true;

    protected override void OnDisabled() => _canRotate = false;

    protected override void OnUpdate()
    {
        if (!_canRotate) return;
        var e = rotationVector * (rotationSpeed * Time.DeltaTime);
        Node.LocalRotation *= MathX.Euler(e.X, e.Y, e.Z);
    }
}
