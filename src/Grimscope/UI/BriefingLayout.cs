namespace Grimscope.UI;

/// <summary>
/// Child positions of the mission briefing panel, shared by its builder and <see cref="MissionController"/>.
///
/// Panel (MissionController, visibility group)
///   0 backdrop
///   1 mission card     0 header   1 title label   2 objectives: row i is child i (its own image the status icon; 0 its text, 1 its reward object)
///   2 start button
///   3 continue button  0 label    1 home button
/// </summary>
public static class BriefingLayout
{
    public const int MissionCard = 1;
    public const int Title = 1;
    public const int Objectives = 2;
    public const int RowText = 0;
    public const int RowReward = 1;
    public const int StartButton = 2;
    public const int ContinueButton = 3;
    public const int HomeButton = 1;
    public const int Rows = 4;
}
