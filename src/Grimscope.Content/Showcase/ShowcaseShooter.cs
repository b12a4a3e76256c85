using System.Numerics;
using Grimscope.Runtime;
using Grimscope.Runtime.Input;
using Grimscope.Runtime.Physics;

namespace Grimscope.Content.Showcase;

/// <summary>On Space or a click, casts a ray from the camera at the humanoid's chest and knocks down what it hits.</summary>
public sealed class ShowcaseShooter : Component
{
    public ShowcaseRagdoll? target;
    public int shootableLayers = LayerMask.Everything;

    /// <summary>The last ray's hit, for the picture and for tests.</summary>
    public RayHit? LastHit { get; private set; }

    protected override void OnUpdate()
    {
        if (!Engine.Input.IsKeyPressed(Key.Space) && !Engine.Input.PointerPressed) return;
        Shoot();
    }

    public void Shoot()
    {
        if (target == null || target.IsDown) return;
        var aim = target.Bone("Chest")?.Position ?? target.Node.Position + Vector3.UnitY;
        var origin = Node.Position;
        if (!Engine.GetSystem<PhysicsWorld>().RayCast(origin, aim - origin, out var hit, 500f, shootableLayers)) return;
        LastHit = hit;
        if (hit.RigidBody != null && hit.Object.GetComponentInParent<ShowcaseRagdoll>() is { } ragdoll) ragdoll.Hit(hit.RigidBody, origin);
    }
}
