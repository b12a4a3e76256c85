/*
 * Queues component methods by name and runs them from Step once game time has reached their due
 * time. Schedule resolves the name to a compiled delegate, cached for all queues, and adds an
 * entry to the pending list, from which the cancel methods remove it. Step moves due entries to a
 * second list before invoking them, so a call may schedule or cancel others while the loop runs.
 */
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Grimscope.Runtime.Routines;

/// <summary>
/// Delayed calls of named, parameterless operations of a component, on scaled time. A later request
/// of the same name does not replace an earlier pending one; both run. Calls due in the same frame
/// run in the order they were requested.
/// </summary>
public sealed class DelayedCalls
{
    private static readonly ConcurrentDictionary<(Type, string), Action<Component>> Operations = new();

    private readonly Engine _engine;
    private readonly List<Entry> _pending = new();
    private readonly List<Entry> _due = new();
    private long _sequence;

    internal DelayedCalls(Engine engine) => _engine = engine;

    /// <summary>
    /// Sequence differs for each entry, so record equality tells apart two requests for the same
    /// method.
    /// </summary>
    private sealed record Entry(Component Target, string Operation, Action<Component> Call, double DueAt, long Sequence);

    public int PendingCount => _pending.Count;

    internal void Schedule(Component target, string operation, float delay)
    {
        var call = Resolve(target.GetType(), operation);
        _pending.Add(new Entry(target, operation, call, _engine.Time.GameTimeExact + Math.Max(0f, delay), _sequence++));
    }

    internal void Cancel(Component target, string operation) =>
        _pending.RemoveAll(e => e.Target == target && e.Operation == operation);

    internal void CancelAll(Component target) => _pending.RemoveAll(e => e.Target == target);

    internal bool IsPending(Component target, string operation) =>
        _pending.Exists(e => e.Target == target && e.Operation == operation);

    internal void Step()
    {
        if (_pending.Count == 0) return;
        // The slack absorbs rounding: an entry due at 0.30000000000000004 still runs when the
        // clock reads 0.3.
        var now = _engine.Time.GameTimeExact + 1e-7;
        _due.Clear();
        foreach (var e in _pending)
            if (e.DueAt <= now) _due.Add(e);
        if (_due.Count == 0) return;
        foreach (var e in _due) _pending.Remove(e);
        // Earlier due times go first; Sequence settles ties, since List.Sort is not stable.
        _due.Sort((a, b) => a.DueAt != b.DueAt ? a.DueAt.CompareTo(b.DueAt) : a.Sequence.CompareTo(b.Sequence));
        foreach (var e in _due)
        {
            if (e.Target.IsDestroyed) continue;
            e.Call(e.Target);
        }
        _due.Clear();
    }

    private static Action<Component> Resolve(Type type, string operation) =>
        Operations.GetOrAdd((type, operation), key =>
        {
            // Walks up the base types one by one because reflection on a derived type does not
            // return private methods of its bases. The most derived match wins.
            for (var t = key.Item1; t != null; t = t.BaseType)
            {
                var m = t.GetMethod(key.Item2, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
                if (m != null && m.ReturnType == typeof(void))
                {
                    var p = Expression.Parameter(typeof(Component), "c");
                    return Expression.Lambda<Action<Component>>(Expression.Call(Expression.Convert(p, t), m), p).Compile();
                }
            }
            throw new ArgumentException($"{key.Item1.Name} has no parameterless operation named '{key.Item2}'.", nameof(operation));
        });
}
