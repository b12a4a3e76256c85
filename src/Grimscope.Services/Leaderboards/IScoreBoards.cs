using Grimscope.Services.Storage;

namespace Grimscope.Services.Leaderboards;

/// <summary>
/// Where the leaderboards are kept for reading: in this process (<see cref="MemoryBoards"/>) or in a
/// shared service that every server instance uses (Redis, in the server). The store stays the
/// record of every score; a board is a ranked view of it that can always be rebuilt from it.
/// </summary>
public interface IScoreBoards : IAsyncDisposable
{
    /// <summary>A short name for logs and the health probe ("memory", "redis").</summary>
    string Kind { get; }

    /// <summary>
    /// Prepares the boards of these statistics from the store. Returns once reads of the top can be
    /// answered; the rest may go on in the background until <paramref name="stopping"/>, reporting
    /// failures to <paramref name="failed"/>.
    /// </summary>
    Task StartAsync(IGameStore store, IReadOnlyList<StatisticDefinition> statistics, Action<Exception> failed, CancellationToken stopping);

    /// <summary>
    /// Brings the boards up to date with writes that other instances made to a shared store, when
    /// the boards themselves are not shared; called on a timer and by callers that cannot wait.
    /// </summary>
    Task RefreshAsync(CancellationToken cancellationToken);

    /// <summary>The player's best held on the board, or null; a board that cannot tell throws <see cref="BoardUnavailableException"/>.</summary>
    ValueTask<long?> BestOfAsync(string statistic, string playerId, CancellationToken cancellationToken);

    /// <summary>Takes the row as the store holds it after a write; the better of held and given wins.</summary>
    ValueTask ApplyAsync(string statistic, StoredStatistic row, CancellationToken cancellationToken);

    /// <summary>Shows a new display name on every board the player is on.</summary>
    ValueTask RenameAsync(string playerId, string displayName, CancellationToken cancellationToken);

    /// <summary>Entries from <paramref name="start"/>, best first; <paramref name="max"/> is at most 100.</summary>
    ValueTask<LeaderboardPage> ReadAsync(string statistic, int start, int max, CancellationToken cancellationToken);

    /// <summary>The player's own row with its position, or null when the player has no value there.</summary>
    ValueTask<LeaderboardEntry?> FindAsync(string statistic, string playerId, CancellationToken cancellationToken);
}

/// <summary>A board that cannot answer now (its service is away); the request fails, nothing is lost.</summary>
public sealed class BoardUnavailableException(string message, Exception? inner = null) : Exception(message, inner);
