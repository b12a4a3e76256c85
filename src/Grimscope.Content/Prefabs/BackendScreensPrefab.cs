/*
 * Builds two full-canvas overlays in code and returns the controller component of each. Both
 * builders go the same way: a stretched root hidden by its VisibilityGroup, a dimming image, the
 * children in a fixed order, and the controller last, when the nodes it works on exist. Because
 * children are known by their index, a new node belongs after the existing ones unless the
 * layout's indices change with it. No state is kept between calls, so a second call builds a
 * second screen.
 */
using System.Numerics;
using Grimscope.Backend;
using Grimscope.Content.Sprites;
using Grimscope.Runtime;
using Grimscope.Runtime.Rendering;
using Grimscope.Runtime.UI;
using Grimscope.Utilities;

namespace Grimscope.Content.Prefabs;

/// <summary>
/// The player-name screen and the leaderboard panel, built under a canvas of the caller's scene (the
/// trial's and, later, the main menu's). Both start hidden. Child positions follow <see cref="BackendLayout"/>.
/// </summary>
public static class BackendScreensPrefab
{
    // --- Tuning: layout in interface units. The canvas is at least 1080 units each way (landscape or
    // portrait), so both screens keep inside the central 1080 x 1080: the board's eleven rows are
    // short enough to sit between its title and CLOSE there. ---
    public static readonly Vector2 NameCardSize = new(960f, 900f);
    public static readonly Vector2 BoardCardSize = new(980f, 1060f);
    public const float RowHeight = 64f;
    /// <summary>
    /// Eleven steps of 64 + 8 plus the own row's 30 make a stack of 822. Its top edge at 411 is 19
    /// units below the title's box, and its last row ends at -403, 22 above CLOSE. Each unit added
    /// to the step moves either end by up to 5.5, so there is room for 3 more.
    /// </summary>
    public const float RowGap = 8f;

    public static BackendUI AddNameScreen(Node canvas)
    {
        var root = UiFactory.CreateStretched(canvas, "Name screen");
        root.Object.AddComponent<VisibilityGroup>(g => g.SetShown(false));
        // The screen dims the scene behind it and takes every press while shown.
        UiFactory.AddImage(root, null, Palette.Ink.WithAlpha(0.6f));
        var card = UiFactory.CreateRect(root.Node, "Card", new Vector2(0.5f, 0.5f), new Vector2(0f, 60f), NameCardSize);
        UiFactory.AddImage(card, SpriteLibrary.Panel);
        // These two labels hang on the card, whose centre is 60 above the canvas centre: y 330
        // here is 390 on the canvas, while the field and the buttons below are placed from the
        // root's centre.
        Label(card.Node, "Title", "YOUR NAME", 84f, Palette.Amber, new Vector2(0f, 330f), new Vector2(860f, 110f), 4f);
        Label(card.Node, "Line", "It is shown next to your best time on the online leaderboard.", 38f, Palette.Bone, new Vector2(0f, 225f), new Vector2(820f, 100f), 0f).Wrap = true;

        // 1: the field.
        var fieldRect = UiFactory.CreateRect(root.Node, "Name field", new Vector2(0.5f, 0.5f), new Vector2(0f, 150f), new Vector2(780f, 130f));
        UiFactory.AddImage(fieldRect, SpriteLibrary.ButtonDark);
        var textRect = UiFactory.CreateStretched(fieldRect.Node, "Text").Stretch(left: 36f, right: 36f);
        var text = UiFactory.AddText(textRect, "", 64f, Color.White, TextAnchor.MiddleLeft, bold: true);
        text.Wrap = false;
        var placeholderRect = UiFactory.CreateStretched(fieldRect.Node, "Placeholder").Stretch(left: 36f, right: 36f);
        var placeholder = UiFactory.AddText(placeholderRect, "Type a name", 56f, Palette.Ash.WithAlpha(0.7f), TextAnchor.MiddleLeft);
        fieldRect.Object.AddComponent<InputField>(f =>
        {
            f.TextLabel = text;
            f.Placeholder = placeholder;
            // Room to see a pasted name that is too long before it is refused; the rules say 16.
            f.CharacterLimit = NameRules.MaxLength + 8;
        });

        // 2: save.
        var save = UiFactory.CreateButton(root.Node, "Save", new Vector2(0.5f, 0.5f), new Vector2(0f, -150f), new Vector2(520f, 150f), SpriteLibrary.Button, BackendUI.SaveText, 68f);
        save.GetComponentInChildren<TextLabel>()!.OutlineWidth = 3f;

        // 3, 4: the length warning and the taken label.
        Label(root.Node, "Length warning", NameRules.Message(NameCheck.TooShort), 40f, Color.FromHex("#FF8A7A"), new Vector2(0f, 45f), new Vector2(820f, 70f), 2f);
        // Same box as the length warning, so showing both would print one over the other; whoever
        // shows one must hide the other.
        Label(root.Node, "Taken", NameRules.Message(NameCheck.Taken), 40f, Color.FromHex("#FF8A7A"), new Vector2(0f, 45f), new Vector2(820f, 70f), 2f);

        // 5: home (later).
        var home = UiFactory.CreateButton(root.Node, "Later", new Vector2(0.5f, 0.5f), new Vector2(0f, -300f), new Vector2(360f, 110f), SpriteLibrary.ButtonDark, "LATER", 50f);
        home.GetComponentInChildren<TextLabel>()!.OutlineWidth = 2f;

        // 6: what the server said, or which characters were refused.
        Label(root.Node, "Message", "", 38f, Color.FromHex("#FFB36B"), new Vector2(0f, -30f), new Vector2(860f, 90f), 2f).Wrap = true;

        return root.Object.AddComponent<BackendUI>();
    }

