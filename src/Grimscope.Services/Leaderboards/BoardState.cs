using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Grimscope.Services.Storage;

namespace Grimscope.Services.Leaderboards;

/// <summary>
/// The data of one board, laid out for size and for rank arithmetic: a two-level counted B-tree
/// whose leaves hold up to <see cref="LeafCapacity"/> sorted entries of 20 bytes each, with a
/// Fenwick tree over the leaves' counts, so finding the leaf of a position or the position of a
/// leaf is O(log n). Players live in chunked arrays of plain structs (the usual 32-digit hex id in
/// 16 bytes), found through an open-addressing table of slot numbers; display names are UTF-8 in
/// append-only chunks. No object per score: about 80 bytes a score in all.
/// <para>
/// Not thread-safe by itself: <see cref="RankedBoard"/> lets one writer at a time change it and
/// readers read it optimistically, checking a version afterwards, so every method that readers use
/// copes with a half-made change by returning nonsense or throwing, never by looping without end.
/// </para>
/// </summary>
internal sealed class BoardState
{
    public const int LeafCapacity = 512;

    // Leaves filled by a bulk load leave room to grow before they split.
    private const int LoadFill = LeafCapacity * 3 / 4;
    private const int SlotChunkBits = 16;
    private const int SlotChunkSize = 1 << SlotChunkBits;
    private const int NameChunkBits = 20;
    private const int NameChunkSize = 1 << NameChunkBits;

    private readonly bool _lowerIsBetter;
    private SlotData[][] _slots = [];
    private int _count;
    private int[] _index = new int[16];
    private readonly Dictionary<string, int> _otherIndex = new(StringComparer.Ordinal);
    private readonly List<string> _otherIds = [];
    private byte[][] _names = [];
    private int _nameUsed = NameChunkSize;
    private Leaf[] _leaves = [new Leaf()];
    private int _leafCount = 1;
    private int[] _fenwick = [0, 0];

    public BoardState(bool lowerIsBetter)
    {
        _lowerIsBetter = lowerIsBetter;
    }

    public bool LowerIsBetter => _lowerIsBetter;

    public int Count => _count;

    /// <summary>What a change did to the order: the best position it touched, or -1 when it touched none.</summary>
    public readonly record struct Change(bool Changed, int FirstPosition);

    // ---- Reads (safe to run beside a writer; the caller checks the version afterwards) ----

    /// <summary>The player's slot, or -1.</summary>
    public int FindSlot(string playerId)
    {
        if (TryParseId(playerId, out var hi, out var lo))
        {
            var index = _index;
            var mask = index.Length - 1;
            var i = (int)(Mix(hi, lo) & (uint)mask);
            for (var probe = 0; probe <= mask; probe++)
            {
                var held = index[i] - 1;
                if (held < 0)
                {
                    return -1;
                }

                ref readonly var slot = ref SlotAt(held);
                if (slot.Other < 0 && slot.IdHi == hi && slot.IdLo == lo)
                {
                    return held;
                }

                i = (i + 1) & mask;
            }

            return -1;
        }

        // Ids of another shape are rare (the backend makes hex ids); a dictionary is enough for them.
        return _otherIndex.TryGetValue(playerId, out var other) ? other : -1;
    }

    public long ValueOf(int slot) => SlotAt(slot).Value;

    /// <summary>Players ever added; slots run from 0 to this less one.</summary>
    public int SlotCount { get; private set; }

    public StoredStatistic RowAt(int slot)
    {
        ref readonly var data = ref SlotAt(slot);
        return new StoredStatistic(IdText(data), data.Value, data.Seq, NameOf(data.Name));
    }

    /// <summary>The slot's position, 0 best.</summary>
    public int PositionOf(int slot)
    {
        var entry = EntryOf(slot);
        var leafIndex = LeafFor(entry);
        var leaf = _leaves[leafIndex];
        var at = LowerBound(leaf, entry);
        return Prefix(leafIndex) + at;
    }

