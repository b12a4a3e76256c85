namespace Grimscope.Runtime.Storage;

/// <summary>
/// A store that can make several writes durable together: after a crash either all of them are there
/// or none. Reads inside the body see the new values at once.
/// </summary>
public interface ITransactionalKeyValueStore
{
    void RunInTransaction(Action body);
}

public static class KeyValueTransactions
{
    /// <summary>
    /// Runs <paramref name="body"/>, whose writes to <paramref name="store"/> become durable together when
    /// the store supports it. A store kept in memory has nothing to tear, so the body just runs.
    /// </summary>
    public static void RunInTransaction(this IKeyValueStore store, Action body)
    {
        if (store is ITransactionalKeyValueStore transactional) transactional.RunInTransaction(body);
        else body();
    }
}
