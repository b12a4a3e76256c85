using Grimscope.Content.Prefabs;
using Grimscope.Managers;
using Grimscope.Runtime.Scenes;

namespace Grimscope.Content.Scenes;

/// <summary>Build index 0: the managers with their price tables and clips, the studio's logo splash for the 2 s of the boot, and the loading manager that does the first-run work and opens the main menu.</summary>
public static class BootScene
{
    public static void Build(SceneContext scene)
    {
        ManagersPrefab.AddTo(scene);
        AudioManagerPrefab.Add(scene);
        LogoSplashPrefab.Add(scene);
        scene.Create("LoadingManager").AddComponent<LoadingManager>();
    }
}
