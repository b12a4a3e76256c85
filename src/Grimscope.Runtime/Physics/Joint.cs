using System.Numerics;
using Jitter2;

namespace Grimscope.Runtime.Physics;

/// <summary>
/// Ties the <see cref="RigidBody"/> on this object to <see cref="ConnectedBody"/> (a ragdoll's parent bone).
/// The two bodies stop colliding with each other. Disabling the joint lets them part; it is rebuilt from
/// the bodies' current poses when enabled again.
/// </summary>
public abstract class Joint : Component
{
    [CopyOnInstantiate] private RigidBody? _connectedBody;
    [CopyOnInstantiate] private Vector3 _anchor;

    internal PhysicsWorld? World;
    internal BodyEntry? BuiltOwn;
    internal BodyEntry? BuiltConnected;

    public RigidBody? ConnectedBody
    {
        get => _connectedBody;
        set { _connectedBody = value; World?.MarkDirty(); }
    }

    /// <summary>The joint point in this node's local space.</summary>
    public Vector3 Anchor
    {
        get => _anchor;
        set { _anchor = value; World?.MarkDirty(); }
    }

    /// <summary>True while the constraint is in the simulation.</summary>
    public bool IsConnected => BuiltOwn != null;

    protected internal override void OnEnabled() => Engine.GetSystem<PhysicsWorld>().Register(this);
    protected internal override void OnDisabled() => World?.Unregister(this);

    /// <summary>Creates the constraints between the two bodies; <paramref name="connected"/> is the first body.</summary>
    internal abstract void Build(World world, Jitter2.Dynamics.RigidBody connected, Jitter2.Dynamics.RigidBody own, Vector3 worldAnchor);

    /// <summary>Takes the constraints out of the simulation (unless the world already dropped them with a body).</summary>
    internal abstract void Remove(World world, bool constraintsStillThere);
}
