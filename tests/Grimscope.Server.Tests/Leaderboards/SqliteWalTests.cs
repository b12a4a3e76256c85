using Grimscope.Services.Storage;

namespace Grimscope.Server.Tests.Leaderboards;

/// <summary>
/// Under writes that never pause, SQLite never starts its WAL over by itself, and the file grows by
/// every page written. The store bounds it, and loses nothing to the starting over.
/// </summary>
public sealed class SqliteWalTests : IDisposable
{
    private const int Players = 4000;
    private const int Rounds = 20;
    private const long RestartFrames = 256;
    private readonly SqliteTestFolder _folder = new("grimscope-wal-tests");

    public void Dispose() => _folder.Dispose();

    [Fact]
    public async Task Steady_writes_keep_the_wal_near_its_bound_and_every_write_survives()
    {
        var wal = new FileInfo(_folder.DatabasePath + "-wal");
        long longest = 0;
        await using (var store = new SqliteGameStore(_folder.DatabasePath) { CheckpointInterval = TimeSpan.FromMilliseconds(20), RestartFrames = RestartFrames })
        {
            await store.InitializeAsync(CancellationToken.None);

            // 64 writers at once, each round beating the last, on players spread over many pages.
            var next = -1;
            await Task.WhenAll(Enumerable.Range(0, 64).Select(_ => Task.Run(async () =>
            {
                int i;
                while ((i = Interlocked.Increment(ref next)) < Players * Rounds)
                {
                    await store.SubmitStatisticAsync("BestTime", PlayerId(i % Players), 100_000 - i, lowerIsBetter: true, DateTimeOffset.UnixEpoch, CancellationToken.None);
                    if (i % 500 == 0)
                    {
                        wal.Refresh();
                        InterlockedMax(ref longest, wal.Length);
                    }
                }
            })));
            wal.Refresh();
            InterlockedMax(ref longest, wal.Length);
        }

        // Without the bound the WAL ends up holding every page of the 80,000 writes: over 150 MiB.
        Assert.True(longest < 96L << 20, $"the WAL reached {longest >> 10} KiB");

        await using var reopened = new SqliteGameStore(_folder.DatabasePath);
        await reopened.InitializeAsync(CancellationToken.None);
        var top = await reopened.ReadTopStatisticsAsync("BestTime", lowerIsBetter: true, Players + 1, CancellationToken.None);
        Assert.Equal(Players, top.Count);
        Assert.All(top, row => Assert.Equal(100_000 - ((Players * (Rounds - 1)) + Convert.ToInt32(row.PlayerId, 16)), row.Value));
    }

    private static string PlayerId(int i) => i.ToString("x32", System.Globalization.CultureInfo.InvariantCulture);

    private static void InterlockedMax(ref long target, long value)
    {
        long seen;
        while (value > (seen = Interlocked.Read(ref target)) && Interlocked.CompareExchange(ref target, value, seen) != seen)
        {
        }
    }
}
