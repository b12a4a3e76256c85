using System.Numerics;
using Grimscope.Content.Sprites;
using Grimscope.Runtime;
using Grimscope.Runtime.Rendering;
using Grimscope.Runtime.Scenes;
using Grimscope.Runtime.UI;
using Grimscope.UI;

namespace Grimscope.Content.Prefabs;

/// <summary>What the resource display is made of, for the scenes that drive it.</summary>
public sealed record Hud(Canvas Canvas, ResourceUI Resources, BulletFrame BulletFrame, MoneyMovement[] MoneyIcons, RectNode MoneyTarget);

/// <summary>
/// The money and bullet counters in the top-right corner of a level, and the flying money icons.
///
/// HUD canvas
///   0 Resources (ResourceUI)
///       0 Money counter (frame)     0 coin icon    1 money label
///       1 Bullet counter (frame, BulletFrame)   0 bullet icon   1 bullet label
///   1 Money Flight
///       0-4 money icons (MoneyMovement, off until released)    5 target marker on the money counter's coin
///   2 Zombies Left (ZombieCounter)   top-left, on the line above the level's pause and mute buttons: 0 skull  1 number
/// All counters, icons and the marker are anchored at the top-right corner, so the icons' and the
/// marker's positions are in one frame and an icon flies straight onto the coin.
/// </summary>
public static class HudPrefab
{
    // --- Tuning: layout in interface units of the 1080 x 1920 reference ---
    public const int SortingOrder = 20;
    public const int MoneyIconCount = 5;
    public static readonly Vector2 CounterSize = new(330f, 112f);
    public const float Margin = 36f;
    public const float CounterGap = 20f;
    public const float IconSize = 86f;
    public const float LabelFontSize = 64f;

    public static Hud Add(SceneContext scene, bool shootingRange = false)
    {
        var engine = scene.Engine;
        var canvas = UiFactory.CreateCanvas(engine, "HUD", SortingOrder);
        var resourcesRect = UiFactory.CreateStretched(canvas.Node, "Resources");
        var topRight = new Vector2(1f, 1f);

        var moneyPosition = new Vector2(-Margin, -Margin);
        var bulletPosition = new Vector2(-Margin, -Margin - CounterSize.Y - CounterGap);
        Counter(resourcesRect.Node, "Money", moneyPosition, SpriteLibrary.Coin, "0");
        var bulletCounter = Counter(resourcesRect.Node, "Bullets", bulletPosition, SpriteLibrary.Bullet, "0");
        var frame = bulletCounter.Object.AddComponent<BulletFrame>();
        var resources = resourcesRect.Object.AddComponent<ResourceUI>(r => r.shootingRange = shootingRange);

        var flight = UiFactory.CreateStretched(canvas.Node, "Money Flight");
        var coinCentre = CoinCentre(moneyPosition);
        var icons = new MoneyMovement[MoneyIconCount];
        for (var i = 0; i < MoneyIconCount; i++)
        {
            // Released from the middle of the screen in a short row, as a briefing's rewards would be.
            var start = new Vector2(-Canvas.ReferenceWidth * 0.5f + (i - 2) * 120f, -Canvas.ReferenceHeight * 0.45f);
            var icon = Rect(flight.Node, $"Money Icon {i}", topRight, start, new Vector2(IconSize), new Vector2(0.5f, 0.5f));
            UiFactory.AddImage(icon, SpriteLibrary.Coin);
            icons[i] = icon.Object.AddComponent<MoneyMovement>(m => m.shootingRange = shootingRange);
            icon.Object.SetActive(false);
        }
        var target = Rect(flight.Node, "Money Target", topRight, coinCentre, new Vector2(IconSize), new Vector2(0.5f, 0.5f));

        // 2: how many zombies are still up, top-left on an 80-unit line that the level's pause and mute buttons
        // leave clear above them: a skull and the number.
        var zombies = Rect(canvas.Node, "Zombies Left", new Vector2(0f, 1f), new Vector2(Margin, -Margin), new Vector2(240f, 80f), new Vector2(0f, 1f));
        var skull = Rect(zombies.Node, "Skull", new Vector2(0f, 0.5f), new Vector2(0f, 0f), new Vector2(76f), new Vector2(0f, 0.5f));
        UiFactory.AddImage(skull, SpriteLibrary.Skull, Palette.Bone).RaycastTarget = false;
        var number = Rect(zombies.Node, "Number", new Vector2(0f, 0.5f), new Vector2(92f, 0f), new Vector2(140f, 80f), new Vector2(0f, 0.5f));
        var zombiesLabel = UiFactory.AddText(number, "", 62f, Palette.Bone, TextAnchor.MiddleLeft, bold: true);
        zombiesLabel.OutlineWidth = 3f;
        zombies.Object.AddComponent<ZombieCounter>();
        return new Hud(canvas, resources, frame, icons, target);
    }

    /// <summary>A dark rounded frame with an icon at its left (child 0) and a right-aligned amount (child 1).</summary>
    private static RectNode Counter(Node parent, string name, Vector2 position, Sprite icon, string text)
    {
        var counter = UiFactory.CreateRect(parent, name, new Vector2(1f, 1f), position, CounterSize);
        UiFactory.AddImage(counter, SpriteLibrary.PanelDark);
        var iconRect = Rect(counter.Node, "Icon", new Vector2(0f, 0.5f), new Vector2(18f, 0f), new Vector2(IconSize), new Vector2(0f, 0.5f));
        UiFactory.AddImage(iconRect, icon);
        var labelRect = UiFactory.CreateStretched(counter.Node, "Amount").Stretch(left: IconSize + 30f, right: 26f);
        var label = UiFactory.AddText(labelRect, text, LabelFontSize, Color.White, TextAnchor.MiddleRight, bold: true);
        label.OutlineWidth = 3f;
        return counter;
    }

    private static RectNode Rect(Node parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Vector2 pivot) =>
        UiFactory.CreateRect(parent, name, anchor, position, size).Place(anchor, position, size, pivot);

    // The coin's centre in the frame of a top-right anchor: the counter's pivot is its top-right corner.
    private static Vector2 CoinCentre(Vector2 counterPosition) =>
        counterPosition + new Vector2(-CounterSize.X + 18f + IconSize * 0.5f, -CounterSize.Y * 0.5f);
}
