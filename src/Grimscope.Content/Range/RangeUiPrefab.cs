/*
 * Builds the shooting range's canvas in code and hands its working components to the scene in one
 * RangeUi record. Add makes the canvas, then calls one builder per panel; each builder lays out
 * its rectangles first and attaches the panel's main component at the end. Creation order matters,
 * because child positions have to follow RangeLayout. The score frame and result panel start
 * hidden, and START, CONTINUE and the money icons start inactive, so they appear only once
 * something shows or activates them. Offsets count from each rectangle's anchor, with y growing
 * upwards.
 */
using System.Numerics;
using Grimscope.Content.Prefabs;
using Grimscope.Content.Sprites;
using Grimscope.Runtime;
using Grimscope.Runtime.Rendering;
using Grimscope.Runtime.Scenes;
using Grimscope.Runtime.UI;
using Grimscope.UI;
using Grimscope.UI.ShootingRange;
using Grimscope.Utilities;

namespace Grimscope.Content.Range;

/// <summary>What the range's interface is made of, for the scene and its tests.</summary>
public sealed record RangeUi(RangeSelector Selector, DistanceSelect[] Distances, RangeTargetFrame Frame, BulletCounter Shots, PointVisualizer Points, RewardCalculator Result);

/// <summary>
/// The range's panels: the distance selection, the score frame with the five shot icons, the points
/// pop-up and the result panel with the payout. Child positions follow <see cref="RangeLayout"/>.
/// </summary>
public static class RangeUiPrefab
{
    // --- Tuning: layout in interface units. The canvas is at least 1080 units each way (landscape or
    // portrait), so every panel keeps inside the central 1080 x 1080. ---
    public const int SortingOrder = HudPrefab.SortingOrder + 5;
    /// <summary>The selection card, behind the heading, the distance buttons and START: 530 down to -230.</summary>
    public static readonly Vector2 SelectionCardSize = new(1000f, 760f);
    /// <summary>
    /// Moves the card with its heading and line of text, which are its children. The distance row
    /// and START hang on the panel instead, so they stay put and need moving too.
    /// </summary>
    public const float SelectionCardY = 150f;
    /// <summary>
    /// Three buttons of 290 with two gaps of 30 make 930, which fits the 1000-wide card.
    /// </summary>
    public static readonly Vector2 DistanceButtonSize = new(290f, 250f);
    public static readonly Vector2 StartButtonSize = new(560f, 160f);
    /// <summary>
    /// Centred at y = 20, the card runs from 490 down to -450, inside the 540 each way that the
    /// smallest canvas gives.
    /// </summary>
    public static readonly Vector2 ResultCardSize = new(940f, 940f);
    /// <summary>
    /// Height of a bullet icon; its width is 0.6 of this, 42 units.
    /// </summary>
    public const float ShotIconSize = 70f;

    /// <summary>The labels of the three distance buttons, nearest first.</summary>
    public static readonly string[] DistanceNames = ["NEAR", "MIDDLE", "FAR"];

    /// <summary>
    /// Takes at most three distances, nearest first to match DistanceNames: a fourth would index
    /// past the end of that array. The calls below fix the order of the canvas's children as score
    /// frame, popup, result, selection, so keep their sequence.
    /// </summary>
    public static RangeUi Add(SceneContext scene, IReadOnlyList<float> distances)
    {
        var canvas = UiFactory.CreateCanvas(scene.Engine, "Range canvas", SortingOrder);
        var (frame, shots) = ScoreFrame(canvas.Node);
        var points = PointsPopup(canvas.Node);
        var result = ResultPanel(canvas.Node);
        var (selector, buttons) = Selection(canvas.Node, distances);
        return new RangeUi(selector, buttons, frame, shots, points, result);
    }

