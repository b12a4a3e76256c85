using System.Numerics;
using Grimscope.Content.Sprites;
using Grimscope.Level;
using Grimscope.Runtime;
using Grimscope.Runtime.Rendering;
using Grimscope.Runtime.UI;
using Grimscope.UI;
using static Grimscope.Content.Prefabs.Campaign.PanelKit;

namespace Grimscope.Content.Prefabs.Campaign;

/// <summary>
/// The mission briefing (layout in <see cref="BriefingLayout"/>): a card with the mission's title and
/// line, four objective rows whose reward objects hold five money icons each (75 money per achieved
/// objective) and a marker kept over the money counter, the campaign progress bar, START below the card,
/// and CONTINUE with HOME inside it, hidden until the result.
/// </summary>
internal static class BriefingPrefab
{
    // --- Tuning: layout in interface units. The canvas is at least 1080 units each way (landscape or
    // portrait), so the briefing and its buttons keep inside the central 1080 x 1080. ---
    public static readonly Vector2 CardSize = new(1000f, 740f);
    public static readonly Vector2 CardPosition = new(0f, 140f);
    public const float RowHeight = 100f;
    public const float StatusSize = 84f;
    /// <summary>START (and CONTINUE in its place) in the button row under the card.</summary>
    public static readonly Vector2 ButtonSize = new(400f, 140f);
    public const float ButtonRowY = -320f;
    public const float RewardIconSize = 64f;

    /// <summary>Money icons in each reward: the icons' target is their container's child 5, so a reward holds exactly five.</summary>
    public const int IconsPerReward = MoneyMovement.TargetChild;

    public static MissionController Build(Node canvas, CampaignInterfaceOptions options, RectNode moneyCoin)
    {
        var panel = UiFactory.CreateStretched(canvas, "Mission briefing");
        panel.Object.AddComponent<VisibilityGroup>();
        Backdrop(panel.Node, 0.45f);

        var card = Image(panel.Node, "Mission card", CardPosition, CardSize, SpriteLibrary.Panel);
        var header = Rect(card.Node, "Header", new Vector2(0f, CardSize.Y * 0.5f - 55f), new Vector2(900f, 70f));
        UiFactory.AddText(header, options.isTutorial ? "TRAINING" : "MISSION", 46f, Palette.Amber, bold: true).OutlineWidth = 2f;
        Text(card.Node, "Title", new Vector2(0f, CardSize.Y * 0.5f - 135f), new Vector2(920f, 100f), options.missionTitle, 80f, Palette.Bone, outline: 4f);

        var objectives = Rect(card.Node, "Objectives", new Vector2(0f, -10f), new Vector2(880f, RowHeight * BriefingLayout.Rows));
        var texts = options.objectives ?? CampaignInterfaceOptions.DefaultObjectives;
        for (var i = 0; i < BriefingLayout.Rows; i++)
            Row(objectives.Node, i, i < texts.Length ? texts[i] : "", moneyCoin);

        var line = Text(card.Node, "Mission line", new Vector2(0f, -CardSize.Y * 0.5f + 105f), new Vector2(900f, 60f), options.missionLine, 40f, Palette.Ash, outline: 0f);
        line.Wrap = true;
        ProgressBar(card.Node, options.campaignProgress);

        var start = Button(panel.Node, "Start", new Vector2(0f, ButtonRowY), ButtonSize, SpriteLibrary.Button, "START", 72f);
        var cont = Button(panel.Node, "Continue", new Vector2(0f, ButtonRowY), ButtonSize, SpriteLibrary.Button, "CONTINUE", 62f);
        // HOME sits inside CONTINUE (so they show, hide and pop together), to its left.
        var home = UiFactory.CreateButton(cont.Node, "Home", Centre, new Vector2(-ButtonSize.X * 0.5f - 110f, 0f), new Vector2(140f, 140f), SpriteLibrary.ButtonDark);
        var icon = Image(home.Node, "Icon", Vector2.Zero, new Vector2(90f), SpriteLibrary.House);
        icon.Object.GetComponent<Image>()!.RaycastTarget = false;
        cont.Object.SetActive(false);
        _ = start;

        return panel.Object.AddComponent<MissionController>(m =>
        {
            m.missionCount = Math.Clamp(options.missionCount, 0, BriefingLayout.Rows);
            m.missionSuccessSprite = SpriteLibrary.Tick;
            m.missionFailSprite = SpriteLibrary.Cross;
        });
    }

