/*
 * Supplies the box that Collider.BuildShape places in a body's frame; setting Size only marks the
 * shape dirty, and a later PhysicsWorld.Sync rebuilds it with the node's scale at that time.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Grimscope.Runtime.Physics;

/// <summary>A box of full extents <see cref="Size"/> around <see cref="Collider.Center"/>.</summary>
public sealed class BoxCollider : Collider
{
    [CopyOnInstantiate] private Vector3 _size = Vector3.One;

    public Vector3 Size
    {
        get => _size;
        set { _size = value; MarkShapeDirty(); }
    }

    internal override RigidBodyShape CreateBaseShape(Vector3 scale, out Quaternion axisTurn)
    {
        axisTurn = Quaternion.Identity;
        // Positive drops the sign and keeps each extent at least 1e-4.
        return new BoxShape(Positive(_size.X * scale.X), Positive(_size.Y * scale.Y), Positive(_size.Z * scale.Z));
    }
}