    public LeaderboardEntry EntryAt(int slot, int position)
    {
        ref readonly var data = ref SlotAt(slot);
        return new LeaderboardEntry(position, IdText(data), NameOf(data.Name), data.Value);
    }

    /// <summary>Adds up to <paramref name="max"/> entries from <paramref name="start"/> on.</summary>
    public void ReadPage(int start, int max, List<LeaderboardEntry> into)
    {
        var count = _count;
        if (start >= count)
        {
            return;
        }

        var (leafIndex, offset) = Locate(start);
        var leaves = _leaves;
        var leafCount = Math.Min(_leafCount, leaves.Length);
        var position = start;
        while (into.Count < max && leafIndex < leafCount)
        {
            var leaf = leaves[leafIndex];
            var items = leaf.Items;
            var n = Math.Min(leaf.Count, items.Length);
            for (var i = offset; i < n && into.Count < max; i++)
            {
                into.Add(EntryAt(items[i].Slot, position++));
            }

            leafIndex++;
            offset = 0;
        }
    }

    // ---- Writes (one writer at a time) ----

    /// <summary>Takes a row as the store holds it; a row worse than the held one is out of date and ignored.</summary>
    public Change Apply(StoredStatistic row)
    {
        var slot = FindSlot(row.PlayerId);
        if (slot >= 0)
        {
            ref var data = ref SlotRef(slot);
            var held = EntryOf(slot);
            if (IsBetter(row.Value, data.Value))
            {
                var removedAt = Remove(held);
                data.Value = row.Value;
                data.Seq = row.Sequence;
                if (!NameEquals(data.Name, row.DisplayName))
                {
                    data.Name = StoreName(row.DisplayName);
                }

                var insertedAt = Insert(new Entry(Key(row.Value), row.Sequence, slot));
                return new Change(true, Math.Min(removedAt, insertedAt));
            }

            if (row.Value == data.Value && row.Sequence == data.Seq && !NameEquals(data.Name, row.DisplayName))
            {
                data.Name = StoreName(row.DisplayName);
                return new Change(true, PositionOf(slot));
            }

            return new Change(false, -1);
        }

        var added = AddSlot(row);
        return new Change(true, Insert(EntryOf(added)));
    }

    /// <summary>True when <see cref="Apply"/> would change anything: false for a row already held or beaten.</summary>
    public bool WouldChange(StoredStatistic row)
    {
        var slot = FindSlot(row.PlayerId);
        if (slot < 0)
        {
            return true;
        }

        ref readonly var data = ref SlotAt(slot);
        return IsBetter(row.Value, data.Value)
            || (row.Value == data.Value && row.Sequence == data.Seq && !NameEquals(data.Name, row.DisplayName));
    }

    /// <summary>True when <see cref="Rename"/> would change anything.</summary>
    public bool WouldRename(string playerId, string? displayName) =>
        FindSlot(playerId) is var slot and >= 0 && !NameEquals(SlotAt(slot).Name, displayName);

    public Change Rename(string playerId, string? displayName)
    {
        var slot = FindSlot(playerId);
        if (slot < 0)
        {
            return new Change(false, -1);
        }

        ref var data = ref SlotRef(slot);
        if (NameEquals(data.Name, displayName))
        {
            return new Change(false, -1);
        }

        data.Name = StoreName(displayName);
        return new Change(true, PositionOf(slot));
    }

    // ---- Bulk load ----

    /// <summary>Adds a row while loading: no order is kept until <see cref="FinishLoad"/>.</summary>
    public void AddUnordered(StoredStatistic row, List<Entry> pending)
    {
        var slot = FindSlot(row.PlayerId);
        if (slot >= 0)
        {
            // A store holds one row per player; should it send two, the better one counts.
            ref var data = ref SlotRef(slot);
            if (IsBetter(row.Value, data.Value) || (row.Value == data.Value && row.Sequence < data.Seq))
            {
                data.Value = row.Value;
                data.Seq = row.Sequence;
                data.Name = StoreName(row.DisplayName);
            }

            return;
        }

        pending.Add(EntryOf(AddSlot(row)));
    }

