using System.Numerics;
using Grimscope.Content.Sprites;
using Grimscope.Runtime;
using Grimscope.Runtime.Rendering;
using Grimscope.Runtime.Scenes;
using Grimscope.Runtime.UI;
using Grimscope.UI;

namespace Grimscope.Content.Prefabs;

/// <summary>
/// Stand-in until the real mission briefing and success and fail screens arrive: the win and fail
/// panels that close a campaign level (see <see cref="LevelResultStandIn"/>), above the HUD.
///
/// Level result canvas (LevelResultStandIn)
///   0 Win (visibility group)    0 backdrop   1 card: 0 title, 1 rule, 2 objectives (0-3 rows: 0 status icon, 1 text), 3 CONTINUE
///   1 Fail (visibility group)   0 backdrop   1 card: 0 skull, 1 title, 2 line, 3 TRY AGAIN
/// </summary>
public static class LevelResultStandInPrefab
{
    // --- Tuning: layout in interface units of the 1080 x 1920 reference ---
    public const int SortingOrder = HudPrefab.SortingOrder + 10;
    public static readonly Vector2 WinCardSize = new(940f, 1040f);
    public static readonly Vector2 FailCardSize = new(940f, 820f);
    public static readonly Vector2 ButtonSize = new(580f, 160f);
    public const float TitleFontSize = 84f;
    public const float ObjectiveFontSize = 50f;
    public const float RowHeight = 118f;
    public const float IconSize = 92f;

    /// <summary>The four objectives, in the order of the briefing's flags.</summary>
    public static readonly string[] Objectives = ["All zombies killed", "Only headshots", "Task completed", "Ilvy never bitten"];

    public static LevelResultStandIn Add(SceneContext scene)
    {
        var canvas = UiFactory.CreateCanvas(scene.Engine, "Level result (stand-in)", SortingOrder);
        var (win, winCard) = Panel(canvas.Node, "Win", WinCardSize);
        var icons = WinCard(winCard.Node, out var continueButton);
        var (fail, failCard) = Panel(canvas.Node, "Fail", FailCardSize);
        var tryAgainButton = FailCard(failCard.Node);

        return canvas.Object.AddComponent<LevelResultStandIn>(r =>
        {
            r.winPanel = win;
            r.failPanel = fail;
            r.continueButton = continueButton;
            r.tryAgainButton = tryAgainButton;
            r.objectiveIcons = icons;
            r.metSprite = SpriteLibrary.Tick;
            r.missedSprite = SpriteLibrary.Cross;
        });
    }

    /// <summary>A hidden full-screen panel: a backdrop that dims the level and stops presses, and a card in the middle.</summary>
    private static (VisibilityGroup Group, RectNode Card) Panel(Node parent, string name, Vector2 cardSize)
    {
        var root = UiFactory.CreateStretched(parent, name);
        // Hidden from the first frame: the component's start would otherwise come one frame late.
        var group = root.Object.AddComponent<VisibilityGroup>(g => g.SetShown(false));
        var backdrop = UiFactory.CreateStretched(root.Node, "Backdrop");
        UiFactory.AddImage(backdrop, null, Palette.Ink.WithAlpha(0.62f));
        var card = UiFactory.CreateRect(root.Node, "Card", new Vector2(0.5f, 0.5f), new Vector2(0f, 40f), cardSize);
        UiFactory.AddImage(card, SpriteLibrary.Panel);
        return (group, card);
    }

    private static Image[] WinCard(Node card, out Button continueButton)
    {
        Title(card, "LEVEL COMPLETE", Palette.Amber, -60f);
        var rule = UiFactory.CreateRect(card, "Rule", new Vector2(0.5f, 1f), new Vector2(0f, -186f), new Vector2(520f, 8f));
        UiFactory.AddImage(rule, SpriteLibrary.Rounded, Palette.AmberDark);

        var list = UiFactory.CreateRect(card, "Objectives", new Vector2(0.5f, 1f), new Vector2(0f, -226f), new Vector2(760f, RowHeight * Objectives.Length));
        var icons = new Image[Objectives.Length];
        for (var i = 0; i < Objectives.Length; i++)
        {
            var row = UiFactory.CreateRect(list.Node, $"Objective {i}", new Vector2(0.5f, 1f), new Vector2(0f, -RowHeight * i), new Vector2(760f, RowHeight));
            var icon = UiFactory.CreateRect(row.Node, "Status", new Vector2(0f, 0.5f), new Vector2(IconSize * 0.5f, 0f), new Vector2(IconSize));
            icon.Pivot = new Vector2(0.5f, 0.5f);
            icons[i] = UiFactory.AddImage(icon, SpriteLibrary.Cross);
            var text = UiFactory.CreateStretched(row.Node, "Text").Stretch(left: IconSize + 40f);
            UiFactory.AddText(text, Objectives[i], ObjectiveFontSize, Palette.Bone, TextAnchor.MiddleLeft, bold: true);
        }

        continueButton = Button(card, "Continue", "CONTINUE", SpriteLibrary.Button);
        return icons;
    }

    private static Button FailCard(Node card)
    {
        var skull = UiFactory.CreateRect(card, "Skull", new Vector2(0.5f, 1f), new Vector2(0f, -150f), new Vector2(190f));
        skull.Pivot = new Vector2(0.5f, 0.5f);
        UiFactory.AddImage(skull, SpriteLibrary.Skull);
        Title(card, "ILVY DIDN'T MAKE IT", Color.FromHex("#e4574a"), -280f);
        var line = UiFactory.CreateRect(card, "Line", new Vector2(0.5f, 1f), new Vector2(0f, -400f), new Vector2(820f, 80f));
        UiFactory.AddText(line, "The dead got to her first.", 40f, Palette.Ash);
        return Button(card, "Try again", "TRY AGAIN", SpriteLibrary.ButtonRed);
    }

    private static void Title(Node card, string text, Color color, float y)
    {
        // Top edge at y below the card's top.
        var title = UiFactory.CreateRect(card, "Title", new Vector2(0.5f, 1f), new Vector2(0f, y), new Vector2(880f, 110f));
        var label = UiFactory.AddText(title, text, TitleFontSize, color, bold: true);
        label.OutlineWidth = 4f;
        label.ShrinkToFit = true;
    }

    private static Button Button(Node card, string name, string label, Sprite sprite)
    {
        var button = UiFactory.CreateButton(card, name, new Vector2(0.5f, 0f), new Vector2(0f, 70f + ButtonSize.Y * 0.5f), ButtonSize, sprite, label, 66f);
        button.GetComponent<RectNode>()!.Pivot = new Vector2(0.5f, 0.5f);
        button.GetComponentInChildren<TextLabel>()!.OutlineWidth = 3f;
        return button;
    }
}
