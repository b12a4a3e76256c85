using Grimscope.Services.Storage;

namespace Grimscope.Services.Leaderboards;

/// <summary>
/// The ranks of one statistic, held in memory in front of the store: best first, ties broken by
/// the sequence number of the best (the earlier best first), then by player id so the order is
/// total. Rank and page cost O(log n) (see <see cref="BoardState"/>).
/// <para>
/// Writers take a lock and bump a version before and after each change (a sequence lock); readers
/// take no lock: they read, then check that the version has not moved, and read again if it has.
/// A reader thus never holds up a write. Should writes keep landing on one reader (many dozens of
/// tries in a row), it takes the lock for its one short read rather than spin on.
/// </para>
/// <para>
/// The first <see cref="TopSize"/> entries are kept as a ready-made array (read-copy-update): a
/// change that touches them drops it, the next reader rebuilds it and publishes it unless another
/// change came first. Its version moves only when the top changes, so callers can cache what they
/// made of it.
/// </para>
/// <para>
/// Start-up: <see cref="Seed"/> takes the store's top rows, which is all that reads of the top
/// need; the full board is loaded beside it (<see cref="CompleteLoad"/>). Until then pages past
/// the top and players' own rows wait for the load. The top is right before the load because
/// values only ever improve: no player can climb into the top without a write of its own.
/// </para>
/// </summary>
internal sealed class RankedBoard
{
    public const int TopSize = 100;
    private const int OptimisticTries = 64;

    private readonly object _gate = new();
    private readonly bool _lowerIsBetter;
    private readonly TaskCompletionSource _loaded = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private BoardState _state;
    private int _version;
    private TopPage _top;
    private long _topVersion;

    public RankedBoard(bool lowerIsBetter, bool loaded = true)
    {
        _lowerIsBetter = lowerIsBetter;
        _state = new BoardState(lowerIsBetter);
        _top = new TopPage(null, 0);
        if (loaded)
        {
            _loaded.SetResult();
        }
    }

    public bool IsLoaded => _loaded.Task.IsCompleted;

    /// <summary>Completes when the whole board is in memory.</summary>
    public Task Loaded => _loaded.Task;

    public int Count => Read(static s => s.Count);

    /// <summary>True unless the player already holds this value or a better one.</summary>
    public bool WouldImprove(string playerId, long value) =>
        BestOf(playerId) is not { } held || (_lowerIsBetter ? value < held : value > held);

    public long? BestOf(string playerId) => Read(s => s.FindSlot(playerId) is var slot and >= 0 ? s.ValueOf(slot) : (long?)null);

    /// <summary>
    /// Takes a row as the store holds it. Rows only ever get better, so a row that is worse than the
    /// held one is out of date and ignored; an equal one may still bring a new display name.
    /// Checked without the lock first: a row the store's commit feed has applied already costs a
    /// read, not a turn at the lock.
    /// </summary>
    public void Apply(StoredStatistic row)
    {
        if (Read(s => s.WouldChange(row)))
        {
            Write(s => s.WouldChange(row), s => s.Apply(row));
        }
    }

    public void Rename(string playerId, string? displayName) => Write(s => s.WouldRename(playerId, displayName), s => s.Rename(playerId, displayName));

    /// <summary>
    /// A page of the board. Pages within the top come with the top's version (the same version
    /// means the same entries); others with -1. Pages past the top wait for the load.
    /// </summary>
    public async ValueTask<LeaderboardPage> ReadAsync(int start, int max, CancellationToken cancellationToken = default)
    {
        if (start + max > TopSize && !IsLoaded)
        {
            await _loaded.Task.WaitAsync(cancellationToken);
        }

        return Read(start, max);
    }

    /// <summary>As <see cref="ReadAsync"/>, for a board that is loaded (or a page within the top).</summary>
    public LeaderboardPage Read(int start, int max)
    {
        if (start + max <= TopSize)
        {
            var top = Top();
            IReadOnlyList<LeaderboardEntry> entries = start >= top.Entries!.Length
                ? Array.Empty<LeaderboardEntry>()
                : new ArraySegment<LeaderboardEntry>(top.Entries, start, Math.Min(max, top.Entries.Length - start));
            return new LeaderboardPage(entries, top.Version);
        }

        var page = Read(s =>
        {
            var list = new List<LeaderboardEntry>(Math.Min(max, 128));
            s.ReadPage(start, max, list);
            return list;
        });
        return new LeaderboardPage(page, -1);
    }

    /// <summary>The player's own row with its position, or null when the player has no value here.</summary>
    public async ValueTask<LeaderboardEntry?> FindAsync(string playerId, CancellationToken cancellationToken = default)
    {
        if (!IsLoaded)
        {
            await _loaded.Task.WaitAsync(cancellationToken);
        }

        return Find(playerId);
    }

