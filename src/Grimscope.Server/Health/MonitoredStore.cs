/*
 * Wraps a game store so that the outcome of its calls feeds the outage tracking and its failures
 * reach callers as one exception type. The asynchronous data methods hand a lambda to Call, which
 * awaits the inner store, tells the monitor of success or failure and translates the exception.
 * Initialization, disposal, the plain properties and the commit feed go straight to the inner
 * store and leave the monitor untouched. PingAsync also runs through Call, but keeps one shared
 * task under a lock so that overlapping probes wait for the same query.
 */
using Grimscope.Services;
using Grimscope.Services.Storage;

namespace Grimscope.Server.Health;

/// <summary>
/// The store as the server uses it: every call reports to the <see cref="StoreMonitor"/>, and a failure
/// of the store (database away, disk error) leaves as <see cref="StoreUnavailableException"/>, which
/// the server answers with 503 and does not log per request. A cancelled request is not a failure.
/// </summary>
public sealed class MonitoredStore(IGameStore inner, StoreMonitor monitor) : IGameStore, IStatisticCommitFeed
{
    /// <summary>The inner store's commit feed, when it has one.</summary>
    public Action<string, StoredStatistic>? StatisticCommitted
    {
        get => (inner as IStatisticCommitFeed)?.StatisticCommitted;
        set
        {
            // With an inner store that has no commit feed the assignment does nothing, and the
            // getter goes on returning null.
            if (inner is IStatisticCommitFeed feed)
            {
                feed.StatisticCommitted = value;
            }
        }
    }

    public string Kind => inner.Kind;

    public bool IsShared => inner.IsShared;

    /// <summary>
    /// Calls made through this reference bypass Call, so they neither reach the monitor nor have
    /// their exceptions translated.
    /// </summary>
    public IGameStore Inner => inner;

    private readonly Lock _pingLock = new();
    /// <summary>
    /// The last ping started, read and replaced only under _pingLock. It stays here after it ends,
    /// until the next probe finds it completed and starts another.
    /// </summary>
    private Task? _ping;

    /// <summary>
    /// One round trip to the store, for the readiness probe: any indexed read will do. Probes that come
    /// while one is on its way share it, so a flood of probes (the route is open to anyone) costs the
    /// store one query at a time; each caller stops waiting at its own deadline.
    /// </summary>
    public Task PingAsync(CancellationToken cancellationToken)
    {
        Task ping;
        lock (_pingLock)
        {
            // IsCompleted is also true for a faulted or cancelled task, so a failed ping is not
            // handed to later probes; the next one asks the store again.
            if (_ping is null || _ping.IsCompleted)
            {
                // The query is shared, so it must not carry one caller's token: that caller giving
                // up would cancel it for the others. Whether the account exists does not matter,
                // since either answer proves the round trip.
                _ping = Call(() => inner.AccountExistsAsync("", CancellationToken.None), CancellationToken.None);
            }

            ping = _ping;
        }

        // The caller's token ends only this wait. The ping itself runs on, and its outcome still
        // reaches the monitor; if it fails, each caller still waiting gets the
        // StoreUnavailableException.
        return ping.WaitAsync(cancellationToken);
    }

    /// <summary>
    /// Not routed through Call, so a failure here leaves as the inner store's own exception and
    /// starts no outage in the monitor.
    /// </summary>
    public Task InitializeAsync(CancellationToken cancellationToken) => inner.InitializeAsync(cancellationToken);

    /// <summary>
    /// The token is passed twice, here and in the methods below: to the inner store, and to Call,
    /// which needs it to tell a cancelled request from a failed store.
    /// </summary>
    public Task<StoredAccount?> FindAccountByCustomIdAsync(string customId, CancellationToken cancellationToken) =>
        Call(() => inner.FindAccountByCustomIdAsync(customId, cancellationToken), cancellationToken);

    public Task<StoredAccount> CreateAccountAsync(string customId, string playerId, DateTimeOffset now, CancellationToken cancellationToken) =>
        Call(() => inner.CreateAccountAsync(customId, playerId, now, cancellationToken), cancellationToken);

    public Task<bool> AccountExistsAsync(string playerId, CancellationToken cancellationToken) =>
        Call(() => inner.AccountExistsAsync(playerId, cancellationToken), cancellationToken);

    public Task CreateSessionAsync(byte[] tokenHash, string playerId, DateTimeOffset createdAt, DateTimeOffset expiresAt, CancellationToken cancellationToken) =>
        Call(async () =>
        {
            // Call needs a result type, and the inner method returns a plain Task; the true only
            // fills that place and is never seen by the caller.
            await inner.CreateSessionAsync(tokenHash, playerId, createdAt, expiresAt, cancellationToken);
            return true;
        }, cancellationToken);

    public Task<StoredSession?> FindSessionAsync(byte[] tokenHash, CancellationToken cancellationToken) =>
        Call(() => inner.FindSessionAsync(tokenHash, cancellationToken), cancellationToken);

    public Task<int> DeleteExpiredSessionsAsync(DateTimeOffset now, CancellationToken cancellationToken) =>
        Call(() => inner.DeleteExpiredSessionsAsync(now, cancellationToken), cancellationToken);

    public Task<bool> RenewSessionAsync(byte[] tokenHash, DateTimeOffset expiresAt, DateTimeOffset now, CancellationToken cancellationToken) =>
        Call(() => inner.RenewSessionAsync(tokenHash, expiresAt, now, cancellationToken), cancellationToken);

    public Task<bool> DeleteSessionAsync(byte[] tokenHash, CancellationToken cancellationToken) =>
        Call(() => inner.DeleteSessionAsync(tokenHash, cancellationToken), cancellationToken);

