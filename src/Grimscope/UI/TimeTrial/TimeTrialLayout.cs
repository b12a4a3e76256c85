namespace Grimscope.UI.TimeTrial;

/// <summary>
/// Child positions of the time-trial panel, shared by <see cref="TimeTrialPanel"/> and its builder.
/// <code>
/// Time-trial panel (TimeTrialPanel, VisibilityGroup)
///   0 dim
///   1 dialogue: 0 card   1 title   2 start dialogue (0 line, 1 best time)   3 result dialogue (0 TIME, 1 BEST, 2 status line, 3 new-best badge)
///   2 start button (0 label, 1 home button)   3 continue button   4 retry button   5 leaderboard button (0 label)
/// Clock (TimerController, VisibilityGroup): 0 background   1 time label
/// </code>
/// </summary>
public static class TimeTrialLayout
{
    public const int DialogueChild = 1;
    public const int TitleChild = 1;
    public const int StartDialogueChild = 2;
    public const int StartBestChild = 1;
    public const int ResultDialogueChild = 3;
    public const int TimeTextChild = 0;
    public const int BestTimeTextChild = 1;
    public const int StatusChild = 2;
    public const int NewBestChild = 3;
    public const int StartButtonChild = 2;
    public const int HomeButtonChild = 1;
    public const int ContinueButtonChild = 3;
    public const int RetryButtonChild = 4;
    public const int LeaderboardButtonChild = 5;
    public const int LeaderboardLabelChild = 0;
}
