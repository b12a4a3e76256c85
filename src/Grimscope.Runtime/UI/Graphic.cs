using Grimscope.Runtime.Rendering;

namespace Grimscope.Runtime.UI;

/// <summary>
/// Something an interface draws in its rectangle (image, raw image, text). A graphic with
/// <see cref="RaycastTarget"/> stops pointer presses when its visibility groups block touches. The
/// effective values (alpha, flags, canvas) are filled by the interface's layout pass each frame.
/// </summary>
public abstract class Graphic : Component
{
    private RectNode? _rect;

    public Color Color { get; set; } = Color.White;

    /// <summary>Takes part in hit testing; images do by default, text labels do not.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>A multiplier set by a button for its pressed and disabled looks.</summary>
    public Color StateTint { get; set; } = Color.White;

    /// <summary>The rect node on the same object (added on first use when missing).</summary>
    public RectNode RectNode => _rect ??= Object.GetComponent<RectNode>() ?? Object.AddComponent<RectNode>();

    public Canvas? Canvas { get; internal set; }

    /// <summary>Product of the visibility groups' alphas above this graphic, as of the last layout.</summary>
    public float GroupAlpha { get; internal set; } = 1f;

    public bool GroupInteractable { get; internal set; } = true;
    public bool GroupBlocksTouches { get; internal set; } = true;

    /// <summary>Draw order within its canvas, as of the last layout.</summary>
    public int DrawIndex { get; internal set; }

    /// <summary>The colour to draw with: own colour times the button tint, alpha times the groups' alpha.</summary>
    public Color DrawColor
    {
        get
        {
            var c = Color * StateTint;
            return c with { A = c.A * GroupAlpha };
        }
    }

    /// <summary>Whether a point (screen pixels) is over this graphic; images may refine the rectangle.</summary>
    public virtual bool HitTest(System.Numerics.Vector2 screen) => RectNode.ContainsScreenPoint(screen);

    /// <summary>Size this graphic would like, in interface units (text: its laid-out lines).</summary>
    public virtual System.Numerics.Vector2 PreferredSize => RectNode.SizeDelta;
}
