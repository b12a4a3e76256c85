namespace Grimscope.Runtime.Platform;

public enum ProgressionStatus
{
    Start,
    Complete,
    Fail,
}

/// <summary>One analytics event as the game reports it.</summary>
public sealed record AnalyticsEvent(string Kind, string Name, ProgressionStatus? Status, float? Value, DateTime UtcTime);

/// <summary>Progression and design events. Delivery is the service's business; the game never waits on it.</summary>
public interface IAnalyticsService
{
    void Initialize();
    void ProgressionEvent(ProgressionStatus status, string name, int? score = null);
    void DesignEvent(string eventId, float value);

    /// <summary>
    /// Asks the player whether the game may track them (phones that require it); the listener hears one
    /// of the four answers. Platforms without such a prompt answer "not determined" at once.
    /// </summary>
    void RequestTrackingAuthorization(ITrackingAuthorizationListener listener) => listener.OnTrackingNotDetermined();
}

/// <summary>The four answers of a tracking-authorisation request.</summary>
public interface ITrackingAuthorizationListener
{
    void OnTrackingNotDetermined();
    void OnTrackingRestricted();
    void OnTrackingDenied();
    void OnTrackingAuthorized();
}

/// <summary>Keeps every event in memory; used by tests and as the headless default.</summary>
public sealed class RecordingAnalytics : IAnalyticsService
{
    private readonly IClock _clock;
    private readonly List<AnalyticsEvent> _events = new();

    public RecordingAnalytics(IClock? clock = null) => _clock = clock ?? new SystemClock();

    public bool Initialized { get; private set; }
    public IReadOnlyList<AnalyticsEvent> Events => _events;

    public void Initialize() => Initialized = true;

    public void ProgressionEvent(ProgressionStatus status, string name, int? score = null) =>
        _events.Add(new AnalyticsEvent("progression", name, status, score, _clock.UtcNow));

    public void DesignEvent(string eventId, float value) =>
        _events.Add(new AnalyticsEvent("design", eventId, null, value, _clock.UtcNow));
}
