namespace Grimscope.Runtime.Scenes;

/// <summary>
/// Work done a few items per frame: each <see cref="Run"/> does items in order until its time budget
/// is used (always at least one, so the queue drains however slow an item is) and tells how much of
/// the whole is done. The host spreads the GPU uploads of a newly built scene over frames with it.
/// </summary>
public sealed class BudgetedQueue<T>
{
    private readonly Queue<T> _items;
    private readonly Action<T> _work;
    private readonly TimeSpan _budget;
    private readonly Func<TimeSpan> _clock;

    public BudgetedQueue(IEnumerable<T> items, Action<T> work, TimeSpan budget, Func<TimeSpan> clock)
    {
        _items = new Queue<T>(items);
        Total = _items.Count;
        _work = work;
        _budget = budget;
        _clock = clock;
    }

    public int Total { get; }

    public int Remaining => _items.Count;

    /// <summary>This frame's share; 0 to 1, the part of the whole done so far (1 when the queue is empty).</summary>
    public float Run()
    {
        var start = _clock();
        while (_items.Count > 0)
        {
            _work(_items.Dequeue());
            if (_clock() - start >= _budget) break;
        }
        return Total == 0 ? 1f : 1f - _items.Count / (float)Total;
    }
}
