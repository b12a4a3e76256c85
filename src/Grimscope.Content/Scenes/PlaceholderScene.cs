using System.Numerics;
using Grimscope.Content.Sprites;
using Grimscope.Managers;
using Grimscope.Runtime;
using Grimscope.Runtime.Rendering;
using Grimscope.Runtime.Scenes;
using Grimscope.Runtime.UI;
using Grimscope.UI;

namespace Grimscope.Content.Scenes;

/// <summary>
/// Stand-in for a scene whose content has not been built yet, so a player can still go through the
/// game end to end: a dusk sky over a town's rooftops. The main menu slot shows the game's title and a
/// PLAY button that resumes the campaign; every other slot shows its name, a line that it is still
/// being built, and a MENU button back to the main menu (see <see cref="StandInSceneButton"/>).
/// The real screens replace these as they arrive.
/// </summary>
public static class PlaceholderScene
{
    // --- Tuning: layout in interface units of the 1080 x 1920 reference ---
    public static readonly Vector2 ButtonSize = new(600f, 170f);
    public const float ButtonY = 600f;

    public static void Build(SceneContext scene, string title)
    {
        var mainMenu = scene.BuildIndex == GameManager.MainMenuIndex;
        var canvas = UiFactory.CreateCanvas(scene.Engine, mainMenu ? "Main menu (stand-in)" : $"{title} (stand-in)");
        var sky = UiFactory.CreateStretched(canvas.Node, "Dusk");
        UiFactory.AddImage(sky, DuskBackdrop.Value);

        if (mainMenu)
        {
            var emblem = UiFactory.CreateRect(canvas.Node, "Emblem", new Vector2(0.5f, 1f), new Vector2(0f, -330f), new Vector2(210f));
            emblem.Pivot = new Vector2(0.5f, 0.5f);
            UiFactory.AddImage(emblem, SpriteLibrary.Crosshair, Palette.AmberLight);
            Label(canvas.Node, "Title", "GRIMSCOPE", 150f, Palette.Amber, -480f, 7f);
            Label(canvas.Node, "Tagline", "Keep her alive. Aim for the head.", 46f, Palette.Bone, -665f, 3f);
        }
        else
        {
            Label(canvas.Node, "Title", title.ToUpperInvariant(), 110f, Palette.Amber, -520f, 6f);
            Label(canvas.Node, "Note", "This part of the game is still being built.", 46f, Palette.Bone, -660f, 3f);
        }

        var button = UiFactory.CreateButton(canvas.Node, mainMenu ? "Play" : "Menu", new Vector2(0.5f, 0f), new Vector2(0f, ButtonY), ButtonSize,
            mainMenu ? SpriteLibrary.Button : SpriteLibrary.ButtonDark, mainMenu ? "PLAY" : "MENU", 80f);
        button.GetComponent<RectNode>()!.Pivot = new Vector2(0.5f, 0.5f);
        button.GetComponentInChildren<TextLabel>()!.OutlineWidth = 3f;
        button.Object.AddComponent<StandInSceneButton>(b => b.opensCampaign = mainMenu);
    }

    /// <summary>A centred line whose top edge is <paramref name="y"/> below the top of the screen.</summary>
    private static void Label(Node parent, string name, string text, float size, Color color, float y, float outline)
    {
        var rect = UiFactory.CreateRect(parent, name, new Vector2(0.5f, 1f), new Vector2(0f, y), new Vector2(1000f, size * 1.3f));
        var label = UiFactory.AddText(rect, text, size, color, bold: true);
        label.OutlineWidth = outline;
        label.ShrinkToFit = true;
    }

    // --- The backdrop: painted once, shared by every placeholder ---

    private const int BackdropWidth = 360;
    private const int BackdropHeight = 640;

    private static readonly Lazy<Sprite> DuskBackdrop = new(PaintDusk);

