using System.Numerics;
using Grimscope.Content.Sprites;
using Grimscope.Runtime;
using Grimscope.Runtime.Rendering;
using Grimscope.Runtime.UI;
using Grimscope.UI;
using static Grimscope.Content.Prefabs.Campaign.PanelKit;

namespace Grimscope.Content.Prefabs.Campaign;

/// <summary>
/// The upgrade panel (layout in <see cref="UpgradeLayout"/>): a full-screen close blocker, a card with
/// the title, the four items in a two-by-two grid (zoom, handling, damage, a pack of 10 bullets) and a
/// close button on the card's corner. Items: icon, name, level box ("Level N" and five segments; for the
/// pack, its content), price box (coin and price).
/// </summary>
internal static class UpgradePanelPrefab
{
    // --- Tuning: layout in interface units of the 1080 x 1920 reference ---
    // Inside the central 1080 x 1080 that every window shows, landscape or portrait.
    public static readonly Vector2 CardSize = new(960f, 1040f);
    public static readonly Vector2 ItemSize = new(430f, 420f);
    public const float ItemGap = 24f;
    public const float GridY = -45f;

    private static readonly (UpgradeType Type, string Name, Func<Sprite> Icon)[] Items =
    [
        (UpgradeType.Zoom, "ZOOM", () => SpriteLibrary.Crosshair),
        (UpgradeType.Handling, "HANDLING", () => SpriteLibrary.Gear),
        (UpgradeType.Damage, "DAMAGE", () => SpriteLibrary.Skull),
        (UpgradeType.Bullet, "10 BULLETS", () => SpriteLibrary.Bullet),
    ];

    public static (UpgradePanel Panel, UpgradeButton[] Items) Build(Node canvas)
    {
        var panel = HiddenPanel(canvas, "Upgrade panel");
        var blocker = UiFactory.CreateStretched(panel.Node, "Close blocker");
        UiFactory.AddImage(blocker, null, Palette.Ink.WithAlpha(0.7f));
        blocker.Object.AddComponent<Button>();

        var card = Image(panel.Node, "Card", Vector2.Zero, CardSize, SpriteLibrary.Panel);
        Text(card.Node, "Title", new Vector2(0f, CardSize.Y * 0.5f - 70f), new Vector2(700f, 90f), "UPGRADES", 76f, Palette.Amber, outline: 4f);

        var grid = Rect(panel.Node, "Items", new Vector2(0f, GridY), new Vector2(ItemSize.X * 2f + ItemGap, ItemSize.Y * 2f + ItemGap));
        var items = new UpgradeButton[Items.Length];
        for (var i = 0; i < Items.Length; i++)
        {
            var col = i % 2;
            var row = i / 2;
            var at = new Vector2((col - 0.5f) * (ItemSize.X + ItemGap), (0.5f - row) * (ItemSize.Y + ItemGap));
            items[i] = Item(grid.Node, Items[i].Type, Items[i].Name, Items[i].Icon(), at);
        }

        var close = UiFactory.CreateButton(panel.Node, "Close", Centre, new Vector2(CardSize.X * 0.5f - 60f, CardSize.Y * 0.5f - 60f), new Vector2(110f), SpriteLibrary.ButtonRed, "X", 62f);
        close.GetComponentInChildren<TextLabel>()!.OutlineWidth = 3f;
        return (panel.Object.AddComponent<UpgradePanel>(), items);
    }

