using Grimscope.Managers;
using Grimscope.Runtime;

/// <summary>Wiring between the engine and the game that every host needs.</summary>
public static class GameHooks
{
    /// <summary>Empties the event bus once more when the application quits.</summary>
    public static void Install(Engine engine) =>
        engine.Quitting += () =>
        {
            if (EventManager.IsInitialized) EventManager.Instance.NextLevelReset();
        };
}
