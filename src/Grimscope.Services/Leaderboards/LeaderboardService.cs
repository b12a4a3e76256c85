using Grimscope.Services.Storage;

namespace Grimscope.Services.Leaderboards;

/// <summary>
/// Statistics and their leaderboards, answered from an in-memory cache of each board. This
/// instance's own writes show at once; with a shared store, other instances' writes show within
/// <see cref="GameBackendOptions.LeaderboardRefreshInterval"/> plus one refresh.
/// </summary>
public sealed class LeaderboardService : IDisposable
{
    // Re-reading a little of the past on every refresh catches writes that took their change time
    // before an earlier refresh but committed after it.
    private static readonly TimeSpan RefreshOverlap = TimeSpan.FromSeconds(10);

    private readonly IGameStore _store;
    private readonly GameBackendOptions _options;
    private readonly TimeProvider _time;
    private readonly Dictionary<string, StatisticDefinition> _statistics;
    private readonly Dictionary<string, RankedBoard> _boards;
    private readonly Dictionary<string, DateTimeOffset> _refreshedAt = new(StringComparer.Ordinal);
    private readonly SemaphoreSlim _refreshLock = new(1, 1);

    public LeaderboardService(IGameStore store, GameBackendOptions options, TimeProvider time)
    {
        _store = store;
        _options = options;
        _time = time;
        _statistics = options.Statistics.ToDictionary(s => s.Name, StringComparer.Ordinal);
        _boards = options.Statistics.ToDictionary(s => s.Name, s => new RankedBoard(s.LowerIsBetter), StringComparer.Ordinal);
    }

    /// <summary>
    /// Submits statistic values; the better of the held and the new value is kept. All updates are
    /// checked before any is applied. Returns each statistic's best after the submission.
    /// Errors: invalid_statistics, unknown_statistic, invalid_value (all Invalid).
    /// </summary>
    public async Task<ServiceResult<IReadOnlyList<StatisticUpdate>>> SubmitStatisticsAsync(string playerId, IReadOnlyList<StatisticUpdate>? updates, CancellationToken cancellationToken = default)
    {
        if (updates is null || updates.Count < 1 || updates.Count > _options.MaxStatisticsPerSubmission)
        {
            return ServiceError.Invalid("invalid_statistics", $"Send 1 to {_options.MaxStatisticsPerSubmission} statistic updates.");
        }

        foreach (var update in updates)
        {
            if (update is null || update.Name is null || !_statistics.TryGetValue(update.Name, out var definition))
            {
                return ServiceError.Invalid("unknown_statistic", "The statistic name is not one this backend keeps.");
            }

            if (update.Value < definition.MinValue || update.Value > definition.MaxValue)
            {
                return ServiceError.Invalid("invalid_value", $"{definition.Name} takes values from {definition.MinValue} to {definition.MaxValue}.");
            }
        }

        var bests = new List<StatisticUpdate>(updates.Count);
        foreach (var update in updates)
        {
            var definition = _statistics[update.Name];
            var board = _boards[update.Name];

            // The held value is never better than the stored one, so a submission that does not beat
            // it cannot beat the store either and needs no write.
            if (!board.WouldImprove(playerId, update.Value))
            {
                bests.Add(new StatisticUpdate(update.Name, board.BestOf(playerId) ?? update.Value));
                continue;
            }

            var row = await _store.SubmitStatisticAsync(update.Name, playerId, update.Value, definition.LowerIsBetter, _time.GetUtcNow(), cancellationToken);
            board.Apply(row);
            bests.Add(new StatisticUpdate(update.Name, row.Value));
        }

        return ServiceResult<IReadOnlyList<StatisticUpdate>>.Success(bests);
    }

    /// <summary>
    /// A page of a leaderboard, best first (position 0 is the best; equal values rank by who reached
    /// them first), with the board's version for callers that cache. <paramref name="max"/> is capped
    /// at 100. Errors: invalid_range (Invalid), leaderboard_not_found (NotFound).
    /// </summary>
    public ServiceResult<LeaderboardPage> GetLeaderboardPage(string statisticName, int start = 0, int max = 65)
    {
        if (statisticName is null || !_boards.TryGetValue(statisticName, out var board))
        {
            return ServiceError.NotFound("leaderboard_not_found", "No leaderboard has this statistic name.");
        }

        if (start < 0 || max < 1)
        {
            return ServiceError.Invalid("invalid_range", "start must be 0 or more and max 1 or more.");
        }

        return ServiceResult<LeaderboardPage>.Success(board.Read(start, Math.Min(max, 100)));
    }

    /// <summary>Shows a player's new display name on every board they are on.</summary>
    public void Rename(string playerId, string displayName)
    {
        foreach (var board in _boards.Values)
        {
            board.Rename(playerId, displayName);
        }
    }

    /// <summary>
    /// Brings the in-memory boards up to date with the store: all rows the first time, then the rows
    /// changed since the last refresh (with an overlap).
    /// </summary>
    public async Task RefreshAsync(CancellationToken cancellationToken = default)
    {
        await _refreshLock.WaitAsync(cancellationToken);
        try
        {
            foreach (var (name, board) in _boards)
            {
                DateTimeOffset? since = _refreshedAt.TryGetValue(name, out var at) ? at - RefreshOverlap : null;
                var changes = await _store.ReadStatisticChangesAsync(name, since, cancellationToken);
                foreach (var row in changes.Rows)
                {
                    board.Apply(row);
                }

                _refreshedAt[name] = changes.ReadAt;
            }
        }
        finally
        {
            _refreshLock.Release();
        }
    }

    internal async Task RefreshLoopAsync(Action<Exception> failed, CancellationToken stopping)
    {
        using var timer = new PeriodicTimer(_options.LeaderboardRefreshInterval, _time);
        while (await timer.WaitForNextTickAsync(stopping))
        {
            try
            {
                await RefreshAsync(stopping);
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                // A failed refresh (database briefly away) leaves the boards as they were; the next
                // tick tries again. The server's health probe reports the store separately.
                failed(e);
            }
        }
    }

    public void Dispose() => _refreshLock.Dispose();
}