    /// <summary>
    /// The root's children come out as card 0, row container 1, CLOSE 2, signed-out text 3 and
    /// title 4; inside a row they are rank 0, name 1, time 2 and spinner 3.
    /// </summary>
    public static LeaderboardUI AddLeaderboard(Node canvas)
    {
        var root = UiFactory.CreateStretched(canvas, "Leaderboard");
        root.Object.AddComponent<VisibilityGroup>(g => g.SetShown(false));
        // The screen dims the scene behind it and takes every press while shown.
        UiFactory.AddImage(root, null, Palette.Ink.WithAlpha(0.6f));
        var card = UiFactory.CreateRect(root.Node, "Card", new Vector2(0.5f, 0.5f), Vector2.Zero, BoardCardSize);
        UiFactory.AddImage(card, SpriteLibrary.Panel);

        var cards = UiFactory.CreateRect(root.Node, "Cards", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900f, 11 * (RowHeight + RowGap) + 30f));
        // Rows are placed by their centre, so the first one sits half a row below the container's
        // top edge: 411 - 32 = 379.
        var top = (11 * (RowHeight + RowGap) + 30f) / 2f - RowHeight / 2f;
        for (var i = 0; i < BackendLayout.CardCount; i++)
        {
            var own = i == BackendLayout.OwnCard;
            // The centre falls 72 units a row: 379, 307, 235. The own card drops 30 more to stand
            // apart from the ranking; at index 10 that gives 379 - 720 - 30 = -371.
            var y = top - i * (RowHeight + RowGap) - (own ? 30f : 0f);
            var row = UiFactory.CreateRect(cards.Node, own ? "Your card" : $"Card {i + 1}", new Vector2(0.5f, 0.5f), new Vector2(0f, y), new Vector2(880f, RowHeight));
            UiFactory.AddImage(row, SpriteLibrary.PanelDark, own ? Palette.AmberDark : Color.White);
            var rank = UiFactory.CreateRect(row.Node, "Rank", new Vector2(0f, 0.5f), new Vector2(30f, 0f), new Vector2(120f, RowHeight));
            // With the pivot on the left edge, x is the distance from the row's left edge to the
            // box: the rank covers 30 to 150 and the name 160 to 680.
            rank.Pivot = new Vector2(0f, 0.5f);
            UiFactory.AddText(rank, "-", 42f, i < 3 ? Palette.AmberLight : Palette.Bone, TextAnchor.MiddleLeft, bold: true);
            var name = UiFactory.CreateRect(row.Node, "Name", new Vector2(0f, 0.5f), new Vector2(160f, 0f), new Vector2(520f, RowHeight));
            name.Pivot = new Vector2(0f, 0.5f);
            var nameText = UiFactory.AddText(name, "Loading", 40f, Color.White, TextAnchor.MiddleLeft, bold: true);
            // A long name shrinks on one line within its 520 units, because a second line would
            // not fit a row 64 units high.
            nameText.ShrinkToFit = true;
            nameText.Wrap = false;
            var time = UiFactory.CreateRect(row.Node, "Time", new Vector2(1f, 0.5f), new Vector2(-30f, 0f), new Vector2(180f, RowHeight));
            // Mirrored from the rank: pivot on the right edge and a negative x, so the box covers
            // 30 to 210 units in from the row's right edge and the times line up there.
            time.Pivot = new Vector2(1f, 0.5f);
            UiFactory.AddText(time, "-", 42f, Palette.Bone, TextAnchor.MiddleRight, bold: true);
            var spinner = UiFactory.CreateRect(row.Node, "Loading", new Vector2(1f, 0.5f), new Vector2(-260f, 0f), new Vector2(48f));
            spinner.Pivot = new Vector2(0.5f, 0.5f);
            UiFactory.AddImage(spinner, SpriteLibrary.Ring, Palette.Amber.WithAlpha(0.8f));
            spinner.Object.AddComponent<Spinner>();
        }

        var close = UiFactory.CreateButton(root.Node, "Close", new Vector2(0.5f, 0.5f), new Vector2(0f, -470f), new Vector2(380f, 90f), SpriteLibrary.ButtonDark, "CLOSE", 50f);
        close.GetComponentInChildren<TextLabel>()!.OutlineWidth = 2f;
        var error = Label(root.Node, "Signed out", "You are offline: the leaderboard shows once the game has signed in.", 46f, Palette.Bone, new Vector2(0f, 0f), new Vector2(820f, 260f), 2f);
        error.Wrap = true;
        error.Object.SetActive(false);
        Label(root.Node, "Title", "LEADERBOARD", 72f, Palette.Amber, new Vector2(0f, 470f), new Vector2(880f, 80f), 4f);
        return root.Object.AddComponent<LeaderboardUI>();
    }

    /// <summary>
    /// Places bold text in a fixed box measured from the parent's centre. The size given is the
    /// largest the text gets, since ShrinkToFit lowers it when the text outgrows the box. Callers
    /// that want several lines set Wrap on the returned label.
    /// </summary>
    private static TextLabel Label(Node parent, string name, string text, float size, Color color, Vector2 position, Vector2 box, float outline)
    {
        var rect = UiFactory.CreateRect(parent, name, new Vector2(0.5f, 0.5f), position, box);
        var label = UiFactory.AddText(rect, text, size, color, bold: true);
        label.OutlineWidth = outline;
        label.ShrinkToFit = true;
        return label;
    }
}
