namespace Grimscope.Managers.Backend;

/// <summary>Why a backend request failed: a short code ("unreachable", "invalid_request", ...) and the backend's report text.</summary>
public sealed record BackendError(string Code, string Message)
{
    public override string ToString() => $"{Code}: {Message}";
}

/// <summary>Either a value or a <see cref="BackendError"/>.</summary>
public readonly record struct BackendResult<T>(T? Value, BackendError? Error)
{
    public bool IsSuccess => Error == null;
    public static BackendResult<T> Success(T value) => new(value, null);
    public static BackendResult<T> Failure(BackendError error) => new(default, error);
    public static BackendResult<T> Failure(string code, string message) => new(default, new BackendError(code, message));
}

/// <summary>One leaderboard entry as the client uses it.</summary>
public sealed record BackendLeaderboardEntry(string PlayerId, string? DisplayName, int Value);

/// <summary>
/// The hosted game backend as the game speaks to it. Requests are asynchronous and may complete on any
/// thread; <see cref="Grimscope.Managers.BackendManager"/> brings every answer back to the main thread.
/// A transport keeps its own session after a successful sign-in.
/// </summary>
public interface IBackendTransport
{
    Task<BackendResult<bool>> SignInWithCustomIdAsync(string customId, bool createAccount, CancellationToken cancellationToken = default);
    Task<BackendResult<bool>> SetDisplayNameAsync(string displayName, CancellationToken cancellationToken = default);
    Task<BackendResult<bool>> SubmitStatisticAsync(string statisticName, int value, CancellationToken cancellationToken = default);
    Task<BackendResult<IReadOnlyList<BackendLeaderboardEntry>>> GetLeaderboardAsync(string statisticName, int start, int max, CancellationToken cancellationToken = default);
    Task<BackendResult<IReadOnlyDictionary<string, string>>> GetUserDataAsync(string playerId, CancellationToken cancellationToken = default);
    Task<BackendResult<bool>> SetUserDataAsync(IReadOnlyDictionary<string, string> data, bool isPublic, CancellationToken cancellationToken = default);
}
