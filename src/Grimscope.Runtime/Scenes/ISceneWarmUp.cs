namespace Grimscope.Runtime.Scenes;

/// <summary>
/// Prepares a scene off the main thread before a background load activates it: the first build of a
/// scene pays for code compiled on first use and for textures and meshes made by code, which would
/// otherwise stall the frame that activates it. The task completes (never faults) when the scene is
/// as ready as it can be made; asking again for the same scene returns the same task.
/// </summary>
public interface ISceneWarmUp
{
    Task WarmUp(int buildIndex);

    /// <summary>How far the warm-up of a scene has come, 0 to 1 (an estimate while it runs).</summary>
    float Progress(int buildIndex);

    /// <summary>Objects the scene's build made in its warm-up (0 until one has finished), for the progress of its real build.</summary>
    long ObjectCount(int buildIndex) => 0;
}
