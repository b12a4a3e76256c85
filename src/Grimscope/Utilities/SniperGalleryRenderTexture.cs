using Grimscope.Managers;
using Grimscope.Runtime;
using Grimscope.Runtime.Rendering;
using Grimscope.Runtime.UI;

namespace Grimscope.Utilities;

/// <summary>
/// On the shop's gallery image: shows whatever texture <c>ONSniperGalleryTextureChange</c> names. The
/// texture is cropped to the image's shape (centred, covering it), so a texture of another aspect, such
/// as the tall one, is never stretched.
/// </summary>
public sealed class SniperGalleryRenderTexture : Component
{
    private RawImage? _galleryImage;

    public Texture? Shown => _galleryImage?.Texture;

    protected override void OnStart()
    {
        _galleryImage = GetComponent<RawImage>();
        EventManager.Instance.ONSniperGalleryTextureChange += ONSniperGalleryTextureChange;
    }

    private void ONSniperGalleryTextureChange(RenderTexture newTexture)
    {
        if (_galleryImage == null) return;
        _galleryImage.Texture = newTexture;
        FitUv();
    }

    protected override void OnLateUpdate() => FitUv();

    private void FitUv()
    {
        if (_galleryImage?.Texture is not { } texture) return;
        var rect = _galleryImage.RectNode.Rect;
        _galleryImage.UvRect = CoverUv(texture.Width, texture.Height, rect.Width, rect.Height);
    }

    /// <summary>The centred part of a texture that covers a rectangle of the given size without stretching.</summary>
    public static UiRect CoverUv(float textureWidth, float textureHeight, float width, float height)
    {
        if (textureWidth <= 0f || textureHeight <= 0f || width <= 0f || height <= 0f) return new UiRect(0f, 0f, 1f, 1f);
        var textureAspect = textureWidth / textureHeight;
        var aspect = width / height;
        if (aspect >= textureAspect)
        {
            var h = textureAspect / aspect;
            return new UiRect(0f, (1f - h) * 0.5f, 1f, h);
        }
        var w = aspect / textureAspect;
        return new UiRect((1f - w) * 0.5f, 0f, w, 1f);
    }
}
