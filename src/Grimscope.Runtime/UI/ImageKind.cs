namespace Grimscope.Runtime.UI;

/// <summary>How an image lays its sprite into its rectangle.</summary>
public enum ImageKind
{
    /// <summary>The whole sprite stretched over the rectangle.</summary>
    Simple,
    /// <summary>Nine pieces: the sprite's border keeps its size, the middle stretches (panels, buttons).</summary>
    Sliced,
    /// <summary>Only a part shows, set by <see cref="Image.FillAmount"/> and <see cref="Image.FillMethod"/>.</summary>
    Filled,
}

/// <summary>How a filled image reveals itself as its fill amount grows.</summary>
public enum FillMethod
{
    /// <summary>From the left edge (or the right, with <see cref="Image.FillFromEnd"/>).</summary>
    Horizontal,
    /// <summary>From the bottom edge (or the top, with <see cref="Image.FillFromEnd"/>).</summary>
    Vertical,
    /// <summary>A sweep around the centre, starting at the top, clockwise unless <see cref="Image.FillClockwise"/> is false.</summary>
    Radial360,
}
