using System.Numerics;
using Grimscope.Content.Prefabs.Campaign;
using Grimscope.Content.Sprites;
using Grimscope.Runtime;
using Grimscope.Runtime.Scenes;
using Grimscope.Runtime.UI;
using Grimscope.UI;

namespace Grimscope.Content.Prefabs;

/// <summary>What a campaign level's interface needs to know about the level.</summary>
public sealed record CampaignInterfaceOptions
{
    public static readonly string[] DefaultObjectives = ["Kill all zombies", "Only headshots", "Complete the task", "Ilvy never bitten"];

    /// <summary>The tutorial level: its overlay, tip and scope ray, and the gun reward at its end; no purchase hints.</summary>
    public bool isTutorial { get; init; }

    public string missionTitle { get; init; } = "MISSION";

    /// <summary>The line under the objectives (what the companion is about).</summary>
    public string missionLine { get; init; } = "";

    /// <summary>The four objective texts in the order of the mission result flags; the defaults when null.</summary>
    public string[]? objectives { get; init; }

    public int missionCount { get; init; } = BriefingLayout.Rows;

    /// <summary>Share of the campaign won once this level is won, 0 to 1, for the briefing's progress bar.</summary>
    public float campaignProgress { get; init; }

    /// <summary>
    /// Where the skin shop plugs in: called with the briefing's SKINS button (no click handler of its own)
    /// and the interface, so the shop's builder can attach its toggle (raising ONOpenSkinShopPanel) and
    /// panel. Left null, the button is not built.
    /// </summary>
    public Action<SceneContext, Button, CampaignInterface>? addSkinShop { get; init; }
}

/// <summary>The parts of a campaign level's interface, for tests, the autopilot and the skin shop's builder.</summary>
public sealed record CampaignInterface(
    Hud Hud,
    MissionController Briefing,
    OpenUpgradePanel UpgradeToggle,
    Button? SkinShopButton,
    UpgradePanel UpgradePanel,
    UpgradeButton[] UpgradeItems,
    FailScreenController Fail,
    SuccessScreenController Success,
    GunReward? GunReward,
    OutOfBullet OutOfBullet,
    QuickBulletPurchase QuickPurchase,
    ScopeUpgrader? ScopeHint,
    PurchaseDirector? PurchaseHint,
    PauseButton Pause,
    MuteButton Mute,
    FPSDisplay Fps,
    TutorialManager? Tutorial,
    ShootingTip? Tip);

/// <summary>
/// The whole interface of a campaign level in one call: the counters, the mission briefing with its
/// UPGRADES toggle (and the skin shop's button when a shop is plugged in), the upgrade panel, the
/// out-of-bullets offer, the fail and success screens, the one-time hints, pause, mute and the frame-rate
/// label, and in the tutorial its overlay, tip and the gun reward.
///
/// Canvases, bottom to top: briefing 2, counters 3 (the reward icons fly under the
/// money counter and vanish into it), out-of-bullets 4, quick purchase 5, the scope's own view 5, the
/// tutorial overlay 6 (its scope message is read through the scope), upgrade panel 6 (before play only), fail and success
/// 7, tip and hints 9, gun reward 10, the PAUSED screen 50, the level controls 60.
/// </summary>
public static class CampaignInterfacePrefab
{
    public const int TutorialOrder = TutorialOverlayPrefab.SortingOrder;
    public const int BriefingOrder = 2;
    public const int HudOrder = 3;
    public const int UpgradePanelOrder = 6;
    public const int EndScreensOrder = ResultScreenLayout.FailCanvasOrder;
    /// <summary>Over the tip and hints: the rifle is the tutorial's last word.</summary>
    public const int GunRewardOrder = 10;
    public const int HintOrder = 9;

    /// <summary>The UPGRADES and SKINS buttons either side of START, under the briefing card.</summary>
    public static readonly Vector2 ToggleSize = new(300f, 130f);
    public static readonly Vector2 UpgradeTogglePosition = new(-380f, BriefingPrefab.ButtonRowY);
    public static readonly Vector2 SkinTogglePosition = new(380f, BriefingPrefab.ButtonRowY);

