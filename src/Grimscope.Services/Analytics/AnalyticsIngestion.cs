using Grimscope.Services.Storage;

namespace Grimscope.Services.Analytics;

/// <summary>Takes batches of the game's analytics events and stores them.</summary>
public sealed class AnalyticsIngestion
{
    private readonly IGameStore _store;
    private readonly GameBackendOptions _options;
    private readonly TimeProvider _time;

    public AnalyticsIngestion(IGameStore store, GameBackendOptions options, TimeProvider time)
    {
        _store = store;
        _options = options;
        _time = time;
    }

    /// <summary>
    /// Stores a batch of analytics events (1 to 500), linked to the player when one is given.
    /// Returns how many were stored. Errors: invalid_events (Invalid).
    /// </summary>
    public async Task<ServiceResult<int>> IngestAsync(string? playerId, IReadOnlyList<AnalyticsEvent>? events, CancellationToken cancellationToken = default)
    {
        if (events is null || events.Count < 1 || events.Count > _options.MaxAnalyticsEventsPerBatch)
        {
            return ServiceError.Invalid("invalid_events", $"Send 1 to {_options.MaxAnalyticsEventsPerBatch} events per batch.");
        }

        for (var i = 0; i < events.Count; i++)
        {
            var e = events[i];
            var problem = e switch
            {
                null => "is missing",
                { Name: null } or { Name.Length: < 1 or > 128 } => "needs a name of 1 to 128 characters",
                _ when !InputRules.IsPrintable(e.Name) => "has a control character in its name",
                { Kind: AnalyticsEventKind.Progression, Status: null } => "is a progression event without a status",
                { Kind: AnalyticsEventKind.Design, Value: null } => "is a design event without a value",
                { Value: { } v } when !double.IsFinite(v) => "has a value that is not a finite number",
                _ => null,
            };
            if (problem is not null)
            {
                return ServiceError.Invalid("invalid_events", $"Event {i} {problem}.");
            }
        }

        await _store.InsertAnalyticsAsync(playerId, events, _time.GetUtcNow(), cancellationToken);
        return ServiceResult<int>.Success(events.Count);
    }
}
