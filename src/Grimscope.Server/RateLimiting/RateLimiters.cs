/*
 * Gives each rate limit rule its own token bucket limiter, all on one clock, and owns them until
 * Dispose stops their sweep timers.
 */
namespace Grimscope.Server.RateLimiting;

/// <summary>The server's limiters, one per rule of <see cref="RateLimitOptions"/>.</summary>
public sealed class RateLimiters : IDisposable
{
    public RateLimiters(RateLimitOptions options, TimeProvider time)
    {
        // Each limiter keeps its own buckets, so a sign-in that is checked against two rules
        // spends a token from each. A rule that is off yields a limiter that passes everything and
        // starts no timer.
        RequestsPerAddress = new TokenBucketLimiter(options.RequestsPerAddress, time);
        SignInPerAddress = new TokenBucketLimiter(options.SignInPerAddress, time);
        ReadsPerPlayer = new TokenBucketLimiter(options.ReadsPerPlayer, time);
        WritesPerPlayer = new TokenBucketLimiter(options.WritesPerPlayer, time);
        AnalyticsPerAddress = new TokenBucketLimiter(options.AnalyticsPerAddress, time);
    }

    public TokenBucketLimiter RequestsPerAddress { get; }

    public TokenBucketLimiter SignInPerAddress { get; }

    public TokenBucketLimiter ReadsPerPlayer { get; }

    public TokenBucketLimiter WritesPerPlayer { get; }

    public TokenBucketLimiter AnalyticsPerAddress { get; }

    public void Dispose()
    {
        RequestsPerAddress.Dispose();
        SignInPerAddress.Dispose();
        ReadsPerPlayer.Dispose();
        WritesPerPlayer.Dispose();
        AnalyticsPerAddress.Dispose();
    }
}
