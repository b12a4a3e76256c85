using Grimscope.Services.Storage;

namespace Grimscope.Services.Leaderboards;

/// <summary>
/// The boards in this process, one <see cref="RankedBoard"/> per statistic. Start-up reads each
/// statistic's top rows (ready to serve the top at once) and streams the whole board in beside
/// it. With a shared store, <see cref="RefreshAsync"/> re-reads the rows changed since the last
/// read (with an overlap), so other instances' writes show within a refresh.
/// </summary>
public sealed class MemoryBoards : IScoreBoards
{
    // Re-reading a little of the past on every refresh catches writes that took their change time
    // before an earlier refresh but committed after it.
    private static readonly TimeSpan RefreshOverlap = TimeSpan.FromSeconds(10);
    private static readonly TimeSpan LoadRetryDelay = TimeSpan.FromSeconds(1);

    private readonly Dictionary<string, RankedBoard> _boards = new(StringComparer.Ordinal);
    private readonly Dictionary<string, DateTimeOffset> _refreshedAt = new(StringComparer.Ordinal);
    private readonly SemaphoreSlim _refreshLock = new(1, 1);
    private IGameStore? _store;
    private Task _loading = Task.CompletedTask;

    public string Kind => "memory";

    /// <summary>Completes when every board is fully in memory.</summary>
    public Task Loaded => _loading;

    public async Task StartAsync(IGameStore store, IReadOnlyList<StatisticDefinition> statistics, Action<Exception> failed, CancellationToken stopping)
    {
        _store = store;
        foreach (var statistic in statistics)
        {
            var board = new RankedBoard(statistic.LowerIsBetter, loaded: false);
            board.Seed(await store.ReadTopStatisticsAsync(statistic.Name, statistic.LowerIsBetter, RankedBoard.TopSize, stopping));
            _boards[statistic.Name] = board;
        }

        if (store is IStatisticCommitFeed feed)
        {
            feed.StatisticCommitted = (statistic, row) =>
            {
                if (_boards.TryGetValue(statistic, out var board))
                {
                    board.Apply(row);
                }
            };
        }

        _loading = Task.WhenAll(statistics.Select(s => Task.Run(() => LoadAsync(s, failed, stopping), CancellationToken.None)));
    }

    public async Task RefreshAsync(CancellationToken cancellationToken)
    {
        await _loading.WaitAsync(cancellationToken);
        await _refreshLock.WaitAsync(cancellationToken);
        try
        {
            foreach (var (name, board) in _boards)
            {
                DateTimeOffset? since = _refreshedAt.TryGetValue(name, out var at) ? at - RefreshOverlap : null;
                var changes = await _store!.ReadStatisticChangesAsync(name, since, cancellationToken);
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

    public ValueTask<long?> BestOfAsync(string statistic, string playerId, CancellationToken cancellationToken) =>
        ValueTask.FromResult(_boards[statistic].BestOf(playerId));

    public ValueTask ApplyAsync(string statistic, StoredStatistic row, CancellationToken cancellationToken)
    {
        _boards[statistic].Apply(row);
        return ValueTask.CompletedTask;
    }

    public ValueTask RenameAsync(string playerId, string displayName, CancellationToken cancellationToken)
    {
        foreach (var board in _boards.Values)
        {
            board.Rename(playerId, displayName);
        }

        return ValueTask.CompletedTask;
    }

    public ValueTask<LeaderboardPage> ReadAsync(string statistic, int start, int max, CancellationToken cancellationToken) =>
        _boards[statistic].ReadAsync(start, max, cancellationToken);

    public ValueTask<LeaderboardEntry?> FindAsync(string statistic, string playerId, CancellationToken cancellationToken) =>
        _boards[statistic].FindAsync(playerId, cancellationToken);

    /// <summary>Bytes held by the boards' arrays, for measurements.</summary>
    public long ApproximateBytes() => _boards.Values.Sum(b => b.ApproximateBytes());

    /// <summary>Waits for a load still running (the caller has cancelled it by then).</summary>
    public async ValueTask DisposeAsync()
    {
        try
        {
            await _loading;
        }
        catch (OperationCanceledException)
        {
            // Stopping is the expected end of a load.
        }

        _refreshLock.Dispose();
    }

    /// <summary>Streams the whole board in; a failed read (database briefly away) is tried again.</summary>
    private async Task LoadAsync(StatisticDefinition statistic, Action<Exception> failed, CancellationToken stopping)
    {
        while (true)
        {
            try
            {
                var loader = new BoardLoader(statistic.LowerIsBetter);
                var readAt = await _store!.ReadAllStatisticsAsync(statistic.Name, rows =>
                {
                    foreach (var row in rows)
                    {
                        loader.Add(row);
                    }

                    return ValueTask.CompletedTask;
                }, stopping);
                _boards[statistic.Name].CompleteLoad(loader);
                lock (_refreshedAt)
                {
                    _refreshedAt[statistic.Name] = readAt;
                }

                return;
            }
            catch (OperationCanceledException) when (stopping.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e)
            {
                failed(e);
                await Task.Delay(LoadRetryDelay, stopping).ContinueWith(static _ => { }, TaskScheduler.Default);
                if (stopping.IsCancellationRequested)
                {
                    return;
                }
            }
        }
    }
}
