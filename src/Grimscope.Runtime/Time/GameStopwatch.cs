/*
 * Keeps the seconds of finished runs in _accumulated and adds the run in progress, counted from
 * _startedAt, whenever Elapsed is read.
 */
namespace Grimscope.Runtime;

/// <summary>A real-time stopwatch on the engine's clock (so a headless run measures simulated real time).</summary>
public sealed class GameStopwatch
{
    private readonly IClock _clock;
    private double _startedAt;
    private double _accumulated;

    public GameStopwatch(IClock clock) => _clock = clock;

    public bool IsRunning { get; private set; }

    public TimeSpan Elapsed => TimeSpan.FromSeconds(_accumulated + (IsRunning ? _clock.RealtimeSeconds - _startedAt : 0));

    public void Start()
    {
        // Moving _startedAt during a run would drop the seconds it has counted so far.
        if (IsRunning) return;
        _startedAt = _clock.RealtimeSeconds;
        IsRunning = true;
    }

    public void Stop()
    {
        if (!IsRunning) return;
        // Runs add up: 2 to 5, then 10 to 11, gives 4 seconds.
        _accumulated += _clock.RealtimeSeconds - _startedAt;
        IsRunning = false;
    }

    public void Reset()
    {
        IsRunning = false;
        _accumulated = 0;
    }

    public void Restart()
    {
        Reset();
        Start();
    }
}
