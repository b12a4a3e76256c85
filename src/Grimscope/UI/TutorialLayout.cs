namespace Grimscope.UI;

/// <summary>
/// Child positions of the tutorial overlay and its hints, shared by the builder and the components.
///
/// Tutorial overlay (TutorialManager, visibility group, backdrop image)
///   0 figure-eight picture   1 hand   2 aiming text   3 steadiness box (BreathTutorial): 0 meter explanation, 1 scope message (ScopeMessageHandler: 0 backing, 1 label)
/// Tip panel (ShootingTip): 0-3 its content, 4 the close button
/// </summary>
public static class TutorialLayout
{
    public const int InfinityImage = 0;
    public const int Hand = 1;
    public const int AimText = 2;
    public const int SteadyBox = 3;
    public const int ScopeMessage = 1;
    public const int MessageLabel = 1;
    public const int SteadyMeter = 3;
    public const int TipButton = 4;
}
