/*
 * Measures how fast the server takes in analytics batches and checks that a resent batch adds
 * nothing. For each store it starts a server, counts the events already there, then runs a
 * warm-up, a run of new batches and the same run again. Workers share one counter to pick the next
 * batch and keep their own latency lists, merged once all have finished. The verdict is the growth
 * in stored events against the expected number; request errors only appear in the table.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text;
using Grimscope.Server;
using Grimscope.Server.RateLimiting;

/// <summary>
/// Analytics ingestion under load (--analytics): batches of 100 level events, as the game's journal sends
/// them, posted by a fixed number of connections to a server in this process; then the same batches
/// again, which the server must count once. Prints events per second and the p50 and p99 of a batch,
/// on SQLite and, with --postgres, on PostgreSQL; and checks the stored count.
/// </summary>
internal static class AnalyticsLoad
{
    public const int BatchSize = 100;

    /// <summary>
    /// Returns an exit code: 0 when every store tested held the expected count, otherwise 1.
    /// </summary>
    public static async Task<int> RunAsync(LoadOptions options, int batches)
    {
        var report = new List<string>
        {
            $"{"store",-9} {"scenario",-18} {"batches",8} {"errors",7} {"events/s",10} {"p50 ms",8} {"p99 ms",8}",
        };
        var ok = await RunStoreAsync("sqlite", null, options, batches, report);
        if (options.Postgres is not null)
        {
            // The await is evaluated whatever the first result was, so PostgreSQL is still
            // measured after a SQLite mismatch.
            ok &= await RunStoreAsync("postgres", options.Postgres, options, batches, report);
        }

        Console.WriteLine();
        report.ForEach(Console.WriteLine);
        return ok ? 0 : 1;
    }

    private static async Task<bool> RunStoreAsync(string store, string? postgres, LoadOptions options, int batches, List<string> report)
    {
        var dataDirectory = Path.Combine(Path.GetTempPath(), "grimscope-loadtest", Guid.NewGuid().ToString("N"));
        string[] serverArgs = postgres is null
            ? ["--urls", "http://127.0.0.1:0", "--data-dir", dataDirectory, "--Logging:LogLevel:Default=Warning"]
            : ["--urls", "http://127.0.0.1:0", "--postgres", postgres, "--Logging:LogLevel:Default=Warning"];
        // Port 0 lets the system pick a free port, so the client reads the address back from the
        // server. Rate limits are off because all the load comes from one machine and throttling
        // would distort the figures.
        await using var server = await GrimscopeServer.StartAsync(serverArgs, settings => settings.RateLimits = RateLimitOptions.Off);
        // One connection per worker, kept for the whole run, so workers don't queue for a
        // connection and no planned reconnect lands in the latencies.
        using var http = new HttpClient(new SocketsHttpHandler
        {
            MaxConnectionsPerServer = options.Connections,
            PooledConnectionLifetime = Timeout.InfiniteTimeSpan,
            UseProxy = false,
        })
        {
            BaseAddress = server.Addresses[0],
        };
        Console.WriteLine($"{store}: server on {server.Addresses[0]}, {batches} batches of {BatchSize}, {options.Connections} connections");

        // Ids unique to this run, so a shared PostgreSQL database can be reused.
        var run = Guid.NewGuid().ToString("N")[..12];
        // The database may already hold events from earlier runs, so only the growth from here is
        // compared.
        var before = await server.Service.Store.CountAnalyticsAsync(CancellationToken.None);
        // The extra "w" is not a hex digit, so warm-up ids can't match those of the measured
        // batches.
        await ScenarioAsync("warm-up", $"{run}w", Math.Min(200, batches), record: false);
        await ScenarioAsync("new batches", run, batches, record: true);
        // Same prefix and count as the run before, hence the same ids.
        await ScenarioAsync("resent batches", run, batches, record: true);
        var stored = await server.Service.Store.CountAnalyticsAsync(CancellationToken.None) - before;
        // Warm-up and new batches count, the resend doesn't: 1,000 batches give (200 + 1,000) *
        // 100 = 120,000. The cast comes before the multiplication, which is therefore done in 64
        // bits.
        var expected = (long)(Math.Min(200, batches) + batches) * BatchSize;
        Console.WriteLine($"{store}: {stored} events stored, {expected} expected");
        if (Directory.Exists(dataDirectory))
        {
            // The server is stopped before its data directory is deleted, so that it no longer has
            // the database files open.
            await server.DisposeAsync();
            Directory.Delete(dataDirectory, recursive: true);
        }

        return stored == expected;

        async Task ScenarioAsync(string name, string prefix, int count, bool record)
        {
            // Starts at -1 because Increment returns the new value: the first worker gets 0, and
            // each index below count is handed out once.
            var next = -1;
            var errors = 0;
            // One list per worker, so adding a latency needs no lock.
            var latencies = new List<long>[options.Connections];
            var started = Stopwatch.GetTimestamp();
            await Task.WhenAll(Enumerable.Range(0, options.Connections).Select(worker => Task.Run(async () =>
            {
                var mine = latencies[worker] = new List<long>(count / options.Connections + 1);
                int i;
                while ((i = Interlocked.Increment(ref next)) < count)
                {
                    using var content = new StringContent(Batch(prefix, i), Encoding.UTF8, "application/json");
                    // Taken after the batch text is built, so latency covers only the request,
                    // while events per second includes building the text.
                    var sent = Stopwatch.GetTimestamp();
                    try
                    {
                        using var response = await http.PostAsync("/v1/analytics/events", content);
                        await response.Content.ReadAsByteArrayAsync();
                        if (response.StatusCode != HttpStatusCode.OK)
                        {
                            Interlocked.Increment(ref errors);
                        }
                    }
                    catch (HttpRequestException)
                    {
                        Interlocked.Increment(ref errors);
                    }

                    // Failed posts are timed too, and count in the batches and events per second.
                    mine.Add(Stopwatch.GetTimestamp() - sent);
                }
            })));
            var elapsed = Stopwatch.GetElapsedTime(started);
            var all = latencies.SelectMany(l => l).Order().ToArray();
            // Picks from the sorted ticks and converts to milliseconds: of 200 batches, p50 is
            // index 100 and p99 index 198. The Min keeps a share of 1 inside the array.
            double Percentile(double p) => all.Length == 0 ? 0 : all[Math.Min(all.Length - 1, (int)(p * all.Length))] * 1000.0 / Stopwatch.Frequency;
            var line = string.Create(CultureInfo.InvariantCulture,
                $"{store,-9} {name,-18} {all.Length,8} {errors,7} {all.Length * BatchSize / elapsed.TotalSeconds,10:F0} {Percentile(0.50),8:F2} {Percentile(0.99),8:F2}");
            if (record)
            {
                Console.WriteLine(line);
                report.Add(line);
            }
        }
    }

    /// <summary>One device's batch: level starts, attempts, completions and failures over ten campaign levels.</summary>
    private static string Batch(string prefix, int batch)
    {
        // An event takes about 165 characters, so the starting capacity holds a batch without
        // growing.
        var text = new StringBuilder("{\"events\":[", 20_000);
        var device = $"{prefix}-device-{batch % 5000}";
        for (var j = 0; j < BatchSize; j++)
        {
            if (j > 0)
            {
                text.Append(',');
            }

            // Ten events in a row share a level, from 2 to 11: j = 34 gives level 5 and, by its
            // last digit 4, a failure with score 64.
            var level = 2 + (j / 10 % 10);
            var second = j % 60;
            // Built only from prefix, batch and position, so a resend repeats it exactly: batch
            // 26, event 99 ends in 0000001a0063.
            var id = $"{prefix}{batch:x8}{j:x4}";
            text.Append(CultureInfo.InvariantCulture, $"{{\"id\":\"{id}\",\"deviceId\":\"{device}\",\"clientTime\":\"2026-12-23T20:00:{second:00}.000Z\",");
            text.Append((j % 10) switch
            {
                0 => $"\"type\":\"progression\",\"status\":\"start\",\"name\":\"Level00{level}\"}}",
                4 => $"\"type\":\"progression\",\"status\":\"fail\",\"name\":\"Level00{level}\",\"score\":{30 + j}}}",
                8 => $"\"type\":\"design\",\"name\":\"Complete Level00{level}\",\"value\":2}}",
                9 => $"\"type\":\"progression\",\"status\":\"complete\",\"name\":\"Level00{level}\",\"score\":{60 + j}}}",
                _ => $"\"type\":\"design\",\"name\":\"Attempt Level00{level}\",\"value\":{1 + (j % 10)}}}",
            });
        }

        return text.Append("]}").ToString();
    }
}
