using System.Collections.Concurrent;

namespace Grimscope.Server.RateLimiting;

/// <summary>
/// One token bucket per key (a client address or a player id). Buckets that have filled up again
/// are swept once a minute, so memory follows the number of recently active keys.
/// </summary>
public sealed class TokenBucketLimiter : IDisposable
{
    private readonly RateLimitRule _rule;
    private readonly TimeProvider _time;
    private readonly ConcurrentDictionary<string, Bucket> _buckets = new(StringComparer.Ordinal);
    private readonly ITimer? _sweeper;

    public TokenBucketLimiter(RateLimitRule rule, TimeProvider time)
    {
        _rule = rule;
        _time = time;
        if (rule.IsOn)
        {
            _sweeper = time.CreateTimer(_ => Sweep(), null, TimeSpan.FromMinutes(1), TimeSpan.FromMinutes(1));
        }
    }

    /// <summary>False when the rule is off: every request passes, and its key need not be built.</summary>
    public bool IsOn => _rule.IsOn;

    /// <summary>Takes one token; when none is left, says how long until one is.</summary>
    public bool TryAcquire(string key, out TimeSpan retryAfter)
    {
        retryAfter = TimeSpan.Zero;
        if (!_rule.IsOn)
        {
            return true;
        }

        var now = Seconds();
        var bucket = _buckets.GetOrAdd(key, static (_, state) => new Bucket(state.Burst, state.Now), (Burst: _rule.Burst, Now: now));
        lock (bucket)
        {
            bucket.Refill(now, _rule);
            if (bucket.Tokens >= 1)
            {
                bucket.Tokens -= 1;
                return true;
            }

            retryAfter = TimeSpan.FromSeconds((1 - bucket.Tokens) * 60.0 / _rule.PerMinute);
            return false;
        }
    }

    public void Dispose() => _sweeper?.Dispose();

    private double Seconds() => _time.GetUtcNow().UtcTicks / (double)TimeSpan.TicksPerSecond;

    private void Sweep()
    {
        var now = Seconds();
        foreach (var (key, bucket) in _buckets)
        {
            lock (bucket)
            {
                bucket.Refill(now, _rule);
                if (bucket.Tokens >= _rule.Burst)
                {
                    _buckets.TryRemove(key, out _);
                }
            }
        }
    }

    private sealed class Bucket(double tokens, double updatedAt)
    {
        public double Tokens { get; set; } = tokens;

        public double UpdatedAt { get; private set; } = updatedAt;

        public void Refill(double now, RateLimitRule rule)
        {
            if (now > UpdatedAt)
            {
                Tokens = Math.Min(rule.Burst, Tokens + ((now - UpdatedAt) * rule.PerMinute / 60.0));
                UpdatedAt = now;
            }
        }
    }
}
