using Grimscope.Server.Http;
using Grimscope.Server.RateLimiting;
using Grimscope.Services;
using Grimscope.Services.Redis;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Npgsql;

namespace Grimscope.Server;

/// <summary>
/// The running server: the web application and the backend service under it. Start with
/// <see cref="StartAsync"/>; disposing stops the web application first, then closes the store.
/// </summary>
public sealed class GrimscopeServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly RateLimiters _limiters;
    private int _disposed;

    private GrimscopeServer(WebApplication app, GameBackendService service, RateLimiters limiters)
    {
        _app = app;
        Service = service;
        _limiters = limiters;
    }

    public GameBackendService Service { get; }

    /// <summary>The addresses Kestrel listens on, with the real port when port 0 was asked for.</summary>
    public IReadOnlyList<Uri> Addresses =>
        [.. (_app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses ?? []).Select(a => new Uri(a))];

    /// <summary>
    /// Builds and starts the server. <paramref name="args"/> are command-line arguments (--urls,
    /// --data-dir, --postgres, RateLimits:...); <paramref name="adjust"/> may change the settings
    /// read from them before anything starts.
    /// </summary>
    public static async Task<GrimscopeServer> StartAsync(string[] args, Action<ServerSettings>? adjust = null, CancellationToken cancellationToken = default)
    {
        var builder = WebApplication.CreateSlimBuilder(args);
        var settings = ReadSettings(builder.Configuration);
        adjust?.Invoke(settings);

        // Per-request lines of the framework would flood the log under load; our own lines stay.
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        settings.Logging?.Invoke(builder.Logging);
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = ServerJson.MaxBodyBytes;
        });
        builder.Services.AddOpenApi(openApi => openApi.AddDocumentTransformer<BearerSecurityTransformer>());

        var service = await OpenServiceAsync(settings, cancellationToken);
        var limiters = new RateLimiters(settings.RateLimits, settings.Time);
        try
        {
            builder.Services.AddSingleton(service);
            builder.Services.AddSingleton(new RequestGate(service, limiters));
            builder.Services.AddSingleton(new LeaderboardJsonCache());
            builder.Services.AddSingleton(settings);
            var app = builder.Build();
            Configure(app, limiters);
            app.Logger.LogInformation("Store: {Store}", Describe(settings));
            await app.StartAsync(cancellationToken);
            return new GrimscopeServer(app, service, limiters);
        }
        catch
        {
            limiters.Dispose();
            await service.DisposeAsync();
            throw;
        }
    }

    public Task WaitForShutdownAsync() => _app.WaitForShutdownAsync();

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) == 1)
        {
            return;
        }

        await _app.StopAsync();
        await _app.DisposeAsync();
        _limiters.Dispose();
        await Service.DisposeAsync();
    }

    private static ServerSettings ReadSettings(IConfiguration configuration)
    {
        var settings = new ServerSettings();
        if (configuration["data-dir"] is { Length: > 0 } dataDirectory)
        {
            settings.DataDirectory = Path.GetFullPath(dataDirectory);
        }

        settings.PostgresConnectionString = configuration["postgres"] is { Length: > 0 } postgres
            ? postgres
            : Environment.GetEnvironmentVariable(ServerSettings.PostgresVariable) is { Length: > 0 } fromEnvironment ? fromEnvironment : null;
        settings.AnalyticsKey = configuration["analytics-key"] is { Length: > 0 } analyticsKey
            ? analyticsKey
            : Environment.GetEnvironmentVariable(ServerSettings.AnalyticsKeyVariable) is { Length: > 0 } keyFromEnvironment ? keyFromEnvironment : null;
        var redis = configuration["redis"] is { Length: > 0 } fromOption
            ? fromOption
            : Environment.GetEnvironmentVariable(ServerSettings.RedisVariable) is { Length: > 0 } fromVariable ? fromVariable : null;
        settings.Redis = redis is null ? null : new RedisBoardOptions { Configuration = redis };
        configuration.GetSection(RateLimitOptions.Section).Bind(settings.RateLimits);
        return settings;
    }

    private static Task<GameBackendService> OpenServiceAsync(ServerSettings settings, CancellationToken cancellationToken)
    {
        // Without Redis the boards live in this process, as the game's own in-process backend does.
        var boards = settings.Redis is { } redis ? new RedisBoards(redis) : null;
        return settings.PostgresConnectionString is { } postgres
            ? PostgresBackend.OpenAsync(postgres, settings.Backend, settings.Time, cancellationToken, boards)
            : GameBackendService.OpenSqliteAsync(settings.SqlitePath, settings.Backend, settings.Time, cancellationToken, boards);
    }

    /// <summary>Where the data is, without the password.</summary>
    private static string Describe(ServerSettings settings)
    {
        var boards = settings.Redis is { } redis ? $"; leaderboards in redis at {RedisBoards.Describe(redis.Configuration)}" : "";
        if (settings.PostgresConnectionString is null)
        {
            return $"sqlite at {settings.SqlitePath}{boards}";
        }

        var parsed = new NpgsqlConnectionStringBuilder(settings.PostgresConnectionString);
        return $"postgres host {parsed.Host} port {parsed.Port} database {parsed.Database} user {parsed.Username}{boards}";
    }

    private static void Configure(WebApplication app, RateLimiters limiters)
    {
        app.UseExceptionHandler(failed => failed.Run(http =>
        {
            http.Response.StatusCode = StatusCodes.Status500InternalServerError;
            return http.Response.WriteAsJsonAsync(
                new ErrorResponse(new ErrorDetail("internal", "The server met an unexpected error.")), ServerJson.Options);
        }));

        // Every /v1 request counts against its address before its body or token is looked at.
        app.Use(async (http, next) =>
        {
            if (http.Request.Path.StartsWithSegments("/v1")
                && !limiters.RequestsPerAddress.TryAcquire(RequestGate.ClientAddress(http), out var retryAfter))
            {
                await ApiErrors.RateLimited(http, retryAfter).ExecuteAsync(http);
                return;
            }

            await next(http);
        });

        app.MapOpenApi();
        Endpoints.Map(app);
    }
}
