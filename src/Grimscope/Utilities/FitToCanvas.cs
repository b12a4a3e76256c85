using System.Numerics;
using Grimscope.Runtime;
using Grimscope.Runtime.UI;

namespace Grimscope.Utilities;

/// <summary>
/// Shrinks an interface element, evenly, until it fits its canvas with a margin: a card laid out for a
/// tall screen stays whole in a wide, short window. Never grows it. Follows a window resize.
/// </summary>
public sealed class FitToCanvas : Component
{
    public float margin = 40f;

    private RectNode? _rect;
    private Canvas? _canvas;

    public float Scale { get; private set; } = 1f;

    protected override void OnStart()
    {
        _rect = GetComponent<RectNode>();
        for (var p = Node.Parent; p != null && _canvas == null; p = p.Parent) _canvas = p.Object.GetComponent<Canvas>();
        Fit();
    }

    protected override void OnLateUpdate() => Fit();

    public static float ScaleFor(Vector2 size, Vector2 canvas, float margin) =>
        size.X <= 0f || size.Y <= 0f ? 1f : Math.Min(1f, Math.Min((canvas.X - 2f * margin) / size.X, (canvas.Y - 2f * margin) / size.Y));

    private void Fit()
    {
        if (_rect == null || _canvas == null) return;
        var scale = Math.Max(0.1f, ScaleFor(_rect.SizeDelta, _canvas.Size, margin));
        if (MathF.Abs(scale - Scale) < 0.0005f) return;
        Scale = scale;
        Node.LocalScale = new Vector3(scale, scale, 1f);
    }
}
