/*
 * Builds the toast's interface in code and hands back the component on its card. Ensure first
 * looks for a toast already in the engine, so repeated calls share one card and only a call that
 * finds none builds the canvas.
 */
using System.Numerics;
using Grimscope.Content.Sprites;
using Grimscope.Runtime;
using Grimscope.Runtime.UI;
using Grimscope.UI.MainMenu;

namespace Grimscope.Content.Prefabs;

/// <summary>
/// The in-game toast of local notifications: a card at the top of the screen on its own canvas that
/// survives scene loads, made once per engine. Children: 0 title, 1 text, 2 collect button.
/// </summary>
public static class NotificationToastPrefab
{
    /// <summary>
    /// Higher than the PAUSED screen (50) and its settings panel (55), so a toast draws over both.
    /// </summary>
    public const int SortingOrder = 60;

    public static NotificationToast Ensure(Engine engine)
    {
        // Inactive objects count too; otherwise a switched-off toast would be missed and a second
        // surviving canvas built.
        if (engine.FindObjectOfType<NotificationToast>(includeInactive: true) is { } existing) return existing;
        var canvas = UiFactory.CreateCanvas(engine, "NotificationToasts", SortingOrder);
        canvas.Object.MarkSurviveSceneLoads();
        var card = UiFactory.CreateRect(canvas.Node, "Toast", new Vector2(0.5f, 1f), new Vector2(0f, -30f), new Vector2(980f, 230f));
        // Anchor and pivot share the top centre, so the card spans 30 to 260 units below the
        // canvas top.
        card.Pivot = new Vector2(0.5f, 1f);
        UiFactory.AddImage(card, SpriteLibrary.Panel);
        card.Object.AddComponent<VisibilityGroup>();
        card.Object.AddComponent<Button>();
        var title = UiFactory.CreateRect(card.Node, "Title", new Vector2(0f, 1f), new Vector2(40f, -22f), new Vector2(600f, 56f));
        title.Pivot = new Vector2(0f, 1f);
        UiFactory.AddText(title, "GRIMSCOPE", 40f, Palette.Amber, TextAnchor.MiddleLeft, bold: true);
        var text = UiFactory.CreateRect(card.Node, "Text", new Vector2(0f, 0f), new Vector2(40f, 26f), new Vector2(640f, 130f));
        text.Pivot = new Vector2(0f, 0f);
        var label = UiFactory.AddText(text, "", 40f, Palette.Bone, TextAnchor.UpperLeft);
        label.ShrinkToFit = true;
        // Its left edge is at 980 - 30 - 250 = 700, 20 units clear of the text, which ends at 680.
        var collect = UiFactory.CreateButton(card.Node, "Collect", new Vector2(1f, 0.5f), new Vector2(-30f, 0f), new Vector2(250f, 120f), SpriteLibrary.Button, "COLLECT", 48f);
        collect.GetComponent<RectNode>()!.Pivot = new Vector2(1f, 0.5f);
        // Added last, when the group, the button and the three children already exist.
        return card.Object.AddComponent<NotificationToast>();
    }
}
