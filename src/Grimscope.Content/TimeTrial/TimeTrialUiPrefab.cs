using System.Numerics;
using Grimscope.Backend;
using Grimscope.Content.Prefabs;
using Grimscope.Content.Sprites;
using Grimscope.Runtime;
using Grimscope.Runtime.Rendering;
using Grimscope.Runtime.Scenes;
using Grimscope.Runtime.UI;
using Grimscope.UI.TimeTrial;
using Grimscope.Utilities;

namespace Grimscope.Content.TimeTrial;

/// <summary>What the trial's interface is made of, for the scene and its tests.</summary>
public sealed record TimeTrialUi(TimerController Clock, TimeTrialPanel Panel, BackendUI NameScreen, LeaderboardUI Leaderboard);

/// <summary>
/// The time trial's interface: the running clock at the top, the start and result panel, and over them
/// the player-name screen and the leaderboard. Child positions follow <see cref="TimeTrialLayout"/>.
/// Until the main menu hosts the name screen, the trial opens it on a visit without an accepted name.
/// </summary>
public static class TimeTrialUiPrefab
{
    // --- Tuning: layout in interface units. The canvas is at least 1080 units each way (landscape or
    // portrait), so the card and every button on it keep inside the central 1080 x 1080. ---
    public const int SortingOrder = HudPrefab.SortingOrder;
    public static readonly Vector2 CardSize = new(940f, 1050f);
    public static readonly Vector2 ButtonSize = new(520f, 150f);

    public static TimeTrialUi Add(SceneContext scene)
    {
        var canvas = UiFactory.CreateCanvas(scene.Engine, "Trial canvas", SortingOrder);
        var clock = Clock(canvas.Node);
        var panel = Panel(canvas.Node);
        var screens = UiFactory.CreateCanvas(scene.Engine, "Online screens", SortingOrder + 10);
        var leaderboard = BackendScreensPrefab.AddLeaderboard(screens.Node);
        var name = BackendScreensPrefab.AddNameScreen(screens.Node);
        screens.Object.AddComponent<TrialNamePrompt>();
        return new TimeTrialUi(clock, panel, name, leaderboard);
    }

    private static TimerController Clock(Node canvas)
    {
        var clock = UiFactory.CreateRect(canvas, "Clock", new Vector2(0.5f, 1f), new Vector2(0f, -50f), new Vector2(420f, 140f));
        clock.Pivot = new Vector2(0.5f, 1f);
        clock.Object.AddComponent<VisibilityGroup>(g => g.SetShown(false));
        UiFactory.AddImage(UiFactory.CreateStretched(clock.Node, "Background"), SpriteLibrary.PanelDark);
        var label = UiFactory.CreateStretched(clock.Node, "Time").Stretch(left: 24f, right: 24f);
        UiFactory.AddText(label, "", 80f, Palette.AmberLight, bold: true).OutlineWidth = 3f;
        return clock.Object.AddComponent<TimerController>();
    }

    private static TimeTrialPanel Panel(Node canvas)
    {
        var root = UiFactory.CreateStretched(canvas, "Time trial panel");
        root.Object.AddComponent<VisibilityGroup>();
        UiFactory.AddImage(UiFactory.CreateStretched(root.Node, "Dim"), null, Palette.Ink.WithAlpha(0.45f));

        // The card is centred and reaches down behind every button, so they all sit on it.
        var dialogue = UiFactory.CreateRect(root.Node, "Dialogue", new Vector2(0.5f, 0.5f), Vector2.Zero, CardSize);
        UiFactory.AddImage(UiFactory.CreateStretched(dialogue.Node, "Card"), SpriteLibrary.Panel);
        Label(dialogue.Node, "Title", "TIME TRIAL", 88f, Palette.Amber, new Vector2(0f, 465f), new Vector2(860f, 100f), 4f);
        var start = UiFactory.CreateStretched(dialogue.Node, "Start dialogue");
        Label(start.Node, "Line", "Clear Old Keep of the dead as fast as you can. The clock stops with the last one.", 44f, Palette.Bone, new Vector2(0f, 315f), new Vector2(820f, 150f), 0f).Wrap = true;
        Label(start.Node, "Best", "No best time yet", 60f, Palette.AmberLight, new Vector2(0f, 180f), new Vector2(820f, 90f), 3f);
        var result = UiFactory.CreateStretched(dialogue.Node, "Result dialogue");
        Label(result.Node, "Time", "TIME: 0s", 90f, Palette.Bone, new Vector2(0f, 240f), new Vector2(820f, 110f), 4f);
        Label(result.Node, "Best", "BEST: 0s", 64f, Palette.AmberLight, new Vector2(0f, 140f), new Vector2(820f, 90f), 3f);
        var status = Label(result.Node, "Status", "", 36f, Palette.Ash, new Vector2(0f, 50f), new Vector2(820f, 90f), 0f);
        status.Wrap = true;
        status.Enabled = false;
        var badge = UiFactory.CreateRect(result.Node, "New best", new Vector2(0.5f, 0.5f), new Vector2(0f, 360f), new Vector2(240f, 70f));
        badge.ZRotation = -6f;
        UiFactory.AddImage(badge, SpriteLibrary.Rounded, Palette.Blood);
        UiFactory.AddText(UiFactory.CreateStretched(badge.Node, "Text"), "NEW BEST!", 40f, Color.White, bold: true).OutlineWidth = 2f;
        result.Object.SetActive(false);

        var startButton = Button(root.Node, "Start", "START", SpriteLibrary.Button, new Vector2(0f, 10f));
        startButton.Object.AddComponent<ScaleUp>();
        // The home button is the start button's child 1, placed under it.
        var home = UiFactory.CreateButton(startButton.Node, "Home", new Vector2(0.5f, 0.5f), new Vector2(0f, -150f), new Vector2(360f, 110f), SpriteLibrary.ButtonDark, "MENU", 50f);
        home.GetComponentInChildren<TextLabel>()!.OutlineWidth = 2f;
        var next = Button(root.Node, "Continue", "CONTINUE", SpriteLibrary.Button, new Vector2(-225f, -80f), new Vector2(410f, 150f));
        next.Object.SetActive(false);
        var retry = Button(root.Node, "Retry", "RETRY", SpriteLibrary.ButtonRed, new Vector2(225f, -80f), new Vector2(410f, 150f));
        retry.Object.SetActive(false);
        Button(root.Node, "Leaderboard", "LEADERBOARD", SpriteLibrary.ButtonDark, new Vector2(0f, -420f), new Vector2(560f, 130f), 54f);
        return root.Object.AddComponent<TimeTrialPanel>();
    }

    private static Button Button(Node parent, string name, string text, Sprite sprite, Vector2 position, Vector2? size = null, float fontSize = 72f)
    {
        var button = UiFactory.CreateButton(parent, name, new Vector2(0.5f, 0.5f), position, size ?? ButtonSize, sprite, text, fontSize);
        button.GetComponentInChildren<TextLabel>()!.OutlineWidth = 3f;
        return button;
    }

    private static TextLabel Label(Node parent, string name, string text, float size, Color color, Vector2 position, Vector2 box, float outline)
    {
        var rect = UiFactory.CreateRect(parent, name, new Vector2(0.5f, 0.5f), position, box);
        var label = UiFactory.AddText(rect, text, size, color, bold: true);
        label.OutlineWidth = outline;
        label.ShrinkToFit = true;
        return label;
    }
}
