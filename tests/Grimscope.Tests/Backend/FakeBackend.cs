/*
 * Serves as the backend in the manager tests, recording requests and taking its answers from
 * delegates that a test can replace. Requests are noted before the answer is produced, so refused
 * ones are counted too. Later decides whether an answer is complete on return or comes from the
 * pool, except for a leaderboard request held back by holdLeaderboard.
 */
using Grimscope.Managers.Backend;

namespace Grimscope.Tests.Backend;

/// <summary>
/// An offline stand-in for the backend, driven by delegates. Answers are ready at once, so timing tests do
/// not depend on how busy the machine is; with <see cref="answerOnPool"/> they arrive on a pool thread like real ones.
/// </summary>
public sealed class FakeBackend : IBackendTransport
{
    public List<string> signIns = new();
    public List<(string Name, int Value)> statistics = new();
    public List<string> userDataReads = new();
    public Func<string, BackendResult<bool>> signIn = _ => BackendResult<bool>.Success(true);
    public Func<IReadOnlyList<BackendLeaderboardEntry>> leaderboard = () => [];
    public Func<string, BackendResult<IReadOnlyDictionary<string, string>>> userData =
        _ => BackendResult<IReadOnlyDictionary<string, string>>.Success(new Dictionary<string, string>());
    /// <summary>
    /// Null until a leaderboard is asked for; a later request overwrites the earlier one.
    /// </summary>
    public (string Stat, int Start, int Max)? lastLeaderboardRequest;

    public bool answerOnPool;

    /// <summary>When set, leaderboard answers wait for it, as a slow server's would.</summary>
    public Task? holdLeaderboard;

    /// <summary>
    /// Without answerOnPool the delegate runs on the caller's thread and the task is already
    /// complete when returned.
    /// </summary>
    private Task<T> Later<T>(Func<T> answer) => answerOnPool ? Task.Run(answer) : Task.FromResult(answer());

    public Task<BackendResult<bool>> SignInWithCustomIdAsync(string customId, bool createAccount, CancellationToken cancellationToken = default)
    {
        lock (signIns) signIns.Add(customId);
        return Later(() => signIn(customId));
    }

    /// <summary>
    /// Succeeds without recording the name, as SetUserDataAsync does with its data, so tests cannot
    /// inspect either here.
    /// </summary>
    public Task<BackendResult<bool>> SetDisplayNameAsync(string displayName, CancellationToken cancellationToken = default) =>
        Later(() => BackendResult<bool>.Success(true));

    public Task<BackendResult<bool>> SubmitStatisticAsync(string statisticName, int value, CancellationToken cancellationToken = default)
    {
        lock (statistics) statistics.Add((statisticName, value));
        return Later(() => BackendResult<bool>.Success(true));
    }

    public Task<BackendResult<IReadOnlyList<BackendLeaderboardEntry>>> GetLeaderboardAsync(string statisticName, int start, int max, CancellationToken cancellationToken = default)
    {
        lastLeaderboardRequest = (statisticName, start, max);
        // A held answer ignores answerOnPool. The default scheduler runs the continuation on the
        // pool once the task ends, and the leaderboard delegate is called only then, so it gives
        // the rows as they stand at release.
        if (holdLeaderboard is { } hold)
        {
            return hold.ContinueWith(_ => BackendResult<IReadOnlyList<BackendLeaderboardEntry>>.Success(leaderboard()), TaskScheduler.Default);
        }
        return Later(() => BackendResult<IReadOnlyList<BackendLeaderboardEntry>>.Success(leaderboard()));
    }

    public Task<BackendResult<IReadOnlyDictionary<string, string>>> GetUserDataAsync(string playerId, CancellationToken cancellationToken = default)
    {
        lock (userDataReads) userDataReads.Add(playerId);
        return Later(() => userData(playerId));
    }

    public Task<BackendResult<bool>> SetUserDataAsync(IReadOnlyDictionary<string, string> data, bool isPublic, CancellationToken cancellationToken = default) =>
        Later(() => BackendResult<bool>.Success(true));
}
