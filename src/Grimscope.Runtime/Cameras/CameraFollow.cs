using System.Numerics;
using Grimscope.Runtime.Maths;

namespace Grimscope.Runtime.Cameras;

public enum FollowBinding
{
    /// <summary>The offset turns with the target: (0, 1, -3) stays behind and above it whichever way it faces.</summary>
    LockToTarget,

    /// <summary>The offset is in world axes.</summary>
    World,
}

/// <summary>
/// Keeps the virtual camera on the same object at <see cref="Offset"/> from its follow target. Damping
/// is per axis of the binding's frame, in seconds to close nearly all of a gap; 0 is rigid.
/// </summary>
public sealed class CameraFollow : Component
{
    // After a damping time only 1% of a gap is left: exp(-4.6) = 0.01.
    private const float NegligibleResidual = 4.6f;
    private bool _placed;

    public FollowBinding Binding { get; set; } = FollowBinding.LockToTarget;
    public Vector3 Offset { get; set; } = new(0f, 1f, -3f);
    public Vector3 Damping { get; set; } = Vector3.Zero;

    /// <summary>Where the camera would be with no damping.</summary>
    public Vector3 DesiredPosition(Node target) =>
        Binding == FollowBinding.LockToTarget ? target.Position + Vector3.Transform(Offset, target.Rotation) : target.Position + Offset;

    /// <summary>Jumps to the desired position on the next rig update (after a teleport of the target).</summary>
    public void Snap() => _placed = false;

    internal void Apply(Node target, float dt)
    {
        var desired = DesiredPosition(target);
        if (!_placed || Damping == Vector3.Zero || dt <= 0f)
        {
            if (!_placed || Damping == Vector3.Zero) Node.Position = desired;
            _placed = true;
            return;
        }
        var frame = Binding == FollowBinding.LockToTarget ? target.Rotation : Quaternion.Identity;
        var inverse = Quaternion.Inverse(frame);
        var gap = Vector3.Transform(desired - Node.Position, inverse);
        gap = new Vector3(Damp(gap.X, Damping.X, dt), Damp(gap.Y, Damping.Y, dt), Damp(gap.Z, Damping.Z, dt));
        Node.Position += Vector3.Transform(gap, frame);
    }

    private static float Damp(float gap, float time, float dt) =>
        time <= 0f ? gap : gap * (1f - MathF.Exp(-NegligibleResidual * dt / time));

    internal static Quaternion Aim(Quaternion current, Vector3 from, Vector3 at, float damping, float dt)
    {
        var dir = at - from;
        if (dir.LengthSquared() < 1e-10f) return current;
        var target = MathX.LookRotation(dir, Vector3.UnitY);
        if (damping <= 0f || dt <= 0f) return target;
        return MathX.Slerp(current, target, 1f - MathF.Exp(-NegligibleResidual * dt / damping));
    }
}
