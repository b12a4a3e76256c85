namespace Grimscope.Server.Health;

/// <summary>
/// Watches the store's calls so that an outage is logged once when it starts and once when it ends
/// (with how long it lasted and how many calls failed), not once per request.
/// </summary>
public sealed class StoreMonitor(TimeProvider time)
{
    /// <summary>Set once the web application's logging is built; the store opens before that.</summary>
    public ILogger Logger { get; set; } = Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance;

    private readonly object _gate = new();
    private DateTimeOffset? _downSince;
    private long _failures;

    /// <summary>True while the last call to the store failed.</summary>
    public bool IsDown
    {
        get
        {
            lock (_gate)
            {
                return _downSince is not null;
            }
        }
    }

    public void Succeeded()
    {
        DateTimeOffset since;
        long failures;
        lock (_gate)
        {
            if (_downSince is null)
            {
                return;
            }

            since = _downSince.Value;
            failures = _failures;
            _downSince = null;
            _failures = 0;
        }

        Logger.LogWarning("Store reachable again after {Seconds:0.0} s; {Failures} store calls failed meanwhile", (time.GetUtcNow() - since).TotalSeconds, failures);
    }

    public void Failed(Exception error)
    {
        lock (_gate)
        {
            _failures++;
            if (_downSince is not null)
            {
                return;
            }

            _downSince = time.GetUtcNow();
        }

        Logger.LogError("Store unreachable: {Error}. Requests that need it are answered 503 until it is back; the end of the outage is logged once", error.GetBaseException().Message);
    }
}

/// <summary>The store failed or could not be reached; the request is answered 503 store_unavailable.</summary>
public sealed class StoreUnavailableException(Exception inner) : Exception("The store cannot be reached.", inner);
