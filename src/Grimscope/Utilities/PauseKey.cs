using Grimscope.Runtime;
using Grimscope.Runtime.Input;

namespace Grimscope.Utilities;

/// <summary>The desktop's pause: Escape stops scaled time (time scale 0) and a second press resumes it.</summary>
public sealed class PauseKey : Component
{
    /// <summary>Shown while paused (it also blocks presses to the play view), hidden otherwise.</summary>
    public SceneObject? pausedOverlay;

    private float _resumeScale = 1f;

    public bool IsPaused => Time.TimeScale == 0f;

    protected override void OnStart() => pausedOverlay?.SetActive(IsPaused);

    // Frame updates run whatever the time scale, so the key is heard while paused.
    protected override void OnUpdate()
    {
        // Escape in a text field cancels the typing; it does not also pause.
        if (Engine.Input.IsKeyPressed(Key.Escape) && !Engine.GetSystem<Runtime.UI.UiSystem>().KeysTakenByTextField)
        {
            if (IsPaused)
            {
                Time.TimeScale = _resumeScale;
            }
            else
            {
                _resumeScale = Time.TimeScale;
                Time.TimeScale = 0f;
            }
        }
        if (pausedOverlay != null && pausedOverlay.ActiveSelf != IsPaused) pausedOverlay.SetActive(IsPaused);
    }
}
