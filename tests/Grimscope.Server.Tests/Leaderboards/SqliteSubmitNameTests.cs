using Grimscope.Services.Storage;

namespace Grimscope.Server.Tests.Leaderboards;

/// <summary>
/// The SQLite store keeps the names it hands back with submits in its writer, so a submit must
/// still carry the name a rename left, whether the rename committed before it, shares its
/// transaction, or failed.
/// </summary>
public sealed class SqliteSubmitNameTests : IAsyncLifetime
{
    private const string Player = "00000000000000000000000000000001";
    private const string Other = "00000000000000000000000000000002";
    private readonly SqliteTestFolder _folder = new("grimscope-submit-name-tests");
    private SqliteGameStore _store = null!;
    private long _time = 1000;

    public async Task InitializeAsync()
    {
        _store = await OpenAsync();
        await _store.CreateAccountAsync("player", Player, DateTimeOffset.UnixEpoch, CancellationToken.None);
        await _store.CreateAccountAsync("other", Other, DateTimeOffset.UnixEpoch, CancellationToken.None);
    }

    public async Task DisposeAsync()
    {
        await _store.DisposeAsync();
        _folder.Dispose();
    }

    [Fact]
    public async Task A_submit_carries_the_name_the_last_rename_left()
    {
        Assert.Null((await SubmitAsync()).DisplayName);

        Assert.True(await RenameAsync(Player, "Alpha"));
        Assert.Equal("Alpha", (await SubmitAsync()).DisplayName);

        // Queued together, so the writer takes both into one transaction.
        var renamed = RenameAsync(Player, "Beta");
        var submitted = SubmitAsync();
        Assert.True(await renamed);
        Assert.Equal("Beta", (await submitted).DisplayName);

        // Refused (another player holds the name): the name stays.
        Assert.True(await RenameAsync(Other, "Gamma"));
        Assert.False(await RenameAsync(Player, "Gamma"));
        Assert.Equal("Beta", (await SubmitAsync()).DisplayName);
    }

    [Fact]
    public async Task A_reopened_store_reads_the_stored_name()
    {
        Assert.True(await RenameAsync(Player, "Alpha"));
        Assert.Equal("Alpha", (await SubmitAsync()).DisplayName);
        Assert.True(await RenameAsync(Player, "Delta"));
        await _store.DisposeAsync();

        _store = await OpenAsync();
        var row = await SubmitAsync();
        Assert.Equal(("Delta", _time), (row.DisplayName, row.Value));
    }

    private async Task<SqliteGameStore> OpenAsync()
    {
        var store = new SqliteGameStore(_folder.DatabasePath);
        await store.InitializeAsync(CancellationToken.None);
        return store;
    }

    // Each submit beats the last, so each writes a new best.
    private Task<StoredStatistic> SubmitAsync() =>
        _store.SubmitStatisticAsync("BestTime", Player, --_time, lowerIsBetter: true, DateTimeOffset.UnixEpoch, CancellationToken.None);

    private Task<bool> RenameAsync(string player, string name) =>
        _store.TrySetDisplayNameAsync(player, name, name.ToLowerInvariant(), name.ToUpperInvariant(), DateTimeOffset.UnixEpoch, CancellationToken.None);
}