    /// <summary>Sorts what <see cref="AddUnordered"/> gathered and lays the leaves out.</summary>
    public void FinishLoad(List<Entry> pending)
    {
        // Entries of players added twice still carry their first value: take the held ones.
        var entries = new Entry[pending.Count];
        for (var i = 0; i < entries.Length; i++)
        {
            entries[i] = EntryOf(pending[i].Slot);
        }

        Array.Sort(entries, Compare);
        var leafCount = Math.Max(1, (entries.Length + LoadFill - 1) / LoadFill);
        var leaves = new Leaf[Math.Max(4, leafCount + (leafCount / 4))];
        for (var l = 0; l < leafCount; l++)
        {
            var leaf = new Leaf();
            var from = l * LoadFill;
            var n = Math.Min(LoadFill, entries.Length - from);
            if (n > 0)
            {
                Array.Copy(entries, from, leaf.Items, 0, n);
                leaf.Count = n;
            }

            leaves[l] = leaf;
        }

        _leaves = leaves;
        _leafCount = leafCount;
        _count = entries.Length;
        RebuildFenwick();
    }

    /// <summary>Memory held, in bytes, counted from the arrays (objects' headers included roughly).</summary>
    public long ApproximateBytes()
    {
        long bytes = (long)_slots.Length * SlotChunkSize * Marshal.SizeOf<SlotData>();
        bytes += (long)_index.Length * sizeof(int);
        bytes += (long)_names.Length * NameChunkSize;
        bytes += (long)_leafCount * ((LeafCapacity * Marshal.SizeOf<Entry>()) + 48);
        bytes += ((long)_leaves.Length * 8) + ((long)_fenwick.Length * sizeof(int));
        return bytes;
    }

    /// <summary>Checks every invariant; for tests.</summary>
    public void Verify()
    {
        var seen = 0;
        Entry? previous = null;
        for (var l = 0; l < _leafCount; l++)
        {
            var leaf = _leaves[l];
            if (leaf.Count == 0 && _leafCount > 1)
            {
                throw new InvalidOperationException($"leaf {l} is empty");
            }

            if (Prefix(l) != seen)
            {
                throw new InvalidOperationException($"leaf {l} starts at {Prefix(l)}, not {seen}");
            }

            for (var i = 0; i < leaf.Count; i++)
            {
                var entry = leaf.Items[i];
                if (previous is { } p && Compare(p, entry) >= 0)
                {
                    throw new InvalidOperationException($"entries out of order at {seen}");
                }

                if (!EntryOf(entry.Slot).Equals(entry))
                {
                    throw new InvalidOperationException($"entry at {seen} differs from its player's slot");
                }

                previous = entry;
                seen++;
            }
        }

        if (seen != _count)
        {
            throw new InvalidOperationException($"{seen} entries for {_count} players");
        }
    }

    // ---- The order ----

    [StructLayout(LayoutKind.Sequential, Pack = 4)]
    public readonly record struct Entry(long Key, long Seq, int Slot);

    private struct SlotData
    {
        public ulong IdHi;
        public ulong IdLo;
        public long Value;
        public long Seq;
        public int Name;
        public int Other;
    }

    private sealed class Leaf
    {
        public readonly Entry[] Items = new Entry[LeafCapacity];
        public int Count;
    }

    // Higher-is-better values are stored complemented so that one ascending order serves both.
    private long Key(long value) => _lowerIsBetter ? value : ~value;

    private bool IsBetter(long candidate, long held) => _lowerIsBetter ? candidate < held : candidate > held;

    private Entry EntryOf(int slot)
    {
        ref readonly var data = ref SlotAt(slot);
        return new Entry(Key(data.Value), data.Seq, slot);
    }

