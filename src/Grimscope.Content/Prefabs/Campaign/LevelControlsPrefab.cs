using System.Numerics;
using Grimscope.Content.Sprites;
using Grimscope.Runtime;
using Grimscope.Runtime.Audio;
using Grimscope.Runtime.Rendering;
using Grimscope.Runtime.UI;
using Grimscope.UI;

namespace Grimscope.Content.Prefabs.Campaign;

/// <summary>
/// The controls every level keeps on screen, top left under the zombies-left counter: pause (Escape does
/// the same), mute (M), and the frame-rate label under them (F3). Their canvas draws over the PAUSED screen so the pause button can
/// resume the game.
/// </summary>
internal static class LevelControlsPrefab
{
    public const int SortingOrder = 60;
    public const float ButtonSize = 130f;
    public const float Margin = 36f;
    /// <summary>Clear of the counter's line along the top (its top margin and height, and a gap).</summary>
    public const float Top = 136f;

    public static (PauseButton Pause, MuteButton Mute, FPSDisplay Fps) Build(Engine engine)
    {
        var canvas = UiFactory.CreateCanvas(engine, "Level controls", SortingOrder);
        var topLeft = new Vector2(0f, 1f);
        var pause = IconButton(canvas.Node, "Pause", topLeft, new Vector2(Margin, -Top), SpriteLibrary.Pause);
        var mute = IconButton(canvas.Node, "Mute", topLeft, new Vector2(Margin * 2f + ButtonSize, -Top), SpriteLibrary.Speaker);
        var fps = UiFactory.CreateRect(canvas.Node, "FPS", topLeft, new Vector2(Margin, -Top - Margin - ButtonSize), new Vector2(360f, 60f));
        var label = UiFactory.AddText(fps, "", 40f, Palette.Toxic, TextAnchor.MiddleLeft, bold: true);
        label.OutlineWidth = 2f;

        var mixer = engine.GetSystem<AudioSystem>().Mixer;
        return (
            pause.Object.AddComponent<PauseButton>(),
            mute.Object.AddComponent<MuteButton>(m =>
            {
                m.normalSnapshot = mixer.FindSnapshot(AudioManagerPrefab.NormalSnapshot);
                m.mutedSnapshot = mixer.FindSnapshot(AudioManagerPrefab.MutedSnapshot);
            }),
            fps.Object.AddComponent<FPSDisplay>(f => f.uguiText = label));
    }

    private static Button IconButton(Node parent, string name, Vector2 anchor, Vector2 position, Sprite icon)
    {
        var rect = UiFactory.CreateRect(parent, name, anchor, position, new Vector2(ButtonSize));
        UiFactory.AddImage(rect, SpriteLibrary.ButtonDark);
        var glyph = UiFactory.CreateStretched(rect.Node, "Icon").Stretch(22f, 22f, 22f, 22f);
        UiFactory.AddImage(glyph, icon).RaycastTarget = false;
        return rect.Object.AddComponent<Button>();
    }
}
