/*
 * Builds the settings panel hidden on its own canvas: a dark veil, a card, and a column of
 * labelled sliders and buttons. A running y offset passes by reference through the row helpers,
 * each of which places its controls and then moves the offset down one row, so the order of the
 * calls is the order on screen. The finished controls are handed to a SettingsPanel component,
 * added last, which is returned to the caller.
 */
using System.Numerics;
using Grimscope.Content.Sprites;
using Grimscope.Managers;
using Grimscope.Runtime;
using Grimscope.Runtime.Rendering;
using Grimscope.Runtime.Scenes;
using Grimscope.Runtime.UI;
using Grimscope.UI.MainMenu;

namespace Grimscope.Content.Prefabs;

/// <summary>
/// The settings panel on its own canvas, for the main menu and the pause panel; opened with
/// <see cref="SettingsPanel.Open"/> (the menu's gear button does so through <see cref="SettingsButton"/>).
/// </summary>
public static class SettingsPanelPrefab
{
    /// <summary>
    /// The step from one row to the next; with buttons 100 high it leaves 50 units between them.
    /// </summary>
    public const float RowHeight = 150f;

    public static SettingsPanel Build(SceneContext scene, int sortingOrder)
    {
        var canvas = UiFactory.CreateCanvas(scene.Engine, "Settings", sortingOrder);
        var root = UiFactory.CreateStretched(canvas.Node, "SettingsPanel");
        root.Object.AddComponent<VisibilityGroup>().SetShown(false);
        var veil = UiFactory.CreateStretched(root.Node, "Veil");
        UiFactory.AddImage(veil, null, Palette.Ink.WithAlpha(0.85f));
        var card = UiFactory.CreateRect(root.Node, "Card", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1000f, 1500f));
        card.Object.AddComponent<Grimscope.Utilities.FitToCanvas>();
        UiFactory.AddImage(card, SpriteLibrary.Panel);
        var title = UiFactory.CreateRect(card.Node, "Title", new Vector2(0f, 1f), new Vector2(50f, -30f), new Vector2(700f, 100f));
        // With the pivot in the top left corner, the offset of 50 and -30 is measured to the
        // title's corner instead of its centre.
        title.Pivot = new Vector2(0f, 1f);
        UiFactory.AddText(title, "SETTINGS", 78f, Palette.Amber, TextAnchor.MiddleLeft, bold: true).OutlineWidth = 3f;
        var close = UiFactory.CreateButton(card.Node, "Close", new Vector2(1f, 1f), new Vector2(-26f, -26f), new Vector2(110f, 110f), SpriteLibrary.ButtonRed, "X", 64f);
        close.GetComponent<RectNode>()!.Pivot = new Vector2(1f, 1f);

        // Offsets run downwards from the card's top edge, so they are negative. Eight rows put the
        // last centre at -190 - 7 * 150 - 55 = -1295 on a card 1500 high; a ninth would sit at
        // -1445, its button ending 5 units above the bottom edge.
        var y = -190f;
        TextLabel? sensitivityValue = null;
        // The callback runs inside SliderRow, so sensitivityValue is already set when the panel is
        // created below. The volume rows pass none and get no value text.
        var sensitivity = SliderRow(card.Node, "AIM SENSITIVITY", ref y, PlayerSettings.MinSensitivity, PlayerSettings.MaxSensitivity, r => sensitivityValue = r);
        var invert = ToggleRow(card.Node, "INVERT VERTICAL AIM", ref y);
        var master = SliderRow(card.Node, "MASTER VOLUME", ref y, 0f, 100f);
        var music = SliderRow(card.Node, "MUSIC VOLUME", ref y, 0f, 100f);
        var effects = SliderRow(card.Node, "EFFECTS VOLUME", ref y, 0f, 100f);
        var fullscreen = ToggleRow(card.Node, "FULLSCREEN", ref y);
        // The button is held by its right edge, so the extra 80 units of width grow to the left,
        // towards the label.
        var windowSize = ToggleRow(card.Node, "WINDOW SIZE", ref y, 300f);
        var vsync = ToggleRow(card.Node, "VSYNC", ref y);

