namespace Grimscope.Runtime;

/// <summary>
/// A per-engine subsystem (physics, animation, camera rig, audio, interface, tweens) that takes part
/// in the frame. Phases in frame order: <see cref="BeforeUpdate"/> (after the starts, before the frame
/// updates: fixed physics steps go here), <see cref="AfterRoutines"/> (after frame updates, routines and
/// delayed calls: animation and its IK pass), <see cref="AfterLateUpdate"/> (camera rig, audio mixing),
/// <see cref="EndFrame"/> (after destruction and scene loads of the frame).
/// Systems of a phase run in ascending <see cref="Order"/>, then in the order they were added.
/// </summary>
public abstract class EngineSystem
{
    public Engine Engine { get; internal set; } = null!;

    public virtual int Order => 0;

    protected internal virtual void OnAttached() { }
    protected internal virtual void BeforeUpdate() { }
    protected internal virtual void AfterRoutines() { }
    protected internal virtual void AfterLateUpdate() { }
    protected internal virtual void EndFrame() { }

    /// <summary>Just before the objects of the old scene are destroyed.</summary>
    protected internal virtual void OnSceneUnloading() { }

    /// <summary>After a new scene was built and its components created.</summary>
    protected internal virtual void OnSceneLoaded(int buildIndex) { }

    /// <summary>The engine is shutting down.</summary>
    protected internal virtual void OnShutdown() { }
}
