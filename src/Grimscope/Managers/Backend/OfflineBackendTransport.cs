/*
 * Answers every backend call with the same "offline" failure and touches nothing else, so code
 * that holds an IBackendTransport runs its ordinary failure path.
 */
namespace Grimscope.Managers.Backend;

/// <summary>A backend that answers every request with an error; for runs that must not touch any store or network.</summary>
public sealed class OfflineBackendTransport : IBackendTransport
{
    /// <summary>
    /// The task is already complete, so a continuation attached with ExecuteSynchronously, as
    /// BackendManager does, can run inside the call that attaches it; the result still reaches the
    /// game through the queue for the main thread.
    /// </summary>
    private static Task<BackendResult<T>> Refuse<T>() =>
        Task.FromResult(BackendResult<T>.Failure("offline", "no backend is configured for this run"));

    public Task<BackendResult<bool>> SignInWithCustomIdAsync(string customId, bool createAccount, CancellationToken cancellationToken = default) => Refuse<bool>();
    public Task<BackendResult<bool>> SetDisplayNameAsync(string displayName, CancellationToken cancellationToken = default) => Refuse<bool>();
    public Task<BackendResult<bool>> SubmitStatisticAsync(string statisticName, int value, CancellationToken cancellationToken = default) => Refuse<bool>();
    public Task<BackendResult<IReadOnlyList<BackendLeaderboardEntry>>> GetLeaderboardAsync(string statisticName, int start, int max, CancellationToken cancellationToken = default) => Refuse<IReadOnlyList<BackendLeaderboardEntry>>();
    public Task<BackendResult<IReadOnlyDictionary<string, string>>> GetUserDataAsync(string playerId, CancellationToken cancellationToken = default) => Refuse<IReadOnlyDictionary<string, string>>();
    public Task<BackendResult<bool>> SetUserDataAsync(IReadOnlyDictionary<string, string> data, bool isPublic, CancellationToken cancellationToken = default) => Refuse<bool>();
}
