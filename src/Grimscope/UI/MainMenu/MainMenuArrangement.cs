using System.Numerics;
using Grimscope.Runtime;
using Grimscope.Runtime.UI;

namespace Grimscope.UI.MainMenu;

/// <summary>
/// Lays the main panel out for the window's shape. A tall window keeps the panel as built: the title at
/// the top, the buttons in a column below it, the small buttons along the bottom. A wide one (the
/// canvas wider than high, as low as 1080 units) puts the title on the left and the buttons on the
/// right, every piece centred on the canvas. Follows a window resize.
/// </summary>
public sealed class MainMenuArrangement : Component
{
    /// <summary>Each element with its place in a wide window (centre-anchored, canvas units from the middle).</summary>
    public readonly List<(RectNode Rect, Vector2 Wide)> places = new();

    private readonly List<(Vector2 AnchorMin, Vector2 AnchorMax, Vector2 Pivot, Vector2 Position)> _tall = new();
    private Canvas? _canvas;
    private bool? _wide;

    public bool IsWide => _wide == true;

    protected override void OnStart()
    {
        for (var p = Node.Parent; p != null && _canvas == null; p = p.Parent) _canvas = p.Object.GetComponent<Canvas>();
        foreach (var (rect, _) in places) _tall.Add((rect.AnchorMin, rect.AnchorMax, rect.Pivot, rect.AnchoredPosition));
        Arrange();
    }

    protected override void OnUpdate() => Arrange();

    private void Arrange()
    {
        var w = Engine.App.ScreenWidth;
        var h = Engine.App.ScreenHeight;
        if (w <= 0 || h <= 0) return;
        var wide = w > h;
        if (wide == _wide) return;
        _wide = wide;
        for (var i = 0; i < places.Count; i++)
        {
            var (rect, place) = places[i];
            if (wide)
            {
                var centre = new Vector2(0.5f, 0.5f);
                rect.AnchorMin = centre;
                rect.AnchorMax = centre;
                rect.Pivot = centre;
                rect.AnchoredPosition = place;
            }
            else
            {
                var tall = _tall[i];
                rect.AnchorMin = tall.AnchorMin;
                rect.AnchorMax = tall.AnchorMax;
                rect.Pivot = tall.Pivot;
                rect.AnchoredPosition = tall.Position;
            }
        }
    }
}
