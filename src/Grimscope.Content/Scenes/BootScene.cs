using Grimscope.Managers;
using Grimscope.Runtime.Scenes;

namespace Grimscope.Content.Scenes;

/// <summary>Build index 0: the loading manager that does the first-run work and opens the main menu.</summary>
public static class BootScene
{
    public static void Build(SceneContext scene)
    {
        scene.Create("LoadingManager").AddComponent<LoadingManager>();
    }
}
