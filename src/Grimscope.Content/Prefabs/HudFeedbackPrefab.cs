/*
 * Builds the canvas that shows the aiming crosshair and the hit and headshot feedback. Add creates
 * the whole tree in code, passes each straight piece to Bar, and uses Quiet to start the three
 * visibility groups hidden. It returns nothing, so showing the groups is left to the Crosshair and
 * HitMarker components it attaches.
 */
using System.Numerics;
using Grimscope.Content.Sprites;
using Grimscope.Runtime.Rendering;
using Grimscope.Runtime.Scenes;
using Grimscope.Runtime.UI;
using Grimscope.UI;

namespace Grimscope.Content.Prefabs;

/// <summary>
/// The view's own feedback, over the play view and under the panels:
/// <code>
/// Feedback canvas (sorting order 8: over the scope overlay, under the HUD and the panels)
///   0 Crosshair (Crosshair, VisibilityGroup)    0 dot   1-4 ticks
///   1 Hit feedback (HitMarker)
///       0 Marker (VisibilityGroup)   0-3 the arms of an X
///       1 Headshot (VisibilityGroup, "HEADSHOT")
/// </code>
/// Sizes are interface units, so they follow the window's shorter side.
/// </summary>
public static class HudFeedbackPrefab
{
    public const int SortingOrder = 8;
    public const string CanvasName = "Feedback";
    public const string HeadshotText = "HEADSHOT";

    public static void Add(SceneContext scene)
    {
        var canvas = UiFactory.CreateCanvas(scene.Engine, CanvasName, SortingOrder);
        var centre = new Vector2(0.5f, 0.5f);

        var cross = UiFactory.CreateRect(canvas.Node, "Crosshair", centre, Vector2.Zero, new Vector2(64f, 64f));
        // The group sits on the same object as Crosshair, so one alpha value covers the dot and
        // the four ticks together.
        Quiet(cross.Object.AddComponent<VisibilityGroup>());
        cross.Object.AddComponent<Crosshair>();
        var dot = UiFactory.CreateRect(cross.Node, "Dot", centre, Vector2.Zero, new Vector2(8f, 8f));
        UiFactory.AddImage(dot, SpriteLibrary.WhiteCircle, Color.White.WithAlpha(0.9f)).RaycastTarget = false;
        const float gap = 12f, len = 14f, thick = 3f;
        // A bar is placed by its centre, hence the half length: 12 + 14 / 2 = 19, so a tick runs
        // from 12 to 26 units out and the middle stays open around the dot.
        Bar(cross, "Up", new Vector2(0f, gap + len / 2f), new Vector2(thick, len), 0f, Color.White.WithAlpha(0.75f));
        Bar(cross, "Down", new Vector2(0f, -gap - len / 2f), new Vector2(thick, len), 0f, Color.White.WithAlpha(0.75f));
        Bar(cross, "Left", new Vector2(-gap - len / 2f, 0f), new Vector2(len, thick), 0f, Color.White.WithAlpha(0.75f));
        Bar(cross, "Right", new Vector2(gap + len / 2f, 0f), new Vector2(len, thick), 0f, Color.White.WithAlpha(0.75f));

        var feedback = UiFactory.CreateStretched(canvas.Node, "Hit feedback");
        var marker = UiFactory.CreateRect(feedback.Node, "Marker", centre, Vector2.Zero, new Vector2(120f, 120f));
        Quiet(marker.Object.AddComponent<VisibilityGroup>());
        for (var i = 0; i < 4; i++)
        {
            // Position and rotation use the same angle, once in radians and once in degrees, so
            // each arm lies along its own diagonal. For i = 0 that is 45 degrees, centred near
            // (24, 24); with a length of 30 it spans 19 to 49 units from the centre.
            var a = MathF.PI / 4f + i * MathF.PI / 2f;
            var at = new Vector2(MathF.Cos(a), MathF.Sin(a)) * 34f;
            Bar(marker, $"Arm {i}", at, new Vector2(30f, 6f), 45f + i * 90f, Color.White);
        }
        var headshot = UiFactory.CreateRect(feedback.Node, "Headshot", centre, new Vector2(0f, 190f), new Vector2(900f, 130f));
        Quiet(headshot.Object.AddComponent<VisibilityGroup>());
        var label = UiFactory.AddText(headshot, HeadshotText, 96f, Color.FromHex("#FF4A3A"), bold: true);
        label.OutlineWidth = 5f;
        // Added after both children exist, in the order marker 0, headshot 1.
        feedback.Object.AddComponent<HitMarker>();
    }

    private static void Quiet(VisibilityGroup g)
    {
        g.Alpha = 0f;
        g.Interactable = false;
        g.BlocksTouches = false;
    }

    private static void Bar(RectNode parent, string name, Vector2 at, Vector2 size, float rotation, Color color)
    {
        var rect = UiFactory.CreateRect(parent.Node, name, new Vector2(0.5f, 0.5f), at, size);
        rect.ZRotation = rotation;
        // No sprite is passed, so the bar is only its colour, and it takes no part in raycasts.
        UiFactory.AddImage(rect, null, color).RaycastTarget = false;
    }
}
