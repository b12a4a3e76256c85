using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Grimscope.Server;
using Grimscope.Server.RateLimiting;

// Load test of the backend on loopback: starts the server in this process (SQLite in a temporary
// folder, and PostgreSQL too when --postgres is given), then runs each scenario with a fixed number
// of concurrent connections, bounded in request count and in time, and prints a table.
//
//   dotnet run -c Release --project bench/Grimscope.LoadTest -- [--postgres "Host=..."] [--players 2000]
//       [--connections 64] [--reads 400000] [--seconds 15]
//   ... -- --analytics [--batches 5000]: analytics ingestion instead (AnalyticsLoad.cs)
//
// With --scale, the leaderboards at scale instead (see ScaleBenchmark; bench/Grimscope.LoadTest/scale.sh
// starts PostgreSQL and Redis for it):
//
//   dotnet run -c Release --project bench/Grimscope.LoadTest -- --scale [--scores 1000000] [--postgres "Host=..."]
//       [--redis 127.0.0.1:6379] [--connections 64] [--requests 300000] [--seconds 8]
//       [--quick] (request rows only) [--httpclient] (load through HttpClient, not the lean client)
//       [--seed-cache DIR] (keep seeded SQLite files between runs) [--store-timing] (the store's part of a submit)
//       [--server-cpus 0-7 --load-cpus 8-14] (taskset cores of the server's and the load generator's processes)
//       [--no-in-process] (only the SQLite rows with the server in a process of its own)
//
// With --submit-ab URL_A URL_B [--rounds 6] [--seconds 3], improving submits against two running
// servers in alternating bursts (SubmitAb; bench/Grimscope.LoadTest/submit-ab.sh starts the two).
if (Array.IndexOf(args, "--submit-ab") is var ab and >= 0)
{
    string? Arg(string name) => Array.IndexOf(args, name) is var at and >= 0 && at + 1 < args.Length ? args[at + 1] : null;
    return await SubmitAb.RunAsync(
        args[(ab + 1)..].TakeWhile(a => !a.StartsWith("--", StringComparison.Ordinal)).ToArray(),
        int.Parse(Arg("--rounds") ?? "6", CultureInfo.InvariantCulture),
        double.Parse(Arg("--seconds") ?? "3", CultureInfo.InvariantCulture),
        int.Parse(Arg("--connections") ?? "64", CultureInfo.InvariantCulture),
        int.Parse(Arg("--players") ?? "2000", CultureInfo.InvariantCulture));
}

if (args.Contains("--scale"))
{
    return await ScaleBenchmark.RunAsync(ScaleOptions.Parse(args), args);
}

var options = LoadOptions.Parse(args);
if (args.Contains("--analytics"))
{
    var batchesAt = Array.IndexOf(args, "--batches");
    return await AnalyticsLoad.RunAsync(options, batchesAt >= 0 && batchesAt + 1 < args.Length ? int.Parse(args[batchesAt + 1], CultureInfo.InvariantCulture) : 5000);
}

var report = new List<string>
{
    $"{"store",-9} {"scenario",-22} {"requests",9} {"errors",7} {"req/s",9} {"p50 ms",8} {"p99 ms",8}",
};

await RunStoreAsync("sqlite", null);
if (options.Postgres is not null)
{
    await RunStoreAsync("postgres", options.Postgres);
}

Console.WriteLine();
report.ForEach(Console.WriteLine);
return 0;

