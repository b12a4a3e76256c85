using System.Numerics;
using Grimscope.Content.Sprites;
using Grimscope.Runtime;
using Grimscope.Runtime.Rendering;
using Grimscope.Runtime.Scenes;
using Grimscope.Runtime.UI;

namespace Grimscope.Content.Prefabs;

/// <summary>
/// The studio's logo splash of the boot scene, over a dark backdrop:
///
/// Logo canvas
///   0 Backdrop
///   1 Logo (HalvornAnimation)    0 horse image (drops from above)    1 the word "HALVORN" (grows from nothing)
/// </summary>
public static class LogoSplashPrefab
{
    // --- Tuning: layout in interface units of the 1080 x 1920 reference ---
    public const float HorseSize = 420f;
    /// <summary>The horse starts this far above its resting place and drops in over the first 0.75 s.</summary>
    public const float HorseStartY = 900f;
    public const float HorseRestY = 150f;
    public const float WordFontSize = 150f;
    /// <summary>One rocking swing of the horse: slow enough to read as a rocking horse, not a shake.</summary>
    public const float RockSeconds = 1.1f;

    public const string StudioWord = "HALVORN";

    public static HalvornAnimation Add(SceneContext scene)
    {
        var canvas = UiFactory.CreateCanvas(scene.Engine, "Logo canvas", sortingOrder: 50);
        var backdrop = UiFactory.CreateStretched(canvas.Node, "Backdrop");
        UiFactory.AddImage(backdrop, null, Palette.Night);

        var logo = UiFactory.CreateRect(canvas.Node, "Logo", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900f, 900f));
        var horse = UiFactory.CreateRect(logo.Node, "Horse", new Vector2(0.5f, 0.5f), new Vector2(0f, HorseStartY), new Vector2(HorseSize));
        horse.Pivot = new Vector2(0.5f, 0.1f); // rocks about its base, like a rocking horse
        UiFactory.AddImage(horse, SpriteLibrary.Horse);
        var word = UiFactory.CreateRect(logo.Node, "Word", new Vector2(0.5f, 0.5f), new Vector2(0f, -170f), new Vector2(860f, 190f));
        var label = UiFactory.AddText(word, StudioWord, WordFontSize, Palette.Bone, bold: true);
        label.OutlineWidth = 5f;
        label.OutlineColor = Palette.AmberDark.WithAlpha(0.9f);
        word.Node.LocalScale = Vector3.Zero;

        return logo.Object.AddComponent<HalvornAnimation>(h =>
        {
            h.horseYTarget = HorseRestY;
            h.horseRotationTime = RockSeconds;
        });
    }
}
