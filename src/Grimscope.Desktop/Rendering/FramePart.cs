namespace Grimscope.Desktop.Rendering;

/// <summary>The parts of a frame that <see cref="SceneRenderer.Rehearse"/> draws one at a time, in this order.</summary>
public enum FramePart
{
    Shadows,
    TextureCameras,
    Scene,
}