    public static CampaignInterface Build(SceneContext scene, CampaignInterfaceOptions options)
    {
        var engine = scene.Engine;
        var hud = HudPrefab.Add(scene);
        hud.Canvas.SortingOrder = HudOrder;
        var coin = hud.Resources.Node.GetChild(ResourceUI.MoneyCounterChild).GetChild(0).Object.GetComponent<RectNode>()!;

        var tutorial = options.isTutorial ? TutorialOverlayPrefab.Build(engine) : null;

        var briefingCanvas = UiFactory.CreateCanvas(engine, "Briefing", BriefingOrder);
        var briefing = BriefingPrefab.Build(briefingCanvas.Node, options, coin);

        var toggles = UiFactory.CreateCanvas(engine, "Briefing buttons", BriefingOrder);
        var upgradeToggle = Toggle(toggles.Node, "Upgrades", UpgradeTogglePosition, "UPGRADES", SpriteLibrary.ButtonDark);
        var toggle = upgradeToggle.Object.AddComponent<OpenUpgradePanel>();
        Button? skinButton = null;
        if (options.addSkinShop != null) skinButton = Toggle(toggles.Node, "Skins", SkinTogglePosition, "SKINS", SpriteLibrary.ButtonDark);

        var upgradeCanvas = UiFactory.CreateCanvas(engine, "Upgrades", UpgradePanelOrder);
        var (upgradePanel, items) = UpgradePanelPrefab.Build(upgradeCanvas.Node);

        var (outOfBullet, quick) = PurchasePrefab.Build(engine);

        var endCanvas = UiFactory.CreateCanvas(engine, "End screens", EndScreensOrder);
        var fail = EndScreensPrefab.Fail(endCanvas.Node);
        var success = EndScreensPrefab.Success(endCanvas.Node);

        GunReward? gunReward = null;
        if (options.isTutorial)
        {
            var rewardCanvas = UiFactory.CreateCanvas(engine, "Gun reward", GunRewardOrder);
            gunReward = EndScreensPrefab.GunRewardPanel(rewardCanvas.Node);
        }

        ScopeUpgrader? scopeHint = null;
        PurchaseDirector? purchaseHint = null;
        ShootingTip? tip = null;
        if (options.isTutorial)
        {
            tip = TutorialOverlayPrefab.Tip(engine);
        }
        else
        {
            // A new player meets one hint per visit: the upgrade hint first, the bullet hint on a later visit.
            var hints = UiFactory.CreateCanvas(engine, "Hints", HintOrder);
            // The hints point at the briefing's buttons and the upgrade panel, which are gone once play starts.
            hints.Object.AddComponent<Levels.HideOnLevelStart>();
            var zoomItem = ItemPosition(0);
            var bulletItem = ItemPosition(3);
            if (!engine.Prefs.HasKey(ScopeUpgrader.StoredKey))
                scopeHint = UpgradePanelPrefab.Hint<ScopeUpgrader>(hints.Node, "Scope hint", "Upgrade your scope", "Buy a ZOOM level", UpgradeTogglePosition, zoomItem);
            else if (!engine.Prefs.HasKey(PurchaseDirector.StoredKey))
                purchaseHint = UpgradePanelPrefab.Hint<PurchaseDirector>(hints.Node, "Bullet hint", "Stock up on bullets", "Buy 10 bullets here", UpgradeTogglePosition, bulletItem);
        }

        var (pause, mute, fps) = LevelControlsPrefab.Build(engine);

        var result = new CampaignInterface(hud, briefing, toggle, skinButton, upgradePanel, items, fail, success, gunReward,
            outOfBullet, quick, scopeHint, purchaseHint, pause, mute, fps, tutorial, tip);
        if (skinButton != null) options.addSkinShop!(scene, skinButton, result);
        return result;
    }

    private static Vector2 ItemPosition(int index) =>
        new Vector2((index % 2 - 0.5f) * (UpgradePanelPrefab.ItemSize.X + UpgradePanelPrefab.ItemGap),
            UpgradePanelPrefab.GridY + (0.5f - index / 2) * (UpgradePanelPrefab.ItemSize.Y + UpgradePanelPrefab.ItemGap));

    private static Button Toggle(Node canvas, string name, Vector2 position, string label, Sprite sprite)
    {
        var button = UiFactory.CreateButton(canvas, name, new Vector2(0.5f, 0.5f), position, ToggleSize, sprite, label, 48f);
        button.GetComponentInChildren<TextLabel>()!.OutlineWidth = 3f;
        button.Object.AddComponent<VisibilityGroup>();
        return button;
    }
}
