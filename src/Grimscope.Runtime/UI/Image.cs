using System.Numerics;

namespace Grimscope.Runtime.UI;

/// <summary>A sprite (or a plain colour when there is none) drawn in the rectangle, tinted by <see cref="Graphic.Color"/>.</summary>
public sealed class Image : Graphic
{
    private float _fillAmount = 1f;

    public Sprite? Sprite { get; set; }
    public ImageKind Kind { get; set; } = ImageKind.Simple;
    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    /// <summary>How much of a filled image shows, 0 to 1.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public bool FillClockwise { get; set; } = true;

    /// <summary>Fill from the right (or top) instead of the left (or bottom).</summary>
    public bool FillFromEnd { get; set; }

    /// <summary>Keep the sprite's shape: it is drawn as large as fits, centred in the rectangle.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>The part of the rectangle the sprite covers (in own space), after <see cref="PreserveAspect"/>.</summary>
    public UiRect DrawRect
    {
        get
        {
            var r = RectNode.Rect;
            if (!PreserveAspect || Sprite == null || r.Width <= 0f || r.Height <= 0f) return r;
            var aspect = Sprite.Aspect;
            var w = r.Width;
            var h = w / aspect;
            if (h > r.Height) { h = r.Height; w = h * aspect; }
            return new UiRect(r.X + (r.Width - w) * 0.5f, r.Y + (r.Height - h) * 0.5f, w, h);
        }
    }

    /// <summary>Sets the rectangle's size to the sprite's size in interface units.</summary>
    public void SetNativeSize()
    {
        if (Sprite == null) return;
        RectNode.SizeDelta = new Vector2(Sprite.Width, Sprite.Height) / Sprite.PixelsPerUnit;
    }

    public override Vector2 PreferredSize => Sprite == null ? RectNode.SizeDelta : new Vector2(Sprite.Width, Sprite.Height) / Sprite.PixelsPerUnit;
}
