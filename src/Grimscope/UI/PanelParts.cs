using Grimscope.Runtime;
using Grimscope.Runtime.UI;

namespace Grimscope.UI;

/// <summary>Small helpers of the campaign's panels: finding a part by its child position (logged when the layout lacks it) and switching a group's presses.</summary>
public static class PanelParts
{
    /// <summary>The panel's group: shown-through or not. Interactable and blocking move together in the campaign's panels.</summary>
    public static void SetTouchable(VisibilityGroup? group, bool touchable)
    {
        if (group == null) return;
        group.Interactable = touchable;
        group.BlocksTouches = touchable;
    }

    /// <summary>The component on child <paramref name="index"/> of <paramref name="node"/>, or null (logged) when the layout lacks it.</summary>
    public static T? Child<T>(Component owner, Node node, int index) where T : class
    {
        if (node.ChildCount > index && node.GetChild(index).Object.GetComponent<T>() is { } found) return found;
        owner.Engine.Log.Error($"{owner.GetType().Name} '{owner.Name}': no {typeof(T).Name} at child {index} of '{node.Object.Name}'");
        return null;
    }

    public static Node? ChildNode(Component owner, Node node, int index)
    {
        if (node.ChildCount > index) return node.GetChild(index);
        owner.Engine.Log.Error($"{owner.GetType().Name} '{owner.Name}': no child {index} under '{node.Object.Name}'");
        return null;
    }
}
