using Grimscope.Runtime;

namespace Grimscope.Utilities;

/// <summary>
/// Puts its node exactly on <see cref="target"/>'s world pose after all frame updates, so a virtual camera
/// kept outside the turning view rig still sees what the view sees.
/// </summary>
public sealed class PoseFollower : Component
{
    public Node? target;

    protected override void OnLateUpdate()
    {
        if (target == null) return;
        Node.Position = target.Position;
        Node.Rotation = target.Rotation;
    }
}
