using Grimscope.Services.Storage;

namespace Grimscope.Services.Leaderboards;

/// <summary>
/// Statistics and their leaderboards. The store keeps every score; the boards
/// (<see cref="IScoreBoards"/>: in this process, or shared by every instance) answer the reads.
/// This instance's own writes show at once; with a shared store and in-process boards, other
/// instances' writes show within <see cref="GameBackendOptions.LeaderboardRefreshInterval"/> plus
/// one refresh.
/// </summary>
public sealed class LeaderboardService : IAsyncDisposable
{
    private readonly IGameStore _store;
    private readonly GameBackendOptions _options;
    private readonly TimeProvider _time;
    private readonly Dictionary<string, StatisticDefinition> _statistics;
    private readonly IScoreBoards _boards;

    public LeaderboardService(IGameStore store, GameBackendOptions options, TimeProvider time, IScoreBoards? boards = null)
    {
        _store = store;
        _options = options;
        _time = time;
        _statistics = options.Statistics.ToDictionary(s => s.Name, StringComparer.Ordinal);
        _boards = boards ?? new MemoryBoards();
    }

    /// <summary>Where the boards are kept.</summary>
    public IScoreBoards Boards => _boards;

    /// <summary>Prepares the boards; returns once the top of each can be read.</summary>
    internal Task StartAsync(Action<Exception> failed, CancellationToken stopping) =>
        _boards.StartAsync(_store, _options.Statistics, failed, stopping);

    /// <summary>
    /// Submits statistic values; the better of the held and the new value is kept. All updates are
    /// checked before any is applied. Returns each statistic's best after the submission, once the
    /// store has committed it. A board that is away does not refuse the write: the store has it, and
    /// the board is rebuilt from the store when it is back.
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

            // The held value is never better than the stored one, so a submission that does not beat
            // it cannot beat the store either and needs no write.
            long? held;
            try
            {
                held = await _boards.BestOfAsync(update.Name, playerId, cancellationToken);
            }
            catch (BoardUnavailableException)
            {
                held = null;
            }

            if (held is { } best && !(definition.LowerIsBetter ? update.Value < best : update.Value > best))
            {
                bests.Add(new StatisticUpdate(update.Name, best));
                continue;
            }

            var row = await _store.SubmitStatisticAsync(update.Name, playerId, update.Value, definition.LowerIsBetter, _time.GetUtcNow(), cancellationToken);
            try
            {
                await _boards.ApplyAsync(update.Name, row, cancellationToken);
            }
            catch (BoardUnavailableException)
            {
                // Recorded in the store; the board takes it in when it is rebuilt.
            }

            bests.Add(new StatisticUpdate(update.Name, row.Value));
        }

        return ServiceResult<IReadOnlyList<StatisticUpdate>>.Success(bests);
    }

    /// <summary>
    /// A page of a leaderboard, best first (position 0 is the best; equal values rank by who reached
    /// them first), with the board's version for callers that cache. <paramref name="max"/> is capped
    /// at 100. Errors: invalid_range (Invalid), leaderboard_not_found (NotFound),
    /// leaderboard_unavailable (Unavailable).
    /// </summary>
    public async ValueTask<ServiceResult<LeaderboardPage>> GetLeaderboardPageAsync(string statisticName, int start = 0, int max = 65, CancellationToken cancellationToken = default)
    {
        if (statisticName is null || !_statistics.ContainsKey(statisticName))
        {
            return ServiceError.NotFound("leaderboard_not_found", "No leaderboard has this statistic name.");
        }

        if (start < 0 || max < 1)
        {
            return ServiceError.Invalid("invalid_range", "start must be 0 or more and max 1 or more.");
        }

        try
        {
            return ServiceResult<LeaderboardPage>.Success(await _boards.ReadAsync(statisticName, start, Math.Min(max, 100), cancellationToken));
        }
        catch (BoardUnavailableException)
        {
            return Unavailable();
        }
    }

    /// <summary>As <see cref="GetLeaderboardPageAsync"/>, waiting for the answer (at once with in-process boards).</summary>
    public ServiceResult<LeaderboardPage> GetLeaderboardPage(string statisticName, int start = 0, int max = 65)
    {
        var pending = GetLeaderboardPageAsync(statisticName, start, max);
        return pending.IsCompletedSuccessfully ? pending.Result : pending.AsTask().GetAwaiter().GetResult();
    }

    /// <summary>
    /// The player's own row on a leaderboard with its position, or null when the player has no
    /// value there. Errors: leaderboard_not_found (NotFound), leaderboard_unavailable (Unavailable).
    /// </summary>
    public async ValueTask<ServiceResult<LeaderboardEntry?>> GetOwnEntryAsync(string statisticName, string playerId, CancellationToken cancellationToken = default)
    {
        if (statisticName is null || !_statistics.ContainsKey(statisticName))
        {
            return ServiceError.NotFound("leaderboard_not_found", "No leaderboard has this statistic name.");
        }

        try
        {
            return ServiceResult<LeaderboardEntry?>.Success(await _boards.FindAsync(statisticName, playerId, cancellationToken));
        }
        catch (BoardUnavailableException)
        {
            return Unavailable();
        }
    }

    /// <summary>Shows a player's new display name on every board they are on.</summary>
    public async ValueTask RenameAsync(string playerId, string displayName, CancellationToken cancellationToken = default)
    {
        try
        {
            await _boards.RenameAsync(playerId, displayName, cancellationToken);
        }
        catch (BoardUnavailableException)
        {
            // The store has the name; the board takes it in when it is rebuilt.
        }
    }

    /// <summary>Brings the boards up to date with the store (other instances' writes).</summary>
    public Task RefreshAsync(CancellationToken cancellationToken = default) => _boards.RefreshAsync(cancellationToken);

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

    public ValueTask DisposeAsync() => _boards.DisposeAsync();

    private static ServiceError Unavailable() =>
        ServiceError.Unavailable("leaderboard_unavailable", "The leaderboard cannot be read just now; try again shortly.");
}
