/*
 * Turns radius, height and direction into a Jitter capsule plus the turn that lays it along the
 * chosen axis, which Collider.BuildShape combines with the node's rotation. Setters only mark the
 * shape dirty for the next PhysicsWorld.Sync.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Grimscope.Runtime.Physics;

/// <summary>
/// A capsule around <see cref="Collider.Center"/> along <see cref="Direction"/>. <see cref="Height"/> is
/// the whole length, caps included; a height below twice the radius makes a sphere.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    [CopyOnInstantiate] private float _radius = 0.5f;
    [CopyOnInstantiate] private float _height = 2f;
    [CopyOnInstantiate] private CapsuleDirection _direction = CapsuleDirection.Y;

    public float Radius
    {
        get => _radius;
        set { _radius = value; MarkShapeDirty(); }
    }

    public float Height
    {
        get => _height;
        set { _height = value; MarkShapeDirty(); }
    }

    public CapsuleDirection Direction
    {
        get => _direction;
        set { _direction = value; MarkShapeDirty(); }
    }

    internal override RigidBodyShape CreateBaseShape(Vector3 scale, out Quaternion axisTurn)
    {
        var a = new Vector3(MathF.Abs(scale.X), MathF.Abs(scale.Y), MathF.Abs(scale.Z));
        // The cross-section must stay round, so the larger of the two sideways scales sets the
        // radius: scale (1, 2, 3) along Y gives along 2, across 3.
        var (along, across) = _direction switch
        {
            CapsuleDirection.X => (a.X, MathF.Max(a.Y, a.Z)),
            CapsuleDirection.Z => (a.Z, MathF.Max(a.X, a.Y)),
            _ => (a.Y, MathF.Max(a.X, a.Z)),
        };
        var radius = Positive(_radius * across);
        // Jitter's length leaves out the caps. With the defaults and that scale, radius is 1.5 and
        // length 4 - 3 = 1; a negative result becomes 0, a sphere.
        var length = MathF.Max(0f, _height * along - 2f * radius);
        // Jitter's capsule runs along local Y.
        axisTurn = _direction switch
        {
            CapsuleDirection.X => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f),
            CapsuleDirection.Z => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
            _ => Quaternion.Identity,
        };
        return new CapsuleShape(radius, length);
    }
}
