namespace Grimscope.Server.RateLimiting;

/// <summary>
/// The server's rate limits, bound from the configuration section "RateLimits" (for example
/// <c>--RateLimits:SignInPerAddress:Burst=20</c>). The defaults protect a public deployment while
/// leaving a player's game room: it reads one player's data about once a second while a
/// leaderboard loads. Sign-in is the strictest, as it writes an account and a session each time.
/// </summary>
public sealed class RateLimitOptions
{
    public const string Section = "RateLimits";

    /// <summary>Every /v1 request from one client address, before anything else is looked at.</summary>
    public RateLimitRule RequestsPerAddress { get; set; } = new(burst: 300, perMinute: 3_000);

    public RateLimitRule SignInPerAddress { get; set; } = new(burst: 10, perMinute: 10);

    public RateLimitRule ReadsPerPlayer { get; set; } = new(burst: 120, perMinute: 600);

    public RateLimitRule WritesPerPlayer { get; set; } = new(burst: 20, perMinute: 60);

    public RateLimitRule AnalyticsPerAddress { get; set; } = new(burst: 20, perMinute: 60);

    /// <summary>No limits at all; for load tests on loopback only.</summary>
    public static RateLimitOptions Off => new()
    {
        RequestsPerAddress = new(),
        SignInPerAddress = new(),
        ReadsPerPlayer = new(),
        WritesPerPlayer = new(),
        AnalyticsPerAddress = new(),
    };
}
