using Grimscope.Services;
using Microsoft.Data.Sqlite;

namespace Grimscope.Server.Tests.Leaderboards;

/// <summary>
/// Equal times rank by who reached them first, which rests on the sequence numbers the SQLite
/// store hands out: they must go on after those of a file written by an older server, and after
/// its own across a restart.
/// </summary>
public sealed class SqliteSequenceTests : IDisposable
{
    private const string OldPlayer = "0123456789abcdef0123456789abcdef";
    private readonly SqliteTestFolder _folder = new("grimscope-sequence-tests");

    private string DatabasePath => _folder.DatabasePath;

    public void Dispose() => _folder.Dispose();

    [Fact]
    public async Task A_tie_reached_later_ranks_after_the_older_file_s_times_and_after_a_restart()
    {
        await using (var old = new SqliteConnection($"Data Source={DatabasePath};Pooling=False"))
        {
            await old.OpenAsync();
            await using var create = old.CreateCommand();
            // As an older server left it: the last sequence number only in the table and its index.
            create.CommandText = $"""
                CREATE TABLE accounts (player_id TEXT PRIMARY KEY, custom_id TEXT NOT NULL UNIQUE, created_at INTEGER NOT NULL,
                    display_name TEXT NULL, display_name_key TEXT NULL UNIQUE, name_changed_at INTEGER NOT NULL DEFAULT 0);
                CREATE TABLE statistics (name TEXT NOT NULL, player_id TEXT NOT NULL, value INTEGER NOT NULL, seq INTEGER NOT NULL,
                    changed_at INTEGER NOT NULL, PRIMARY KEY (name, player_id));
                CREATE INDEX statistics_changed ON statistics (name, changed_at);
                CREATE INDEX statistics_seq ON statistics (seq);
                INSERT INTO accounts (player_id, custom_id, created_at, display_name) VALUES ('{OldPlayer}', 'old', 0, 'Veteran');
                INSERT INTO statistics VALUES ('BestTime', '{OldPlayer}', 40, 900, 0);
                """;
            await create.ExecuteNonQueryAsync();
        }

        string early, second;
        await using (var backend = await GameBackendService.OpenSqliteAsync(DatabasePath))
        {
            early = await SubmitAsync(backend, "early", 45);
            second = await SubmitAsync(backend, "second", 40);
            Assert.Equal([OldPlayer, second, early], Ranked(backend));
        }

        await using (var reopened = await GameBackendService.OpenSqliteAsync(DatabasePath))
        {
            var third = await SubmitAsync(reopened, "third", 40);
            var faster = await SubmitAsync(reopened, "faster", 39);
            Assert.Equal([faster, OldPlayer, second, third, early], Ranked(reopened));
        }
    }

    private static async Task<string> SubmitAsync(GameBackendService backend, string customId, long time)
    {
        var player = (await backend.SignInWithCustomIdAsync(customId, createAccount: true)).Value!.PlayerId;
        Assert.True((await backend.SubmitStatisticsAsync(player, [new StatisticUpdate("BestTime", time)])).IsSuccess);
        return player;
    }

    private static string[] Ranked(GameBackendService backend) =>
        [.. backend.GetLeaderboard("BestTime").Value!.Select(e => e.PlayerId)];
}
