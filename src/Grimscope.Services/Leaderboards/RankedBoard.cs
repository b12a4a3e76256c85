using Grimscope.Services.Storage;

namespace Grimscope.Services.Leaderboards;

/// <summary>
/// The ranks of one statistic, held in memory in front of the store: a sorted set ordered best
/// first, ties broken by the sequence number of the best (the earlier best first), then by player id
/// so the order is total. The first <see cref="TopSize"/> entries are kept as a ready-made array,
/// rebuilt on the first read after a change, so reading the top of the board takes no lock.
/// Pages beyond it walk the set under the lock.
/// </summary>
internal sealed class RankedBoard
{
    public const int TopSize = 100;

    private readonly object _gate = new();
    private readonly bool _lowerIsBetter;
    private readonly SortedSet<Standing> _order;
    private readonly Dictionary<string, Standing> _byPlayer = new(StringComparer.Ordinal);
    private volatile TopPage? _top;
    private long _version;

    public RankedBoard(bool lowerIsBetter)
    {
        _lowerIsBetter = lowerIsBetter;
        _order = new SortedSet<Standing>(new StandingOrder(lowerIsBetter));
    }

    public int Count
    {
        get
        {
            lock (_gate)
            {
                return _order.Count;
            }
        }
    }

    /// <summary>True unless the player already holds this value or a better one.</summary>
    public bool WouldImprove(string playerId, long value)
    {
        lock (_gate)
        {
            return !_byPlayer.TryGetValue(playerId, out var held) || IsBetter(value, held.Value);
        }
    }

    public long? BestOf(string playerId)
    {
        lock (_gate)
        {
            return _byPlayer.TryGetValue(playerId, out var held) ? held.Value : null;
        }
    }

    /// <summary>
    /// Takes a row as the store holds it. Rows only ever get better, so a row that is worse than the
    /// held one is out of date and ignored; an equal one may still bring a new display name.
    /// </summary>
    public void Apply(StoredStatistic row)
    {
        lock (_gate)
        {
            if (_byPlayer.TryGetValue(row.PlayerId, out var held))
            {
                if (IsBetter(row.Value, held.Value))
                {
                    _order.Remove(held);
                }
                else
                {
                    if (row.Value == held.Value && row.Sequence == held.Sequence && held.DisplayName != row.DisplayName)
                    {
                        held.DisplayName = row.DisplayName;
                        _top = null;
                        _version++;
                    }

                    return;
                }
            }

            var standing = new Standing(row.PlayerId, row.Value, row.Sequence) { DisplayName = row.DisplayName };
            _order.Add(standing);
            _byPlayer[row.PlayerId] = standing;
            _top = null;
            _version++;
        }
    }

    public void Rename(string playerId, string? displayName)
    {
        lock (_gate)
        {
            if (_byPlayer.TryGetValue(playerId, out var held) && held.DisplayName != displayName)
            {
                held.DisplayName = displayName;
                _top = null;
                _version++;
            }
        }
    }

    /// <summary>
    /// A page of the board. Pages within the top come with the board's version (the same version
    /// means the same entries, so a caller may cache what it made of them); others with -1.
    /// </summary>
    public LeaderboardPage Read(int start, int max)
    {
        if (start + max <= TopSize)
        {
            var top = _top ?? RebuildTop();
            IReadOnlyList<LeaderboardEntry> entries = start >= top.Entries.Length
                ? Array.Empty<LeaderboardEntry>()
                : new ArraySegment<LeaderboardEntry>(top.Entries, start, Math.Min(max, top.Entries.Length - start));
            return new LeaderboardPage(entries, top.Version);
        }

        lock (_gate)
        {
            var page = new List<LeaderboardEntry>(Math.Min(max, Math.Max(0, _order.Count - start)));
            var position = 0;
            foreach (var standing in _order)
            {
                if (position >= start)
                {
                    page.Add(standing.ToEntry(position));
                    if (page.Count == max)
                    {
                        break;
                    }
                }

                position++;
            }

            return new LeaderboardPage(page, -1);
        }
    }

    private TopPage RebuildTop()
    {
        lock (_gate)
        {
            if (_top is { } fresh)
            {
                return fresh;
            }

            var top = new LeaderboardEntry[Math.Min(TopSize, _order.Count)];
            var position = 0;
            foreach (var standing in _order)
            {
                if (position == top.Length)
                {
                    break;
                }

                top[position] = standing.ToEntry(position);
                position++;
            }

            var page = new TopPage(top, _version);
            _top = page;
            return page;
        }
    }

    private sealed record TopPage(LeaderboardEntry[] Entries, long Version);

    private bool IsBetter(long candidate, long held) => _lowerIsBetter ? candidate < held : candidate > held;

    private sealed class Standing(string playerId, long value, long sequence)
    {
        public string PlayerId { get; } = playerId;

        public long Value { get; } = value;

        public long Sequence { get; } = sequence;

        // Not part of the order, so it may change while the standing is in the set.
        public string? DisplayName { get; set; }

        public LeaderboardEntry ToEntry(int position) => new(position, PlayerId, DisplayName, Value);
    }

    private sealed class StandingOrder(bool lowerIsBetter) : IComparer<Standing>
    {
        public int Compare(Standing? x, Standing? y)
        {
            if (ReferenceEquals(x, y))
            {
                return 0;
            }

            ArgumentNullException.ThrowIfNull(x);
            ArgumentNullException.ThrowIfNull(y);
            var byValue = lowerIsBetter ? x.Value.CompareTo(y.Value) : y.Value.CompareTo(x.Value);
            if (byValue != 0)
            {
                return byValue;
            }

            var bySequence = x.Sequence.CompareTo(y.Sequence);
            return bySequence != 0 ? bySequence : string.CompareOrdinal(x.PlayerId, y.PlayerId);
        }
    }
}
