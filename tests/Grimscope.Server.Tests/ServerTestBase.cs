using Grimscope.Server.RateLimiting;
using Microsoft.Extensions.Logging;

namespace Grimscope.Server.Tests;

/// <summary>
/// Starts the real server on a free loopback port, on the store a derived class chooses, and speaks
/// to it over HTTP. Each test gets its own empty store and a clock of its own. Rate limits are off
/// unless a test turns them on.
/// </summary>
public abstract class ServerTestBase : IAsyncLifetime
{
    private readonly List<GrimscopeServer> _servers = [];
    private readonly List<HttpClient> _clients = [];
    private string[]? _storeArgs;

    protected ManualClock Clock { get; } = new();

    /// <summary>Why this store cannot be tested here, or null when it can.</summary>
    protected abstract string? SkipReason { get; }

    /// <summary>Command-line arguments that point the server at this test's store; called once per test.</summary>
    protected abstract Task<string[]> CreateStoreAsync();

    protected abstract Task DeleteStoreAsync();

    /// <summary>Lets a derived class change the settings of every server it starts (after the test's own).</summary>
    protected virtual void AdjustSettings(ServerSettings settings)
    {
    }

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        foreach (var client in _clients)
        {
            client.Dispose();
        }

        foreach (var server in _servers)
        {
            await server.DisposeAsync();
        }

        if (_storeArgs is not null)
        {
            await DeleteStoreAsync();
        }
    }

    /// <summary>Starts a server on this test's store (a second call starts a second instance on the same store).</summary>
    protected async Task<(GrimscopeServer Server, ApiClient Api)> StartAsync(
        Action<RateLimitOptions>? limits = null, Action<ILoggingBuilder>? logging = null, Action<ServerSettings>? adjust = null, string[]? extraArgs = null)
    {
        Skip.If(SkipReason is not null, SkipReason);
        _storeArgs ??= await CreateStoreAsync();
        string[] args = ["--urls", "http://127.0.0.1:0", "--Logging:LogLevel:Default=Warning", .. _storeArgs, .. extraArgs ?? []];
        var server = await GrimscopeServer.StartAsync(args, settings =>
        {
            settings.Time = Clock;
            settings.RateLimits = RateLimitOptions.Off;
            limits?.Invoke(settings.RateLimits);
            settings.Logging = logging;
            AdjustSettings(settings);
            adjust?.Invoke(settings);
        });
        _servers.Add(server);
        var client = new HttpClient { BaseAddress = server.Addresses[0] };
        _clients.Add(client);
        return (server, new ApiClient(client));
    }

    protected async Task<ApiClient> StartApiAsync() => (await StartAsync()).Api;

    /// <summary>The store arguments of this test (made on first use), for a test that starts a server by hand.</summary>
    protected async Task<string[]> StoreArgsAsync()
    {
        Skip.If(SkipReason is not null, SkipReason);
        return _storeArgs ??= await CreateStoreAsync();
    }
}
