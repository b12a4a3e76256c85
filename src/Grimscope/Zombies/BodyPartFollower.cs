using Grimscope.Runtime;

namespace Grimscope.Zombies;

/// <summary>
/// Keeps a visible body part on its bone: after animation and after the ragdoll's physics have moved the
/// bones, the part takes the bone's world pose. The parts live apart from the rig so that each can be
/// switched off on its own when its limb comes off.
/// </summary>
public class BodyPartFollower : Component
{
    public Node? bone;

    protected override void OnStart() => Follow();

    protected override void OnLateUpdate() => Follow();

    private void Follow()
    {
        if (bone == null) return;
        Node.Position = bone.Position;
        Node.Rotation = bone.Rotation;
    }
}
