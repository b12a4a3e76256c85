using System.Numerics;
using Jitter2.LinearMath;

namespace Grimscope.Runtime.Physics;

/// <summary>
/// A simulated body made of the colliders on its object and below it (down to the next body).
/// A dynamic body drives its node after each physics step; a kinematic body follows its node (an
/// animated bone, say) and pushes dynamic bodies out of its way without being pushed back.
/// Mass is the body's total mass; impulses change velocity by impulse / mass.
/// </summary>
public sealed class RigidBody : Component
{
    [CopyOnInstantiate] private bool _isKinematic;
    [CopyOnInstantiate] private bool _useGravity = true;
    [CopyOnInstantiate] private float _mass = 1f;
    [CopyOnInstantiate] private float _linearDamping = 0.002f;
    [CopyOnInstantiate] private float _angularDamping = 0.05f;
    private Vector3 _velocity;
    private Vector3 _angularVelocity;

    internal PhysicsWorld? World;
    internal BodyEntry? Entry;

    /// <summary>Kinematic: follows its node and ignores forces. Switching off hands the node to the simulation.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            Entry?.ApplyMotion();
        }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            if (Entry != null) Entry.JBody.AffectedByGravity = value;
        }
    }

    /// <summary>Total mass in kilograms (positive).</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "Mass must be a positive number.");
            _mass = value;
            Entry?.ApplyMass();
        }
    }

    /// <summary>Share of linear velocity lost per physics step, 0 to 1.</summary>
    public float LinearDamping
    {
        get => _linearDamping;
        set { _linearDamping = Math.Clamp(value, 0f, 1f); Entry?.ApplyDamping(); }
    }

    /// <summary>Share of angular velocity lost per physics step, 0 to 1.</summary>
    public float AngularDamping
    {
        get => _angularDamping;
        set { _angularDamping = Math.Clamp(value, 0f, 1f); Entry?.ApplyDamping(); }
    }

    /// <summary>World velocity in units per second.</summary>
    public Vector3 Velocity
    {
        get => Entry != null ? Entry.JBody.Velocity.ToV() : _velocity;
        set
        {
            _velocity = value;
            if (Entry != null && !_isKinematic) Entry.JBody.Velocity = value.ToJ();
        }
    }

    /// <summary>World angular velocity in radians per second.</summary>
    public Vector3 AngularVelocity
    {
        get => Entry != null ? Entry.JBody.AngularVelocity.ToV() : _angularVelocity;
        set
        {
            _angularVelocity = value;
            if (Entry != null && !_isKinematic) Entry.JBody.AngularVelocity = value.ToJ();
        }
    }

    /// <summary>The body's position as the simulation has it (its node's position after the step).</summary>
    public Vector3 Position => Entry != null ? Entry.JBody.Position.ToV() : Node.Position;
    public Quaternion Rotation => Entry != null ? Entry.JBody.Orientation.ToQ() : Node.Rotation;

    /// <summary>True while the simulation has put the body to sleep.</summary>
    public bool IsSleeping => Entry != null && !Entry.JBody.IsActive;

    public void WakeUp() => Entry?.JBody.SetActivationState(true);

    protected internal override void OnEnabled() => Engine.GetSystem<PhysicsWorld>().Register(this);
    protected internal override void OnDisabled() => World?.Unregister(this);

    /// <summary>Pushes the body through its centre.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        var body = Dynamic();
        if (body == null) return;
        var dv = VelocityChange(force, mode, body);
        body.Velocity += dv.ToJ();
    }

    /// <summary>Pushes the body at a world point, which also turns it.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint, ForceMode mode = ForceMode.Force)
    {
        var body = Dynamic();
        if (body == null) return;
        body.SetActivationState(true);
        var impulse = ImpulseOf(force, mode);
        var j = impulse.ToJ();
        var p = worldPoint.ToJ();
        body.ApplyImpulse(j, p);
    }

    /// <summary>Turns the body about world axes. Torques and angular impulses go through the body's inertia; the other modes set the spin directly.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        var body = Dynamic();
        if (body == null) return;
        var dt = World!.FixedDeltaTime;
        var invInertia = body.Data.InverseInertiaWorld;
        var dw = mode switch
        {
            ForceMode.Force => JVector.Transform((torque * dt).ToJ(), invInertia),
            ForceMode.Impulse => JVector.Transform(torque.ToJ(), invInertia),
            ForceMode.Acceleration => (torque * dt).ToJ(),
            _ => torque.ToJ(),
        };
        body.AngularVelocity += dw;
        body.SetActivationState(true);
    }

    /// <summary>Turns the body about its own axes.</summary>
    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) =>
        AddTorque(Vector3.Transform(torque, Entry != null ? Entry.JBody.Orientation.ToQ() : Node.Rotation), mode);

    private Jitter2.Dynamics.RigidBody? Dynamic()
    {
        if (_isKinematic || !IsLive) return null;
        var world = World ?? Engine.GetSystem<PhysicsWorld>();
        world.Sync();
        return Entry?.JBody;
    }

    // Forces act over one physics step; impulses at once. Accelerations and velocity changes ignore mass.
    private Vector3 ImpulseOf(Vector3 value, ForceMode mode)
    {
        var dt = World!.FixedDeltaTime;
        return mode switch
        {
            ForceMode.Force => value * dt,
            ForceMode.Acceleration => value * dt * _mass,
            ForceMode.VelocityChange => value * _mass,
            _ => value,
        };
    }

    private Vector3 VelocityChange(Vector3 value, ForceMode mode, Jitter2.Dynamics.RigidBody body)
    {
        body.SetActivationState(true);
        return ImpulseOf(value, mode) / _mass;
    }

    internal Vector3 PendingVelocity => _velocity;
    internal Vector3 PendingAngularVelocity => _angularVelocity;
}
