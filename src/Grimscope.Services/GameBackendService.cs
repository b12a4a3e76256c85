using Grimscope.Services.Analytics;
using Grimscope.Services.Leaderboards;
using Grimscope.Services.Sessions;
using Grimscope.Services.Storage;
using Grimscope.Services.UserData;

namespace Grimscope.Services;

/// <summary>
/// The game backend's one front: accounts and sessions (<see cref="Sessions"/>), statistics with
/// their leaderboards (<see cref="Leaderboards"/>), user data (<see cref="UserData"/>) and analytics
/// (<see cref="Analytics"/>) on one store. The hosted server's HTTP endpoints and the game's
/// in-process transport both call this front only.
/// <para>
/// Lifecycle: construct (or use <see cref="OpenSqliteAsync"/> / <see cref="OpenAsync"/>), then
/// <see cref="InitializeAsync"/> once before any other call; dispose at the end, which also disposes
/// the store. All operations are safe to call from many threads at once.
/// </para>
/// </summary>
public sealed class GameBackendService : IAsyncDisposable
{
    private readonly IGameStore _store;
    private readonly GameBackendOptions _options;
    private readonly TimeProvider _time;
    private readonly CancellationTokenSource _stopping = new();
    private Task? _refreshLoop;
    private Task? _sweepLoop;
    private bool _initialized;
    private int _disposed;

    /// <param name="boards">Where the leaderboards are read from; in this process when null.</param>
    public GameBackendService(IGameStore store, GameBackendOptions? options = null, TimeProvider? time = null, IScoreBoards? boards = null)
    {
        _store = store ?? throw new ArgumentNullException(nameof(store));
        _options = options ?? new GameBackendOptions();
        _time = time ?? TimeProvider.System;
        Sessions = new SessionService(_store, _options, _time);
        Leaderboards = new LeaderboardService(_store, _options, _time, boards);
        UserData = new UserDataService(_store, _options, _time);
        Analytics = new AnalyticsIngestion(_store, _options, _time);
    }

    public IGameStore Store => _store;

    public GameBackendOptions Options => _options;

    public SessionService Sessions { get; }

    public LeaderboardService Leaderboards { get; }

    public UserDataService UserData { get; }

    public AnalyticsIngestion Analytics { get; }

    /// <summary>Opens (creating when missing) a SQLite file and initialises the service on it.</summary>
    public static Task<GameBackendService> OpenSqliteAsync(string path, GameBackendOptions? options = null, TimeProvider? time = null, CancellationToken cancellationToken = default, IScoreBoards? boards = null)
    {
        var directory = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(directory))
        {
            Directory.CreateDirectory(directory);
        }

