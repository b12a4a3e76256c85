using System.Numerics;
using Jitter2;
using Jitter2.Dynamics.Constraints;

namespace Grimscope.Runtime.Physics;

/// <summary>A hinge (knee, elbow) turning about <see cref="Axis"/>, limited to the angles from the build pose.</summary>
public sealed class HingeJoint : Joint
{
    private Jitter2.Dynamics.Constraints.HingeJoint? _hinge;

    /// <summary>The hinge axis in this node's local space.</summary>
    public Vector3 Axis { get; set; } = Vector3.UnitX;

    public bool UseLimits { get; set; } = true;
    public float MinAngle { get; set; } = -90f;
    public float MaxAngle { get; set; } = 90f;

    internal override void Build(World world, Jitter2.Dynamics.RigidBody connected, Jitter2.Dynamics.RigidBody own, Vector3 worldAnchor)
    {
        var axis = Vector3.Normalize(Node.TransformDirection(Axis == Vector3.Zero ? Vector3.UnitX : Axis));
        var limit = UseLimits ? AngularLimit.FromDegree(MathF.Min(MinAngle, MaxAngle), MathF.Max(MinAngle, MaxAngle)) : AngularLimit.Full;
        _hinge = new Jitter2.Dynamics.Constraints.HingeJoint(world, connected, own, worldAnchor.ToJ(), axis.ToJ(), limit, JointDrive.None);
    }

    internal override void Remove(World world, bool constraintsStillThere)
    {
        if (constraintsStillThere) _hinge?.Remove();
        _hinge = null;
    }
}