    public Task<string?> ReadStoreNoteAsync(string key, CancellationToken cancellationToken) =>
        Call(() => inner.ReadStoreNoteAsync(key, cancellationToken), cancellationToken);

    public Task WriteStoreNoteAsync(string key, string value, CancellationToken cancellationToken) =>
        Call(async () =>
        {
            await inner.WriteStoreNoteAsync(key, value, cancellationToken);
            return true;
        }, cancellationToken);

    public Task<IReadOnlyList<StoredName>> ReadDisplayNamesAsync(CancellationToken cancellationToken) =>
        Call(() => inner.ReadDisplayNamesAsync(cancellationToken), cancellationToken);

    public Task<bool> SetDisplayNameKeyAsync(string playerId, string? nameKey, string? foldedKey, CancellationToken cancellationToken) =>
        Call(() => inner.SetDisplayNameKeyAsync(playerId, nameKey, foldedKey, cancellationToken), cancellationToken);

    /// <summary>
    /// A false result is an answer like any other: Call counts it as a success of the store, and
    /// only an exception counts as a failure.
    /// </summary>
    public Task<bool> TrySetDisplayNameAsync(string playerId, string displayName, string nameKey, string foldedKey, DateTimeOffset now, CancellationToken cancellationToken) =>
        Call(() => inner.TrySetDisplayNameAsync(playerId, displayName, nameKey, foldedKey, now, cancellationToken), cancellationToken);

    public Task<StoredStatistic> SubmitStatisticAsync(string name, string playerId, long value, bool lowerIsBetter, DateTimeOffset now, CancellationToken cancellationToken) =>
        Call(() => inner.SubmitStatisticAsync(name, playerId, value, lowerIsBetter, now, cancellationToken), cancellationToken);

    public Task<StatisticChanges> ReadStatisticChangesAsync(string name, DateTimeOffset? changedSince, CancellationToken cancellationToken) =>
        Call(() => inner.ReadStatisticChangesAsync(name, changedSince, cancellationToken), cancellationToken);

    public Task<IReadOnlyList<StoredStatistic>> ReadTopStatisticsAsync(string name, bool lowerIsBetter, int count, CancellationToken cancellationToken) =>
        Call(() => inner.ReadTopStatisticsAsync(name, lowerIsBetter, count, cancellationToken), cancellationToken);

    /// <summary>
    /// The callback runs inside the monitored call, so an exception it throws that comes out of the
    /// inner read is judged by Call like one of the store's own. Success is reported once, after
    /// the whole read.
    /// </summary>
    public Task<DateTimeOffset> ReadAllStatisticsAsync(string name, Func<IReadOnlyList<StoredStatistic>, ValueTask> onBatch, CancellationToken cancellationToken) =>
        Call(() => inner.ReadAllStatisticsAsync(name, onBatch, cancellationToken), cancellationToken);

    public Task<IReadOnlyList<StoredUserData>> GetUserDataAsync(string playerId, CancellationToken cancellationToken) =>
        Call(() => inner.GetUserDataAsync(playerId, cancellationToken), cancellationToken);

    public Task<bool> SetUserDataAsync(string playerId, IReadOnlyDictionary<string, string?> data, bool isPublic, int maxKeys, DateTimeOffset now, CancellationToken cancellationToken) =>
        Call(() => inner.SetUserDataAsync(playerId, data, isPublic, maxKeys, now, cancellationToken), cancellationToken);

    public Task<int> InsertAnalyticsAsync(string? playerId, IReadOnlyList<AnalyticsEvent> events, DateTimeOffset receivedAt, CancellationToken cancellationToken) =>
        Call(() => inner.InsertAnalyticsAsync(playerId, events, receivedAt, cancellationToken), cancellationToken);

    public Task<IReadOnlyList<LevelSummary>> ReadLevelSummariesAsync(int firstCampaignLevel, int lastCampaignLevel, CancellationToken cancellationToken) =>
        Call(() => inner.ReadLevelSummariesAsync(firstCampaignLevel, lastCampaignLevel, cancellationToken), cancellationToken);

    public Task<long> CountAnalyticsAsync(CancellationToken cancellationToken) =>
        Call(() => inner.CountAnalyticsAsync(cancellationToken), cancellationToken);

    public ValueTask DisposeAsync() => inner.DisposeAsync();

    /// <summary>
    /// Runs one store call and sorts its end into three: a result ends any outage, a cancellation
    /// by the caller's token changes nothing in the monitor, and other exceptions count as
    /// failures, apart from the two types let through below.
    /// </summary>
    private async Task<T> Call<T>(Func<Task<T>> call, CancellationToken cancellationToken)
    {
        try
        {
            // Awaited inside the try, since returning the task unawaited would let its failure
            // slip past the catch blocks.
            var result = await call();
            monitor.Succeeded();
            return result;
        }
        catch (OperationCanceledException) when (cancellationToken.IsCancellationRequested)
        {
            // The filter asks the token, not the exception: a cancellation that arises while the
            // caller's token is not cancelled, such as a timeout within the store, falls to the
            // next block and counts as a failure.
            throw;
        }
        catch (Exception e) when (e is not (ArgumentException or StoreUnavailableException))
        {
            // ArgumentException and its subclasses pass unchanged and uncounted, and a
            // StoreUnavailableException is not wrapped a second time. For example, three failed
            // calls in a row log one error, and the next success logs the recovery with a count of
            // 3.
            monitor.Failed(e);
            throw new StoreUnavailableException(e);
        }
    }
}