        // Added once all the controls exist, because the initialiser copies their references as
        // they are at that moment.
        return root.Object.AddComponent(new SettingsPanel
        {
            sensitivity = sensitivity, sensitivityValue = sensitivityValue, invert = invert, master = master, music = music, effects = effects,
            fullscreen = fullscreen, windowSize = windowSize, vsync = vsync, close = close,
        });
    }

    private static Slider SliderRow(Node parent, string text, ref float y, float min, float max, Action<TextLabel>? valueLabel = null)
    {
        RowLabel(parent, text, y);
        var track = UiFactory.CreateRect(parent, text + " slider", new Vector2(1f, 1f), new Vector2(-60f, y - 55f), new Vector2(400f, 44f));
        track.Pivot = new Vector2(1f, 0.5f);
        UiFactory.AddImage(track, SpriteLibrary.Rounded, Palette.Ink.WithAlpha(0.8f));
        var fill = UiFactory.CreateStretched(track.Node, "Fill");
        // The fill and the handle ignore touches, leaving them to the track, which carries the
        // Slider.
        UiFactory.AddImage(fill, SpriteLibrary.Rounded, Palette.Amber).RaycastTarget = false;
        var handle = UiFactory.CreateRect(track.Node, "Handle", new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(60f, 60f));
        UiFactory.AddImage(handle, SpriteLibrary.WhiteCircle, Palette.Bone).RaycastTarget = false;
        if (valueLabel != null)
        {
            // Its right edge is 480 from the card's side and the track's left edge is 460, which
            // leaves a gap of 20.
            var value = UiFactory.CreateRect(parent, text + " value", new Vector2(1f, 1f), new Vector2(-480f, y - 55f), new Vector2(140f, 60f));
            value.Pivot = new Vector2(1f, 0.5f);
            valueLabel(UiFactory.AddText(value, "100%", 40f, Palette.AmberLight, TextAnchor.MiddleRight, bold: true));
        }
        y -= RowHeight;
        // The range goes in before the value, so that the maximum is set against the right limits.
        // Setting it without notifying keeps construction from looking like a change by the
        // player.
        return track.Object.AddComponent<Slider>(s => { s.FillRect = fill; s.HandleRect = handle; s.MinValue = min; s.MaxValue = max; s.WholeNumbers = true; s.SetValueWithoutNotify(max); });
    }

    /// <summary>
    /// Makes a plain button, with OFF as its first caption, and returns it for the panel to drive;
    /// y is lowered only after both the label and the button have used it.
    /// </summary>
    private static Button ToggleRow(Node parent, string text, ref float y, float width = 220f)
    {
        RowLabel(parent, text, y);
        var button = UiFactory.CreateButton(parent, text + " toggle", new Vector2(1f, 1f), new Vector2(-60f, y - 55f), new Vector2(width, 100f), SpriteLibrary.ButtonDark, "OFF", 44f);
        button.GetComponent<RectNode>()!.Pivot = new Vector2(1f, 0.5f);
        y -= RowHeight;
        return button;
    }

    /// <summary>
    /// Takes y by value and uses the same y - 55 centre line as the controls, so it must be called
    /// before the row lowers y.
    /// </summary>
    private static void RowLabel(Node parent, string text, float y)
    {
        var label = UiFactory.CreateRect(parent, text, new Vector2(0f, 1f), new Vector2(60f, y - 55f), new Vector2(480f, 70f));
        label.Pivot = new Vector2(0f, 0.5f);
        // Shrinking keeps longer labels, such as INVERT VERTICAL AIM, within the 480 units given
        // to them.
        UiFactory.AddText(label, text, 42f, Palette.Bone, TextAnchor.MiddleLeft, bold: true).ShrinkToFit = true;
    }
}
