using System.Diagnostics;

namespace Grimscope.Runtime;

/// <summary>Wall-clock time and a monotonic real-time counter.</summary>
public interface IClock
{
    /// <summary>Local date and time.</summary>
    DateTime Now { get; }
    DateTime UtcNow { get; }

    /// <summary>Monotonic real seconds since the clock was made.</summary>
    double RealtimeSeconds { get; }
}

public sealed class SystemClock : IClock
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();
    public DateTime Now => DateTime.Now;
    public DateTime UtcNow => DateTime.UtcNow;
    public double RealtimeSeconds => _watch.Elapsed.TotalSeconds;
}

/// <summary>A clock that moves only when told to; the headless host moves it by each frame's real time.</summary>
public sealed class ManualClock : IClock
{
    private DateTime _utc;

    public ManualClock(DateTime? startUtc = null) => _utc = startUtc ?? new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Utc);

    public DateTime Now => _utc.ToLocalTime();
    public DateTime UtcNow => _utc;
    public double RealtimeSeconds { get; private set; }

    public void Advance(double seconds)
    {
        RealtimeSeconds += seconds;
        _utc = _utc.AddSeconds(seconds);
    }

    public void Advance(TimeSpan span) => Advance(span.TotalSeconds);
}
