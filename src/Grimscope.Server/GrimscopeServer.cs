using Grimscope.Server.Health;
using Grimscope.Server.Http;
using Grimscope.Server.RateLimiting;
using Grimscope.Services;
using Grimscope.Services.Redis;
using Grimscope.Services.Storage;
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
    private readonly DataFolderLock? _folderLock;
    private int _disposed;

    private GrimscopeServer(WebApplication app, GameBackendService service, RateLimiters limiters, DataFolderLock? folderLock)
    {
        _app = app;
        Service = service;
        _limiters = limiters;
        _folderLock = folderLock;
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
        // The server reads no settings files, so nothing needs watching for changes; a watcher would
        // follow every folder under the working directory, the data folder included when it lies
        // there, and take an event for every write to the database.
        var builder = WebApplication.CreateSlimBuilder(["--hostBuilder:reloadConfigOnChange=false", .. args]);
        var settings = ReadSettings(builder.Configuration);
        adjust?.Invoke(settings);

        // Per-request lines of the framework would flood the log under load; our own lines stay.
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        settings.Logging?.Invoke(builder.Logging);
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            // Roomier than the contract's limits, so that RequestLimits answers with the error envelope.
            kestrel.Limits.MaxRequestBodySize = RequestLimits.DrainBodyBytes;
            kestrel.Limits.MaxRequestLineSize = RequestLimits.TransportRequestLine;
            kestrel.Limits.MaxRequestHeadersTotalSize = RequestLimits.TransportHeaderBytes;
            kestrel.Limits.MaxRequestHeaderCount = RequestLimits.TransportHeaderCount;
            // Any byte is taken (as Latin-1) rather than refused bare; a token with such bytes is then unknown (401).
            kestrel.RequestHeaderEncodingSelector = _ => System.Text.Encoding.Latin1;
            // What Kestrel still refuses by itself (a NUL in the path, say) gets the envelope too.
            kestrel.ConfigureEndpointDefaults(BareRefusalEnvelope.Use);
        });
        builder.Services.AddOpenApi(openApi => openApi.AddDocumentTransformer<ContractDocumentTransformer>());

        // A second server on one SQLite folder would keep its own leaderboards and drift apart.
        var folderLock = settings.PostgresConnectionString is null ? DataFolderLock.Take(settings.DataDirectory) : null;
        var monitor = new StoreMonitor(settings.Time);
        GameBackendService service;
        try
        {
            service = await OpenServiceAsync(settings, monitor, cancellationToken);
        }
        catch
        {
            folderLock?.Dispose();
            throw;
        }

        var limiters = new RateLimiters(settings.RateLimits, settings.Time);
        try
        {
            builder.Services.AddSingleton(service);
            builder.Services.AddSingleton(monitor);
            builder.Services.AddSingleton(new RequestGate(service, limiters));
            builder.Services.AddSingleton(new LeaderboardJsonCache());
            builder.Services.AddSingleton(settings);
            var app = builder.Build();
            monitor.Logger = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Grimscope.Server.Store");
            Configure(app, limiters);
            app.Logger.LogInformation("Store: {Store}", Describe(settings));
            if (Grimscope.Services.Names.DisplayNames.HasUnicodeSupport)
            {
                app.Logger.LogInformation("Display names: NFKC and UTS #39 skeletons from ICU {Version}", Grimscope.Services.Names.DisplayNames.IcuVersion);
            }
            else
            {
                app.Logger.LogWarning("Display names: ICU (libicu) was not found, so only names in plain ASCII are accepted; install libicu for every script");
            }

            if (service.NamesWithoutKey > 0)
            {
                app.Logger.LogWarning("Display names: {Count} names kept from before look-alike checking look the same as an earlier one; they keep their names but hold no key", service.NamesWithoutKey);
            }
            await app.StartAsync(cancellationToken);
            return new GrimscopeServer(app, service, limiters, folderLock);
        }
        catch
        {
            limiters.Dispose();
            await service.DisposeAsync();
            folderLock?.Dispose();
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
        _folderLock?.Dispose();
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
        if (configuration["Sessions:LifetimeDays"] is { Length: > 0 } days)
        {
            if (!double.TryParse(days, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var lifetime) || lifetime is <= 0 or > 3650)
            {
                throw new ArgumentException($"Sessions:LifetimeDays must be a number of days above 0 and at most 3650, not '{days}'.");
            }

            settings.Backend = new GameBackendOptions { SessionLifetime = TimeSpan.FromDays(lifetime) };
        }

        return settings;
    }

    private static Task<GameBackendService> OpenServiceAsync(ServerSettings settings, StoreMonitor monitor, CancellationToken cancellationToken)
    {
        IGameStore store = settings.PostgresConnectionString is { } postgres
            ? PostgresBackend.CreateStore(postgres)
            : new SqliteGameStore(settings.SqlitePath, settings.Time);
        store = settings.WrapStore?.Invoke(store) ?? store;

        // Without Redis the boards live in this process, as the game's own in-process backend does.
        var boards = settings.Redis is { } redis ? new RedisBoards(redis) : null;
        return GameBackendService.OpenAsync(new MonitoredStore(store, monitor), settings.Backend, settings.Time, cancellationToken, boards);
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
        RequestLimits.Use(app);

        // Every /v1 request counts against its address before its body or token is looked at.
        app.Use(async (http, next) =>
        {
            if (limiters.RequestsPerAddress.IsOn
                && http.Request.Path.StartsWithSegments("/v1")
                && !limiters.RequestsPerAddress.TryAcquire(RequestGate.ClientAddress(http), out var retryAfter))
            {
                await ApiErrors.RateLimited(http, retryAfter).ExecuteAsync(http);
                return;
            }

            await next(http);
        });

        var openApi = new OpenApiCache();
        app.Use((http, next) => openApi.InvokeAsync(http, () => next(http)));

        // One document, at one fixed address: other names fall through to the enveloped 404.
        app.MapOpenApi(OpenApiCache.Path);
        Endpoints.Map(app);
    }
}
