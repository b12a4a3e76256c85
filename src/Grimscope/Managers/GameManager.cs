using Grimscope.Runtime.Platform;

namespace Grimscope.Managers;

/// <summary>
/// Scene changes the game asks for. Each empties the event bus first, then loads at once in single mode.
/// Next scene: (current + 1) modulo the build's scene count, and 0 (the boot scene) becomes 9.
/// </summary>
public sealed class GameManager : Singleton<GameManager>
{
    public const int MainMenuIndex = 2;

    /// <summary>Where the campaign goes on after the last scene of the build.</summary>
    public const int CampaignWrapIndex = 9;

    private int _sceneCount;

    protected override void OnStart()
    {
        _sceneCount = Engine.Scenes.SceneCount;
        Engine.Services.TryGet<IVibrationService>()?.Initialize();
    }

    public void OpenMainMenu()
    {
        EventManager.Instance.NextLevelReset();
        Engine.Scenes.LoadScene(MainMenuIndex);
    }

    public void OpenNextLevel()
    {
        EventManager.Instance.NextLevelReset();
        Engine.Scenes.LoadScene(NextSceneIndex(Engine.Scenes.ActiveSceneIndex, _sceneCount, Engine.Scenes.SceneCount));
    }

    public void ReloadLevel()
    {
        EventManager.Instance.NextLevelReset();
        Engine.Scenes.LoadScene(Engine.Scenes.ActiveSceneIndex);
    }

    /// <summary>
    /// The scene after <paramref name="current"/>. Before the manager has started (<paramref name="knownSceneCount"/> 0)
    /// it is current + 1; past the end of the build that would be a scene that does not exist, so it
    /// wraps like a started manager does.
    /// </summary>
    public static int NextSceneIndex(int current, int knownSceneCount, int buildSceneCount)
    {
        var next = knownSceneCount == 0 ? current + 1 : (current + 1) % knownSceneCount;
        if (next >= buildSceneCount) next %= Math.Max(1, buildSceneCount);
        return next == 0 ? CampaignWrapIndex : next;
    }
}
