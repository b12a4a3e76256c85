namespace Grimscope.Runtime.Platform;

/// <summary>Platform services of one engine, by interface type (analytics, vibration, notifications, backend...).</summary>
public sealed class ServiceRegistry
{
    private readonly Dictionary<Type, object> _services = new();

    public void Set<T>(T service) where T : class => _services[typeof(T)] = service;

    public T Get<T>() where T : class =>
        _services.TryGetValue(typeof(T), out var s) ? (T)s
            : throw new InvalidOperationException($"No {typeof(T).Name} service is registered.");

    public T? TryGet<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>The registered service, or <paramref name="fallback"/> registered now.</summary>
    public T GetOrAdd<T>(Func<T> fallback) where T : class
    {
        if (_services.TryGetValue(typeof(T), out var s)) return (T)s;
        var made = fallback();
        _services[typeof(T)] = made;
        return made;
    }
}
