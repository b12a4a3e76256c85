namespace Grimscope.UI.MainMenu;

/// <summary>
/// Child positions of the main menu's panels, shared by the menu's builder and its components:
/// <code>
/// TrialModeSelection: 0 title, 1 zombie hunt, 2 shooting range, 3 home
/// AchievementsPanel:  0 blocker, 1 title, 2 card / 0 close button, 1 list (AchievementSetter, CardLayoutSetter)
/// AchievementCard:    0 name, 1 progress bar, 2 count, 3 "/requirement", 4 icon, 5 completion mark
/// RewardButton:       0 radial shine, 1 box, 2 timer, 3 sub-line, 4 headline
/// NotificationCallback: 0 veil, 1 title, 2 coins, 3 amount, 4 collect button
/// </code>
/// </summary>
public static class MainMenuLayout
{
    public const int TrialTitle = 0;
    public const int TrialZombieHunt = 1;
    public const int TrialShootingRange = 2;
    public const int TrialHome = 3;

    public const int AchievementsBlocker = 0;
    public const int AchievementsTitle = 1;
    public const int AchievementsCard = 2;
    public const int AchievementsClose = 0;
    public const int AchievementsList = 1;

    public const int CardName = 0;
    public const int CardBar = 1;
    public const int CardCount = 2;
    public const int CardRequirement = 3;
    public const int CardIcon = 4;
    public const int CardCompletion = 5;

    public const int RewardShine = 0;
    public const int RewardBox = 1;
    public const int RewardTimer = 2;
    public const int RewardSubLine = 3;
    public const int RewardHeadline = 4;

    public const int MoneyRewardCollect = 4;
}
