using System.Numerics;
using Jitter2;
using Jitter2.Dynamics.Constraints;

namespace Grimscope.Runtime.Physics;

/// <summary>A ball-and-socket joint with an optional cone that limits how far the bone may swing from its pose at build time.</summary>
public sealed class BallJoint : Joint
{
    private BallSocket? _socket;
    private ConeLimit? _cone;

    /// <summary>The bone's axis in this node's local space, the centre of the swing cone.</summary>
    public Vector3 SwingAxis { get; set; } = Vector3.UnitY;

    /// <summary>Greatest swing away from the build pose in degrees; 0 or less leaves the swing free.</summary>
    public float SwingLimit { get; set; } = 60f;

    internal override void Build(World world, Jitter2.Dynamics.RigidBody connected, Jitter2.Dynamics.RigidBody own, Vector3 worldAnchor)
    {
        _socket = world.CreateConstraint<BallSocket>(connected, own);
        _socket.Initialize(worldAnchor.ToJ());
        if (SwingLimit > 0f)
        {
            var axis = Vector3.Normalize(Node.TransformDirection(SwingAxis == Vector3.Zero ? Vector3.UnitY : SwingAxis));
            _cone = world.CreateConstraint<ConeLimit>(connected, own);
            _cone.Initialize(axis.ToJ(), AngularLimit.FromDegree(0f, Math.Clamp(SwingLimit, 1f, 179f)));
        }
    }

    internal override void Remove(World world, bool constraintsStillThere)
    {
        if (constraintsStillThere)
        {
            if (_socket != null) world.Remove(_socket);
            if (_cone != null) world.Remove(_cone);
        }
        _socket = null;
        _cone = null;
    }
}
