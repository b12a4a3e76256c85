using Grimscope.Runtime.Scenes;

namespace Grimscope.Content.Scenes;

/// <summary>A scene slot whose content has not been built yet: one named, empty object.</summary>
public static class PlaceholderScene
{
    public static void Build(SceneContext scene, string title) => scene.Create(title);
}
