using Npgsql;

namespace Grimscope.Server.Tests;

/// <summary>The contract on the embedded SQLite store, in a fresh data folder per test.</summary>
public sealed class SqliteServerTests : ServerContractTests
{
    private readonly string _dataDirectory = Path.Combine(Path.GetTempPath(), "grimscope-server-tests", Guid.NewGuid().ToString("N"));

    protected override string? SkipReason => null;

    protected override Task<string[]> CreateStoreAsync() => Task.FromResult<string[]>(["--data-dir", _dataDirectory]);

    protected override Task DeleteStoreAsync()
    {
        if (Directory.Exists(_dataDirectory))
        {
            Directory.Delete(_dataDirectory, recursive: true);
        }

        return Task.CompletedTask;
    }
}

/// <summary>
/// The same contract on PostgreSQL, in a fresh schema per test of the database named by
/// GRIMSCOPE_TEST_POSTGRES; skipped without it.
/// </summary>
public sealed class PostgresServerTests : ServerContractTests
{
    public const string Variable = "GRIMSCOPE_TEST_POSTGRES";

    private readonly string _schema = "t_" + Guid.NewGuid().ToString("N");

    public static string? ConnectionString => Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } value ? value : null;

    protected override string? SkipReason => ConnectionString is null
        ? $"{Variable} is not set: PostgreSQL store tests need a connection string there (scripts/test-postgres.sh start DIR prints one)"
        : null;

    protected override async Task<string[]> CreateStoreAsync()
    {
        await ExecuteAsync($"CREATE SCHEMA {_schema}");
        var builder = new NpgsqlConnectionStringBuilder(ConnectionString) { SearchPath = _schema };
        return ["--postgres", builder.ConnectionString];
    }

    protected override Task DeleteStoreAsync() => ExecuteAsync($"DROP SCHEMA IF EXISTS {_schema} CASCADE");

    /// <summary>Two server instances on one database: each sees the other's writes once it refreshes.</summary>
    [SkippableFact]
    public async Task A_second_instance_sees_the_first_instances_times_and_names_after_a_refresh()
    {
        var (_, first) = await StartAsync();
        var (secondServer, second) = await StartAsync();
        var reader = await second.SignInAsync("reader");
        var fast = await first.SignUpAsync("fast", "Fast");
        await first.SubmitTimeAsync(fast, 20);
        var slow = await second.SignUpAsync("slow", "Slow");
        await second.SubmitTimeAsync(slow, 90);

        await secondServer.Service.RefreshLeaderboardsAsync();
        var rows = await second.LeaderboardAsync(reader);
        Assert.Equal([(0, fast.Id, "Fast", 20L), (1, slow.Id, "Slow", 90L)], rows);

        var renamed = await first.SendAsync(HttpMethod.Put, "/v1/players/me/display-name", ApiClient.Json(new { displayName = "Faster" }), fast.Token);
        Assert.Equal(System.Net.HttpStatusCode.OK, renamed.Status);
        await secondServer.Service.RefreshLeaderboardsAsync();
        Assert.Equal("Faster", (await second.LeaderboardAsync(reader))[0].Name);
    }

    private static async Task ExecuteAsync(string sql)
    {
        // The schema name is made here from a GUID, never from input.
        await using var connection = new NpgsqlConnection(ConnectionString);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand(sql, connection);
        await command.ExecuteNonQueryAsync();
    }
}
