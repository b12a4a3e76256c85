using System.Numerics;
using Grimscope.Runtime;
using Grimscope.Runtime.Animation;
using Grimscope.Runtime.Maths;
using Grimscope.Runtime.Navigation;
using Grimscope.Runtime.Physics;

namespace Grimscope.Content.Showcase;

/// <summary>
/// Turns the walking humanoid into a ragdoll when it is shot: the agent and animator stop, every bone
/// body becomes solid and falls, the hit bone is knocked away from the shooter, and the left shoulder
/// joint gives way so the arm flies off, spinning.
/// </summary>
public sealed class ShowcaseRagdoll : Component
{
    private bool _down;

    public bool IsDown => _down;

    public Node? Bone(string name) => Node.FindDeep(name);

    public void Hit(RigidBody hitBody, Vector3 from)
    {
        if (_down) return;
        _down = true;
        var agent = GetComponent<NavAgent>();
        if (agent != null) { agent.Stop(); agent.Velocity = Vector3.Zero; agent.Enabled = false; }
        var animator = GetComponent<Animator>();
        if (animator != null) animator.Enabled = false;
        foreach (var c in GetComponentsInChildren<Collider>()) c.IsTrigger = false;
        foreach (var b in GetComponentsInChildren<RigidBody>()) { b.IsKinematic = false; b.UseGravity = true; }

        var away = MathX.NormalizedOrZero(new Vector3(Node.Position.X - from.X, 0f, Node.Position.Z - from.Z));
        hitBody.AddForce(new Vector3(away.X * 4f, 1.5f, away.Z * 4f) * hitBody.Mass * 0.6f, ForceMode.Impulse);

        var arm = Bone("LeftUpperArm")?.Object;
        if (arm == null) return;
        var shoulder = arm.GetComponent<BallJoint>();
        if (shoulder != null) shoulder.Enabled = false;
        var armBody = arm.GetComponent<RigidBody>()!;
        var forward = Node.Forward;
        armBody.AddForce(new Vector3(-3f * forward.X, 1.5f, -3f * forward.Z) * armBody.Mass, ForceMode.Impulse);
        armBody.AddRelativeTorque(new Vector3(0f, 10f, 0f) * 0.05f, ForceMode.Impulse);
    }
}
