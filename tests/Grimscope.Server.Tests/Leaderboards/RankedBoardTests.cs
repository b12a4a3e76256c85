/*
 * Drives RankedBoard with seeded random writes and compares it with Reference, a plain dictionary
 * sorted afresh for each check. Reference.Submit first decides which row a submission leaves
 * behind, and that row is what the board is given through Apply, so both sides see the same
 * history. AssertSame then compares counts, pages and single rows. Further tests cover loading
 * through Seed and BoardLoader while writes go on, reads running beside a writer, and the version
 * number of pages.
 */
using Grimscope.Services;
using Grimscope.Services.Leaderboards;
using Grimscope.Services.Storage;

namespace Grimscope.Server.Tests.Leaderboards;

/// <summary>
/// The in-memory board against a brute-force reference: random boards large enough to split and
/// merge leaves many times, few distinct values so that ties are everywhere, ids of both shapes.
/// </summary>
public sealed class RankedBoardTests
{
    [Theory]
    [InlineData(true, 1)]
    [InlineData(true, 2)]
    [InlineData(false, 3)]
    public void Deep_pages_and_own_rows_match_a_sorted_reference_through_random_writes(bool lowerIsBetter, int seed)
    {
        var random = new Random(seed);
        var board = new RankedBoard(lowerIsBetter);
        var reference = new Reference(lowerIsBetter);
        var players = Enumerable.Range(0, 3000).Select(i => PlayerId(random, i)).ToArray();
        // Rises with each submission and breaks ties: of two equal values the one with the lower
        // sequence ranks first.
        long sequence = 0;

        for (var step = 0; step < 12_000; step++)
        {
            var player = players[random.Next(players.Length)];
            // A rename may hit a player who has no row yet; the reference ignores it, so the board
            // has to as well.
            if (random.Next(10) == 0)
            {
                var name = random.Next(3) == 0 ? null : $"Name {random.Next(1000)}";
                board.Rename(player, name);
                reference.Rename(player, name);
            }
            else
            {
                // The store's answer to a submission: the better of held and sent, a new sequence
                // only for a new best; sometimes an old row comes again, as a refresh re-reads.
                var row = reference.Submit(player, random.Next(1, 40), ++sequence, random.Next(4) == 0 ? "Late name" : null);
                board.Apply(row);
                if (random.Next(5) == 0)
                {
                    // The worse row must not replace the held one: with lower better, a held 10
                    // comes again as 13 and has to stay 10. The reference is not told, so a board
                    // that took it would differ at the next check.
                    board.Apply(row with { Value = row.Value + (lowerIsBetter ? 3 : -3) });
                }
            }

            if (step % 1500 == 0 || step == 11_999)
            {
                board.Verify();
                AssertSame(reference, board, random);
            }
        }
    }

    [Fact]
    public void A_streamed_load_swapped_in_keeps_the_writes_made_while_it_ran()
    {
        var random = new Random(11);
        var reference = new Reference(lowerIsBetter: true);
        var players = Enumerable.Range(0, 2500).Select(i => PlayerId(random, i)).ToArray();
        long sequence = 0;
        foreach (var player in players)
        {
            reference.Submit(player, random.Next(1, 500), ++sequence, $"P{player[..6]}");
        }

        // A snapshot: later submissions replace rows in the reference, so the loader gets some
        // values that are out of date by the time it is swapped in.
        var stored = reference.Rows().ToList();
        var board = new RankedBoard(lowerIsBetter: true, loaded: false);
        board.Seed(stored.OrderBy(r => r.Value).ThenBy(r => r.Sequence).Take(RankedBoard.TopSize));
        var loader = new BoardLoader(lowerIsBetter: true);
        foreach (var row in stored.OrderBy(_ => random.Next()))
        {
            loader.Add(row);
        }

        // Writes while the load runs: new bests of loaded players and brand-new players.
        for (var i = 0; i < 400; i++)
        {
            var player = i % 2 == 0 ? players[random.Next(players.Length)] : PlayerId(random, 10_000 + i);
            board.Apply(reference.Submit(player, random.Next(1, 500), ++sequence, null));
        }

        Assert.False(board.IsLoaded);
        // Before the load is complete the first 65 rows must already be right, from the seeded top
        // and the writes alone.
        Assert.Equal(reference.Sorted().Take(65).ToList(), board.Read(0, 65).Entries);
        // The loader's older rows must not overwrite better ones applied meanwhile.
        board.CompleteLoad(loader);

        Assert.True(board.IsLoaded);
        board.Verify();
        AssertSame(reference, board, random);
    }

