using Grimscope.Runtime.Rendering;

namespace Grimscope.Runtime.UI;

/// <summary>Any texture drawn over the rectangle, a render texture included (the weapon gallery, the scope view).</summary>
public sealed class RawImage : Graphic
{
    public Texture? Texture { get; set; }

    /// <summary>The part of the texture shown, in 0..1 texture coordinates from the top-left.</summary>
    public UiRect UvRect { get; set; } = new(0f, 0f, 1f, 1f);
}
