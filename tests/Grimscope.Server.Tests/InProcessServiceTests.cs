/*
 * Opens GameBackendService directly on a SQLite file, writes through it, disposes it and opens the
 * same file again. The second instance has nothing in memory from the first, so what it returns
 * must have come from the file. Each test gets its own folder, removed in Dispose after the
 * services are closed.
 */
using Grimscope.Services;

namespace Grimscope.Server.Tests;

/// <summary>The service as the game runs it without a server: in-process on a SQLite file.</summary>
public sealed class InProcessServiceTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "grimscope-service-tests", Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Neither folder exists beforehand, so opening the service has to create the whole path.
    /// </summary>
    private string DatabasePath => Path.Combine(_folder, "nested", "backend.db");

    public void Dispose()
    {
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }

    [Fact]
    public async Task Accounts_names_times_and_user_data_survive_closing_and_reopening_the_file()
    {
        string playerId;
        await using (var backend = await GameBackendService.OpenSqliteAsync(DatabasePath))
        {
            var signIn = await backend.SignInWithCustomIdAsync("device-1", createAccount: true);
            playerId = signIn.Value!.PlayerId;
            Assert.True((await backend.SetDisplayNameAsync(playerId, "Nightjar")).IsSuccess);
            Assert.True((await backend.SubmitStatisticsAsync(playerId, [new("BestTime", 64)])).IsSuccess);
            Assert.True((await backend.SetUserDataAsync(playerId, new Dictionary<string, string?> { ["GroupId"] = "2" }, UserDataPermission.Public)).IsSuccess);
        }

        await using var reopened = await GameBackendService.OpenSqliteAsync(DatabasePath);
        // With createAccount false, sign-in can only succeed by finding the stored account.
        var again = await reopened.SignInWithCustomIdAsync("device-1", createAccount: false);
        Assert.Equal(playerId, again.Value!.PlayerId);
        Assert.False(again.Value.NewlyCreated);
        Assert.Equal([new LeaderboardEntry(0, playerId, "Nightjar", 64)], reopened.GetLeaderboard("BestTime").Value!);
        // The reader is an id that never signed in, which the Public permission allows.
        Assert.Equal("2", (await reopened.GetUserDataAsync("someone-else", playerId)).Value!["GroupId"]);
    }

    [Fact]
    public async Task A_refused_write_among_concurrent_writes_undoes_only_itself()
    {
        // Writes that arrive together share one transaction: the taken name must fail alone.
        var ids = new List<string>();
        await using (var backend = await GameBackendService.OpenSqliteAsync(DatabasePath))
        {
            for (var i = 0; i < 40; i++)
            {
                ids.Add((await backend.SignInWithCustomIdAsync($"device-{i}", createAccount: true)).Value!.PlayerId);
            }

            // Players 0 and 1 compete for one name and either may win, so the assertions count
            // results without saying who lost.
            var names = await Task.WhenAll(ids.Select((id, i) => backend.SetDisplayNameAsync(id, i < 2 ? "Twin" : $"Player {i}")));
            // Times rise with i, so the expected board order is the order of ids.
            var times = await Task.WhenAll(ids.Select((id, i) => backend.SubmitStatisticsAsync(id, [new("BestTime", 100 + i)])));

            Assert.Single(names, r => r.Error?.Code == "display_name_taken");
            Assert.Equal(39, names.Count(r => r.IsSuccess));
            Assert.All(times, r => Assert.True(r.IsSuccess));
        }

        await using var reopened = await GameBackendService.OpenSqliteAsync(DatabasePath);
        var board = reopened.GetLeaderboard("BestTime", 0, 100).Value!;
        Assert.Equal(ids, board.Select(e => e.PlayerId));
        Assert.Single(board, e => e.DisplayName == "Twin");
        Assert.Single(board, e => e.DisplayName is null);
        // The first two rows are the rivals for Twin, winner and loser in unknown order; from row
        // 2 on each name is fixed, Player 2 to Player 39.
        Assert.Equal(Enumerable.Range(2, 38).Select(i => $"Player {i}"), board.Skip(2).Select(e => e.DisplayName));
    }
}
