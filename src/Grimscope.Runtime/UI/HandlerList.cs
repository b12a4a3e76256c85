namespace Grimscope.Runtime.UI;

/// <summary>
/// An ordered list of handlers (a button's click handlers). Invoking runs a snapshot of the list, so a
/// handler that adds or removes handlers (itself included) changes only later invocations.
/// </summary>
public sealed class HandlerList
{
    private readonly List<Action> _handlers = new();

    public int Count => _handlers.Count;

    public void Add(Action handler) => _handlers.Add(handler);

    /// <summary>Removes the last-added occurrence of the handler; true when one was there.</summary>
    public bool Remove(Action handler)
    {
        var i = _handlers.LastIndexOf(handler);
        if (i < 0) return false;
        _handlers.RemoveAt(i);
        return true;
    }

    public void RemoveAll() => _handlers.Clear();

    public bool Contains(Action handler) => _handlers.Contains(handler);

    public void Invoke()
    {
        if (_handlers.Count == 0) return;
        foreach (var h in _handlers.ToArray()) h();
    }
}

/// <summary>A <see cref="HandlerList"/> whose handlers take a value (a slider's value, a field's text).</summary>
public sealed class HandlerList<T>
{
    private readonly List<Action<T>> _handlers = new();

    public int Count => _handlers.Count;

    public void Add(Action<T> handler) => _handlers.Add(handler);

    public bool Remove(Action<T> handler)
    {
        var i = _handlers.LastIndexOf(handler);
        if (i < 0) return false;
        _handlers.RemoveAt(i);
        return true;
    }

    public void RemoveAll() => _handlers.Clear();

    public void Invoke(T value)
    {
        if (_handlers.Count == 0) return;
        foreach (var h in _handlers.ToArray()) h(value);
    }
}
