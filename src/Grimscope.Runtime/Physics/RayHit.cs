/*
 * Describes a ray's hit; object, node and body are read through the collider on access, not
 * stored.
 */
using System.Numerics;

namespace Grimscope.Runtime.Physics;

/// <summary>The nearest collider a ray met.</summary>
public readonly record struct RayHit(Collider Collider, Vector3 Point, Vector3 Normal, float Distance)
{
    public SceneObject Object => Collider.Object;
    public Node Node => Collider.Node;
    public RigidBody? RigidBody => Collider.AttachedRigidBody;
}