    private static (RangeSelector, DistanceSelect[]) Selection(Node canvas, IReadOnlyList<float> distances)
    {
        var panel = UiFactory.CreateStretched(canvas, "Selection panel");
        panel.Object.AddComponent<VisibilityGroup>();
        var title = UiFactory.CreateRect(panel.Node, "Title", new Vector2(0.5f, 0.5f), new Vector2(0f, SelectionCardY), SelectionCardSize);
        UiFactory.AddImage(title, SpriteLibrary.Panel);
        Text(title.Node, "Heading", "SHOOTING RANGE", 84f, Palette.Amber, new Vector2(0.5f, 1f), new Vector2(0f, -80f), new Vector2(900f, 100f), 4f);
        Text(title.Node, "Line", "Five shots. Pick a distance: the farther, the more each point pays.", 40f, Palette.Bone, new Vector2(0.5f, 1f), new Vector2(0f, -175f), new Vector2(880f, 100f), 0f).Wrap = true;

        var row = UiFactory.CreateRect(panel.Node, "Distances", new Vector2(0.5f, 0.5f), new Vector2(0f, 130f), new Vector2(DistanceButtonSize.X * 3f + 60f, DistanceButtonSize.Y));
        var buttons = new DistanceSelect[distances.Count];
        for (var i = 0; i < distances.Count; i++)
        {
            // Centres the row on the second button: x is -320, 0 and 320 for i = 0, 1, 2. With
            // fewer than three distances the row would sit off-centre to the left.
            var x = (i - 1) * (DistanceButtonSize.X + 30f);
            var button = UiFactory.CreateButton(row.Node, $"Distance {i}", new Vector2(0.5f, 0.5f), new Vector2(x, 0f), DistanceButtonSize, SpriteLibrary.ButtonDark, $"{distances[i]:0} m", 74f);
            var label = button.GetComponentInChildren<TextLabel>()!;
            label.OutlineWidth = 3f;
            // Keeps the number clear of the button's lower 60 units, where the caption goes.
            label.Node.Object.GetComponent<RectNode>()!.Stretch(top: 40f, bottom: 60f);
            // The multiplier is read from the reward calculator's own table, so the label follows
            // a change there; a modifier of 1.5 shows as x1.5 and 2 as x2. The table needs an
            // entry for each distance.
            var caption = Text(button.Node, "Caption", $"{DistanceNames[i]}  x{UI.ShootingRange.RewardCalculator.Modifiers[i].Modifier:0.#}", 36f, Palette.Ash, new Vector2(0.5f, 0f), new Vector2(0f, 46f), new Vector2(270f, 60f), 0f);
            caption.Bold = true;
            buttons[i] = button.Object.AddComponent<DistanceSelect>();
        }

        var start = UiFactory.CreateButton(panel.Node, "Start", new Vector2(0.5f, 0.5f), new Vector2(0f, -120f), StartButtonSize, SpriteLibrary.Button, "START", 76f);
        start.GetComponentInChildren<TextLabel>()!.OutlineWidth = 3f;
        start.Object.AddComponent<ScaleUp>();
        // Inactive from the start, so a round can't be started until the button is activated.
        start.Object.SetActive(false);
        return (panel.Object.AddComponent<RangeSelector>(), buttons);
    }

