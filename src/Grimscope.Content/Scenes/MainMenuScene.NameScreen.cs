using Grimscope.Runtime;

namespace Grimscope.Content.Scenes;

public static partial class MainMenuScene
{
    /// <summary>
    /// The slot of the player-name screen, between the main panel and the trial modes: build it under
    /// <paramref name="canvas"/> here and return true. The trial-mode choice then waits for the screen's
    /// <c>ONOpenTrialModeSelection</c>; while this returns false the trial button opens the choice itself.
    /// </summary>
    private static bool BuildNameScreen(Node canvas)
    {
        _ = canvas;
        return false;
    }
}
