/*
 * Tests the leaderboards kept in Redis against the durable record in SQLite. TestRedis reads two
 * environment variables, one for a running Redis and one for a binary to start, and supplies the
 * reason to skip. RedisServerTests runs the inherited contract with Redis switched on, while
 * RedisBoardTests deletes the keys of a board, or stops its own Redis process under load, and
 * expects the board to be rebuilt from the store. StartAsync and StartOwnRedisAsync set up what
 * each test needs, and DisposeAsync takes it down in a fixed order.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Grimscope.Services.Redis;
using StackExchange.Redis;

namespace Grimscope.Server.Tests.Leaderboards;

/// <summary>Where the Redis tests find their Redis; test.sh starts one and names the binary.</summary>
internal static class TestRedis
{
    public const string AddressVariable = "GRIMSCOPE_TEST_REDIS";
    public const string ServerVariable = "GRIMSCOPE_TEST_REDIS_SERVER";

    public static string? Address => Environment.GetEnvironmentVariable(AddressVariable) is { Length: > 0 } value ? value : null;

    /// <summary>
    /// A path to a file that does not exist gives null too, so the test skips instead of failing at
    /// Process.Start.
    /// </summary>
    public static string? ServerBinary => Environment.GetEnvironmentVariable(ServerVariable) is { Length: > 0 } value && File.Exists(value) ? value : null;

    public static string? SkipReason => Address is null
        ? $"{AddressVariable} is not set: the Redis leaderboard tests need a redis-server there (scripts/test-redis.sh start DIR prints one)"
        : null;

    /// <summary>
    /// A fresh prefix keeps runs that share one Redis out of each other's keys.
    /// </summary>
    public static string Prefix() => $"t{Guid.NewGuid():N}:";
}

/// <summary>The whole contract again with the leaderboards in Redis (the record on SQLite).</summary>
public sealed class RedisServerTests : ServerContractTests
{
    private readonly string _dataDirectory = Path.Combine(Path.GetTempPath(), "grimscope-server-tests", Guid.NewGuid().ToString("N"));
    private readonly string _prefix = TestRedis.Prefix();

    protected override string? SkipReason => TestRedis.SkipReason;

    protected override Task<string[]> CreateStoreAsync() => Task.FromResult<string[]>(["--data-dir", _dataDirectory]);

    /// <summary>
    /// Address is non-null whenever SkipReason is null, which is what the null-forgiving operator
    /// relies on.
    /// </summary>
    protected override void AdjustSettings(ServerSettings settings) =>
        settings.Redis = new RedisBoardOptions { Configuration = TestRedis.Address!, KeyPrefix = _prefix };

    protected override Task DeleteStoreAsync()
    {
        if (Directory.Exists(_dataDirectory))
        {
            Directory.Delete(_dataDirectory, recursive: true);
        }

        return Task.CompletedTask;
    }
}

/// <summary>Redis losing its data, and Redis going away under load and coming back.</summary>
public sealed class RedisBoardTests : IAsyncLifetime
{
    private readonly string _dataDirectory = Path.Combine(Path.GetTempPath(), "grimscope-server-tests", Guid.NewGuid().ToString("N"));
    private readonly string _prefix = TestRedis.Prefix();
    private readonly List<IAsyncDisposable> _cleanup = [];
    private Process? _ownRedis;

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        // Backwards, so each HttpClient goes before the server it talks to. Redis is stopped after
        // the server, and the folder is deleted last, when the server has been disposed.
        for (var i = _cleanup.Count - 1; i >= 0; i--)
        {
            await _cleanup[i].DisposeAsync();
        }

        StopOwnRedis();
        if (Directory.Exists(_dataDirectory))
        {
            Directory.Delete(_dataDirectory, recursive: true);
        }
    }

    [SkippableFact]
    public async Task A_lost_board_is_rebuilt_from_the_store_with_ranks_ties_and_names()
    {
        Skip.If(TestRedis.SkipReason is not null, TestRedis.SkipReason);
        var (server, api) = await StartAsync(TestRedis.Address!);
        var reader = await api.SignInAsync("reader");
        var ids = new List<string>();
        for (var i = 0; i < 150; i++)
        {
            var id = (await server.Service.SignInWithCustomIdAsync($"lost-{i}", createAccount: true)).Value!.PlayerId;
            ids.Add(id);
            if (i % 3 == 0)
            {
                await server.Service.SetDisplayNameAsync(id, $"Runner {i}");
            }

            // Integer division gives neighbours the same time (0 and 1 get 500, 2 and 3 get 501),
            // so the earlier submission has to rank first, even after the rebuild.
            await server.Service.SubmitStatisticsAsync(id, [new("BestTime", 500 + (i / 2))]);
        }

        var before = await api.LeaderboardAsync(reader, "start=60&max=100");

        // Redis forgets everything, as after a restart without its data.
        await using (var admin = await ConnectionMultiplexer.ConnectAsync(TestRedis.Address!))
        {
            var database = admin.GetDatabase();
            foreach (var part in new[] { "scores", "names", "ready" })
            {
                // The doubled braces are literal, so the key reads {BestTime}:scores after the
                // prefix; in Redis such braces mark a hash tag. Only this test's prefix is
                // touched.
                await database.KeyDeleteAsync($"{_prefix}{{BestTime}}:{part}");
            }
        }

        // Awaiting the check makes the rebuild finish before the reads below.
        await Boards(server).CheckNowAsync(CancellationToken.None);

        Assert.Equal(before, await api.LeaderboardAsync(reader, "start=60&max=100"));
        var top = await api.LeaderboardAsync(reader);
        Assert.Equal([(0, ids[0], "Runner 0", 500L), (1, ids[1], null, 500L), (2, ids[2], null, 501L), (3, ids[3], "Runner 3", 501L)], top.Take(4));
        var own = await api.SendAsync(HttpMethod.Get, "/v1/leaderboards/BestTime/me", token: (await SignInAgainAsync(api, "lost-101")).Token);
        // Player 101 has 550, the same as player 100, who was earlier, so 101 rows stand ahead.
        Assert.Equal(101, own.Body.GetProperty("entry").GetProperty("position").GetInt32());
    }

    [SkippableFact]
    public async Task Redis_stopped_under_load_fails_reads_cleanly_keeps_every_acknowledged_time_and_is_rebuilt_when_back()
    {
        Skip.If(TestRedis.ServerBinary is null, $"{TestRedis.ServerVariable} does not name a redis-server binary: this test starts and stops its own");
        var port = FreePort();
        await StartOwnRedisAsync(port);
        // No cached top: on a fast machine every read after the stop could otherwise be answered from it.
        var (server, api) = await StartAsync($"127.0.0.1:{port}", TimeSpan.Zero);
        var players = new List<ApiClient.Player>();
        for (var i = 0; i < 16; i++)
        {
            players.Add(await api.SignUpAsync($"loaded-{i}", $"Loaded {i}"));
        }

        const int Rounds = 30;
        var acknowledged = new long[players.Count];
        var statuses = new System.Collections.Concurrent.ConcurrentBag<string>();
        // Counts rounds begun by all workers: 16 * 30 / 3 = 160, so the worker that draws 160
        // stops Redis and the others carry on.
        var done = 0;
        var stopped = 0;
        await Task.WhenAll(players.Select((player, p) => Task.Run(async () =>
        {
            for (var round = 0; round < Rounds; round++)
            {
                // Redis goes away a third of the way through, while every worker is busy.
                if (Interlocked.Increment(ref done) == players.Count * Rounds / 3 && Interlocked.Exchange(ref stopped, 1) == 0)
                {
                    StopOwnRedis();
                }

                // Each round beats the last by 100 and p stays under 16, so values never tie, and
                // the latest acknowledged value is also the player's best.
                var value = 80_000 - (round * 100) - p;
                var submit = await api.SendAsync(HttpMethod.Post, "/v1/players/me/statistics", ApiClient.Json(new { statistics = new[] { new { name = "BestTime", value } } }), player.Token);
                // A success has no error code, so its entry ends in a space, as in the expected
                // strings below.
                statuses.Add($"submit {(int)submit.Status} {submit.ErrorCode}");
                if (submit.Status == HttpStatusCode.OK)
                {
                    acknowledged[p] = value;
                }

                var read = await api.SendAsync(HttpMethod.Get, "/v1/leaderboards/BestTime?start=0&max=65", token: player.Token);
                statuses.Add($"read {(int)read.Status} {read.ErrorCode}");
            }
        })));

        // The store was there throughout, so every submission was kept; reads answered or said why not.
        Assert.All(statuses, s => Assert.Contains(s, new[] { "submit 200 ", "read 200 ", "read 503 leaderboard_unavailable" }));
        // Shows that the outage was really met; without it the test could pass with Redis never
        // missed.
        Assert.Contains("read 503 leaderboard_unavailable", statuses);
        var reader = players[0];
        (await api.SendAsync(HttpMethod.Get, "/v1/leaderboards/BestTime/me", token: reader.Token)).AssertError(HttpStatusCode.ServiceUnavailable, "leaderboard_unavailable");

        // Back, empty: once the client has reconnected the board is rebuilt from the store.
        await StartOwnRedisAsync(port);
        // Reads fail until the client has reconnected, so poll; the check after it is awaited so
        // that the full board is compared only once it has run.
        await WaitUntilAsync(async () => (await api.SendAsync(HttpMethod.Get, "/v1/leaderboards/BestTime?start=0&max=65", token: reader.Token)).Status == HttpStatusCode.OK);
        await Boards(server).CheckNowAsync(CancellationToken.None);

        var board = await api.LeaderboardAsync(reader, "start=0&max=100");
        // Each submission got 200, so these are the last round's values, 77,100 - p: player 15
        // leads with 77,085 and player 0 closes with 77,100.
        var expected = players.Select((player, p) => (player.Id, Value: acknowledged[p])).OrderBy(e => e.Value).ToList();
        Assert.Equal(expected.Select((e, i) => (i, e.Id, e.Value)), board.Select(r => (r.Position, r.PlayerId, r.Value)));
        Assert.All(board, r => Assert.StartsWith("Loaded ", r.Name));
    }

    /// <summary>
    /// Fails if the server runs on another kind of board, so a test cannot pass without Redis.
    /// </summary>
    private static RedisBoards Boards(GrimscopeServer server) => Assert.IsType<RedisBoards>(server.Service.Leaderboards.Boards);

    /// <summary>
    /// The lost players' accounts were made directly on the service, without going through HTTP;
    /// this gets a session token for one of them.
    /// </summary>
    private static async Task<ApiClient.Player> SignInAgainAsync(ApiClient api, string customId)
    {
        var reply = await api.SendAsync(HttpMethod.Post, "/v1/auth/custom", ApiClient.Json(new { customId }));
        return new ApiClient.Player(reply.Body.GetProperty("playerId").GetString()!, reply.Body.GetProperty("sessionToken").GetString()!);
    }

    private async Task<(GrimscopeServer Server, ApiClient Api)> StartAsync(string redis, TimeSpan? topCacheTime = null)
    {
        var cacheTime = topCacheTime ?? new RedisBoardOptions { Configuration = redis }.TopCacheTime;
        string[] args = ["--urls", "http://127.0.0.1:0", "--Logging:LogLevel:Default=Warning", "--data-dir", _dataDirectory];
        var server = await GrimscopeServer.StartAsync(args, settings =>
        {
            settings.RateLimits = RateLimiting.RateLimitOptions.Off;
            // Limits are off because the load test sends 960 requests from one address within a
            // short time.
            settings.Redis = new RedisBoardOptions { Configuration = redis, KeyPrefix = _prefix, Timeout = TimeSpan.FromSeconds(1), TopCacheTime = cacheTime };
        });
        _cleanup.Add(server);
        var client = new HttpClient { BaseAddress = server.Addresses[0] };
        _cleanup.Add(new DisposeClient(client));
        return (server, new ApiClient(client));
    }

    private async Task StartOwnRedisAsync(int port)
    {
        // Empty --save and no append-only file mean nothing is kept on disk, so a restart on the
        // same port comes back empty and forces a rebuild.
        _ownRedis = Process.Start(new ProcessStartInfo(TestRedis.ServerBinary!)
        {
            ArgumentList = { "--bind", "127.0.0.1", "--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--save", "", "--appendonly", "no", "--protected-mode", "yes" },
            RedirectStandardOutput = true,
            UseShellExecute = false,
        })!;
        _ownRedis.OutputDataReceived += static (_, _) => { };
        _ownRedis.BeginOutputReadLine();
        // Returns once the port accepts a connection. A refused connection must become false here,
        // since an exception would end the wait.
        await WaitUntilAsync(async () =>
        {
            using var probe = new TcpClient();
            try
            {
                await probe.ConnectAsync(IPAddress.Loopback, port);
                return true;
            }
            catch (SocketException)
            {
                return false;
            }
        });
    }

    /// <summary>
    /// Also reached when the test has already stopped Redis or never started one: null fails the
    /// pattern, and the field is cleared at the end. Waiting for the exit frees the port for the
    /// next start.
    /// </summary>
    private void StopOwnRedis()
    {
        if (_ownRedis is { HasExited: false } redis)
        {
            redis.Kill();
            redis.WaitForExit();
        }

        _ownRedis?.Dispose();
        _ownRedis = null;
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    /// <summary>Waits for something outside the test (a process, a reconnection), at most about 20 s.</summary>
    private static async Task WaitUntilAsync(Func<Task<bool>> condition)
    {
        for (var attempt = 0; attempt < 200; attempt++)
        {
            if (await condition())
            {
                return;
            }

            await Task.Delay(100);
        }

        Assert.Fail("gave up waiting");
    }

    /// <summary>
    /// HttpClient is only IDisposable; the wrapper lets it share the ordered cleanup list with the
    /// servers.
    /// </summary>
    private sealed class DisposeClient(HttpClient client) : IAsyncDisposable
    {
        public ValueTask DisposeAsync()
        {
            client.Dispose();
            return ValueTask.CompletedTask;
        }
    }
}
