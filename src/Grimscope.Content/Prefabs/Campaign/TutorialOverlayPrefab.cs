using System.Numerics;
using Grimscope.Content.Sprites;
using Grimscope.Runtime;
using Grimscope.Runtime.Rendering;
using Grimscope.Runtime.UI;
using Grimscope.UI;
using static Grimscope.Content.Prefabs.Campaign.PanelKit;

namespace Grimscope.Content.Prefabs.Campaign;

/// <summary>
/// The tutorial's overlay (layout in <see cref="TutorialLayout"/>), over the scope's view: the figure-eight,
/// the hand that traces it, the aiming line, and the steadiness box with the scope message and the meter
/// explanation; the scope ray (<see cref="TutorialCaster"/>) and a tip panel with its close button.
/// </summary>
internal static class TutorialOverlayPrefab
{
    /// <summary>Over the scope's view (5): the scope message and the meter explanation are read while aiming.</summary>
    public const int SortingOrder = 6;

    public static TutorialManager Build(Engine engine)
    {
        var canvas = UiFactory.CreateCanvas(engine, "Tutorial", SortingOrder);
        var overlay = UiFactory.CreateStretched(canvas.Node, "Tutorial overlay");
        var backdrop = UiFactory.AddImage(overlay, null, Palette.Ink.WithAlpha(0.25f));
        backdrop.RaycastTarget = false;
        overlay.Object.AddComponent<VisibilityGroup>(g =>
        {
            g.Alpha = 0f;
            g.Interactable = false;
            g.BlocksTouches = false;
        });

        Image(overlay.Node, "Figure eight", new Vector2(0f, -200f), new Vector2(560f, 280f), SpriteLibrary.FigureEight).Object.GetComponent<Image>()!.RaycastTarget = false;
        Image(overlay.Node, "Hand", new Vector2(0f, -260f), new Vector2(150f), SpriteLibrary.Hand).Object.GetComponent<Image>()!.RaycastTarget = false;
        Text(overlay.Node, "Aim text", new Vector2(0f, -470f), new Vector2(1000f, 110f), "Press and drag to aim", 64f, Palette.Bone, outline: 4f);

        // The scope's lens is 1000 across with its steadiness bar at -360: the message sits inside the lens
        // near its foot, the meter explanation just under the bar.
        var steady = Rect(overlay.Node, "Steadiness", new Vector2(0f, -400f), new Vector2(1000f, 300f));
        Rect(steady.Node, "Spacer", Vector2.Zero, Vector2.One);
        var message = Rect(steady.Node, "Scope message", new Vector2(0f, 130f), new Vector2(600f, 90f));
        UiFactory.AddImage(UiFactory.CreateStretched(message.Node, "Backing"), SpriteLibrary.PanelDark).RaycastTarget = false;
        Text(message.Node, "Label", Vector2.Zero, new Vector2(560f, 76f), ScopeMessageHandler.OffTargetText, 54f, Color.White);
        message.Object.AddComponent<ScopeMessageHandler>();
        message.Object.SetActive(false);
        Rect(steady.Node, "Spacer 2", Vector2.Zero, Vector2.One);
        var meter = Text(steady.Node, "Meter explanation", new Vector2(0f, -20f), new Vector2(980f, 60f), "Hold still: the bar shows how steady the scope is", 44f, Palette.AmberLight);
        meter.Object.SetActive(false);
        steady.Object.AddComponent<BreathTutorial>();

        var caster = engine.CreateObject("Tutorial caster", canvas.Node);
        // "Release To Shoot" means a zombie under the cross-hair, not a wall.
        caster.AddComponent<TutorialCaster>(c => c._shootableLayers = Runtime.Physics.LayerMask.Of(GameLayers.Zombie));
        return overlay.Object.AddComponent<TutorialManager>();
    }

    /// <summary>A tip shown on the briefing of the tutorial: its close button (child 4) appears after 1 s.</summary>
    public static ShootingTip Tip(Engine engine)
    {
        var canvas = UiFactory.CreateCanvas(engine, "Shooting tip", 9);
        // Along the top of the window, whatever its shape.
        var tip = UiFactory.CreateRect(canvas.Node, "Shooting tip", new Vector2(0.5f, 1f), new Vector2(0f, -130f), new Vector2(900f, 180f));
        tip.Pivot = Centre;
        UiFactory.AddImage(tip, SpriteLibrary.PanelDark);
        tip.Object.AddComponent<VisibilityGroup>();
        Image(tip.Node, "Icon", new Vector2(-370f, 0f), new Vector2(110f), SpriteLibrary.Crosshair, Palette.AmberLight);
        Text(tip.Node, "Title", new Vector2(40f, 40f), new Vector2(700f, 64f), "TIP", 46f, Palette.Amber);
        Text(tip.Node, "Text", new Vector2(60f, -30f), new Vector2(760f, 70f), "A head shot drops a zombie at once", 42f, Palette.Bone, outline: 0f);
        Rect(tip.Node, "Spacer", Vector2.Zero, Vector2.One);
        var close = UiFactory.CreateButton(tip.Node, "Close", Centre, new Vector2(400f, 45f), new Vector2(80f), SpriteLibrary.ButtonRed, "X", 46f);
        close.Object.SetActive(false);
        return tip.Object.AddComponent<ShootingTip>();
    }
}
