namespace Grimscope.Services.Storage;

/// <summary>
/// Durable state of the backend. Every implementation uses parameterised SQL only. Values of a
/// statistic only ever improve, so a stale reader can never undo a better value it has not seen.
/// </summary>
public interface IGameStore : IAsyncDisposable
{
    /// <summary>A short name for logs and the health probe ("sqlite", "postgres").</summary>
    string Kind { get; }

    /// <summary>True when other processes may write the same store, so in-memory views must refresh.</summary>
    bool IsShared { get; }

    /// <summary>Creates the schema when missing. Safe to call from several instances at once.</summary>
    Task InitializeAsync(CancellationToken cancellationToken);

    Task<StoredAccount?> FindAccountByCustomIdAsync(string customId, CancellationToken cancellationToken);

    /// <summary>
    /// Creates the account unless one with this custom id exists, and returns the account that holds
    /// the custom id afterwards (the caller compares player ids to learn whether it was created).
    /// </summary>
    Task<StoredAccount> CreateAccountAsync(string customId, string playerId, DateTimeOffset now, CancellationToken cancellationToken);

    Task<bool> AccountExistsAsync(string playerId, CancellationToken cancellationToken);

    Task CreateSessionAsync(byte[] tokenHash, string playerId, DateTimeOffset createdAt, DateTimeOffset expiresAt, CancellationToken cancellationToken);

    Task<StoredSession?> FindSessionAsync(byte[] tokenHash, CancellationToken cancellationToken);

    Task<int> DeleteExpiredSessionsAsync(DateTimeOffset now, CancellationToken cancellationToken);

    /// <summary>Moves a live session's expiry to <paramref name="expiresAt"/>; false when the session is gone or expired.</summary>
    Task<bool> RenewSessionAsync(byte[] tokenHash, DateTimeOffset expiresAt, DateTimeOffset now, CancellationToken cancellationToken);

    /// <summary>Ends a session at once; false when there was none.</summary>
    Task<bool> DeleteSessionAsync(byte[] tokenHash, CancellationToken cancellationToken);

    /// <summary>Every player's display name with its stored comparison key, the earliest set first.</summary>
    Task<IReadOnlyList<StoredName>> ReadDisplayNamesAsync(CancellationToken cancellationToken);

    /// <summary>A note the server keeps in the store about its own data (under which rule its name keys were made), or null.</summary>
    Task<string?> ReadStoreNoteAsync(string key, CancellationToken cancellationToken);

    Task WriteStoreNoteAsync(string key, string value, CancellationToken cancellationToken);

    /// <summary>Sets only the comparison keys of a player's name (null clears them); false when another player holds either key.</summary>
    Task<bool> SetDisplayNameKeyAsync(string playerId, string? nameKey, string? foldedKey, CancellationToken cancellationToken);

    /// <summary>Sets the name; false when another player holds a name with the same <paramref name="nameKey"/> or <paramref name="foldedKey"/>.</summary>
    Task<bool> TrySetDisplayNameAsync(string playerId, string displayName, string nameKey, string foldedKey, DateTimeOffset now, CancellationToken cancellationToken);

    /// <summary>
    /// Keeps the better of the stored and the submitted value and returns the row as stored afterwards.
    /// A new best gets a new sequence number, which orders ties: the earlier best ranks first.
    /// </summary>
    Task<StoredStatistic> SubmitStatisticAsync(string name, string playerId, long value, bool lowerIsBetter, DateTimeOffset now, CancellationToken cancellationToken);

    /// <summary>
    /// Rows of a statistic (with the players' display names) changed at or after
    /// <paramref name="changedSince"/>, or all rows when it is null. <see cref="StatisticChanges.ReadAt"/>
    /// is the store's clock when the read began, to pass back (less a margin) next time.
    /// </summary>
    Task<StatisticChanges> ReadStatisticChangesAsync(string name, DateTimeOffset? changedSince, CancellationToken cancellationToken);

    /// <summary>The best <paramref name="count"/> rows of a statistic, best first, equal values by sequence.</summary>
    Task<IReadOnlyList<StoredStatistic>> ReadTopStatisticsAsync(string name, bool lowerIsBetter, int count, CancellationToken cancellationToken);

    /// <summary>
    /// Every row of a statistic (with display names), in no set order, handed over in batches as
    /// they are read so that a large board never sits in memory twice. Returns the store's clock
    /// when the read began, as <see cref="StatisticChanges.ReadAt"/> does.
    /// </summary>
    Task<DateTimeOffset> ReadAllStatisticsAsync(string name, Func<IReadOnlyList<StoredStatistic>, ValueTask> onBatch, CancellationToken cancellationToken);

    Task<IReadOnlyList<StoredUserData>> GetUserDataAsync(string playerId, CancellationToken cancellationToken);

    /// <summary>
    /// Writes the keys (a null value removes the key) in one transaction; false, with nothing written,
    /// when the player would hold more than <paramref name="maxKeys"/> keys afterwards.
    /// </summary>
    Task<bool> SetUserDataAsync(string playerId, IReadOnlyDictionary<string, string?> data, bool isPublic, int maxKeys, DateTimeOffset now, CancellationToken cancellationToken);

    /// <summary>
    /// Stores the events in one transaction, each with its level and role (see
    /// <see cref="Analytics.LevelEvents"/>); an event whose id is already stored is skipped. Returns how
    /// many were stored.
    /// </summary>
    Task<int> InsertAnalyticsAsync(string? playerId, IReadOnlyList<AnalyticsEvent> events, DateTimeOffset receivedAt, CancellationToken cancellationToken);

    /// <summary>The per-level summary, aggregated in the database; drop-off between consecutive campaign levels only.</summary>
    Task<IReadOnlyList<LevelSummary>> ReadLevelSummariesAsync(int firstCampaignLevel, int lastCampaignLevel, CancellationToken cancellationToken);

    Task<long> CountAnalyticsAsync(CancellationToken cancellationToken);
}
