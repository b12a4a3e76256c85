using Grimscope.Server.RateLimiting;
using Grimscope.Services;
using Grimscope.Services.Redis;

namespace Grimscope.Server;

/// <summary>
/// What the server is started with. From the command line: <c>--urls</c>, <c>--data-dir DIR</c>,
/// <c>--postgres "Host=...;Database=...;Username=...;Password=..."</c> (or the environment variable
/// GRIMSCOPE_SERVER_POSTGRES) and the "RateLimits" section. Tests and the load test set the same
/// things in code, plus a clock.
/// </summary>
public sealed class ServerSettings
{
    public const string PostgresVariable = "GRIMSCOPE_SERVER_POSTGRES";

    public const string RedisVariable = "GRIMSCOPE_SERVER_REDIS";

    /// <summary>Where the SQLite file lives when no PostgreSQL connection string is given.</summary>
    public string DataDirectory { get; set; } = DefaultDataDirectory();

    public string? PostgresConnectionString { get; set; }

    public const string AnalyticsKeyVariable = "GRIMSCOPE_SERVER_ANALYTICS_KEY";

    /// <summary>
    /// The key that reads the analytics summary (<c>--analytics-key</c> or GRIMSCOPE_SERVER_ANALYTICS_KEY),
    /// sent in the X-Analytics-Key header; without one the summary is not served.
    /// </summary>
    public string? AnalyticsKey { get; set; }

    /// <summary>Leaderboards in Redis (<c>--redis HOST:PORT</c> or GRIMSCOPE_SERVER_REDIS); in this process when null.</summary>
    public RedisBoardOptions? Redis { get; set; }

    public RateLimitOptions RateLimits { get; set; } = new();

    public GameBackendOptions Backend { get; set; } = new();

    public TimeProvider Time { get; set; } = TimeProvider.System;

    /// <summary>Wraps the store before the server uses it (tests put a store that can fail here).</summary>
    public Func<Grimscope.Services.Storage.IGameStore, Grimscope.Services.Storage.IGameStore>? WrapStore { get; set; }

    /// <summary>Extra logging set-up, applied after the server's own (tests capture the log with it).</summary>
    public Action<ILoggingBuilder>? Logging { get; set; }

    public string SqlitePath => Path.Combine(DataDirectory, "grimscope.db");

    /// <summary>$XDG_DATA_HOME/grimscope-server, else ~/.local/share/grimscope-server.</summary>
    public static string DefaultDataDirectory()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = !string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "grimscope-server");
    }
}
