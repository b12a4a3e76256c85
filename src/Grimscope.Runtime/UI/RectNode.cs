using System.Numerics;

namespace Grimscope.Runtime.UI;

/// <summary>
/// The interface layout of a scene object: a rectangle placed inside its parent's rectangle by anchors,
/// a pivot, an anchored position and a size delta, in interface units with y up (anchor (0, 0) is the
/// parent's bottom-left corner, (1, 1) its top-right).
///
/// Position, scale and rotation live on the object's <see cref="Node"/>, so node tweens work on interface
/// objects too: the node's local position (x, y) is the anchored position (the pivot's offset from the
/// anchor point), its local scale scales about the pivot, and its rotation about z turns the rectangle
/// (positive is counter-clockwise on screen). An object under a canvas without a rect node takes its
/// parent's rectangle unchanged.
/// </summary>
public sealed class RectNode : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>Size beyond the anchors' span; the size itself when both anchors are the same point.</summary>
    public Vector2 SizeDelta { get; set; } = new(100f, 100f);

    /// <summary>The pivot's offset from the anchor point: the node's local x and y.</summary>
    public Vector2 AnchoredPosition
    {
        get => new(Node.LocalPosition.X, Node.LocalPosition.Y);
        set => Node.LocalPosition = new Vector3(value.X, value.Y, Node.LocalPosition.Z);
    }

    /// <summary>Rotation about z in degrees, counter-clockwise on screen.</summary>
    public float ZRotation
    {
        get
        {
            var q = Node.LocalRotation;
            return MathF.Atan2(q.Z, q.W) * 2f * (180f / MathF.PI);
        }
        set => Node.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, value * (MathF.PI / 180f));
    }

    /// <summary>The rectangle in its own space: the pivot is the origin. Valid after the interface laid out this frame.</summary>
    public UiRect Rect { get; internal set; }

    /// <summary>Maps this node's own space (pivot origin, y up) to screen pixels (top-left origin, y down).</summary>
    public Matrix3x2 ToScreen { get; internal set; } = Matrix3x2.Identity;

    /// <summary>Maps this node's own space to its canvas's space (bottom-left origin, interface units).</summary>
    public Matrix3x2 ToCanvas { get; internal set; } = Matrix3x2.Identity;

    /// <summary>The laid-out width and height. Setting it changes <see cref="SizeDelta"/> so the current anchors give that size.</summary>
    public Vector2 Size
    {
        get => Rect.Size;
        set
        {
            var parent = ParentRect();
            var span = (AnchorMax - AnchorMin) * parent.Size;
            SizeDelta = value - span;
            Rect = new UiRect(-Pivot.X * value.X, -Pivot.Y * value.Y, value.X, value.Y);
        }
    }

    /// <summary>Anchors and pivot at one point (0..1 of the parent) with a fixed size.</summary>
    public RectNode Place(Vector2 anchor, Vector2 anchoredPosition, Vector2 size, Vector2? pivot = null)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        Pivot = pivot ?? anchor;
        SizeDelta = size;
        AnchoredPosition = anchoredPosition;
        return this;
    }

    /// <summary>Stretches over the parent, inset by the given margins.</summary>
    public RectNode Stretch(float left = 0f, float bottom = 0f, float right = 0f, float top = 0f)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        SizeDelta = new Vector2(-(left + right), -(top + bottom));
        AnchoredPosition = new Vector2((left - right) * 0.5f, (bottom - top) * 0.5f);
        return this;
    }

    /// <summary>Screen pixels to this node's own space (pivot origin, y up); null when the node is degenerate.</summary>
    public Vector2? ScreenToLocal(Vector2 screen)
    {
        if (!Matrix3x2.Invert(ToScreen, out var inverse)) return null;
        return Vector2.Transform(screen, inverse);
    }

    public bool ContainsScreenPoint(Vector2 screen) => ScreenToLocal(screen) is { } p && Rect.Contains(p);

    /// <summary>The corners in screen pixels: bottom-left, bottom-right, top-right, top-left.</summary>
    public void GetScreenCorners(Span<Vector2> corners)
    {
        var r = Rect;
        corners[0] = Vector2.Transform(new Vector2(r.X, r.Y), ToScreen);
        corners[1] = Vector2.Transform(new Vector2(r.XMax, r.Y), ToScreen);
        corners[2] = Vector2.Transform(new Vector2(r.XMax, r.YMax), ToScreen);
        corners[3] = Vector2.Transform(new Vector2(r.X, r.YMax), ToScreen);
    }

    /// <summary>The centre of the rectangle in screen pixels.</summary>
    public Vector2 ScreenCenter => Vector2.Transform(Rect.Center, ToScreen);

    private UiRect ParentRect()
    {
        for (var p = Node.Parent; p != null; p = p.Parent)
        {
            var rect = p.Object.GetComponent<RectNode>();
            if (rect != null) return rect.Rect;
            var canvas = p.Object.GetComponent<Canvas>();
            if (canvas != null) return new UiRect(0f, 0f, canvas.Size.X, canvas.Size.Y);
        }
        return new UiRect(0f, 0f, Canvas.ReferenceWidth, Canvas.ReferenceHeight);
    }

    /// <summary>Lays this node out inside <paramref name="parent"/> (the parent's own-space rectangle and matrices).</summary>
    internal void Layout(UiRect parent, Matrix3x2 parentToCanvas, Matrix3x2 canvasToScreen)
    {
        var size = (AnchorMax - AnchorMin) * parent.Size + SizeDelta;
        var anchorLo = parent.PointAt(AnchorMin);
        var anchorHi = parent.PointAt(AnchorMax);
        var anchorRef = anchorLo + (anchorHi - anchorLo) * Pivot;
        var pivotPos = anchorRef + AnchoredPosition;
        Rect = new UiRect(-Pivot.X * size.X, -Pivot.Y * size.Y, size.X, size.Y);
        var scale = Node.LocalScale;
        var local = Matrix3x2.CreateScale(scale.X, scale.Y) * Matrix3x2.CreateRotation(ZRotation * (MathF.PI / 180f)) * Matrix3x2.CreateTranslation(pivotPos);
        ToCanvas = local * parentToCanvas;
        ToScreen = ToCanvas * canvasToScreen;
    }
}