    private static UpgradeButton Item(Node grid, UpgradeType type, string name, Sprite icon, Vector2 at)
    {
        var item = Image(grid, name, at, ItemSize, SpriteLibrary.ButtonDark);
        item.Object.AddComponent<Button>();
        Image(item.Node, "Icon", new Vector2(0f, 125f), new Vector2(120f), icon, type == UpgradeType.Bullet ? Color.White : Palette.AmberLight).Object.GetComponent<Image>()!.RaycastTarget = false;
        Text(item.Node, "Name", new Vector2(0f, 35f), new Vector2(400f, 64f), name, 50f, Palette.Bone);

        var levelBox = Rect(item.Node, "Level", new Vector2(0f, -45f), new Vector2(400f, 90f));
        if (type == UpgradeType.Bullet)
        {
            Text(levelBox.Node, "Content", new Vector2(0f, 0f), new Vector2(420f, 80f), "+10 in the magazine", 40f, Palette.Ash, outline: 0f);
        }
        else
        {
            Text(levelBox.Node, "Level label", new Vector2(0f, 22f), new Vector2(420f, 56f), "Level 1", 40f, Palette.Ash, outline: 0f);
            var indicator = Rect(levelBox.Node, "Indicator", new Vector2(0f, -28f), new Vector2(5 * 70f, 26f));
            for (var s = 0; s < UpgradeLayout.Segments; s++)
            {
                var segment = Image(indicator.Node, $"Segment {s}", new Vector2((s - 2) * 70f, 0f), new Vector2(60f, 22f), SpriteLibrary.Rounded, Palette.Ink.WithAlpha(0.85f));
                var lit = UiFactory.CreateStretched(segment.Node, "Lit");
                UiFactory.AddImage(lit, SpriteLibrary.Rounded, Palette.Amber);
                lit.Object.SetActive(false);
            }
            indicator.Object.AddComponent<UpgradeLevelIndicator>();
        }

        var price = Image(item.Node, "Price", new Vector2(0f, -150f), new Vector2(280f, 90f), SpriteLibrary.PanelDark);
        Image(price.Node, "Coin", new Vector2(-100f, 0f), new Vector2(70f), SpriteLibrary.Coin);
        Text(price.Node, "Price label", new Vector2(40f, 0f), new Vector2(190f, 80f), "0", 56f, Palette.AmberLight, TextAnchor.MiddleLeft);
        return item.Object.AddComponent<UpgradeButton>(b => b.upgradeType = type);
    }

    /// <summary>
    /// A one-time hint (<see cref="OneTimeHint"/>): 0 a line pointing at the UPGRADES toggle, 1 a line over
    /// the item to buy, 2 a pulsing hand at the close button. Parts 1 and 2 wait hidden.
    /// </summary>
    public static T Hint<T>(Node canvas, string name, string first, string second, Vector2 togglePosition, Vector2 itemPosition) where T : OneTimeHint, new()
    {
        var hint = UiFactory.CreateStretched(canvas, name);
        // Below the toggle, the hand pointing up at it: above it the bubble would hide the foot of the
        // briefing card (the level's own hint line), and there is room below in wide and tall windows.
        var firstPart = Rect(hint.Node, "First part", togglePosition + new Vector2(100f, -150f), new Vector2(440f, 110f));
        HintBubble(firstPart.Node, first, pointerDegrees: 0f, pointerAt: new Vector2(-100f, 95f));
        var secondPart = Rect(hint.Node, "Second part", itemPosition + new Vector2(0f, 250f), new Vector2(440f, 110f));
        HintBubble(secondPart.Node, second, pointerDegrees: 180f, pointerAt: new Vector2(0f, -90f));
        secondPart.Object.SetActive(false);
        var hand = Image(hint.Node, "Hand", new Vector2(CardSize.X * 0.5f - 40f, CardSize.Y * 0.5f - 200f), new Vector2(140f), SpriteLibrary.Hand);
        hand.Object.GetComponent<Image>()!.RaycastTarget = false;
        hand.Object.AddComponent<HandScale>();
        hand.Object.SetActive(false);
        return hint.Object.AddComponent<T>();
    }

    private static void HintBubble(Node parent, string text, float pointerDegrees, Vector2 pointerAt)
    {
        var bubble = Image(parent, "Bubble", Vector2.Zero, new Vector2(440f, 110f), SpriteLibrary.PanelDark);
        bubble.Object.GetComponent<Image>()!.RaycastTarget = false;
        var label = UiFactory.AddText(UiFactory.CreateStretched(bubble.Node, "Text").Stretch(20f, 10f, 20f, 10f), text, 44f, Palette.AmberLight, bold: true);
        label.ShrinkToFit = true;
        var hand = Image(parent, "Pointer", pointerAt, new Vector2(100f), SpriteLibrary.Hand);
        hand.Object.GetComponent<Image>()!.RaycastTarget = false;
        hand.Node.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, pointerDegrees * MathF.PI / 180f);
        hand.Object.AddComponent<HandScale>();
    }
}
