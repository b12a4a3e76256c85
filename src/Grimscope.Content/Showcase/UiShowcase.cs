/*
 * Builds one static scene of interface samples on a single canvas, laid out by hand with fixed
 * offsets from anchors, with the objective rows handed to a layout group. Build runs straight
 * through: each block makes a rect, attaches an image, text or control to it, and uses it as the
 * parent for what follows. After Build returns, the scene moves only through the handlers and
 * tweens set up here, which keep hold of local labels, the press counter and the radial image.
 * Positions are tuned against one another, so moving or resizing a block means checking its
 * neighbours.
 */
using System.Numerics;
using Grimscope.Content.Sprites;
using Grimscope.Runtime.Rendering;
using Grimscope.Runtime.Scenes;
using Grimscope.Runtime.Tweens;
using Grimscope.Runtime.UI;

namespace Grimscope.Content.Showcase;

/// <summary>A gallery of the interface: panels, buttons, a slider, a text field, every icon, a radial fill and a few tweens.</summary>
public static class UiShowcase
{
    public static void Build(SceneContext scene)
    {
        var engine = scene.Engine;
        var canvas = UiFactory.CreateCanvas(engine, "Canvas");
        var bg = UiFactory.CreateStretched(canvas.Node, "Background");
        UiFactory.AddImage(bg, null, Palette.Night);

        var title = UiFactory.CreateRect(canvas.Node, "Title", new Vector2(0.5f, 1f), new Vector2(0f, -42f), new Vector2(1000f, 70f));
        var titleText = UiFactory.AddText(title, "GRIMSCOPE  INTERFACE", 56f, Palette.Amber, bold: true);
        titleText.OutlineWidth = 3f;

        var panel = UiFactory.CreateRect(canvas.Node, "Panel", new Vector2(0.5f, 1f), new Vector2(0f, -200f), new Vector2(980f, 800f));
        // With the pivot on the top edge, the offset of -200 places that edge and the 800 of
        // height hangs below it. The panel ends 1000 under the canvas top, just above the slider
        // label at -1015.
        panel.Pivot = new Vector2(0.5f, 1f);
        UiFactory.AddImage(panel, SpriteLibrary.Panel);

        var label = UiFactory.CreateRect(panel.Node, "Mission", new Vector2(0.5f, 1f), new Vector2(0f, -40f), new Vector2(900f, 160f));
        // Hung from its top edge too, the text takes 40 to 200 below the panel top, which leaves
        // 10 before the objectives start at 210.
        label.Pivot = new Vector2(0.5f, 1f);
        UiFactory.AddText(label, "Mission 3: The Gas Station\nKeep the mechanic alive while he fixes the pump. Headshots pay double.", 42f, Palette.Bone, TextAnchor.UpperLeft);

        // Objective rows in a vertical layout group.
        var rows = UiFactory.CreateRect(panel.Node, "Objectives", new Vector2(0.5f, 1f), new Vector2(0f, -210f), new Vector2(900f, 300f));
        rows.Pivot = new Vector2(0.5f, 1f);
        // Four rows of 64 with three gaps of 12 need 292, which fits the 300 given to this rect; a
        // fifth row would not.
        rows.Object.AddComponent<VerticalLayoutGroup>(g => { g.Spacing = 12f; g.SetPadding(0f); });
        string[] objectives = ["Kill all zombies", "Only headshots", "Pump repaired", "Mechanic never bitten"];
        for (var i = 0; i < objectives.Length; i++)
        {
            // Anchor and position stay zero because the layout group stacks the rows.
            var row = UiFactory.CreateRect(rows.Node, $"Row{i}", Vector2.Zero, Vector2.Zero, new Vector2(900f, 64f));
            var icon = UiFactory.CreateRect(row.Node, "Status", new Vector2(0f, 0.5f), new Vector2(0f, 0f), new Vector2(60f, 60f));
            // The status is picked by index: row 1, "Only headshots", gets the cross, so
            // reordering the objectives moves the mark to another text.
            UiFactory.AddImage(icon, i == 1 ? SpriteLibrary.Cross : SpriteLibrary.Tick);
            var text = UiFactory.CreateRect(row.Node, "Text", new Vector2(0f, 0.5f), new Vector2(84f, 0f), new Vector2(600f, 64f));
            UiFactory.AddText(text, objectives[i], 40f, Color.White, TextAnchor.MiddleLeft);
            var coin = UiFactory.CreateRect(row.Node, "Reward", new Vector2(1f, 0.5f), new Vector2(0f, 0f), new Vector2(56f, 56f));
            UiFactory.AddImage(coin, SpriteLibrary.Coin);
        }

        // Buttons: start (amber), upgrades (dark), quit (red), and a disabled one.
        var start = UiFactory.CreateButton(panel.Node, "Start", new Vector2(0.5f, 0f), new Vector2(-230f, 150f), new Vector2(420f, 130f), SpriteLibrary.Button, "START", 56f);
        start.GetComponentInChildren<TextLabel>()!.Color = Palette.Ink;
        UiFactory.CreateButton(panel.Node, "Upgrades", new Vector2(0.5f, 0f), new Vector2(230f, 150f), new Vector2(420f, 130f), SpriteLibrary.ButtonDark, "UPGRADES", 50f);
        UiFactory.CreateButton(panel.Node, "Quit", new Vector2(0.5f, 0f), new Vector2(-230f, 0f), new Vector2(420f, 110f), SpriteLibrary.ButtonRed, "QUIT", 46f);
        var locked = UiFactory.CreateButton(panel.Node, "Locked", new Vector2(0.5f, 0f), new Vector2(230f, 0f), new Vector2(420f, 110f), SpriteLibrary.ButtonDark, "LOCKED", 46f);
        locked.Interactable = false;
        // The lower pair was placed at height 0 and is raised here to 30. The lookup goes by the
        // names passed to CreateButton, so renaming either button there must be matched here.
        foreach (var b in new[] { "Quit", "Locked" }) panel.Node.Find(b)!.Object.GetComponent<RectNode>()!.AnchoredPosition += new Vector2(0f, 30f);
        var pressCount = 0;
        var startLabel = start.GetComponentInChildren<TextLabel>()!;
        // The handler captures the counter, which therefore outlives Build. It is raised before it
        // is printed, so the first click shows "START x1".
        start.Clicked.Add(() => startLabel.Text = $"START x{++pressCount}");
        // The shrink answers the press itself, while the count waits for the click. The argument
        // bounds the ping-pong, unlike the endless one on the star icon.
        start.PressedDown.Add(_ => engine.Tweens().Scale(start.Node, 0.85f, 0.1f).SetPingPong(1));

        // Slider and text field.
        var sliderRect = UiFactory.CreateRect(canvas.Node, "Sensitivity", new Vector2(0.5f, 1f), new Vector2(0f, -1070f), new Vector2(800f, 44f));
        UiFactory.AddImage(sliderRect, SpriteLibrary.Rounded, Color.FromHex("#0b0d10"), ImageKind.Sliced);
        var fill = UiFactory.CreateStretched(sliderRect.Node, "Fill");
        UiFactory.AddImage(fill, SpriteLibrary.Rounded, Palette.Amber, ImageKind.Sliced);
        var handle = UiFactory.CreateRect(sliderRect.Node, "Handle", new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(72f, 72f));
        handle.Pivot = new Vector2(0.5f, 0.5f);
        UiFactory.AddImage(handle, SpriteLibrary.WhiteCircle, Palette.Bone);
        var slider = sliderRect.Object.AddComponent<Slider>(s => { s.FillRect = fill; s.HandleRect = handle; });
        // Set before the ValueChanged handler is attached, so this assignment does not write the
        // label. Its starting text repeats 65% by hand; change the two together.
        slider.Value = 0.65f;
        var sliderLabel = UiFactory.CreateRect(canvas.Node, "SensitivityLabel", new Vector2(0.5f, 1f), new Vector2(0f, -1015f), new Vector2(800f, 50f));
        var sensText = UiFactory.AddText(sliderLabel, "Sensitivity 65%", 36f, Palette.Ash, TextAnchor.MiddleLeft);
        // Rounds to whole percent, with exact halves going to the even number: 0.654 shows 65 and
        // 0.125 shows 12.
        slider.ValueChanged.Add(v => sensText.Text = $"Sensitivity {MathF.Round(v * 100f)}%");

        var fieldRect = UiFactory.CreateRect(canvas.Node, "Name", new Vector2(0.5f, 1f), new Vector2(0f, -1180f), new Vector2(800f, 110f));
        UiFactory.AddImage(fieldRect, SpriteLibrary.PanelDark);
        var fieldText = UiFactory.CreateStretched(fieldRect.Node, "Text").Stretch(left: 30f, right: 30f);
        var typed = UiFactory.AddText(fieldText, "", 44f, Color.White, TextAnchor.MiddleLeft);
        typed.Wrap = false;
        // Uses the same insets as the typed text, so the hint and the player's first letter start
        // at the same place.
        var placeholder = UiFactory.CreateStretched(fieldRect.Node, "Placeholder").Stretch(left: 30f, right: 30f);
        var hint = UiFactory.AddText(placeholder, "Enter your sniper name...", 44f, Palette.Ash.WithAlpha(0.7f), TextAnchor.MiddleLeft);
        fieldRect.Object.AddComponent<InputField>(f => { f.TextLabel = typed; f.Placeholder = hint; f.CharacterLimit = 16; });

        // Every icon on a strip of cards.
        Sprite[] icons =
        [
            SpriteLibrary.Coin, SpriteLibrary.Bullet, SpriteLibrary.Crosshair, SpriteLibrary.Hand, SpriteLibrary.Tick, SpriteLibrary.Cross,
            SpriteLibrary.Padlock, SpriteLibrary.Skull, SpriteLibrary.Star, SpriteLibrary.Heart, SpriteLibrary.Trophy, SpriteLibrary.Gear,
            SpriteLibrary.Pause, SpriteLibrary.Speaker,
        ];
        for (var i = 0; i < icons.Length; i++)
        {
            var col = i % 7;
            var rowIndex = i / 7;
            // Seven columns 144 apart run from -432 to 432, centred on the canvas, with 16 between
            // cards 128 wide. Icon 9 is column 2 of row 1, at (-144, -1474).
            var card = UiFactory.CreateRect(canvas.Node, $"Icon{i}", new Vector2(0.5f, 1f), new Vector2(-432f + col * 144f, -1330f - rowIndex * 144f), new Vector2(128f, 128f));
            UiFactory.AddImage(card, SpriteLibrary.PanelDark);
            var icon = UiFactory.CreateRect(card.Node, "Icon", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(96f, 96f));
            UiFactory.AddImage(icon, icons[i]);
            // The icon is recognised by comparing sprites, so the library must give an equal
            // sprite on each read. Linear easing keeps the speed even across repeats.
            if (icons[i] == SpriteLibrary.Gear) engine.Tweens().RotateZ(icon.Node, -180f, 2f).SetEase(Ease.Linear).SetRepeat();
            if (icons[i] == SpriteLibrary.Star) engine.Tweens().Scale(icon.Node, 1.2f, 0.6f).SetEase(Ease.InOutQuad).SetPingPong();
        }

        // A radial timer, the scope ring and the tutorial figure-eight.
        var timer = UiFactory.CreateRect(canvas.Node, "Timer", new Vector2(0f, 0f), new Vector2(70f, 60f), new Vector2(180f, 180f));
        UiFactory.AddImage(timer, SpriteLibrary.Ring, Color.White.WithAlpha(0.12f));
        var timerFill = UiFactory.CreateStretched(timer.Node, "Fill");
        var radial = UiFactory.AddImage(timerFill, SpriteLibrary.Ring, Palette.Blood, ImageKind.Filled);
        radial.FillMethod = FillMethod.Radial360;
        // Shows only until the tween below first reports a value and overwrites it.
        radial.FillAmount = 0.7f;
        // The tween moves no node: it passes each number to the callback, which sets the fill. The
        // ring empties over 4 seconds, half full at 2, then fills again.
        engine.Tweens().Value(1f, 0f, 4f, v => radial.FillAmount = v, timerFill.Object).SetEase(Ease.Linear).SetPingPong();
        var skull = UiFactory.CreateRect(timer.Node, "Skull", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(90f, 90f));
        UiFactory.AddImage(skull, SpriteLibrary.Skull);

        var scope = UiFactory.CreateRect(canvas.Node, "Scope", new Vector2(0.5f, 0f), new Vector2(0f, 60f), new Vector2(220f, 220f));
        UiFactory.AddImage(scope, SpriteLibrary.ScopeRing);
        var cross = UiFactory.CreateRect(scope.Node, "Crosshair", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(150f, 150f));
        UiFactory.AddImage(cross, SpriteLibrary.Crosshair);

        var eight = UiFactory.CreateRect(canvas.Node, "FigureEight", new Vector2(1f, 0f), new Vector2(-40f, 90f), new Vector2(300f, 150f));
        UiFactory.AddImage(eight, SpriteLibrary.FigureEight).PreserveAspect = true;
        var hand = UiFactory.CreateRect(eight.Node, "Hand", new Vector2(0.5f, 0.5f), new Vector2(-110f, 0f), new Vector2(90f, 90f));
        // Puts the anchored point near the sprite's upper left, so that spot, not the middle of
        // the hand, follows the path.
        hand.Pivot = new Vector2(0.3f, 0.9f);
        UiFactory.AddImage(hand, SpriteLibrary.Hand);
        // Starting from -110, the hand sweeps 220 across the middle of the figure and back, in a
        // straight line along x.
        engine.Tweens().MoveLocalX(hand.Node, 110f, 1.2f).SetEase(Ease.InOutSine).SetPingPong();

        // Money counter in the top-left corner, as the levels show it.
        var money = UiFactory.CreateRect(canvas.Node, "Money", new Vector2(0f, 1f), new Vector2(40f, -108f), new Vector2(260f, 76f));
        // Pinned by its top-left corner, the counter spans 108 to 184 below the canvas top and so
        // clears the panel, which starts at 200.
        money.Pivot = new Vector2(0f, 1f);
        UiFactory.AddImage(money, SpriteLibrary.PanelDark);
        var moneyIcon = UiFactory.CreateRect(money.Node, "Coin", new Vector2(0f, 0.5f), new Vector2(45f, 0f), new Vector2(64f, 64f));
        UiFactory.AddImage(moneyIcon, SpriteLibrary.Coin);
        var moneyText = UiFactory.CreateRect(money.Node, "Amount", new Vector2(0f, 0.5f), new Vector2(170f, 0f), new Vector2(150f, 70f));
        // A fixed sample amount; nothing here updates it.
        UiFactory.AddText(moneyText, "1250", 44f, Palette.AmberLight, TextAnchor.MiddleLeft, bold: true);
    }
}