    [Fact]
    public async Task Readers_beside_a_busy_writer_only_ever_see_whole_ordered_pages()
    {
        var board = new RankedBoard(lowerIsBetter: true);
        var random = new Random(5);
        var ids = Enumerable.Range(0, 5000).Select(i => PlayerId(random, i)).ToArray();
        for (var i = 0; i < ids.Length; i++)
        {
            board.Apply(new StoredStatistic(ids[i], 10_000 + random.Next(1000), i, null));
        }

        var failures = new System.Collections.Concurrent.ConcurrentQueue<string>();
        using var done = new CancellationTokenSource();
        var readers = Enumerable.Range(0, 3).Select(r => Task.Run(() =>
        {
            var local = new Random(r);
            for (var i = 0; i < 20_000 && !done.IsCancellationRequested; i++)
            {
                var start = local.Next(0, 5000);
                var page = board.Read(start, 100).Entries;
                for (var j = 0; j < page.Count; j++)
                {
                    // Positions must run on from start without gaps and values must not fall,
                    // which a page mixing two states of the board could break. Pages near the end
                    // are short, hence the loop to page.Count.
                    if (page[j].Position != start + j || (j > 0 && page[j - 1].Value > page[j].Value))
                    {
                        failures.Enqueue($"page at {start} broken at {j}");
                        return;
                    }
                }
            }
        })).ToArray();

        // Every write is a new best somewhere on the board, moving entries across leaves.
        var writerRandom = new Random(9);
        var seq = 5000L;
        for (var i = 0; i < 30_000; i++)
        {
            var id = ids[writerRandom.Next(ids.Length)];
            // The range sinks by one every three writes, from 10,001 to 11,000 at the start down
            // to 2 to 1,001 at the end, so entries keep moving to the front.
            board.Apply(new StoredStatistic(id, 11_000 - (i / 3) - writerRandom.Next(1000), ++seq, null));
        }

        done.Cancel();
        await Task.WhenAll(readers);
        Assert.Empty(failures);
        board.Verify();
    }

    [Fact]
    public void Top_pages_keep_their_version_until_the_top_changes()
    {
        var board = new RankedBoard(lowerIsBetter: true);
        for (var i = 0; i < 300; i++)
        {
            board.Apply(new StoredStatistic($"p{i:D4}", 100 + i, i, null));
        }

        var before = board.Read(0, 65);
        // p0299 improves from 399 to 350, ties with p0250 and lands behind it at position 251
        // because its sequence is higher. Both this and the rename of p0250 stay below the first
        // 65 rows.
        board.Apply(new StoredStatistic("p0299", 350, 1000, null));
        board.Rename("p0250", "Deep");
        Assert.Equal(before.Version, board.Read(0, 65).Version);

        board.Rename("p0003", "Near the top");
        var renamed = board.Read(0, 65);
        Assert.NotEqual(before.Version, renamed.Version);
        Assert.Equal("Near the top", renamed.Entries[3].DisplayName);
        // A page this deep carries -1 in place of a version.
        Assert.Equal(-1, board.Read(200, 50).Version);
    }

    /// <summary>Half the ids in the backend's 32-digit hex form, half in another.</summary>
    private static string PlayerId(Random random, int i) =>
        i % 2 == 0 ? Convert.ToHexStringLower(BitConverter.GetBytes(random.NextInt64()).Concat(BitConverter.GetBytes((long)i)).ToArray()) : $"player-{i}";

    private static void AssertSame(Reference reference, RankedBoard board, Random random)
    {
        var sorted = reference.Sorted().ToList();
        Assert.Equal(sorted.Count, board.Count);
        Assert.Equal(sorted.Take(100).ToList(), board.Read(0, 100).Entries);
        for (var i = 0; i < 12; i++)
        {
            // Start can reach four past the row count, and from the count onwards both sides must
            // give an empty page.
            var start = random.Next(0, sorted.Count + 5);
            var max = random.Next(1, 101);
            Assert.Equal(sorted.Skip(start).Take(max).ToList(), board.Read(start, max).Entries);
        }

        foreach (var entry in sorted.Where((_, i) => i % 97 == 0 || i == sorted.Count - 1))
        {
            Assert.Equal(entry, board.Find(entry.PlayerId));
        }

        Assert.Null(board.Find("never-seen"));
    }

    /// <summary>Keeps rows as the store does and sorts them the slow, obvious way.</summary>
    private sealed class Reference(bool lowerIsBetter)
    {
        private readonly Dictionary<string, StoredStatistic> _rows = [];

        /// <summary>
        /// Returns the row held afterwards. An equal value is not better, so the earlier sequence
        /// stays: 20 at sequence 5 followed by 20 at sequence 9 leaves 5. The name counts only for
        /// a player's first row.
        /// </summary>
        public StoredStatistic Submit(string player, long value, long sequence, string? name)
        {
            if (!_rows.TryGetValue(player, out var held))
            {
                return _rows[player] = new StoredStatistic(player, value, sequence, name);
            }

            var better = lowerIsBetter ? value < held.Value : value > held.Value;
            return better ? _rows[player] = held with { Value = value, Sequence = sequence } : held;
        }

        public void Rename(string player, string? name)
        {
            if (_rows.TryGetValue(player, out var held))
            {
                _rows[player] = held with { DisplayName = name };
            }
        }

        public IEnumerable<StoredStatistic> Rows() => _rows.Values;

        /// <summary>
        /// Negating the value lets one ascending sort serve both directions; the index after
        /// sorting is the position.
        /// </summary>
        public IEnumerable<LeaderboardEntry> Sorted() => _rows.Values
            .OrderBy(r => lowerIsBetter ? r.Value : -r.Value)
            .ThenBy(r => r.Sequence)
            .ThenBy(r => r.PlayerId, StringComparer.Ordinal)
            .Select((r, i) => new LeaderboardEntry(i, r.PlayerId, r.DisplayName, r.Value));
    }
}
