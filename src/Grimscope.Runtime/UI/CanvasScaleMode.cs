namespace Grimscope.Runtime.UI;

/// <summary>How a canvas maps its 1080 x 1920 reference layout onto the screen.</summary>
public enum CanvasScaleMode
{
    /// <summary>
    /// The reference fits either way round: its short side (1080) across the screen's shorter side and its
    /// long side (1920) along the longer one, so the interface scales with the window's shorter side in
    /// portrait and landscape alike (a landscape canvas is 1920 or more wide and 1080 or more high).
    /// </summary>
    ShorterSide,
    /// <summary>The whole reference area always fits: the smaller of the two ratios wins, the canvas grows along the other axis.</summary>
    Expand,
    /// <summary>Scale by screen width over reference width.</summary>
    MatchWidth,
    /// <summary>Scale by screen height over reference height.</summary>
    MatchHeight,
    /// <summary>One interface unit is one pixel.</summary>
    ConstantPixelSize,
}