        return OpenAsync(new SqliteGameStore(path, time), options, time, cancellationToken, boards);
    }

    /// <summary>Initialises the service on a store; on failure the store is disposed and the error thrown.</summary>
    public static async Task<GameBackendService> OpenAsync(IGameStore store, GameBackendOptions? options = null, TimeProvider? time = null, CancellationToken cancellationToken = default, IScoreBoards? boards = null)
    {
        var service = new GameBackendService(store, options, time, boards);
        try
        {
            await service.InitializeAsync(cancellationToken);
        }
        catch
        {
            await service.DisposeAsync();
            throw;
        }

        return service;
    }

    /// <summary>
    /// Creates the schema, drops expired sessions and starts the leaderboards: ready to read the top
    /// of each when this returns, the rest streamed in beside.
    /// </summary>
    public async Task InitializeAsync(CancellationToken cancellationToken = default)
    {
        if (_initialized)
        {
            return;
        }

        await _store.InitializeAsync(cancellationToken);
        await Sessions.DeleteExpiredSessionsAsync(cancellationToken);
        NamesWithoutKey = await Sessions.RekeyDisplayNamesAsync(cancellationToken);
        await Leaderboards.StartAsync(BackgroundFailed, _stopping.Token);
        _initialized = true;
        if (_store.IsShared)
        {
            _refreshLoop = Leaderboards.RefreshLoopAsync(BackgroundFailed, _stopping.Token);
        }

        _sweepLoop = Sessions.SweepLoopAsync(BackgroundFailed, _stopping.Token);
    }

    /// <inheritdoc cref="SessionService.SignInWithCustomIdAsync"/>
    public Task<ServiceResult<SignInResult>> SignInWithCustomIdAsync(string? customId, bool createAccount, CancellationToken cancellationToken = default) =>
        Sessions.SignInWithCustomIdAsync(customId, createAccount, cancellationToken);

    /// <inheritdoc cref="SessionService.AuthenticateAsync"/>
    public ValueTask<ServiceResult<SessionInfo>> AuthenticateAsync(string? sessionToken, CancellationToken cancellationToken = default) =>
        Sessions.AuthenticateAsync(sessionToken, cancellationToken);

    /// <inheritdoc cref="SessionService.SignOutAsync"/>
    public Task SignOutAsync(string? sessionToken, CancellationToken cancellationToken = default) =>
        Sessions.SignOutAsync(sessionToken, cancellationToken);

    /// <summary>Sets the display name (see <see cref="SessionService.SetDisplayNameAsync"/>) and shows it on the leaderboards.</summary>
    public async Task<ServiceResult<string>> SetDisplayNameAsync(string playerId, string? displayName, CancellationToken cancellationToken = default)
    {
        var result = await Sessions.SetDisplayNameAsync(playerId, displayName, cancellationToken);
        if (result.IsSuccess)
        {
            await Leaderboards.RenameAsync(playerId, result.Value, cancellationToken);
        }

        return result;
    }

    /// <inheritdoc cref="LeaderboardService.SubmitStatisticsAsync"/>
    public Task<ServiceResult<IReadOnlyList<StatisticUpdate>>> SubmitStatisticsAsync(string playerId, IReadOnlyList<StatisticUpdate>? updates, CancellationToken cancellationToken = default) =>
        Leaderboards.SubmitStatisticsAsync(playerId, updates, cancellationToken);

    /// <summary>As <see cref="GetLeaderboardPage"/>, the entries only.</summary>
    public ServiceResult<IReadOnlyList<LeaderboardEntry>> GetLeaderboard(string statisticName, int start = 0, int max = 65)
    {
        var page = Leaderboards.GetLeaderboardPage(statisticName, start, max);
        return page.IsSuccess ? ServiceResult<IReadOnlyList<LeaderboardEntry>>.Success(page.Value.Entries) : page.Error;
    }

    /// <inheritdoc cref="LeaderboardService.GetLeaderboardPage"/>
    public ServiceResult<LeaderboardPage> GetLeaderboardPage(string statisticName, int start = 0, int max = 65) =>
        Leaderboards.GetLeaderboardPage(statisticName, start, max);

    /// <inheritdoc cref="LeaderboardService.GetLeaderboardPageAsync"/>
    public ValueTask<ServiceResult<LeaderboardPage>> GetLeaderboardPageAsync(string statisticName, int start = 0, int max = 65, CancellationToken cancellationToken = default) =>
        Leaderboards.GetLeaderboardPageAsync(statisticName, start, max, cancellationToken);

    /// <inheritdoc cref="LeaderboardService.GetOwnEntryAsync"/>
    public ValueTask<ServiceResult<LeaderboardEntry?>> GetOwnEntryAsync(string statisticName, string playerId, CancellationToken cancellationToken = default) =>
        Leaderboards.GetOwnEntryAsync(statisticName, playerId, cancellationToken);

    /// <inheritdoc cref="UserDataService.GetUserDataAsync"/>
    public Task<ServiceResult<IReadOnlyDictionary<string, string>>> GetUserDataAsync(string requesterId, string playerId, CancellationToken cancellationToken = default) =>
        UserData.GetUserDataAsync(requesterId, playerId, cancellationToken);

    /// <inheritdoc cref="UserDataService.SetUserDataAsync"/>
    public Task<ServiceResult<Done>> SetUserDataAsync(string playerId, IReadOnlyDictionary<string, string?>? data, UserDataPermission permission, CancellationToken cancellationToken = default) =>
        UserData.SetUserDataAsync(playerId, data, permission, cancellationToken);

    /// <inheritdoc cref="AnalyticsIngestion.IngestAsync"/>
    public Task<ServiceResult<AnalyticsIngested>> IngestAnalyticsAsync(string? playerId, IReadOnlyList<AnalyticsEvent>? events, CancellationToken cancellationToken = default) =>
        Analytics.IngestAsync(playerId, events, cancellationToken);

    /// <inheritdoc cref="AnalyticsIngestion.ReadLevelSummariesAsync"/>
    public Task<IReadOnlyList<LevelSummary>> ReadLevelSummariesAsync(CancellationToken cancellationToken = default) =>
        Analytics.ReadLevelSummariesAsync(cancellationToken);

    /// <summary>
    /// Brings the in-memory leaderboards up to date with the store. Called by the background loop with
    /// a shared store; a caller may also run it to see other instances' writes at once.
    /// </summary>
    public Task RefreshLeaderboardsAsync(CancellationToken cancellationToken = default) => Leaderboards.RefreshAsync(cancellationToken);

    /// <summary>Names set under an older rule that look the same as an earlier one (see <see cref="SessionService.RekeyDisplayNamesAsync"/>).</summary>
    public int NamesWithoutKey { get; private set; }

    /// <summary>The last error of a background refresh or session sweep, if any, for diagnostics.</summary>
    public Exception? LastRefreshError { get; private set; }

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

        await Leaderboards.DisposeAsync();
        await _store.DisposeAsync();
        _stopping.Dispose();
    }

    private void BackgroundFailed(Exception e) => LastRefreshError = e;
}