    /// <summary>Row i: its own image is the status icon (a plain ring until the result); 0 its text; 1 its reward.</summary>
    private static void Row(Node objectives, int i, string text, RectNode moneyCoin)
    {
        var top = RowHeight * BriefingLayout.Rows * 0.5f;
        var row = UiFactory.CreateRect(objectives, $"Objective {i}", new Vector2(0f, 0.5f), new Vector2(StatusSize * 0.5f + 10f, top - RowHeight * (i + 0.5f)), new Vector2(StatusSize));
        row.Pivot = Centre;
        UiFactory.AddImage(row, SpriteLibrary.Ring, Palette.Ash.WithAlpha(0.8f));
        var label = UiFactory.CreateRect(row.Node, "Text", new Vector2(1f, 0.5f), new Vector2(30f, 0f), new Vector2(560f, RowHeight));
        label.Pivot = new Vector2(0f, 0.5f);
        var t = UiFactory.AddText(label, text, 48f, Palette.Bone, TextAnchor.MiddleLeft, bold: true);
        t.OutlineWidth = 2f;
        t.ShrinkToFit = true;

        var reward = UiFactory.CreateRect(row.Node, "Reward", new Vector2(1f, 0.5f), new Vector2(680f, 0f), new Vector2(150f, RowHeight));
        reward.Pivot = Centre;
        var amount = UiFactory.AddText(reward, $"+{ResourceUI.MoneyPerIcon * IconsPerReward}", 50f, Palette.AmberLight, bold: true);
        amount.OutlineWidth = 3f;
        for (var k = 0; k < IconsPerReward; k++)
        {
            var coin = Rect(reward.Node, $"Money {k}", new Vector2(-30f + k * 14f, 6f - k * 3f), new Vector2(RewardIconSize));
            UiFactory.AddImage(coin, SpriteLibrary.Coin).RaycastTarget = false;
            coin.Object.AddComponent<MoneyMovement>();
            coin.Object.SetActive(false);
        }
        var marker = Rect(reward.Node, "Money target", Vector2.Zero, new Vector2(RewardIconSize));
        marker.Object.AddComponent<ScreenAnchor>(a => a.target = moneyCoin);
        reward.Object.AddComponent<MoneyContainer>();
        reward.Object.SetActive(false);
    }

    /// <summary>The campaign's progress along the card's foot, shown with the result.</summary>
    private static void ProgressBar(Node card, float progress)
    {
        var root = Rect(card, "Campaign progress", new Vector2(0f, -CardSize.Y * 0.5f + 45f), new Vector2(760f, 36f));
        root.Object.AddComponent<VisibilityGroup>(g => g.SetShown(false));
        var track = UiFactory.CreateStretched(root.Node, "Bar");
        UiFactory.AddImage(track, SpriteLibrary.Rounded, Palette.Ink.WithAlpha(0.8f));
        var fill = UiFactory.CreateStretched(track.Node, "Fill");
        UiFactory.AddImage(fill, SpriteLibrary.Rounded, Palette.Amber);
        track.Object.AddComponent<Slider>(s =>
        {
            s.FillRect = fill;
            s.Interactable = false;
        });
        root.Object.AddComponent<ProgressBarController>();
        root.Object.AddComponent<CampaignProgress>(c => c.progress = progress);
    }
}
