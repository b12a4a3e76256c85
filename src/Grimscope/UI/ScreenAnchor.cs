using Grimscope.Runtime;
using Grimscope.Runtime.UI;

namespace Grimscope.UI;

/// <summary>
/// Keeps a marker over another element wherever that one is drawn, even on another canvas: each frame
/// its anchored position (its anchors at one point) is set to the target's screen centre
/// in its parent's space. The reward icons of the briefing fly to such a marker over the money counter.
/// </summary>
public sealed class ScreenAnchor : Component
{
    public RectNode? target;

    private RectNode? _parent;

    protected override void OnStart() => _parent = Node.Parent?.Object.GetComponent<RectNode>();

    protected override void OnUpdate() => Follow();

    public void Follow()
    {
        if (target == null || _parent == null || GetComponent<RectNode>() is not { } own) return;
        if (_parent.ScreenToLocal(target.ScreenCenter) is { } local) own.AnchoredPosition = local - _parent.Rect.PointAt(own.AnchorMin);
    }
}
