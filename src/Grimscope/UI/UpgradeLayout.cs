namespace Grimscope.UI;

/// <summary>
/// Child positions of the upgrade panel and its items, shared by the builder and the components.
///
/// Upgrade panel (UpgradePanel, visibility group)
///   0 full-screen close blocker (button)   1 card   2 items row   3 close button
/// Item (UpgradeButton)
///   0 icon   1 name   2 level box: 0 "Level N" label, 1 indicator (UpgradeLevelIndicator)   3 price box: 0 coin, 1 price label
/// Indicator: children 0-4 are the segments, each with its lit image as child 0.
/// One-time hints (ScopeUpgrader, PurchaseDirector): 0 first part, 1 second part, 2 hand.
/// </summary>
public static class UpgradeLayout
{
    public const int CloseBlocker = 0;
    public const int Card = 1;
    public const int Items = 2;
    public const int CloseButton = 3;

    public const int ItemLevelBox = 2;
    public const int ItemLevelText = 0;
    public const int ItemPriceBox = 3;
    public const int ItemPriceText = 1;

    public const int Segments = 5;
    public const int SegmentLit = 0;

    public const int HintFirstPart = 0;
    public const int HintSecondPart = 1;
    public const int HintHand = 2;
}