    private static (RangeTargetFrame, BulletCounter) ScoreFrame(Node canvas)
    {
        var frame = UiFactory.CreateRect(canvas, "Score frame", new Vector2(0.5f, 1f), new Vector2(0f, -60f), new Vector2(460f, 150f));
        // Pivoting on the top edge keeps the frame 60 units below the canvas top, whatever its
        // height.
        frame.Pivot = new Vector2(0.5f, 1f);
        frame.Object.AddComponent<VisibilityGroup>(g => g.SetShown(false));
        UiFactory.AddImage(UiFactory.CreateStretched(frame.Node, "Background"), SpriteLibrary.PanelDark);
        var total = UiFactory.CreateStretched(frame.Node, "Total").Stretch(left: 20f, right: 20f, top: 10f, bottom: 50f);
        UiFactory.AddText(total, "0pts", 76f, Palette.AmberLight, bold: true).OutlineWidth = 3f;

        // The shot icons hang under the frame, inside its group, so they hide with it behind the scope.
        var shots = UiFactory.CreateRect(frame.Node, "Shots", new Vector2(0.5f, 0f), new Vector2(0f, 12f), new Vector2(5 * (ShotIconSize * 0.6f + 10f) + 20f, ShotIconSize));
        // With anchor and pivot both at the bottom centre, the row stands 12 units above the
        // frame's lower edge and reaches up to 82.
        shots.Pivot = new Vector2(0.5f, 0f);
        // Fully transparent, yet it takes the first child position, so the bullet icons start at
        // 1. Removing it would shift them.
        UiFactory.AddImage(UiFactory.CreateStretched(shots.Node, "Background"), null, Color.Black.WithAlpha(0f));
        for (var i = 0; i < RangeLayout.BulletIconCount; i++)
        {
            // Steps of 52 units round the third icon: -104, -52, 0, 52, 104. Both the 2 here and
            // the 5 in the row's width assume five icons, so change them together with
            // BulletIconCount.
            var x = (i - 2) * (ShotIconSize * 0.6f + 10f);
            var icon = UiFactory.CreateRect(shots.Node, $"Shot {i + 1}", new Vector2(0.5f, 0.5f), new Vector2(x, 0f), new Vector2(ShotIconSize * 0.6f, ShotIconSize));
            UiFactory.AddImage(icon, SpriteLibrary.Bullet);
        }
        return (frame.Object.AddComponent<RangeTargetFrame>(), shots.Object.AddComponent<BulletCounter>());
    }

    private static PointVisualizer PointsPopup(Node canvas)
    {
        // Just right of and above the crosshair, where the eye is when the shot lands.
        var popup = UiFactory.CreateRect(canvas, "Points popup", new Vector2(0.5f, 0.5f), new Vector2(260f, 190f), new Vector2(360f, 130f));
        var label = UiFactory.CreateStretched(popup.Node, "Label");
        // Empty text keeps the popup blank until a score is written to it.
        UiFactory.AddText(label, "", 96f, Palette.AmberLight, bold: true).OutlineWidth = 5f;
        return popup.Object.AddComponent<PointVisualizer>();
    }

