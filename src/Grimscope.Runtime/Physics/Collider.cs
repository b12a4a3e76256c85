using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Grimscope.Runtime.Physics;

/// <summary>
/// Base of the physics shapes. A collider belongs to the nearest live <see cref="RigidBody"/> on its own
/// object or above it (a compound body); without one it stands still in the world as a static collider
/// that still follows its node when something moves it. Its layer is its object's layer.
/// Sizes are in the node's local units and scale with the node's scale at the time the shape is built.
/// </summary>
public abstract class Collider : Component
{
    [CopyOnInstantiate] private bool _isTrigger;
    [CopyOnInstantiate] private Vector3 _center;

    /// <summary>A trigger reports contact instead of pushing back.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set => _isTrigger = value;
    }

    /// <summary>Centre of the shape in the node's local space.</summary>
    public Vector3 Center
    {
        get => _center;
        set { _center = value; MarkShapeDirty(); }
    }

    public int Layer => Object.Layer;

    /// <summary>The body this collider moves with, or null for a static collider.</summary>
    public RigidBody? AttachedRigidBody => Owner?.Body;

    // Set by the physics world.
    internal PhysicsWorld? World;
    internal BodyEntry? Owner;
    internal RigidBodyShape? Shape;
    internal bool ShapeDirty = true;
    internal int Id;

    protected internal override void OnEnabled() => Engine.GetSystem<PhysicsWorld>().Register(this);
    protected internal override void OnDisabled() => World?.Unregister(this);

    protected void MarkShapeDirty()
    {
        ShapeDirty = true;
        World?.MarkDirty();
    }

    /// <summary>The bare shape centred at the origin, with the node's scale applied, and the turn that lays it along the collider's axes.</summary>
    internal abstract RigidBodyShape CreateBaseShape(Vector3 scale, out Quaternion axisTurn);

    internal static float Positive(float v) => MathF.Max(MathF.Abs(v), 1e-4f);

    /// <summary>The shape placed in a body's frame: offset by <paramref name="translation"/> and turned by <paramref name="rotation"/>.</summary>
    internal RigidBodyShape BuildShape(Vector3 scale, Vector3 translation, Quaternion rotation)
    {
        var shape = CreateBaseShape(scale, out var axisTurn);
        var turn = Quaternion.Normalize(rotation * axisTurn);
        var turned = MathF.Abs(turn.W) < 0.999999f;
        if (!turned && translation.LengthSquared() < 1e-12f) return shape;
        var m = JMatrix.CreateFromQuaternion(turn.ToJ());
        return new TransformedShape(shape, translation.ToJ(), m);
    }

    public override string ToString() => $"{GetType().Name}({Object?.Name})";
}
