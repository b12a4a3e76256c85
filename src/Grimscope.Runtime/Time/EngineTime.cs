namespace Grimscope.Runtime;

/// <summary>
/// Frame time owned by one engine instance. The host advances it once per frame; nothing reads a
/// static clock, so tests drive time exactly.
/// </summary>
public sealed class EngineTime
{
    private float _timeScale = 1f;

    /// <summary>Scaled seconds of the current frame (0 while paused).</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Real seconds of the current frame, not affected by the time scale.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>A smoothed scaled frame time, for display and gentle motion.</summary>
    public float SmoothDeltaTime { get; private set; }

    /// <summary>Scaled seconds since the engine started.</summary>
    public float GameTime => (float)GameTimeExact;
    public double GameTimeExact { get; private set; }

    public float UnscaledTime => (float)UnscaledTimeExact;
    public double UnscaledTimeExact { get; private set; }

    /// <summary>Scaled seconds since the active scene was loaded.</summary>
    public float TimeSinceSceneLoad => (float)(GameTimeExact - SceneLoadTime);
    internal double SceneLoadTime { get; set; }

    /// <summary>Multiplier of scaled time; 0 freezes everything that runs on scaled time.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    /// <summary>Longest frame the engine accepts, so a stall does not become one huge step.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Number of frames stepped so far; the first frame is 1.</summary>
    public int FrameCount { get; private set; }

    internal void Advance(float unscaledDelta)
    {
        if (unscaledDelta < 0f || float.IsNaN(unscaledDelta)) unscaledDelta = 0f;
        unscaledDelta = MathF.Min(unscaledDelta, MaximumDeltaTime);
        UnscaledDeltaTime = unscaledDelta;
        DeltaTime = unscaledDelta * _timeScale;
        UnscaledTimeExact += unscaledDelta;
        GameTimeExact += DeltaTime;
        SmoothDeltaTime = FrameCount == 0 ? DeltaTime : SmoothDeltaTime + (DeltaTime - SmoothDeltaTime) * 0.2f;
        FrameCount++;
    }
}
