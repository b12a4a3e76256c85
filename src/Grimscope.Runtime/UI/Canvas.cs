using System.Numerics;

namespace Grimscope.Runtime.UI;

/// <summary>
/// The root of a screen-space interface. Canvases draw in ascending <see cref="SortingOrder"/> (equal
/// orders in the order they were enabled), so higher orders draw over lower ones and get pointer presses
/// first. The layout is authored for a 1080 x 1920 reference and scaled to the screen by
/// <see cref="ScaleMode"/>; by default the scale follows the screen's shorter side, so a landscape
/// window gets a canvas at least 1920 wide and 1080 high, a portrait one at least 1080 by 1920. A canvas nested inside another canvas
/// is laid out as part of its parent but draws in its own sorting order.
/// </summary>
public sealed class Canvas : Component
{
    public const float ReferenceWidth = 1080f;
    public const float ReferenceHeight = 1920f;

    private int _sortingOrder;

    public int SortingOrder
    {
        get => _sortingOrder;
        set => _sortingOrder = value;
    }

    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.ShorterSide;

    /// <summary>Screen pixels per interface unit, as of the last layout.</summary>
    public float ScaleFactor { get; internal set; } = 0.5f;

    /// <summary>The canvas size in interface units, as of the last layout.</summary>
    public Vector2 Size { get; internal set; } = new(ReferenceWidth, ReferenceHeight);

    /// <summary>The screen size used by the last layout, in pixels.</summary>
    public Vector2 ScreenSize { get; internal set; } = new(540f, 960f);

    /// <summary>The nearest canvas above this one, if it is nested.</summary>
    public Canvas? ParentCanvas { get; internal set; }

    internal int EnableSerial { get; set; }

    protected internal override void OnEnabled() => Engine.GetSystem<UiSystem>().Register(this);
    protected internal override void OnDisabled() => Engine.GetSystem<UiSystem>().Unregister(this);

    internal void ComputeScale(int screenWidth, int screenHeight)
    {
        var w = Math.Max(1, screenWidth);
        var h = Math.Max(1, screenHeight);
        var sx = w / ReferenceWidth;
        var sy = h / ReferenceHeight;
        ScaleFactor = ScaleMode switch
        {
            CanvasScaleMode.MatchWidth => sx,
            CanvasScaleMode.MatchHeight => sy,
            CanvasScaleMode.ConstantPixelSize => 1f,
            CanvasScaleMode.Expand => MathF.Min(sx, sy),
            _ => MathF.Min(Math.Min(w, h) / ReferenceWidth, Math.Max(w, h) / ReferenceHeight),
        };
        Size = new Vector2(w / ScaleFactor, h / ScaleFactor);
        ScreenSize = new Vector2(w, h);
    }

    /// <summary>Screen pixels to canvas units (bottom-left origin, y up).</summary>
    public Vector2 ScreenToCanvas(Vector2 screen) => new(screen.X / ScaleFactor, Size.Y - screen.Y / ScaleFactor);

    public Vector2 CanvasToScreen(Vector2 canvas) => new(canvas.X * ScaleFactor, (Size.Y - canvas.Y) * ScaleFactor);
}