    /// <summary>Best first; equal values by the earlier best; then by player id, so the order is total.</summary>
    private int Compare(Entry x, Entry y)
    {
        var byKey = x.Key.CompareTo(y.Key);
        if (byKey != 0)
        {
            return byKey;
        }

        var bySeq = x.Seq.CompareTo(y.Seq);
        return bySeq != 0 || x.Slot == y.Slot ? bySeq : CompareIds(x.Slot, y.Slot);
    }

    private int CompareIds(int a, int b)
    {
        ref readonly var x = ref SlotAt(a);
        ref readonly var y = ref SlotAt(b);
        if (x.Other < 0 && y.Other < 0)
        {
            // Fixed-length lower-case hex sorts as its number does.
            var byHi = x.IdHi.CompareTo(y.IdHi);
            return byHi != 0 ? byHi : x.IdLo.CompareTo(y.IdLo);
        }

        return string.CompareOrdinal(IdText(x), IdText(y));
    }

    // ---- Leaves and the Fenwick tree ----

    /// <summary>The last leaf whose first entry is not after <paramref name="entry"/> (0 when none is).</summary>
    private int LeafFor(Entry entry)
    {
        var leaves = _leaves;
        int low = 0, high = Math.Min(_leafCount, leaves.Length) - 1;
        while (low < high)
        {
            var mid = (low + high + 1) >>> 1;
            var leaf = leaves[mid];
            if (leaf.Count > 0 && Compare(leaf.Items[0], entry) <= 0)
            {
                low = mid;
            }
            else
            {
                high = mid - 1;
            }
        }

        return low;
    }

    private int LowerBound(Leaf leaf, Entry entry)
    {
        int low = 0, high = Math.Min(leaf.Count, leaf.Items.Length);
        while (low < high)
        {
            var mid = (low + high) >>> 1;
            if (Compare(leaf.Items[mid], entry) < 0)
            {
                low = mid + 1;
            }
            else
            {
                high = mid;
            }
        }

        return low;
    }

    /// <summary>Inserts and returns the entry's position.</summary>
    private int Insert(Entry entry)
    {
        var leafIndex = LeafFor(entry);
        var leaf = _leaves[leafIndex];
        var at = LowerBound(leaf, entry);
        if (leaf.Count == LeafCapacity)
        {
            var right = new Leaf();
            const int Half = LeafCapacity / 2;
            Array.Copy(leaf.Items, Half, right.Items, 0, LeafCapacity - Half);
            right.Count = LeafCapacity - Half;
            leaf.Count = Half;
            InsertLeaf(leafIndex + 1, right);
            if (at > Half)
            {
                leafIndex++;
                leaf = right;
                at -= Half;
            }
        }

        Array.Copy(leaf.Items, at, leaf.Items, at + 1, leaf.Count - at);
        leaf.Items[at] = entry;
        leaf.Count++;
        FenwickAdd(leafIndex, 1);
        _count++;
        return Prefix(leafIndex) + at;
    }

    /// <summary>Removes and returns the position the entry had.</summary>
    private int Remove(Entry entry)
    {
        var leafIndex = LeafFor(entry);
        var leaf = _leaves[leafIndex];
        var at = LowerBound(leaf, entry);
        if (at >= leaf.Count || leaf.Items[at].Slot != entry.Slot)
        {
            throw new InvalidOperationException("A board entry was not where its order puts it.");
        }

        var position = Prefix(leafIndex) + at;
        Array.Copy(leaf.Items, at + 1, leaf.Items, at, leaf.Count - at - 1);
        leaf.Count--;
        _count--;
        if (leaf.Count == 0 && _leafCount > 1)
        {
            RemoveLeaf(leafIndex);
        }
        else if (leaf.Count < LeafCapacity / 8 && leafIndex + 1 < _leafCount && leaf.Count + _leaves[leafIndex + 1].Count <= LoadFill)
        {
            // A leaf that runs nearly dry takes in its right neighbour, so space is not left idle.
            var next = _leaves[leafIndex + 1];
            Array.Copy(next.Items, 0, leaf.Items, leaf.Count, next.Count);
            leaf.Count += next.Count;
            RemoveLeaf(leafIndex + 1);
        }
        else
        {
            FenwickAdd(leafIndex, -1);
        }

        return position;
    }

