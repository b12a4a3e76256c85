using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Grimscope.Runtime.Physics;

/// <summary>A sphere of <see cref="Radius"/> around <see cref="Collider.Center"/>; it grows with the largest scale axis.</summary>
public sealed class SphereCollider : Collider
{
    [CopyOnInstantiate] private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set { _radius = value; MarkShapeDirty(); }
    }

    internal override RigidBodyShape CreateBaseShape(Vector3 scale, out Quaternion axisTurn)
    {
        axisTurn = Quaternion.Identity;
        var s = MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
        return new SphereShape(Positive(_radius * s));
    }
}
