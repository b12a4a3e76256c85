using System.Collections.Concurrent;
using System.Security.Cryptography;
using Grimscope.Services.Leaderboards;
using Grimscope.Services.Storage;

namespace Grimscope.Services;

/// <summary>
/// The game backend's logic: accounts by custom id, sessions, display names, statistics with
/// leaderboards, user data and analytics ingestion. The hosted server wraps it in HTTP; the game
/// runs it in-process on a SQLite file when no server is configured.
/// <para>
/// Lifecycle: construct (or use <see cref="OpenSqliteAsync"/> / <see cref="OpenPostgresAsync"/>),
/// then <see cref="InitializeAsync"/> once before any other call; dispose at the end, which also
/// disposes the store. All operations are safe to call from many threads at once.
/// </para>
/// <para>
/// Leaderboards are answered from memory. This instance's own writes show at once; with a shared
/// store, other instances' writes show within <see cref="GameBackendOptions.LeaderboardRefreshInterval"/>
/// plus one refresh, done by a background loop.
/// </para>
/// </summary>
public sealed class GameBackendService : IAsyncDisposable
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
    private readonly ConcurrentDictionary<SessionTokens.TokenKey, SessionInfo> _sessions = new();
    private readonly SemaphoreSlim _refreshLock = new(1, 1);
    private readonly CancellationTokenSource _stopping = new();
    private Task? _refreshLoop;
    private Task? _sweepLoop;
    private bool _initialized;
    private int _disposed;

    public GameBackendService(IGameStore store, GameBackendOptions? options = null, TimeProvider? time = null)
    {
        _store = store ?? throw new ArgumentNullException(nameof(store));
        _options = options ?? new GameBackendOptions();
        _time = time ?? TimeProvider.System;
        _statistics = _options.Statistics.ToDictionary(s => s.Name, StringComparer.Ordinal);
        _boards = _options.Statistics.ToDictionary(s => s.Name, s => new RankedBoard(s.LowerIsBetter), StringComparer.Ordinal);
    }

    public IGameStore Store => _store;

    public GameBackendOptions Options => _options;

    /// <summary>Opens (creating when missing) a SQLite file and initialises the service on it.</summary>
    public static async Task<GameBackendService> OpenSqliteAsync(string path, GameBackendOptions? options = null, TimeProvider? time = null, CancellationToken cancellationToken = default)
    {
        var directory = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(directory))
        {
            Directory.CreateDirectory(directory);
        }

        var service = new GameBackendService(new SqliteGameStore(path, time), options, time);
        await service.InitializeOrDisposeAsync(cancellationToken);
        return service;
    }

    /// <summary>Connects to PostgreSQL (creating the tables when missing) and initialises the service.</summary>
    public static async Task<GameBackendService> OpenPostgresAsync(string connectionString, GameBackendOptions? options = null, TimeProvider? time = null, CancellationToken cancellationToken = default)
    {
        var service = new GameBackendService(new PostgresGameStore(connectionString), options, time);
        await service.InitializeOrDisposeAsync(cancellationToken);
        return service;
    }

    /// <summary>Creates the schema, drops expired sessions and loads the leaderboards into memory.</summary>
    public async Task InitializeAsync(CancellationToken cancellationToken = default)
    {
        if (_initialized)
        {
            return;
        }

        await _store.InitializeAsync(cancellationToken);
        await _store.DeleteExpiredSessionsAsync(_time.GetUtcNow(), cancellationToken);
        await RefreshLeaderboardsAsync(cancellationToken);
        _initialized = true;
        if (_store.IsShared)
        {
            _refreshLoop = RefreshLoopAsync(_stopping.Token);
        }

        _sweepLoop = SweepSessionsLoopAsync(_stopping.Token);
    }

    /// <summary>
    /// Signs in with the device's custom id, creating the account when <paramref name="createAccount"/>
    /// is true and the id is new. Errors: invalid_custom_id (Invalid), account_not_found (NotFound).
    /// </summary>
    public async Task<ServiceResult<SignInResult>> SignInWithCustomIdAsync(string? customId, bool createAccount, CancellationToken cancellationToken = default)
    {
        if (customId is null || customId.Length is < 1 or > 128 || !InputRules.IsPrintable(customId))
        {
            return ServiceError.Invalid("invalid_custom_id", "The custom id must be 1 to 128 printable characters.");
        }

        var account = await _store.FindAccountByCustomIdAsync(customId, cancellationToken);
        var created = false;
        if (account is null)
        {
            if (!createAccount)
            {
                return ServiceError.NotFound("account_not_found", "No account has this custom id.");
            }

            var newId = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
            account = await _store.CreateAccountAsync(customId, newId, _time.GetUtcNow(), cancellationToken);
            created = account.PlayerId == newId;
        }

        var token = SessionTokens.Create();
        var hash = SessionTokens.Hash(token)!;
        var now = _time.GetUtcNow();
        var expiresAt = now + _options.SessionLifetime;
        await _store.CreateSessionAsync(hash, account.PlayerId, now, expiresAt, cancellationToken);
        Remember(hash, new SessionInfo(account.PlayerId, expiresAt));
        return ServiceResult<SignInResult>.Success(new SignInResult(account.PlayerId, token, created, expiresAt));
    }

    /// <summary>Finds the session of a bearer token. Errors: unauthorized (missing, unknown, forged or expired).</summary>
    public async ValueTask<ServiceResult<SessionInfo>> AuthenticateAsync(string? sessionToken, CancellationToken cancellationToken = default)
    {
        var hash = SessionTokens.Hash(sessionToken);
        if (hash is null)
        {
            return ServiceError.Unauthorized("A valid session token is required.");
        }

        var key = SessionTokens.Key(hash);
        if (!_sessions.TryGetValue(key, out var session))
        {
            var stored = await _store.FindSessionAsync(hash, cancellationToken);
            if (stored is null)
            {
                return ServiceError.Unauthorized("The session token is not known.");
            }

            session = new SessionInfo(stored.PlayerId, stored.ExpiresAt);
            Remember(hash, session);
        }

        if (session.ExpiresAt <= _time.GetUtcNow())
        {
            _sessions.TryRemove(key, out _);
            return ServiceError.Unauthorized("The session has expired; sign in again.");
        }

        return ServiceResult<SessionInfo>.Success(session);
    }

    /// <summary>
    /// Sets the player's display name (trimmed; 3 to 25 characters, no control characters). Names are
    /// unique regardless of letter case. Errors: invalid_display_name (Invalid), display_name_taken (Conflict).
    /// </summary>
    public async Task<ServiceResult<string>> SetDisplayNameAsync(string playerId, string? displayName, CancellationToken cancellationToken = default)
    {
        var name = displayName?.Trim();
        if (name is null || InputRules.CharacterCount(name) is < 3 or > 25 || !InputRules.IsPrintable(name))
        {
            return ServiceError.Invalid("invalid_display_name", "The display name must be 3 to 25 characters after trimming, without control characters.");
        }

        if (!await _store.TrySetDisplayNameAsync(playerId, name, name.ToUpperInvariant(), _time.GetUtcNow(), cancellationToken))
        {
            return ServiceError.Conflict("display_name_taken", "Another player already has this display name.");
        }

        foreach (var board in _boards.Values)
        {
            board.Rename(playerId, name);
        }

        return ServiceResult<string>.Success(name);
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
    /// them first). <paramref name="max"/> is capped at 100. Errors: invalid_range (Invalid),
    /// leaderboard_not_found (NotFound).
    /// </summary>
    public ServiceResult<IReadOnlyList<LeaderboardEntry>> GetLeaderboard(string statisticName, int start = 0, int max = 65)
    {
        var page = GetLeaderboardPage(statisticName, start, max);
        return page.IsSuccess ? ServiceResult<IReadOnlyList<LeaderboardEntry>>.Success(page.Value.Entries) : page.Error;
    }

    /// <summary>As <see cref="GetLeaderboard"/>, with the board's version for callers that cache.</summary>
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

    /// <summary>
    /// A player's user data: all keys for the player themself, the public keys for anyone else.
    /// Errors: player_not_found (NotFound).
    /// </summary>
    public async Task<ServiceResult<IReadOnlyDictionary<string, string>>> GetUserDataAsync(string requesterId, string playerId, CancellationToken cancellationToken = default)
    {
        var rows = playerId is { Length: > 0 and <= 64 } ? await _store.GetUserDataAsync(playerId, cancellationToken) : null;
        if (rows is null || (rows.Count == 0 && !await _store.AccountExistsAsync(playerId, cancellationToken)))
        {
            return ServiceError.NotFound("player_not_found", "No player has this id.");
        }

        var own = string.Equals(requesterId, playerId, StringComparison.Ordinal);
        var data = new Dictionary<string, string>(rows.Count, StringComparer.Ordinal);
        foreach (var row in rows)
        {
            if (own || row.IsPublic)
            {
                data[row.Key] = row.Value;
            }
        }

        return ServiceResult<IReadOnlyDictionary<string, string>>.Success(data);
    }

    /// <summary>
    /// Writes user-data keys with one permission; a null value removes the key. At most 50 keys per
    /// request and per player, keys 1 to 64 printable characters, values up to 1 KiB of UTF-8.
    /// Errors: invalid_user_data, too_many_keys (Invalid).
    /// </summary>
    public async Task<ServiceResult<Done>> SetUserDataAsync(string playerId, IReadOnlyDictionary<string, string?>? data, UserDataPermission permission, CancellationToken cancellationToken = default)
    {
        if (data is null || data.Count < 1 || data.Count > _options.MaxUserDataKeys)
        {
            return ServiceError.Invalid("invalid_user_data", $"Send 1 to {_options.MaxUserDataKeys} keys.");
        }

        foreach (var (key, value) in data)
        {
            if (key.Length < 1 || key.Length > _options.MaxUserDataKeyLength || !InputRules.IsPrintable(key))
            {
                return ServiceError.Invalid("invalid_user_data", $"Keys must be 1 to {_options.MaxUserDataKeyLength} printable characters.");
            }

            if (value is not null && (System.Text.Encoding.UTF8.GetByteCount(value) > _options.MaxUserDataValueBytes || !InputRules.IsPrintable(value.Replace("\n", "", StringComparison.Ordinal))))
            {
                return ServiceError.Invalid("invalid_user_data", $"Values must be at most {_options.MaxUserDataValueBytes} bytes of UTF-8 text.");
            }
        }

        var isPublic = permission == UserDataPermission.Public;
        if (!await _store.SetUserDataAsync(playerId, data, isPublic, _options.MaxUserDataKeys, _time.GetUtcNow(), cancellationToken))
        {
            return ServiceError.Invalid("too_many_keys", $"A player keeps at most {_options.MaxUserDataKeys} user-data keys.");
        }

        return ServiceResult<Done>.Success(Done.Value);
    }

    /// <summary>
    /// Stores a batch of analytics events (1 to 500), linked to the player when one is given.
    /// Returns how many were stored. Errors: invalid_events (Invalid).
    /// </summary>
    public async Task<ServiceResult<int>> IngestAnalyticsAsync(string? playerId, IReadOnlyList<AnalyticsEvent>? events, CancellationToken cancellationToken = default)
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

    /// <summary>
    /// Brings the in-memory leaderboards up to date with the store: all rows the first time, then
    /// the rows changed since the last refresh (with an overlap). Called by the background loop with
    /// a shared store; a caller may also run it to see other instances' writes at once.
    /// </summary>
    public async Task RefreshLeaderboardsAsync(CancellationToken cancellationToken = default)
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

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) == 1)
        {
            return;
        }

        await _stopping.CancelAsync();
        foreach (var loop in new[] { _refreshLoop, _sweepLoop })
        {
            try
            {
                await (loop ?? Task.CompletedTask);
            }
            catch (OperationCanceledException)
            {
                // Stopping is the expected end of the loops.
            }
        }

        await _store.DisposeAsync();
        _stopping.Dispose();
        _refreshLock.Dispose();
    }

    private async Task InitializeOrDisposeAsync(CancellationToken cancellationToken)
    {
        try
        {
            await InitializeAsync(cancellationToken);
        }
        catch
        {
            await DisposeAsync();
            throw;
        }
    }

    private void Remember(byte[] hash, SessionInfo session)
    {
        if (_sessions.Count >= _options.SessionCacheCapacity)
        {
            // Crude but bounded: sessions are found again in the store after a clear.
            _sessions.Clear();
        }

        _sessions[SessionTokens.Key(hash)] = session;
    }

    private async Task RefreshLoopAsync(CancellationToken stopping)
    {
        using var timer = new PeriodicTimer(_options.LeaderboardRefreshInterval, _time);
        while (await timer.WaitForNextTickAsync(stopping))
        {
            try
            {
                await RefreshLeaderboardsAsync(stopping);
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                // A failed refresh (database briefly away) leaves the boards as they were; the next
                // tick tries again. The server's health probe reports the store separately.
                LastRefreshError = e;
            }
        }
    }

    /// <summary>Every sign-in adds a session, so expired ones are dropped hourly, not only at start.</summary>
    private async Task SweepSessionsLoopAsync(CancellationToken stopping)
    {
        using var timer = new PeriodicTimer(TimeSpan.FromHours(1), _time);
        while (await timer.WaitForNextTickAsync(stopping))
        {
            try
            {
                await _store.DeleteExpiredSessionsAsync(_time.GetUtcNow(), stopping);
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                LastRefreshError = e;
            }
        }
    }

    /// <summary>The last error of a background refresh or session sweep, if any, for diagnostics.</summary>
    public Exception? LastRefreshError { get; private set; }
}
