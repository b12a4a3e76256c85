using System.Numerics;
using Grimscope.Runtime;
using Grimscope.Runtime.Physics;

namespace Grimscope.Zombies;

/// <summary>
/// A loose limb piece: hidden and kinematic on the zombie until its limb is shot off, then set free in
/// the world and thrown back and up, away from where the zombie faces, with a spin.
/// </summary>
public class ZombieSeparatePartController : Component
{
    public const float BackImpulse = 3f;
    public const float UpImpulse = 1.5f;
    public const float SpinImpulse = 10f;

    /// <summary>The bone the limb hangs from: the piece takes its pose when it comes off.</summary>
    public Node? bone;

    private bool _released;

    public bool IsReleased => _released;

    public void ReleaseTheParts()
    {
        if (_released) return;
        _released = true;
        // The zombie root is the piece's grandparent.
        var root = Node.Parent?.Parent;
        var forward = root?.Forward ?? Node.Forward;
        if (bone != null)
        {
            Node.Position = bone.Position;
            Node.Rotation = bone.Rotation;
        }
        Node.SetParent(null, worldPositionStays: true);
        var body = GetComponent<RigidBody>();
        if (body == null) return;
        body.IsKinematic = false;
        body.UseGravity = true;
        body.AddForce(new Vector3(-BackImpulse * forward.X, UpImpulse, -BackImpulse * forward.Z), ForceMode.Impulse);
        body.AddRelativeTorque(Vector3.UnitY * SpinImpulse, ForceMode.Impulse);
    }
}
