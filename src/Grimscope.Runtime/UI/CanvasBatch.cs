namespace Grimscope.Runtime.UI;

/// <summary>The graphics of one canvas in draw order, as laid out this frame.</summary>
public sealed class CanvasBatch
{
    internal CanvasBatch(Canvas canvas) => Canvas = canvas;

    public Canvas Canvas { get; }
    internal List<Graphic> Items { get; } = new();
    public IReadOnlyList<Graphic> Graphics => Items;
}