    private static Sprite PaintDusk()
    {
        var p = new SpritePainter(BackdropWidth, BackdropHeight);
        float w = BackdropWidth, h = BackdropHeight;
        Func<Vector2, float> all = _ => -1f;
        var top = Color.FromHex("#10152a");
        var plum = Color.FromHex("#43294a");
        var ember = Color.FromHex("#c86a45");
        var horizon = h * 0.84f;
        p.Fill(all, q => q.Y < h * 0.5f
            ? Color.Lerp(top, plum, q.Y / (h * 0.5f))
            : Color.Lerp(plum, ember, (q.Y - h * 0.5f) / (horizon - h * 0.5f)));

        // A few early stars in the dark top half.
        var rng = new Random(17);
        for (var i = 0; i < 40; i++)
        {
            var star = new Vector2((float)rng.NextDouble() * w, (float)rng.NextDouble() * h * 0.42f);
            var r = 0.5f + (float)rng.NextDouble() * 0.9f;
            p.Fill(q => Sdf.Circle(q, star, r), Palette.Bone.WithAlpha(0.35f + 0.5f * (float)rng.NextDouble()));
        }

        // The low sun with its glow, sinking behind the far roofs.
        var sun = new Vector2(w * 0.66f, horizon - 62f);
        p.Fill(q => Sdf.Circle(q, sun, 120f), SpritePainter.Radial(Color.FromHex("#ffb36b").WithAlpha(0.45f), Color.FromHex("#ffb36b").WithAlpha(0f), sun, 120f));
        p.Fill(q => Sdf.Circle(q, sun, 34f), Color.FromHex("#ffc98a"));

        Skyline(p, horizon - 20f, 20f, 40f, 7, Color.FromHex("#3a2438"), lit: false);
        Skyline(p, horizon + 10f, 22f, 46f, 11, Color.FromHex("#15121a"), lit: true);
        // The corner block the sniper watches from, on the left.
        p.Fill(q => Sdf.Polygon(q, new(0f, h), new(0f, horizon - 120f), new(w * 0.2f, horizon - 120f), new(w * 0.2f, h)), Color.FromHex("#0d0c11"));
        for (var row = 0; row < 4; row++)
            for (var col = 0; col < 2; col++)
            {
                var at = new Vector2(14f + col * 30f, horizon - 98f + row * 34f);
                var lit = (row + col) % 3 != 1;
                p.Fill(q => Sdf.RoundedBox(q, at, new Vector2(6f, 9f), 1f), lit ? Palette.Amber.WithAlpha(0.85f) : Color.FromHex("#2a2430"));
            }
        return new Sprite(p.ToTexture("dusk-backdrop"), "dusk-backdrop");
    }

    /// <summary>A row of gabled houses along <paramref name="baseline"/>, painted to the bottom of the picture.</summary>
    private static void Skyline(SpritePainter p, float baseline, float minHeight, float maxHeight, int seed, Color color, bool lit)
    {
        var rng = new Random(seed);
        var x = -10f;
        while (x < p.Width)
        {
            var width = 38f + (float)rng.NextDouble() * 40f;
            var wall = baseline - minHeight - (float)rng.NextDouble() * (maxHeight - minHeight);
            var peak = wall - 10f - (float)rng.NextDouble() * 16f;
            var (x0, x1) = (x, x + width);
            p.Fill(q => Sdf.Polygon(q, new(x0, p.Height + 2f), new(x0, wall), new((x0 + x1) * 0.5f, peak), new(x1, wall), new(x1, p.Height + 2f)), color);
            if (lit && rng.NextDouble() < 0.7)
            {
                var window = new Vector2(x0 + width * (0.3f + 0.4f * (float)rng.NextDouble()), wall + 14f);
                p.Fill(q => Sdf.RoundedBox(q, window, new Vector2(4f, 6f), 1f), Palette.AmberLight.WithAlpha(0.75f));
            }
            x = x1 - 2f;
        }
    }
}
