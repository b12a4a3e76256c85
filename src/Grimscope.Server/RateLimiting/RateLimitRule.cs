namespace Grimscope.Server.RateLimiting;

/// <summary>
/// A token bucket: up to <see cref="Burst"/> requests at once, refilled at <see cref="PerMinute"/>.
/// A burst of 0 or less turns the rule off.
/// </summary>
public sealed class RateLimitRule
{
    public RateLimitRule()
    {
    }

    public RateLimitRule(int burst, double perMinute)
    {
        Burst = burst;
        PerMinute = perMinute;
    }

    public int Burst { get; set; }

    public double PerMinute { get; set; }

    public bool IsOn => Burst > 0 && PerMinute > 0;
}
