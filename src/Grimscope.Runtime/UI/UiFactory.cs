using System.Numerics;
using Grimscope.Runtime.Rendering;

namespace Grimscope.Runtime.UI;

/// <summary>Short ways to make interface objects in scene builders: a canvas, rect nodes and the common widgets.</summary>
public static class UiFactory
{
    public static Canvas CreateCanvas(Engine engine, string name, int sortingOrder = 0)
    {
        var obj = engine.CreateObject(name);
        return obj.AddComponent<Canvas>(c => c.SortingOrder = sortingOrder);
    }

    /// <summary>An object with a rect node under <paramref name="parent"/>, anchored at one point with a fixed size.</summary>
    public static RectNode CreateRect(Node parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var obj = parent.Object.Engine.CreateObject(name, parent);
        var rect = obj.AddComponent<RectNode>();
        rect.Place(anchor, position, size);
        return rect;
    }

    /// <summary>An object with a rect node stretched over its parent.</summary>
    public static RectNode CreateStretched(Node parent, string name)
    {
        var obj = parent.Object.Engine.CreateObject(name, parent);
        return obj.AddComponent<RectNode>().Stretch();
    }

    public static Image AddImage(RectNode rect, Sprite? sprite, Color? color = null, ImageKind kind = ImageKind.Simple) =>
        rect.Object.AddComponent<Image>(i =>
        {
            i.Sprite = sprite;
            i.Color = color ?? Color.White;
            i.Kind = kind == ImageKind.Simple && sprite is { HasBorder: true } ? ImageKind.Sliced : kind;
        });

    public static TextLabel AddText(RectNode rect, string text, float fontSize, Color? color = null, TextAnchor alignment = TextAnchor.MiddleCenter, bool bold = false) =>
        rect.Object.AddComponent<TextLabel>(t =>
        {
            t.Text = text;
            t.FontSize = fontSize;
            t.Color = color ?? Color.White;
            t.Alignment = alignment;
            t.Bold = bold;
        });

    /// <summary>A button with a background image and, when <paramref name="label"/> is given, a centred label as child 0.</summary>
    public static Button CreateButton(Node parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Sprite? background, string? label = null, float fontSize = 54f, Color? color = null)
    {
        var rect = CreateRect(parent, name, anchor, position, size);
        AddImage(rect, background, color);
        if (label != null)
        {
            var text = CreateStretched(rect.Node, "Label");
            AddText(text, label, fontSize, Color.White, bold: true);
        }
        return rect.Object.AddComponent<Button>();
    }
}
