using System.Reflection;
using Grimscope.Services.Storage;

/// <summary>
/// A store whose improving submits return at once without touching the file (every other call goes
/// to the real store): submits through it show what HTTP, JSON, sessions and the board cost alone.
/// </summary>
public class SubmitStub : DispatchProxy
{
    private IGameStore _inner = null!;
    private long _sequence = 1L << 40;

    public static IGameStore Wrap(IGameStore inner)
    {
        var stub = Create<IGameStore, SubmitStub>();
        ((SubmitStub)(object)stub)._inner = inner;
        return stub;
    }

    protected override object? Invoke(MethodInfo? method, object?[]? args)
    {
        if (method!.Name == nameof(IGameStore.SubmitStatisticAsync))
        {
            return Task.FromResult(new StoredStatistic((string)args![1]!, (long)args[2]!, Interlocked.Increment(ref _sequence), null));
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
}