    private void InsertLeaf(int at, Leaf leaf)
    {
        if (_leafCount == _leaves.Length)
        {
            var grown = new Leaf[_leaves.Length * 2];
            Array.Copy(_leaves, grown, _leafCount);
            _leaves = grown;
        }

        Array.Copy(_leaves, at, _leaves, at + 1, _leafCount - at);
        _leaves[at] = leaf;
        _leafCount++;
        RebuildFenwick();
    }

    private void RemoveLeaf(int at)
    {
        Array.Copy(_leaves, at + 1, _leaves, at, _leafCount - at - 1);
        _leafCount--;
        _leaves[_leafCount] = null!;
        RebuildFenwick();
    }

    private void RebuildFenwick()
    {
        // A fresh array, so that a reader holding the old one reads a whole (if old) tree.
        var tree = new int[_leafCount + 1];
        for (var i = 1; i <= _leafCount; i++)
        {
            tree[i] += _leaves[i - 1].Count;
            var parent = i + (i & -i);
            if (parent <= _leafCount)
            {
                tree[parent] += tree[i];
            }
        }

        _fenwick = tree;
    }

    private void FenwickAdd(int leafIndex, int delta)
    {
        var tree = _fenwick;
        for (var i = leafIndex + 1; i < tree.Length; i += i & -i)
        {
            tree[i] += delta;
        }
    }

    /// <summary>How many entries the leaves before <paramref name="leafIndex"/> hold.</summary>
    private int Prefix(int leafIndex)
    {
        var tree = _fenwick;
        var sum = 0;
        for (var i = Math.Min(leafIndex, tree.Length - 1); i > 0; i -= i & -i)
        {
            sum += tree[i];
        }

        return sum;
    }

    /// <summary>The leaf holding a position and the offset in it.</summary>
    private (int Leaf, int Offset) Locate(int position)
    {
        var tree = _fenwick;
        var n = tree.Length - 1;
        var index = 0;
        var remaining = position;
        for (var step = n == 0 ? 0 : 1 << (31 - int.LeadingZeroCount(n)); step > 0; step >>= 1)
        {
            var next = index + step;
            if (next <= n && tree[next] <= remaining)
            {
                index = next;
                remaining -= tree[next];
            }
        }

        return (index, remaining);
    }

    // ---- Players ----

    private ref SlotData SlotRef(int slot) => ref _slots[slot >> SlotChunkBits][slot & (SlotChunkSize - 1)];

    private ref readonly SlotData SlotAt(int slot) => ref _slots[slot >> SlotChunkBits][slot & (SlotChunkSize - 1)];

    // Slots are never freed: a player once on a board stays on it.
    private int AddSlot(StoredStatistic row)
    {
        var slot = SlotCount;
        if ((slot >> SlotChunkBits) >= _slots.Length)
        {
            var grown = new SlotData[_slots.Length + 1][];
            Array.Copy(_slots, grown, _slots.Length);
            grown[^1] = new SlotData[SlotChunkSize];
            _slots = grown;
        }

        ref var data = ref SlotRef(slot);
        data.Value = row.Value;
        data.Seq = row.Sequence;
        data.Name = StoreName(row.DisplayName);
        if (TryParseId(row.PlayerId, out var hi, out var lo))
        {
            data.IdHi = hi;
            data.IdLo = lo;
            data.Other = -1;
        }
        else
        {
            data.Other = _otherIds.Count;
            _otherIds.Add(row.PlayerId);
            _otherIndex[row.PlayerId] = slot;
        }

        SlotCount = slot + 1;
        if (data.Other < 0)
        {
            IndexAdd(slot, hi, lo);
        }

        return slot;
    }