    private static RewardCalculator ResultPanel(Node canvas)
    {
        var panel = UiFactory.CreateStretched(canvas, "Result panel");
        panel.Object.AddComponent<VisibilityGroup>(g => g.SetShown(false));
        UiFactory.AddImage(UiFactory.CreateStretched(panel.Node, "Dim"), null, Palette.Ink.WithAlpha(0.55f));

        var content = UiFactory.CreateStretched(panel.Node, "Content");
        var card = UiFactory.CreateRect(content.Node, "Card", new Vector2(0.5f, 0.5f), new Vector2(0f, 20f), ResultCardSize);
        UiFactory.AddImage(card, SpriteLibrary.Panel);
        Text(content.Node, "Heading", "PRACTICE COMPLETE", 80f, Palette.Amber, new Vector2(0.5f, 0.5f), new Vector2(0f, 405f), new Vector2(880f, 100f), 4f);
        // The money icons' landing spot: the HUD's coin, in the same top-right frame as the icons.
        var target = UiFactory.CreateRect(content.Node, "Money target", Vector2.One, HudCoin, new Vector2(HudPrefab.IconSize));
        // HudCoin is the coin's centre, so the pivot must be central for the two to coincide.
        target.Pivot = new Vector2(0.5f, 0.5f);
        Text(content.Node, "Points caption", "SCORE", 44f, Palette.Ash, new Vector2(0.5f, 0.5f), new Vector2(-200f, 270f), new Vector2(380f, 70f), 0f);
        Text(content.Node, "Money caption", "EARNED", 44f, Palette.Ash, new Vector2(0.5f, 0.5f), new Vector2(0f, 10f), new Vector2(600f, 70f), 0f);
        Text(content.Node, "Points", "0pts", 92f, Palette.Bone, new Vector2(0.5f, 0.5f), new Vector2(-200f, 170f), new Vector2(400f, 120f), 3f);
        Text(content.Node, "Modifier", "Modifier 1x", 58f, Palette.Toxic, new Vector2(0.5f, 0.5f), new Vector2(220f, 170f), new Vector2(420f, 120f), 3f);
        Text(content.Node, "Money", "0", 130f, Palette.AmberLight, new Vector2(0.5f, 0.5f), new Vector2(50f, -110f), new Vector2(520f, 160f), 5f);
        var coin = UiFactory.CreateRect(content.Node, "Coin", new Vector2(0.5f, 0.5f), new Vector2(-260f, -110f), new Vector2(120f));
        UiFactory.AddImage(coin, SpriteLibrary.Coin);
        var divider = UiFactory.CreateRect(content.Node, "Divider", new Vector2(0.5f, 0.5f), new Vector2(0f, 80f), new Vector2(720f, 8f));
        UiFactory.AddImage(divider, SpriteLibrary.Rounded, Palette.AmberDark);
        for (var i = 0; i < RangeLayout.ResultMoneyIconCount; i++)
        {
            // Released from beside the money label, in the icons' top-right frame.
            var start = new Vector2(-Canvas.ReferenceWidth * 0.5f + (i - 1) * 130f, -Canvas.ReferenceHeight * 0.5f - 110f);
            var icon = UiFactory.CreateRect(content.Node, $"Money icon {i}", Vector2.One, start, new Vector2(HudPrefab.IconSize));
            // Same anchor and pivot as the money target, so the two positions can be compared
            // directly. On a canvas of exactly the reference size, the start works out at the
            // money label's height, 110 below the centre.
            icon.Pivot = new Vector2(0.5f, 0.5f);
            UiFactory.AddImage(icon, SpriteLibrary.Coin);
            icon.Object.AddComponent<MoneyMovement>(m => m.shootingRange = true);
            icon.Object.SetActive(false);
        }

        // Shows nothing, but holds the child position between Content and Continue.
        Text(panel.Node, "Title", "", 10f, Palette.Bone, new Vector2(0.5f, 1f), Vector2.Zero, Vector2.One, 0f);
        var next = UiFactory.CreateButton(panel.Node, "Continue", new Vector2(0.5f, 0.5f), new Vector2(0f, -330f), new Vector2(580f, 160f), SpriteLibrary.Button, "CONTINUE", 66f);
        next.GetComponentInChildren<TextLabel>()!.OutlineWidth = 3f;
        next.Object.AddComponent<ScaleUp>();
        next.Object.SetActive(false);
        return panel.Object.AddComponent<RewardCalculator>();
    }

    /// <summary>The HUD coin's centre in the frame of a top-right anchor (see <see cref="HudPrefab"/>).</summary>
    private static Vector2 HudCoin => new Vector2(-HudPrefab.Margin, -HudPrefab.Margin) + new Vector2(-HudPrefab.CounterSize.X + 18f + HudPrefab.IconSize * 0.5f, -HudPrefab.CounterSize.Y * 0.5f);

    /// <summary>
    /// Adds a bold label whose position is the centre of its box, even when anchored to an edge: at
    /// -80 from the top with a height of 100, it covers 30 to 130 below that edge. Text too big for
    /// the box shrinks to fit, and the label is returned for further settings such as Wrap.
    /// </summary>
    private static TextLabel Text(Node parent, string name, string text, float size, Color color, Vector2 anchor, Vector2 position, Vector2 box, float outline)
    {
        var rect = UiFactory.CreateRect(parent, name, anchor, position, box);
        rect.Pivot = new Vector2(0.5f, 0.5f);
        var label = UiFactory.AddText(rect, text, size, color, bold: true);
        label.OutlineWidth = outline;
        label.ShrinkToFit = true;
        return label;
    }
}
