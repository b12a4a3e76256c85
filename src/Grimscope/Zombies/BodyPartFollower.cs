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

    private Node? _followed;
    private int _followedVersion;

    protected override void OnStart() => Follow();

    protected override void OnLateUpdate() => Follow();

    private void Follow()
    {
        if (bone == null) return;
        var position = bone.Position;
        var rotation = bone.Rotation;
        // A bone whose world pose has not changed since the last frame (a body at rest) needs no copy.
        if (bone == _followed && bone.Version == _followedVersion) return;
        Node.Position = position;
        Node.Rotation = rotation;
        _followed = bone;
        _followedVersion = bone.Version;
    }
}
