using Grimscope.Runtime.Scenes;

namespace Grimscope.Content.Showcase;

/// <summary>The rendering showcase in the desktop test rig slot.</summary>
public static class RenderingShowcase
{
    public static void Build(SceneContext scene)
    {
        scene.Create("Rendering showcase");
    }
}
