namespace Grimscope.UI.ShootingRange;

/// <summary>
/// Child positions of the range's panels, shared by the components and the scene builder that makes them.
/// <code>
/// Selection panel (RangeSelector, VisibilityGroup)
///   0 title   1 distance buttons (DistanceSelect on each: 0 near, 1 middle, 2 far; label is child 0)   2 start button (inactive until a distance is chosen)
/// Score frame (RangeTargetFrame, VisibilityGroup)
///   0 frame background   1 total label
/// Shot icons (BulletCounter)
///   0 background   1..5 one icon per shot
/// Points pop-up (PointVisualizer)
///   0 label
/// Result panel (RewardCalculator, VisibilityGroup)
///   0 dim   1 content   2 title   3 continue button
///   content: 0 card  1 heading  2 money target marker  3 points caption  4 money caption
///            5 points label  6 multiplier label  7 money label  8 coin  9 divider  10..12 money icons (MoneyMovement)
/// </code>
/// </summary>
public static class RangeLayout
{
    public const int DistanceButtonsChild = 1;
    public const int StartButtonChild = 2;
    public const int DistanceLabelChild = 0;

    public const int FramePointTextChild = 1;

    public const int FirstBulletIconChild = 1;
    public const int BulletIconCount = 5;

    public const int PopupLabelChild = 0;

    public const int ResultContentChild = 1;
    public const int ResultContinueChild = 3;
    public const int ResultMoneyTargetChild = 2;
    public const int ResultPointTextChild = 5;
    public const int ResultModifierTextChild = 6;
    public const int ResultMoneyTextChild = 7;
    public const int ResultFirstMoneyIconChild = 10;
    public const int ResultMoneyIconCount = 3;

    /// <summary>Shots of one practice.</summary>
    public const int ShotsPerPractice = 5;
}