async Task RunStoreAsync(string store, string? postgres)
{
    var dataDirectory = Path.Combine(Path.GetTempPath(), "grimscope-loadtest", Guid.NewGuid().ToString("N"));
    string[] serverArgs = postgres is null
        ? ["--urls", "http://127.0.0.1:0", "--data-dir", dataDirectory, "--Logging:LogLevel:Default=Warning"]
        : ["--urls", "http://127.0.0.1:0", "--postgres", postgres, "--Logging:LogLevel:Default=Warning"];

    // Every request comes from 127.0.0.1, so the per-address limits of a real deployment would
    // throttle the test itself; they are off here, and only here.
    await using var server = await GrimscopeServer.StartAsync(serverArgs, settings => settings.RateLimits = RateLimitOptions.Off);
    using var http = new HttpClient(new SocketsHttpHandler
    {
        MaxConnectionsPerServer = options.Connections,
        PooledConnectionLifetime = Timeout.InfiniteTimeSpan,
        UseProxy = false,
    })
    {
        BaseAddress = server.Addresses[0],
    };
    Console.WriteLine($"{store}: server on {server.Addresses[0]}, {options.Players} players, {options.Connections} connections");

    var recording = false;

    // A short unrecorded pass first, so that start-up and compilation do not count.
    await ScenariosAsync("warm", playerCount: 256, reads: 20_000, record: false);
    await ScenariosAsync("run", options.Players, options.Reads, record: true);

    async Task ScenariosAsync(string label, int playerCount, int reads, bool record)
    {
        recording = record;
        var run = $"{label}{DateTime.UtcNow:HHmmss}{Guid.NewGuid():N}"[..20];
        var players = new (string Id, string Token)[playerCount];
        var random = new Random(7);

        await ScenarioAsync("sign in", playerCount, async i =>
        {
            using var response = await http.PostAsync("/v1/auth/custom", Json($"{{\"customId\":\"{run}-{i}\",\"createAccount\":true}}"));
            if (response.StatusCode != HttpStatusCode.OK)
            {
                return false;
            }

            using var body = JsonDocument.Parse(await response.Content.ReadAsStreamAsync());
            players[i] = (body.RootElement.GetProperty("playerId").GetString()!, body.RootElement.GetProperty("sessionToken").GetString()!);
            return true;
        });

        await ScenarioAsync("set display name", playerCount, i => SendAsync(HttpMethod.Put, "/v1/players/me/display-name", players[i].Token, $"{{\"displayName\":\"{run[..9]}{i}\"}}"));
        await ScenarioAsync("set user data", playerCount, i => SendAsync(HttpMethod.Put, "/v1/players/me/data", players[i].Token, $"{{\"data\":{{\"GroupId\":\"{i % 4}\",\"ElapsedTime\":\"{i % 300}\"}},\"permission\":\"public\"}}"));

        // Each round beats the last, so every submission is a real write of a new best.
        const int Rounds = 10;
        var times = Enumerable.Range(0, playerCount).Select(_ => random.Next(0, 1000)).ToArray();
        await ScenarioAsync("submit new best", playerCount * Rounds, i =>
        {
            var player = i % playerCount;
            var round = i / playerCount;
            return SendAsync(HttpMethod.Post, "/v1/players/me/statistics", players[player].Token, $"{{\"statistics\":[{{\"name\":\"BestTime\",\"value\":{80_000 - (round * 1000) - times[player]}}}]}}");
        });
        await ScenarioAsync("submit not a best", playerCount * 5, i =>
            SendAsync(HttpMethod.Post, "/v1/players/me/statistics", players[i % playerCount].Token, "{\"statistics\":[{\"name\":\"BestTime\",\"value\":86400}]}"));

        string[] topIds = [];
        await ScenarioAsync("read top 65", reads, async i =>
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, "/v1/leaderboards/BestTime?start=0&max=65");
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", players[i % playerCount].Token);
            using var response = await http.SendAsync(request);
            var bytes = await response.Content.ReadAsByteArrayAsync();
            if (response.StatusCode != HttpStatusCode.OK)
            {
                return false;
            }

            if (topIds.Length == 0)
            {
                using var body = JsonDocument.Parse(bytes);
                var entries = body.RootElement.GetProperty("entries");
                topIds = [.. entries.EnumerateArray().Select(e => e.GetProperty("playerId").GetString()!)];
                return entries.GetArrayLength() == 65;
            }

            return bytes.Length > 0;
        });

        await ScenarioAsync("read top-65 user data", reads / 4, i =>
            SendAsync(HttpMethod.Get, $"/v1/players/{topIds[i % topIds.Length]}/data", players[i % playerCount].Token, null));
    }

    if (Directory.Exists(dataDirectory))
    {
        await server.DisposeAsync();
        Directory.Delete(dataDirectory, recursive: true);
    }

    async Task<bool> SendAsync(HttpMethod method, string path, string token, string? json)
    {
        using var request = new HttpRequestMessage(method, path);
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        if (json is not null)
        {
            request.Content = Json(json);
        }

        using var response = await http.SendAsync(request);
        await response.Content.ReadAsByteArrayAsync();
        return response.StatusCode == HttpStatusCode.OK;
    }

    async Task ScenarioAsync(string name, int count, Func<int, Task<bool>> request)
    {
        var next = -1;
        var errors = 0;
        var deadline = Stopwatch.GetTimestamp() + (long)(options.Seconds * Stopwatch.Frequency);
        var latencies = new List<long>[options.Connections];
        var started = Stopwatch.GetTimestamp();
        await Task.WhenAll(Enumerable.Range(0, options.Connections).Select(worker => Task.Run(async () =>
        {
            var mine = latencies[worker] = new List<long>(count / options.Connections + 1);
            int i;
            while ((i = Interlocked.Increment(ref next)) < count && Stopwatch.GetTimestamp() < deadline)
            {
                var before = Stopwatch.GetTimestamp();
                bool ok;
                try
                {
                    ok = await request(i);
                }
                catch (HttpRequestException)
                {
                    ok = false;
                }

                mine.Add(Stopwatch.GetTimestamp() - before);
                if (!ok)
                {
                    Interlocked.Increment(ref errors);
                }
            }
        })));
        var elapsed = Stopwatch.GetElapsedTime(started);
        var all = latencies.SelectMany(l => l).Order().ToArray();
        double Percentile(double p) => all.Length == 0 ? 0 : all[Math.Min(all.Length - 1, (int)(p * all.Length))] * 1000.0 / Stopwatch.Frequency;
        var line = string.Create(CultureInfo.InvariantCulture,
            $"{store,-9} {name,-22} {all.Length,9} {errors,7} {all.Length / elapsed.TotalSeconds,9:F0} {Percentile(0.50),8:F3} {Percentile(0.99),8:F3}");
        if (recording)
        {
            Console.WriteLine(line);
            report.Add(line);
        }
    }
}

static StringContent Json(string text) => new(text, Encoding.UTF8, "application/json");

internal sealed record LoadOptions(string? Postgres, int Players, int Connections, int Reads, double Seconds)
{
    public static LoadOptions Parse(string[] args)
    {
        string? Value(string name)
        {
            var index = Array.IndexOf(args, name);
            return index >= 0 && index + 1 < args.Length ? args[index + 1] : null;
        }

        int Int(string name, int fallback) => Value(name) is { } text ? int.Parse(text, CultureInfo.InvariantCulture) : fallback;

        return new LoadOptions(
            Value("--postgres") ?? Environment.GetEnvironmentVariable("GRIMSCOPE_LOADTEST_POSTGRES"),
            Int("--players", 2000),
            Int("--connections", 64),
            Int("--reads", 400_000),
            Value("--seconds") is { } seconds ? double.Parse(seconds, CultureInfo.InvariantCulture) : 15);
    }
}
