using Grimscope.Services.Storage;

namespace Grimscope.Server.Tests.Leaderboards;

/// <summary>
/// A submit to the SQLite store answers with the row the file holds after it: the new value and a
/// new sequence number when it improved, the held row otherwise. The store works out which from
/// the statement itself, so a worse submit right after an improving one must not read as written.
/// </summary>
public sealed class SqliteUpsertTests : IDisposable
{
    private const string Player = "00000000000000000000000000000001";
    private readonly SqliteTestFolder _folder = new("grimscope-upsert-tests");

    public void Dispose() => _folder.Dispose();

    [Theory]
    [InlineData(true, 50, 60, 40)]
    [InlineData(false, 50, 40, 60)]
    public async Task A_submit_answers_with_the_row_the_file_holds_after_it(bool lowerIsBetter, long first, long worse, long better)
    {
        StoredStatistic improved;
        await using (var store = await OpenAsync())
        {
            var written = await SubmitAsync(store, first, lowerIsBetter);
            Assert.Equal(first, written.Value);

            // Queued together, so they share a transaction; the equal and the worse one change nothing.
            var batch = await Task.WhenAll(SubmitAsync(store, worse, lowerIsBetter), SubmitAsync(store, first, lowerIsBetter));
            Assert.All(batch, row => Assert.Equal((first, written.Sequence), (row.Value, row.Sequence)));

            improved = await SubmitAsync(store, better, lowerIsBetter);
            Assert.Equal(better, improved.Value);
            Assert.True(improved.Sequence > written.Sequence, "an improvement takes a later sequence number");
            Assert.Equal((better, improved.Sequence), ((await SubmitAsync(store, worse, lowerIsBetter)).Value, improved.Sequence));
        }

        await using var reopened = await OpenAsync();
        var held = Assert.Single(await reopened.ReadTopStatisticsAsync("BestTime", lowerIsBetter, 10, CancellationToken.None));
        Assert.Equal((Player, better, improved.Sequence), (held.PlayerId, held.Value, held.Sequence));
    }

    private async Task<SqliteGameStore> OpenAsync()
    {
        var store = new SqliteGameStore(_folder.DatabasePath);
        await store.InitializeAsync(CancellationToken.None);
        return store;
    }

    private static Task<StoredStatistic> SubmitAsync(SqliteGameStore store, long value, bool lowerIsBetter) =>
        store.SubmitStatisticAsync("BestTime", Player, value, lowerIsBetter, DateTimeOffset.UnixEpoch, CancellationToken.None);
}
