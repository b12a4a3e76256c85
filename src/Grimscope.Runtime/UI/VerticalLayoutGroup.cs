using System.Numerics;

namespace Grimscope.Runtime.UI;

/// <summary>
/// Stacks the active children with rect nodes from the top down, inside the padding, with
/// <see cref="Spacing"/> between them. Each child keeps its own height (or its text's preferred height
/// with <see cref="UsePreferredHeights"/>); with <see cref="StretchWidth"/> it spans the inner width,
/// otherwise it is placed by <see cref="ChildAlignment"/>. With <see cref="FitHeightToContent"/> the group
/// sets its own height to what the children need. Arranged in every layout pass.
/// </summary>
public sealed class VerticalLayoutGroup : Component
{
    public float Spacing { get; set; }
    public float PaddingLeft { get; set; }
    public float PaddingRight { get; set; }
    public float PaddingTop { get; set; }
    public float PaddingBottom { get; set; }
    public TextAnchor ChildAlignment { get; set; } = TextAnchor.UpperCenter;
    public bool StretchWidth { get; set; } = true;
    public bool UsePreferredHeights { get; set; }
    public bool FitHeightToContent { get; set; }

    /// <summary>Height the children take with padding and spacing, from the last arrangement.</summary>
    public float ContentHeight { get; private set; }

    public void SetPadding(float all) => PaddingLeft = PaddingRight = PaddingTop = PaddingBottom = all;

    internal void Arrange(UiRect rect)
    {
        var children = new List<RectNode>();
        foreach (var child in Node.Children)
            if (child.Object.ActiveSelf && child.Object.GetComponent<RectNode>() is { } rn) children.Add(rn);
        var heights = children.Select(HeightOf).ToList();
        ContentHeight = PaddingTop + PaddingBottom + heights.Sum() + Spacing * Math.Max(0, children.Count - 1);
        var innerWidth = rect.Width - PaddingLeft - PaddingRight;
        var y = -PaddingTop;
        // Content that does not fill the group is placed by the vertical part of the alignment.
        if (!FitHeightToContent) y -= (rect.Height - ContentHeight) * (1f - ChildAlignment.Vertical());
        var h = ChildAlignment.Horizontal();
        for (var i = 0; i < children.Count; i++)
        {
            var c = children[i];
            var height = heights[i];
            if (StretchWidth)
            {
                c.AnchorMin = new Vector2(0f, 1f);
                c.AnchorMax = new Vector2(1f, 1f);
                c.SizeDelta = new Vector2(-(PaddingLeft + PaddingRight), height);
                c.AnchoredPosition = new Vector2(PaddingLeft - c.Pivot.X * (PaddingLeft + PaddingRight), y - (1f - c.Pivot.Y) * height);
            }
            else
            {
                c.AnchorMin = new Vector2(h, 1f);
                c.AnchorMax = new Vector2(h, 1f);
                c.SizeDelta = new Vector2(c.SizeDelta.X, height);
                var width = c.SizeDelta.X;
                var x = PaddingLeft + (innerWidth - width) * h + c.Pivot.X * width - h * rect.Width;
                c.AnchoredPosition = new Vector2(x, y - (1f - c.Pivot.Y) * height);
            }
            y -= height + Spacing;
        }
        if (FitHeightToContent && GetComponent<RectNode>() is { } own && MathF.Abs(own.SizeDelta.Y - ContentHeight) > 0.01f && own.AnchorMin.Y == own.AnchorMax.Y)
            own.SizeDelta = new Vector2(own.SizeDelta.X, ContentHeight);
    }

    private float HeightOf(RectNode child)
    {
        if (UsePreferredHeights && child.Object.GetComponent<TextLabel>() is { } label) return label.PreferredSize.Y;
        return child.SizeDelta.Y;
    }
}
