using System.Collections.Concurrent;
using System.Diagnostics;
using System.Reflection;
using Grimscope.Services.Storage;

/// <summary>
/// A pass-through store that times each submit from the call to its task's continuation: the
/// store's share (queue, transaction, commit, hand-back to the pool) of a submit's latency.
/// </summary>
public class SubmitTiming : DispatchProxy
{
    private IGameStore _inner = null!;

    public static ConcurrentQueue<long> Samples { get; } = new();

    public static IGameStore Wrap(IGameStore inner)
    {
        var timing = Create<IGameStore, SubmitTiming>();
        ((SubmitTiming)(object)timing)._inner = inner;
        return timing;
    }

    protected override object? Invoke(MethodInfo? method, object?[]? args)
    {
        if (method!.Name == nameof(IGameStore.SubmitStatisticAsync))
        {
            return TimedAsync((Task<StoredStatistic>)method.Invoke(_inner, args)!, Stopwatch.GetTimestamp());
        }

        try
        {
            return method.Invoke(_inner, args);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            throw e.InnerException;
        }
    }

    private static async Task<StoredStatistic> TimedAsync(Task<StoredStatistic> submit, long started)
    {
        var row = await submit;
        Samples.Enqueue(Stopwatch.GetTimestamp() - started);
        return row;
    }
}
