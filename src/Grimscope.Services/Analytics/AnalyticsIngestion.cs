using Grimscope.Services.Storage;

namespace Grimscope.Services.Analytics;

/// <summary>Takes batches of the game's analytics events, stores them once each, and sums them up per level.</summary>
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
    /// Stores a batch of analytics events (1 to 500), linked to the player when one is given. Every
    /// event is checked before any is stored: one bad event refuses the whole batch and nothing of it
    /// is kept. An event whose id is already stored (a batch sent again) is counted once and reported
    /// as a duplicate. Errors: invalid_events (Invalid).
    /// </summary>
    public async Task<ServiceResult<AnalyticsIngested>> IngestAsync(string? playerId, IReadOnlyList<AnalyticsEvent>? events, CancellationToken cancellationToken = default)
    {
        if (events is null || events.Count < 1 || events.Count > _options.MaxAnalyticsEventsPerBatch)
        {
            return ServiceError.Invalid("invalid_events", $"Send 1 to {_options.MaxAnalyticsEventsPerBatch} events per batch.");
        }

        var now = _time.GetUtcNow();
        var latest = now + _options.MaxAnalyticsClockAhead;
        var max = _options.MaxAnalyticsNameLength;
        for (var i = 0; i < events.Count; i++)
        {
            var e = events[i];
            var problem = e switch
            {
                null => "is missing",
                { Name: null } => $"needs a name of 1 to {max} characters",
                _ when e.Name.Length < 1 || e.Name.Length > max => $"needs a name of 1 to {max} characters",
                _ when !InputRules.IsPrintable(e.Name) => "has a control character in its name",
                { Kind: not (AnalyticsEventKind.Progression or AnalyticsEventKind.Design) } => "has an unknown type",
                { Kind: AnalyticsEventKind.Progression, Status: null } => "is a progression event without a status",
                { Kind: AnalyticsEventKind.Progression, Status: not (ProgressionStatus.Start or ProgressionStatus.Complete or ProgressionStatus.Fail) } => "has an unknown status",
                { Kind: AnalyticsEventKind.Design, Status: not null } => "is a design event with a status",
                { Kind: AnalyticsEventKind.Design, Value: null } => "is a design event without a value",
                { Value: { } v } when !double.IsFinite(v) => "has a value that is not a finite number",
                { ClientTime: { } t } when t > latest => $"is stamped {t:O}, more than {_options.MaxAnalyticsClockAhead.TotalHours:0} h ahead of the server's clock",
                { Id: { } id } when !IsToken(id, max) => $"needs an id of 1 to {max} letters, digits, '-' or '_'",
                { DeviceId: { } device } when device.Length < 1 || device.Length > max || !InputRules.IsPrintable(device) => $"needs a device id of 1 to {max} printable characters",
                _ => null,
            };
            if (problem is not null)
            {
                return ServiceError.Invalid("invalid_events", $"Event {i} {problem}; nothing of the batch was stored.");
            }
        }

        var stored = await _store.InsertAnalyticsAsync(playerId, events, now, cancellationToken);
        return ServiceResult<AnalyticsIngested>.Success(new AnalyticsIngested(events.Count, events.Count - stored));
    }

    /// <summary>Per level: starts, attempts, completions, failures, completion times and drop-off, computed by the store.</summary>
    public Task<IReadOnlyList<LevelSummary>> ReadLevelSummariesAsync(CancellationToken cancellationToken = default) =>
        _store.ReadLevelSummariesAsync(_options.FirstCampaignLevel, _options.LastCampaignLevel, cancellationToken);

    private static bool IsToken(string id, int max)
    {
        if (id.Length < 1 || id.Length > max) return false;
        foreach (var c in id)
        {
            if (!(char.IsAsciiLetterOrDigit(c) || c is '-' or '_')) return false;
        }

        return true;
    }
}
