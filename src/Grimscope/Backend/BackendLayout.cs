namespace Grimscope.Backend;

/// <summary>
/// Child positions of the name screen and the leaderboard panel, shared by the components and their builders.
/// <code>
/// Name screen (BackendUI, VisibilityGroup)
///   0 card   1 input field (InputField; 0 text, 1 placeholder)   2 save button (0 label)
///   3 length warning   4 taken label   5 home button   6 message line (refused characters, the server's answer)
/// Leaderboard panel (LeaderboardUI, VisibilityGroup)
///   0 card   1 cards (0..9 the best ten, 10 the player's own; each 0 rank, 1 name, 2 time, 3 loading indicator)
///   2 close button   3 signed-out text   4 title
/// </code>
/// </summary>
public static class BackendLayout
{
    public const int InputFieldChild = 1;
    public const int SaveButtonChild = 2;
    public const int SaveLabelChild = 0;
    public const int LengthWarningChild = 3;
    public const int TakenLabelChild = 4;
    public const int HomeButtonChild = 5;
    public const int MessageChild = 6;

    public const int BoardCardsChild = 1;
    public const int CloseButtonChild = 2;
    public const int ErrorTextChild = 3;
    public const int CardCount = 11;
    public const int OwnCard = 10;
    public const int CardRankChild = 0;
    public const int CardNameChild = 1;
    public const int CardTimeChild = 2;
    public const int CardLoadingChild = 3;
}