    public LeaderboardEntry? Find(string playerId) =>
        Read(s => s.FindSlot(playerId) is var slot and >= 0 ? s.EntryAt(slot, s.PositionOf(slot)) : null);

    /// <summary>The store's best rows (best first), enough to answer reads of the top before the load.</summary>
    public void Seed(IEnumerable<StoredStatistic> topRows)
    {
        foreach (var row in topRows)
        {
            Apply(row);
        }
    }

    /// <summary>
    /// Swaps in the fully loaded board. What this board took in meanwhile (the seed and every write
    /// since) is applied on top of it: the better row wins, so nothing newer is lost.
    /// </summary>
    public void CompleteLoad(BoardLoader loader)
    {
        var loaded = loader.Finish();
        lock (_gate)
        {
            var live = _state;
            for (var slot = 0; slot < live.SlotCount; slot++)
            {
                loaded.Apply(live.RowAt(slot));
            }

            Interlocked.Increment(ref _version);
            try
            {
                _state = loaded;
                _topVersion++;
                _top = new TopPage(null, _topVersion);
            }
            finally
            {
                Volatile.Write(ref _version, _version + 1);
            }
        }

        _loaded.TrySetResult();
    }

    /// <summary>Bytes held by the board's arrays, for measurements.</summary>
    public long ApproximateBytes() => Read(static s => s.ApproximateBytes());

    internal void Verify()
    {
        lock (_gate)
        {
            _state.Verify();
        }
    }

    private TopPage Top()
    {
        for (var attempt = 0; ; attempt++)
        {
            var top = Volatile.Read(ref _top);
            if (top.Entries is not null)
            {
                return top;
            }

            var entries = Read(static s =>
            {
                var list = new List<LeaderboardEntry>(Math.Min(TopSize, s.Count));
                s.ReadPage(0, TopSize, list);
                return list.ToArray();
            });
            var fresh = new TopPage(entries, top.Version);

            // Published only if no change dropped the marker meanwhile; else build again, or after a
            // few lost races hand out this page uncached.
            if (ReferenceEquals(Interlocked.CompareExchange(ref _top, fresh, top), top) || attempt >= 4)
            {
                return ReferenceEquals(Volatile.Read(ref _top), fresh) ? fresh : new TopPage(entries, -1);
            }
        }
    }

    /// <param name="needed">Checked under the lock first: a row that changes nothing (a refresh re-reads
    /// many) leaves the version alone, so it sends no reader round again.</param>
    private void Write(Func<BoardState, bool> needed, Func<BoardState, BoardState.Change> change)
    {
        lock (_gate)
        {
            if (!needed(_state))
            {
                return;
            }

            Interlocked.Increment(ref _version);
            try
            {
                var done = change(_state);
                if (done.Changed && done.FirstPosition < TopSize)
                {
                    _topVersion++;
                    Volatile.Write(ref _top, new TopPage(null, _topVersion));
                }
            }
            finally
            {
                Volatile.Write(ref _version, _version + 1);
            }
        }
    }

    private T Read<T>(Func<BoardState, T> read)
    {
        var spin = default(SpinWait);
        for (var attempt = 0; attempt < OptimisticTries; attempt++)
        {
            var before = Volatile.Read(ref _version);
            if ((before & 1) != 0)
            {
                spin.SpinOnce(sleep1Threshold: -1);
                continue;
            }

            var state = Volatile.Read(ref _state);
            T result;
            try
            {
                result = read(state);
            }
            catch (Exception e) when (e is IndexOutOfRangeException or NullReferenceException or ArgumentException or InvalidOperationException)
            {
                // A change was half made while this read ran; the version check below says so.
                if (Volatile.Read(ref _version) == before)
                {
                    throw;
                }

                continue;
            }

            Interlocked.MemoryBarrier();
            if (Volatile.Read(ref _version) == before)
            {
                return result;
            }
        }

        lock (_gate)
        {
            return read(_state);
        }
    }

    private sealed record TopPage(LeaderboardEntry[]? Entries, long Version);
}

/// <summary>
/// Builds a board from a stream of rows in any order, off to the side of the live board: rows are
/// gathered in arrays, sorted once and laid into leaves, far cheaper than one insert per row.
/// </summary>
internal sealed class BoardLoader(bool lowerIsBetter)
{
    private readonly BoardState _state = new(lowerIsBetter);
    private readonly List<BoardState.Entry> _pending = [];
    private bool _finished;

    public int Count => _pending.Count;

    public void Add(StoredStatistic row) => _state.AddUnordered(row, _pending);

    public BoardState Finish()
    {
        if (!_finished)
        {
            _state.FinishLoad(_pending);
            _pending.Clear();
            _pending.TrimExcess();
            _finished = true;
        }

        return _state;
    }
}
