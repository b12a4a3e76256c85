/*
 * Adapts the game's backend calls to a service object living in the same process, with its data in
 * a SQLite file at a given path. Sign-in comes first: it opens the store if needed and remembers
 * the player id that the service returns. The other requests go through AsPlayer, which refuses
 * them until that id exists, then hands the service and the id to the call. Service results and
 * store-opening errors are both turned into BackendResult values. Disposal closes the store if one
 * was ever requested.
 */
using Grimscope.Managers.Backend;
using Grimscope.Services;

namespace Grimscope.Content.Backend;

/// <summary>
/// The backend's own service logic run inside the game on a SQLite file, so the time trial and its
/// leaderboard work offline with no server. The store is opened on the first request.
/// </summary>
public sealed class InProcessBackendTransport : IBackendTransport, IAsyncDisposable
{
    /// <summary>
    /// Holds the task, not the service, so requests that arrive during the opening await the same
    /// one. Its outcome is kept, so a failed opening answers later requests with the same failure.
    /// </summary>
    private readonly Lazy<Task<GameBackendService>> _service;
    /// <summary>
    /// Null until a sign-in succeeds; a later successful sign-in replaces it.
    /// </summary>
    private string? _playerId;

    public InProcessBackendTransport(string databasePath)
    {
        DatabasePath = databasePath;
        _service = new Lazy<Task<GameBackendService>>(() => GameBackendService.OpenSqliteAsync(databasePath));
    }

    public string DatabasePath { get; }

    public async Task<BackendResult<bool>> SignInWithCustomIdAsync(string customId, bool createAccount, CancellationToken cancellationToken = default)
    {
        // Goes to the service directly, because AsPlayer would refuse a caller with no player id
        // yet.
        var service = await ServiceAsync();
        if (service.Error != null) return BackendResult<bool>.Failure(service.Error);
        var result = await service.Value!.SignInWithCustomIdAsync(customId, createAccount, cancellationToken);
        if (!result.IsSuccess) return Fail<bool>(result.Error);
        // Reached only on success, so a failed sign-in leaves any earlier player signed in.
        _playerId = result.Value.PlayerId;
        return BackendResult<bool>.Success(true);
    }

    public Task<BackendResult<bool>> SetDisplayNameAsync(string displayName, CancellationToken cancellationToken = default) =>
        AsPlayer(async (s, id) => Done(await s.SetDisplayNameAsync(id, displayName, cancellationToken)));

    public Task<BackendResult<bool>> SubmitStatisticAsync(string statisticName, int value, CancellationToken cancellationToken = default) =>
        AsPlayer(async (s, id) => Done(await s.SubmitStatisticsAsync(id, [new StatisticUpdate(statisticName, value)], cancellationToken)));

    public Task<BackendResult<IReadOnlyList<BackendLeaderboardEntry>>> GetLeaderboardAsync(string statisticName, int start, int max, CancellationToken cancellationToken = default) =>
        AsPlayer((s, _) =>
        {
            var result = s.GetLeaderboard(statisticName, start, max);
            // The leaderboard read is synchronous, so its result is wrapped in a completed task to
            // fit AsPlayer.
            return Task.FromResult(result.IsSuccess
                ? BackendResult<IReadOnlyList<BackendLeaderboardEntry>>.Success(
                    result.Value.Select(e => new BackendLeaderboardEntry(e.PlayerId, e.DisplayName, (int)e.Value)).ToList())
                : Fail<IReadOnlyList<BackendLeaderboardEntry>>(result.Error));
        });

    public Task<BackendResult<IReadOnlyDictionary<string, string>>> GetUserDataAsync(string playerId, CancellationToken cancellationToken = default) =>
        AsPlayer(async (s, id) =>
        {
            // Two ids go in: id is the signed-in player asking, playerId the one whose data is
            // wanted.
            var result = await s.GetUserDataAsync(id, playerId, cancellationToken);
            return result.IsSuccess
                ? BackendResult<IReadOnlyDictionary<string, string>>.Success(result.Value)
                : Fail<IReadOnlyDictionary<string, string>>(result.Error);
        });

    /// <summary>
    /// The one permission chosen by isPublic covers all the keys in this call.
    /// </summary>
    public Task<BackendResult<bool>> SetUserDataAsync(IReadOnlyDictionary<string, string> data, bool isPublic, CancellationToken cancellationToken = default) =>
        AsPlayer(async (s, id) => Done(await s.SetUserDataAsync(
            id, data.ToDictionary(kv => kv.Key, kv => (string?)kv.Value), isPublic ? UserDataPermission.Public : UserDataPermission.Private, cancellationToken)));

    private async Task<BackendResult<T>> AsPlayer<T>(Func<GameBackendService, string, Task<BackendResult<T>>> call)
    {
        // Checked before ServiceAsync, so a request made too early returns not_signed_in without
        // creating or opening the store.
        if (_playerId == null) return BackendResult<T>.Failure("not_signed_in", "sign in first");
        var service = await ServiceAsync();
        if (service.Error != null) return BackendResult<T>.Failure(service.Error);
        return await call(service.Value!, _playerId);
    }

    private async Task<BackendResult<GameBackendService>> ServiceAsync()
    {
        try
        {
            return BackendResult<GameBackendService>.Success(await _service.Value);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or Microsoft.Data.Sqlite.SqliteException or InvalidOperationException)
        {
            // Only the exception types in the filter become this result; others reach the caller.
            return BackendResult<GameBackendService>.Failure("unavailable", $"cannot open the local backend store {DatabasePath} ({e.Message})");
        }
    }

    /// <summary>
    /// Drops the service's payload, since these callers need only success or the error.
    /// </summary>
    private static BackendResult<bool> Done<TValue>(ServiceResult<TValue> result) =>
        result.IsSuccess ? BackendResult<bool>.Success(true) : Fail<bool>(result.Error);

    private static BackendResult<T> Fail<T>(ServiceError error) => BackendResult<T>.Failure(error.Code, error.Message);

    /// <summary>
    /// Closes the store. A store still being opened is waited for and closed too, so that nothing is
    /// left writing into the data folder after the game has let it go.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        // Reading Value here would open a store just to close it.
        if (!_service.IsValueCreated) return;
        GameBackendService service;
        try
        {
            service = await _service.Value;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or Microsoft.Data.Sqlite.SqliteException or InvalidOperationException)
        {
            // The opening failed, so there is no service to dispose.
            return;
        }
        await service.DisposeAsync();
    }
}
