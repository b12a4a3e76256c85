using System.Numerics;
using Grimscope.Content.Sprites;
using Grimscope.Runtime;
using Grimscope.Runtime.Rendering;
using Grimscope.Runtime.UI;

namespace Grimscope.Content.Prefabs.Campaign;

/// <summary>Short ways to make the campaign panels' parts: centred rects, labels with an outline, buttons, hidden groups.</summary>
internal static class PanelKit
{
    public static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>A rect anchored and pivoted at the parent's centre, at <paramref name="position"/> from it.</summary>
    public static RectNode Rect(Node parent, string name, Vector2 position, Vector2 size) =>
        UiFactory.CreateRect(parent, name, Centre, position, size);

    public static RectNode Image(Node parent, string name, Vector2 position, Vector2 size, Sprite? sprite, Color? color = null)
    {
        var rect = Rect(parent, name, position, size);
        UiFactory.AddImage(rect, sprite, color);
        return rect;
    }

    public static TextLabel Text(Node parent, string name, Vector2 position, Vector2 size, string text, float fontSize, Color color,
        TextAnchor alignment = TextAnchor.MiddleCenter, float outline = 3f)
    {
        var rect = Rect(parent, name, position, size);
        var label = UiFactory.AddText(rect, text, fontSize, color, alignment, bold: true);
        label.OutlineWidth = outline;
        label.ShrinkToFit = true;
        return label;
    }

    /// <summary>A button pivoted at its centre (so its pops scale about the middle) with a label as child 0.</summary>
    public static Button Button(Node parent, string name, Vector2 position, Vector2 size, Sprite sprite, string label, float fontSize = 66f)
    {
        var button = UiFactory.CreateButton(parent, name, Centre, position, size, sprite, label, fontSize);
        button.GetComponentInChildren<TextLabel>()!.OutlineWidth = 3f;
        return button;
    }

    /// <summary>A full-screen panel root, hidden from its first frame (alpha 0, letting presses through).</summary>
    public static RectNode HiddenPanel(Node parent, string name)
    {
        var root = UiFactory.CreateStretched(parent, name);
        root.Object.AddComponent<VisibilityGroup>(g => g.SetShown(false));
        return root;
    }

    public static RectNode Backdrop(Node parent, float alpha = 0.62f)
    {
        var backdrop = UiFactory.CreateStretched(parent, "Backdrop");
        UiFactory.AddImage(backdrop, null, Palette.Ink.WithAlpha(alpha));
        return backdrop;
    }

    /// <summary>A ribbon across a result card: a coloured band with a title.</summary>
    public static RectNode Ribbon(Node parent, string title, Color band, Vector2 position)
    {
        var ribbon = Image(parent, "Ribbon", position, new Vector2(900f, 170f), SpriteLibrary.Rounded, band);
        var label = UiFactory.AddText(UiFactory.CreateStretched(ribbon.Node, "Title"), title, 92f, Color.White, bold: true);
        label.OutlineWidth = 5f;
        label.ShrinkToFit = true;
        return ribbon;
    }
}
