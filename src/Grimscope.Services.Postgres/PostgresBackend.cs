using Grimscope.Services.Storage;

namespace Grimscope.Services;

/// <summary>The backend on PostgreSQL, for servers only: the game itself never carries this driver.</summary>
public static class PostgresBackend
{
    /// <summary>Connects to PostgreSQL (creating the tables when missing) and initialises the service.</summary>
    public static Task<GameBackendService> OpenAsync(string connectionString, GameBackendOptions? options = null, TimeProvider? time = null, CancellationToken cancellationToken = default, Leaderboards.IScoreBoards? boards = null) =>
        GameBackendService.OpenAsync(CreateStore(connectionString), options, time, cancellationToken, boards);

    /// <summary>The store alone, for a host that wraps it before opening the service on it.</summary>
    public static IGameStore CreateStore(string connectionString) => new PostgresGameStore(connectionString);
}
