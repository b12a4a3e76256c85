using Grimscope.Managers;
using Grimscope.Runtime;
using Grimscope.Runtime.Rendering;
using Grimscope.Runtime.UI;

namespace Grimscope.UI;

/// <summary>The scope message: "Release To Shoot" in green while the cross-hair is on something shootable, "Aim To Zombie" in white when it leaves; only changes touch the label (child 1).</summary>
public sealed class ScopeMessageHandler : Component
{
    public const string OnTargetText = "Release To Shoot";
    public const string OffTargetText = "Aim To Zombie";
    public static readonly Color OnTargetColor = new(0f, 1f, 0f, 1f);
    public static readonly Color OffTargetColor = new(1f, 1f, 1f, 1f);

    public TextLabel? message;
    public bool isTargetingZombie;

    protected override void OnStart()
    {
        message ??= PanelParts.Child<TextLabel>(this, Node, TutorialLayout.MessageLabel);
        EventManager.Instance.ONTargetingZombie += SetMessage;
    }

    public void SetMessage(bool onTarget)
    {
        if (message == null || onTarget == isTargetingZombie) return;
        isTargetingZombie = onTarget;
        message.Text = onTarget ? OnTargetText : OffTargetText;
        message.Color = onTarget ? OnTargetColor : OffTargetColor;
    }
}
