using System.Numerics;
using Grimscope.Runtime;
using Grimscope.Runtime.UI;

namespace Grimscope.UI.WeaponSkin;

/// <summary>
/// Lays the skin shop out for the window's shape: on a tall screen the gallery stands above the card of
/// skins, as built; on a wide one (a desktop window) the gallery moves to the left and the card to the
/// right, both grown as far as the width allows, so neither is squeezed into the middle third. Follows
/// a window resize. On the shop's root, sized from its canvas's last layout.
/// </summary>
public sealed class SkinShopArrangement : Component
{
    /// <summary>Width over height from which the side-by-side layout is used.</summary>
    public float wideRatio = 1.2f;
    public float maxWideScale = 1.3f;
    public float margin = 70f;
    public float gap = 70f;
    public Vector2 wideGallerySize = new(1300f, 940f);

    private Canvas? _canvas;
    private RectNode? _gallery;
    private RectNode? _card;
    private Vector2 _tallGalleryPosition;
    private Vector2 _tallGallerySize;
    private Vector2 _tallCardPosition;
    private Vector2 _laidOutFor = new(-1f, -1f);

    public bool IsWide { get; private set; }

    protected override void OnStart()
    {
        for (var p = Node.Parent; p != null && _canvas == null; p = p.Parent) _canvas = p.Object.GetComponent<Canvas>();
        _gallery = Node.GetChild(SkinShopLayout.Gallery).Object.GetComponent<RectNode>();
        _card = Node.GetChild(SkinShopLayout.Card).Object.GetComponent<RectNode>();
        if (_gallery == null || _card == null) return;
        _tallGalleryPosition = _gallery.AnchoredPosition;
        _tallGallerySize = _gallery.SizeDelta;
        _tallCardPosition = _card.AnchoredPosition;
        Arrange();
    }

    protected override void OnUpdate() => Arrange();

    private void Arrange()
    {
        var w = Engine.App.ScreenWidth;
        var h = Engine.App.ScreenHeight;
        if (_gallery == null || _card == null || w <= 0 || h <= 0) return;
        var canvas = _canvas?.Size ?? new Vector2(1080f, 1920f);
        var key = new Vector2(w * 10000f + h, canvas.X * 10000f + canvas.Y);
        if (key == _laidOutFor) return;
        _laidOutFor = key;
        IsWide = (float)w / h >= wideRatio;
        if (!IsWide)
        {
            _gallery.AnchoredPosition = _tallGalleryPosition;
            _gallery.SizeDelta = _tallGallerySize;
            _gallery.Node.LocalScale = Vector3.One;
            _card.AnchoredPosition = _tallCardPosition;
            _card.Node.LocalScale = Vector3.One;
            return;
        }
        var cardSize = _card.SizeDelta;
        var needed = wideGallerySize.X + cardSize.X;
        var scale = Math.Min(maxWideScale, (canvas.X - 2f * margin - gap) / needed);
        scale = Math.Min(scale, (canvas.Y - 2f * margin) / Math.Max(wideGallerySize.Y, cardSize.Y));
        var total = needed * scale + gap;
        var left = -total * 0.5f;
        _gallery.SizeDelta = wideGallerySize;
        _gallery.Node.LocalScale = new Vector3(scale, scale, 1f);
        _gallery.AnchoredPosition = new Vector2(left + wideGallerySize.X * scale * 0.5f, 0f);
        _card.Node.LocalScale = new Vector3(scale, scale, 1f);
        _card.AnchoredPosition = new Vector2(left + wideGallerySize.X * scale + gap + cardSize.X * scale * 0.5f, 0f);
    }
}
