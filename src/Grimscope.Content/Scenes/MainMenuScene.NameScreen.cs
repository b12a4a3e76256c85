using Grimscope.Content.Prefabs;
using Grimscope.Runtime;

namespace Grimscope.Content.Scenes;

public static partial class MainMenuScene
{
    /// <summary>
    /// The player-name screen, between the main panel and the trial modes: the first time the trial modes
    /// are opened it asks for the leaderboard name; once a name is accepted it hands straight over to the
    /// trial-mode choice (<c>ONOpenTrialModeSelection</c>).
    /// </summary>
    private static bool BuildNameScreen(Node canvas)
    {
        BackendScreensPrefab.AddNameScreen(canvas);
        return true;
    }
}
