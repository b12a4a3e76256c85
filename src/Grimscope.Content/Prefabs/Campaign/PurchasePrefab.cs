/*
 * Builds the offer as two canvases whose sorting orders come from the components that run them,
 * and hands back those two components. Build makes the warning panel first, then the buy button
 * with its price and notice. Each controlling component is attached once its object's children
 * exist, because they are known by child index. The panel and button share no parent, so
 * OfferPosition is what keeps the pointing hand lined up with the button.
 */
using System.Numerics;
using Grimscope.Content.Sprites;
using Grimscope.Runtime;
using Grimscope.Runtime.Rendering;
using Grimscope.Runtime.UI;
using Grimscope.UI;
using static Grimscope.Content.Prefabs.Campaign.PanelKit;

namespace Grimscope.Content.Prefabs.Campaign;

/// <summary>
/// The out-of-bullets offer inside a level: the panel (its own canvas; 0 card, 1 title, 2 pointing hand)
/// and the quick purchase button under it (its own canvas; 0 bullets, 1 price, 2 the not-enough-money
/// notice). Both hidden until offered.
/// </summary>
internal static class PurchasePrefab
{
    /// <summary>
    /// Centre of the buy button, measured from the middle of the canvas. The hand's place is
    /// derived from it, so moving this moves both.
    /// </summary>
    public static readonly Vector2 OfferPosition = new(0f, -360f);

    public static (OutOfBullet Panel, QuickBulletPurchase Quick) Build(Engine engine)
    {
        var panelCanvas = UiFactory.CreateCanvas(engine, "Out of bullets", OutOfBullet.CanvasOrder);
        var panel = UiFactory.CreateStretched(panelCanvas.Node, "Out of bullets panel");
        // Zero alpha alone would leave an unseen panel that could still take presses, so both
        // input flags go off with it.
        panel.Object.AddComponent<VisibilityGroup>(g =>
        {
            g.Alpha = 0f;
            g.Interactable = false;
            g.BlocksTouches = false;
        });
        var card = Image(panel.Node, "Card", new Vector2(0f, 260f), new Vector2(860f, 200f), SpriteLibrary.PanelDark);
        card.Object.GetComponent<Image>()!.RaycastTarget = false;
        Text(panel.Node, "Title", new Vector2(0f, 260f), new Vector2(820f, 150f), "OUT OF BULLETS", 86f, Color.FromHex("#e4574a"), outline: 4f);
        // Sits 250 above the button's centre, at y -110. The sprite points up when unrotated, so
        // the half turn aims it down at the button.
        var hand = Image(panel.Node, "Pointer", OfferPosition + new Vector2(0f, 250f), new Vector2(140f), SpriteLibrary.Hand);
        hand.Node.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI);
        hand.Object.GetComponent<Image>()!.RaycastTarget = false;
        hand.Object.AddComponent<HandScale>();
        var outOfBullet = panel.Object.AddComponent<OutOfBullet>();

        var quickCanvas = UiFactory.CreateCanvas(engine, "Quick purchase", QuickBulletPurchase.CanvasOrder);
        var button = Image(quickCanvas.Node, "Buy bullets", OfferPosition, QuickBulletPurchase.ButtonSize, SpriteLibrary.Button);
        button.Object.AddComponent<VisibilityGroup>(g => g.SetShown(false));
        button.Object.AddComponent<Button>();
        var content = Rect(button.Node, "Bullets", new Vector2(0f, 60f), new Vector2(260f, 120f));
        // Decorations on the button give up raycasts so that a press on them reaches the button
        // itself.
        Image(content.Node, "Icon", new Vector2(-60f, 0f), new Vector2(110f), SpriteLibrary.Bullet).Object.GetComponent<Image>()!.RaycastTarget = false;
        Text(content.Node, "Count", new Vector2(55f, 0f), new Vector2(130f, 90f), "+10", 62f, Color.White);
        var price = Image(button.Node, "Price", new Vector2(0f, -70f), new Vector2(230f, 90f), SpriteLibrary.PanelDark);
        price.Object.GetComponent<Image>()!.RaycastTarget = false;
        Image(price.Node, "Coin", new Vector2(-70f, 0f), new Vector2(64f), SpriteLibrary.Coin).Object.GetComponent<Image>()!.RaycastTarget = false;
        // Invariant culture keeps the digits the same on every system locale. The "+10" above is
        // plain text and does not follow a constant as this does.
        Text(price.Node, "Amount", new Vector2(30f, 0f), new Vector2(130f, 80f), QuickBulletPurchase.Price.ToString(System.Globalization.CultureInfo.InvariantCulture), 54f, Palette.AmberLight);
        var notice = Image(button.Node, "Not enough money", new Vector2(0f, 250f), new Vector2(640f, 120f), SpriteLibrary.PanelDark);
        notice.Object.GetComponent<Image>()!.RaycastTarget = false;
        notice.Object.AddComponent<VisibilityGroup>(g => g.SetShown(false));
        Text(notice.Node, "Text", Vector2.Zero, new Vector2(600f, 100f), "NOT ENOUGH MONEY", 56f, Color.FromHex("#e4574a"));
        notice.Object.AddComponent<NotEnoughMoney>();
        // Deactivated last, after its text and components are in place; it is also hidden by its
        // group, so showing it takes both steps.
        notice.Object.SetActive(false);
        return (outOfBullet, button.Object.AddComponent<QuickBulletPurchase>());
    }
}