    private void IndexAdd(int slot, ulong hi, ulong lo)
    {
        if (SlotCount * 2 > _index.Length)
        {
            var grown = new int[_index.Length * 2];
            var growMask = grown.Length - 1;
            foreach (var held in _index)
            {
                if (held == 0)
                {
                    continue;
                }

                ref readonly var data = ref SlotAt(held - 1);
                var j = (int)(Mix(data.IdHi, data.IdLo) & (uint)growMask);
                while (grown[j] != 0)
                {
                    j = (j + 1) & growMask;
                }

                grown[j] = held;
            }

            _index = grown;
        }

        var mask = _index.Length - 1;
        var i = (int)(Mix(hi, lo) & (uint)mask);
        while (_index[i] != 0)
        {
            i = (i + 1) & mask;
        }

        _index[i] = slot + 1;
    }

    private static ulong Mix(ulong hi, ulong lo)
    {
        // The ids are random already; folding and one multiply spread any that are not.
        var x = (hi ^ (lo * 0x9E3779B97F4A7C15UL)) * 0xBF58476D1CE4E5B9UL;
        return x ^ (x >> 31);
    }

    /// <summary>Ids of exactly 32 lower-case hex digits fit in 16 bytes and come back as the same text.</summary>
    private static bool TryParseId(string id, out ulong hi, out ulong lo)
    {
        hi = lo = 0;
        if (id.Length != 32)
        {
            return false;
        }

        foreach (var c in id)
        {
            if (c is not ((>= '0' and <= '9') or (>= 'a' and <= 'f')))
            {
                return false;
            }
        }

        return ulong.TryParse(id.AsSpan(0, 16), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out hi)
            && ulong.TryParse(id.AsSpan(16, 16), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out lo);
    }

    private string IdText(in SlotData data) =>
        data.Other >= 0 ? _otherIds[data.Other] : string.Create(32, (data.IdHi, data.IdLo), static (span, id) =>
        {
            id.IdHi.TryFormat(span[..16], out _, "x16", CultureInfo.InvariantCulture);
            id.IdLo.TryFormat(span[16..], out _, "x16", CultureInfo.InvariantCulture);
        });

    // ---- Names: a two-byte length and the UTF-8 bytes, in chunks that are only ever appended to ----

    private int StoreName(string? name)
    {
        if (name is null)
        {
            return -1;
        }

        var length = Math.Min(Encoding.UTF8.GetByteCount(name), ushort.MaxValue);
        if (_nameUsed + 2 + length > NameChunkSize)
        {
            var grown = new byte[_names.Length + 1][];
            Array.Copy(_names, grown, _names.Length);
            grown[^1] = new byte[Math.Max(NameChunkSize, length + 2)];
            _names = grown;
            _nameUsed = 0;
        }

        var chunk = _names[^1];
        var at = _nameUsed;
        chunk[at] = (byte)(length >> 8);
        chunk[at + 1] = (byte)length;
        Encoding.UTF8.GetBytes(name, chunk.AsSpan(at + 2, length));
        _nameUsed += 2 + length;
        return ((_names.Length - 1) << NameChunkBits) | at;
    }

    private string? NameOf(int reference)
    {
        if (reference < 0)
        {
            return null;
        }

        var chunk = _names[reference >>> NameChunkBits];
        var at = reference & (NameChunkSize - 1);
        var length = (chunk[at] << 8) | chunk[at + 1];
        return Encoding.UTF8.GetString(chunk, at + 2, length);
    }

    private bool NameEquals(int reference, string? name)
    {
        if (reference < 0 || name is null)
        {
            return reference < 0 && name is null;
        }

        var chunk = _names[reference >>> NameChunkBits];
        var at = reference & (NameChunkSize - 1);
        var length = (chunk[at] << 8) | chunk[at + 1];
        Span<byte> buffer = stackalloc byte[256];
        var needed = Encoding.UTF8.GetByteCount(name);
        if (needed != length)
        {
            return false;
        }

        var bytes = needed <= buffer.Length ? buffer[..needed] : new byte[needed];
        Encoding.UTF8.GetBytes(name, bytes);
        return bytes.SequenceEqual(chunk.AsSpan(at + 2, length));
    }
}
