using System.Numerics;
using Jitter2;
using Jitter2.Dynamics;

namespace Grimscope.Runtime.Physics;

/// <summary>One simulated body: a <see cref="RigidBody"/> component's, or the static holder of one bodiless collider.</summary>
internal sealed class BodyEntry
{
    public BodyEntry(World world, RigidBody? body, Node node)
    {
        JBody = world.CreateRigidBody();
        Body = body;
        Node = node;
        JBody.Tag = this;
        var depth = 0;
        for (var n = node.Parent; n != null; n = n.Parent) depth++;
        Depth = depth;
        JBody.Position = node.Position.ToJ();
        JBody.Orientation = node.Rotation.ToJ();
        SyncedPosition = node.Position;
        SyncedRotation = node.Rotation;
        ApplyMotion();
        ApplyDamping();
        if (body != null)
        {
            JBody.AffectedByGravity = body.UseGravity;
            if (!body.IsKinematic)
            {
                JBody.Velocity = body.PendingVelocity.ToJ();
                JBody.AngularVelocity = body.PendingAngularVelocity.ToJ();
            }
        }
    }

    public Jitter2.Dynamics.RigidBody JBody { get; }

    /// <summary>The component, or null for a static collider.</summary>
    public RigidBody? Body { get; }

    public Node Node { get; }
    public List<Collider> Colliders { get; } = new();
    public int Depth { get; }
    public bool MassDirty { get; set; } = true;
    public bool Removed { get; set; }

    /// <summary>The node pose last exchanged with the simulation, to tell when game code moved the node.</summary>
    public Vector3 SyncedPosition { get; set; }
    public Quaternion SyncedRotation { get; set; }

    /// <summary>The node's <see cref="Node.Version"/> at that exchange: a fresh node of the same version has not moved.</summary>
    public int SyncedVersion { get; set; } = -1;

    public bool IsStatic => Body == null;
    public bool IsKinematic => Body is { IsKinematic: true };
    public bool IsDynamic => Body is { IsKinematic: false };

    public void ApplyMotion()
    {
        var type = Body == null ? MotionType.Static : Body.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (JBody.MotionType == type) return;
        JBody.MotionType = type;
        if (type == MotionType.Dynamic)
        {
            MassDirty = true;
            ApplyMass();
            JBody.SetActivationState(true);
        }
    }

    public void ApplyMass()
    {
        if (Body == null) return;
        JBody.SetMassInertia(Body.Mass);
        MassDirty = false;
    }

    public void ApplyDamping()
    {
        if (Body == null) return;
        JBody.Damping = (Body.LinearDamping, Body.AngularDamping);
    }
}
