namespace Grimscope.Runtime;

/// <summary>Maps the objects, nodes and components of an instantiated subtree to their clones.</summary>
public sealed class CloneMap
{
    private readonly Dictionary<object, object> _map = new(ReferenceEqualityComparer.Instance);

    internal void Add(object original, object clone) => _map[original] = clone;

    /// <summary>The clone of <paramref name="original"/> when it is part of the cloned subtree, else the original itself.</summary>
    public T Map<T>(T original) where T : class =>
        original != null && _map.TryGetValue(original, out var c) ? (T)c : original!;

    public bool Contains(object original) => _map.ContainsKey(original);
}
