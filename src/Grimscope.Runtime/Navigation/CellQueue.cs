using System.Runtime.CompilerServices;

namespace Grimscope.Runtime.Navigation;

/// <summary>
/// The open list of <see cref="PathSearch"/>: a four-way min-heap of cells by priority. It sifts exactly as
/// <see cref="PriorityQueue{TElement, TPriority}"/> of int and float does with the default comparer (a new
/// entry rises while strictly below its parent; the moved-down entry stops at a child of equal priority),
/// so cells of equal priority come out in the same order and a path is the same cell for cell; it only
/// leaves out the generic comparer calls. Priorities are never NaN.
/// </summary>
internal sealed class CellQueue
{
    private (int Cell, float Priority)[] _nodes = new (int, float)[256];
    private int _size;

    public int Count => _size;

    public void Clear() => _size = 0;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Enqueue(int cell, float priority)
    {
        if (_size == _nodes.Length) Array.Resize(ref _nodes, _nodes.Length * 2);
        var nodes = _nodes;
        var i = _size++;
        while (i > 0)
        {
            var parent = (i - 1) >> 2;
            if (!(priority < nodes[parent].Priority)) break;
            nodes[i] = nodes[parent];
            i = parent;
        }
        nodes[i] = (cell, priority);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool TryDequeue(out int cell)
    {
        if (_size == 0)
        {
            cell = 0;
            return false;
        }
        var nodes = _nodes;
        cell = nodes[0].Cell;
        var size = --_size;
        if (size == 0) return true;
        var node = nodes[size];
        var i = 0;
        int first;
        while ((first = (i << 2) + 1) < size)
        {
            var min = first;
            var minPriority = nodes[first].Priority;
            var end = Math.Min(first + 4, size);
            for (var c = first + 1; c < end; c++)
            {
                if (nodes[c].Priority < minPriority)
                {
                    min = c;
                    minPriority = nodes[c].Priority;
                }
            }
            if (node.Priority <= minPriority) break;
            nodes[i] = nodes[min];
            i = min;
        }
        nodes[i] = node;
        return true;
    }
}
