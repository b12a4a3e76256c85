using Grimscope.Runtime;
using Grimscope.Runtime.Input;

namespace Grimscope.Utilities;

/// <summary>The desktop's pause: Escape stops scaled time (time scale 0) and a second press resumes it.</summary>
public sealed class PauseKey : Component
{
    private float _resumeScale = 1f;

    public bool IsPaused => Time.TimeScale == 0f;

    // Frame updates run whatever the time scale, so the key is heard while paused.
    protected override void OnUpdate()
    {
        if (!Engine.Input.IsKeyPressed(Key.Escape)) return;
        if (IsPaused)
        {
            Time.TimeScale = _resumeScale;
            return;
        }
        _resumeScale = Time.TimeScale;
        Time.TimeScale = 0f;
    }
}
