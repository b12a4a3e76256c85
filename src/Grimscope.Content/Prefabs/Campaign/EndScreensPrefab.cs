/*
 * Builds the three panels that close a level and returns the controller added to each. Each method
 * creates its parts at their final place, then switches off those that appear separately, some of
 * them also shrunk to nothing; the rest stay active and show once the panel's alpha rises. The
 * controller goes on the panel last, when its parts exist. Creation order sets the child order, so
 * it must stay in step with the layout.
 */
using System.Numerics;
using Grimscope.Content.Sprites;
using Grimscope.Runtime;
using Grimscope.Runtime.Rendering;
using Grimscope.Runtime.UI;
using Grimscope.UI;
using Grimscope.Utilities;
using static Grimscope.Content.Prefabs.Campaign.PanelKit;

namespace Grimscope.Content.Prefabs.Campaign;

/// <summary>
/// The fail and success screens and the gun reward panel (layouts in <see cref="ResultScreenLayout"/>).
/// Each starts hidden: alpha 0, its parts switched off, the popped parts at scale 0.
/// </summary>
internal static class EndScreensPrefab
{
    public static readonly Vector2 ButtonSize = new(600f, 180f);
    public static readonly Color FailRed = Color.FromHex("#c4372c");
    public static readonly Color WinGreen = Color.FromHex("#3f8f3a");

    /// <summary>The fail panel under a holder under <paramref name="canvas"/>: the controller sets that canvas's order.</summary>
    public static FailScreenController Fail(Node canvas)
    {
        var holder = UiFactory.CreateStretched(canvas, "Fail holder");
        var panel = HiddenPanel(holder.Node, "Fail screen");
        var backdrop = Backdrop(panel.Node, 0.72f);
        var ribbon = Ribbon(panel.Node, "MISSION FAILED", FailRed, new Vector2(0f, 420f));
        var retry = Button(panel.Node, "Try again", new Vector2(0f, -420f), ButtonSize, SpriteLibrary.ButtonRed, "TRY AGAIN", 74f);
        var shine = Image(panel.Node, "Shine", new Vector2(0f, 40f), new Vector2(760f), SpriteLibrary.Shine, Color.FromHex("#ff9a8a").WithAlpha(0.5f));
        var face = Image(panel.Node, "Crying face", new Vector2(0f, 40f), new Vector2(360f), SpriteLibrary.Face(crying: true));
        Text(panel.Node, "Line", new Vector2(0f, -200f), new Vector2(900f, 80f), "The dead got to Ilvy first.", 46f, Palette.Bone);
        // The line of text is not passed on: it stays active at full scale and is hidden by the
        // panel's alpha alone.
        Hide(backdrop, ribbon, retry.GetComponent<RectNode>()!, shine, face);
        return panel.Object.AddComponent<FailScreenController>();
    }

    public static SuccessScreenController Success(Node canvas)
    {
        var panel = HiddenPanel(canvas, "Success screen");
        var backdrop = Backdrop(panel.Node, 0.6f);
        var shine = Image(panel.Node, "Shine", new Vector2(0f, 40f), new Vector2(800f), SpriteLibrary.Shine, Palette.AmberLight.WithAlpha(0.6f));
        var ribbon = Ribbon(panel.Node, "WELL DONE", WinGreen, new Vector2(0f, 420f));
        var cont = Button(panel.Node, "Continue", new Vector2(0f, -420f), ButtonSize, SpriteLibrary.Button, "CONTINUE", 74f);
        var face = Image(panel.Node, "Face", new Vector2(0f, 40f), new Vector2(360f), SpriteLibrary.Face(crying: false));
        Text(panel.Node, "Line", new Vector2(0f, -200f), new Vector2(900f, 80f), "Ilvy is safe.", 46f, Palette.Bone);
        // The box fits between the line's bottom edge at -240 and the button's top edge at -330;
        // it starts empty and switched off.
        var total = Text(panel.Node, "Total", new Vector2(0f, -290f), new Vector2(900f, 80f), "", 50f, Palette.AmberLight);
        total.Object.SetActive(false);
        Hide(backdrop, ribbon, cont.GetComponent<RectNode>()!, face);
        // Kept out of Hide so that it keeps its full scale: switching it on is enough to show it,
        // while the popped parts must also be scaled up.
        shine.Object.SetActive(false);
        return panel.Object.AddComponent<SuccessScreenController>();
    }

    /// <summary>The rifle handed over at the end of the tutorial; the rays behind it turn slowly.</summary>
    public static GunReward GunRewardPanel(Node canvas)
    {
        var panel = HiddenPanel(canvas, "Gun reward");
        Backdrop(panel.Node, 0.78f);
        var shine = Image(panel.Node, "Shine", new Vector2(0f, 60f), new Vector2(1000f), SpriteLibrary.Shine, Palette.AmberLight.WithAlpha(0.55f));
        shine.Object.AddComponent<AwardGunRotator>(r =>
        {
            r.rotationSpeed = 12f;
            // Z points out of the screen, so the flat image turns within its own plane; another
            // axis would tilt it out of view.
            r.rotationVector = Vector3.UnitZ;
        });
        Ribbon(panel.Node, "YOUR OWN RIFLE", Palette.AmberDark, new Vector2(0f, 420f));
        Image(panel.Node, "Rifle", new Vector2(0f, 80f), new Vector2(960f, 300f), SpriteLibrary.Rifle).Object.GetComponent<Image>()!.RaycastTarget = false;
        // The amounts are plain text and grant nothing here, so a change of the reward needs the
        // same change in this sentence.
        Text(panel.Node, "Text", new Vector2(0f, -210f), new Vector2(960f, 130f), "Training done. Take the rifle, 150 coins and 30 bullets.", 50f, Palette.Bone).Wrap = true;
        var take = Button(panel.Node, "Take it", new Vector2(0f, -420f), ButtonSize, SpriteLibrary.Button, "TAKE IT", 78f);
        take.Object.SetActive(false);
        return panel.Object.AddComponent<GunReward>();
    }

    /// <summary>
    /// Puts the parts into their state before the entrance. The backdrop is switched off but keeps
    /// its scale, so activating it shows it whole; a popped part is also at scale 0 and stays
    /// invisible after activation until something scales it up.
    /// </summary>
    private static void Hide(RectNode backdrop, params RectNode[] popped)
    {
        backdrop.Object.SetActive(false);
        foreach (var p in popped)
        {
            p.Node.LocalScale = Vector3.Zero;
            p.Object.SetActive(false);
        }
    }
}
