namespace Grimscope.Runtime.Scenes;

/// <summary>A scene load in the background. Loading takes a few frames; the scene replaces the current one once loaded and activation is allowed.</summary>
public sealed class SceneLoadOperation
{
    internal SceneLoadOperation(int buildIndex, int framesToLoad)
    {
        BuildIndex = buildIndex;
        FramesLeft = framesToLoad;
    }

    public int BuildIndex { get; }

    /// <summary>When false the load stops at 0.9 progress and waits (a paced load at 0.3: its build is still to come).</summary>
    public bool AllowSceneActivation { get; set; } = true;

    /// <summary>0 to 0.9 while loading (a paced load goes on through its build to 0.9), 1 when the scene is active.</summary>
    public float Progress { get; internal set; }

    public bool IsDone { get; internal set; }

    /// <summary>True when the scene manager paces this load's activation over several frames.</summary>
    public bool IsPaced { get; internal init; }

    internal int FramesLeft { get; set; }
    internal int TotalFrames { get; init; }

    public event Action<SceneLoadOperation>? Completed;

    internal void Complete()
    {
        Progress = 1f;
        IsDone = true;
        Completed?.Invoke(this);
    }
}
