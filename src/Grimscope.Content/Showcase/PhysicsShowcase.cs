using Grimscope.Runtime.Scenes;

namespace Grimscope.Content.Showcase;

/// <summary>The physics showcase in the desktop test rig slot.</summary>
public static class PhysicsShowcase
{
    public static void Build(SceneContext scene)
    {
        scene.Create("Physics showcase");
    }
}
