/*
 * Measures leaderboard reads and submits against stores seeded with a large board, and prints one
 * table of rows followed by notes. RunAsync seeds the data, then runs the stores one after
 * another; each path that serves HTTP ends in LoadAsync, which signs players in and sends the
 * requests through ScenarioAsync. RunSeparateAsync starts this program a second time as the load
 * generator and collects its rows from standard output, while RunStoreAsync hosts the server in
 * this process. The SQLite runs share one seeded folder, so each must close it before the next
 * opens it, and later runs see the submits of earlier ones.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Grimscope.Server;
using Grimscope.Server.RateLimiting;
using Grimscope.Services;
using Grimscope.Services.Leaderboards;
using Grimscope.Services.Redis;
using Grimscope.Services.Storage;
using Microsoft.Data.Sqlite;
using Npgsql;
using StackExchange.Redis;

/// <summary>
/// The leaderboards at scale, on loopback: a board of <c>--scores</c> seeded straight into the store,
/// then side by side in one run: top-65 reads and improving submits on SQLite, PostgreSQL and
/// PostgreSQL + Redis; submits while 4 connections read deep pages; redis-benchmark ZADD and ZRANGE
/// on the same Redis as the anchor; start-up time and RSS of the server process for 1k, 100k and
/// the full count; the board's bytes per score. Every phase is bounded in requests and in time.
/// </summary>
internal static class ScaleBenchmark
{
    /// <summary>
    /// Used for the heading alone. Its widths repeat those in Line, so a column changed in one must
    /// change in the other or the table no longer lines up.
    /// </summary>
    private const string Header = "{0,-16} {1,-34} {2,9} {3,7} {4,9} {5,8} {6,8} {7,9} {8,9}";

    public static async Task<int> RunAsync(ScaleOptions options, string[] args)
    {
        // A process started by RunSeparateAsync turns off here, before any seeding or temporary
        // folder, and does nothing but send load to the given address.
        if (options.Client is { } client)
        {
            return await ClientAsync(new Uri(client), options);
        }

        var report = new List<string> { string.Format(CultureInfo.InvariantCulture, Header, "store", "scenario", "requests", "errors", "req/s", "p50 ms", "p99 ms", "GCs", "GC ms") };
        var notes = new List<string>();
        var root = Path.Combine(Path.GetTempPath(), "grimscope-scale", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        try
        {
            if (!options.Quick)
            {
                notes.Add(MeasureBoardMemory(options.Scores));
                Console.WriteLine(notes[^1]);
            }

            // Distinct keeps a size from being seeded twice into the same folder: with --scores
            // 100000 the list becomes 1,000 and 100,000. A quick run seeds only the full size.
            foreach (var count in (options.Quick ? [options.Scores] : new[] { 1_000, 100_000, options.Scores }).Distinct())
            {
                var folder = Path.Combine(root, $"start-{count}");
                await SeedSqliteAsync(Path.Combine(folder, "grimscope.db"), count, options.SeedCache);
                if (options.Quick)
                {
                    continue;
                }

                notes.Add(await MeasureStartAsync(folder, count));
                Console.WriteLine(notes[^1]);
                // The smaller boards serve only the start-up measurement and free their disk space
                // at once. The full-size folder stays, because the SQLite rows below run on it.
                if (count != options.Scores)
                {
                    Directory.Delete(folder, recursive: true);
                }
            }

            var sqliteFolder = Path.Combine(root, $"start-{options.Scores}");
            notes.Add(PinningNote(options));
            Console.WriteLine(notes[^1]);
            // This and the next two SQLite runs open the same database in turn. Each signs in new
            // accounts of its own, so the scores left by an earlier run do not stop a later one
            // from submitting improvements.
            await RunSeparateAsync("sqlite", sqliteFolder, options, args, report);
            if (options.InProcess)
            {
                await RunStoreAsync("sqlite in-proc", ["--data-dir", sqliteFolder], null, options, report);
            }

            // With submits that return without writing, this row shows what HTTP and the service
            // cost by themselves. Comparing it with the real SQLite rows shows how much of a
            // submit belongs to the store.
            await RunStoreAsync("stubbed store", ["--data-dir", sqliteFolder], null, options, report, stubSubmits: true);
            report.Add(await StoreAloneAsync(Path.Combine(sqliteFolder, "grimscope.db"), options));

            if (options.Postgres is { } postgres)
            {
                var schema = "bench_" + Guid.NewGuid().ToString("N")[..12];
                // The search path sends unqualified table names to the new schema, so the seeding
                // and the servers work in it without naming it. The plain connection string
                // remains for creating and dropping the schema.
                var connection = new NpgsqlConnectionStringBuilder(postgres) { SearchPath = schema, MaxPoolSize = 200 }.ConnectionString;
                await SeedPostgresAsync(postgres, schema, connection, options.Scores);
                await RunStoreAsync("postgres", ["--postgres", connection], null, options, report);
                if (options.Redis is { } redis)
                {
                    // Runs on the schema that the plain PostgreSQL row has just used, so its board
                    // also holds the accounts and best times submitted there.
                    await RunStoreAsync("postgres+redis", ["--postgres", connection], redis, options, report);
                }

                await ExecutePostgresAsync(postgres, $"DROP SCHEMA IF EXISTS {schema} CASCADE");
            }
            else
            {
                notes.Add("postgres: skipped (no --postgres)");
            }

            if (options.Redis is { } anchor)
            {
                report.AddRange(await RedisAnchorAsync(anchor, options));
            }
            else
            {
                notes.Add("redis-benchmark anchor: skipped (no --redis)");
            }
        }
        finally
        {
            // Runs on failure as well. The servers have been stopped by their own methods before
            // control gets here, so none still has the database files open.
            Directory.Delete(root, recursive: true);
        }

        Console.WriteLine();
        report.ForEach(Console.WriteLine);
        Console.WriteLine();
        notes.ForEach(Console.WriteLine);
        return 0;
    }

    /// <summary>The in-process board's own memory: managed heap before and after building it.</summary>
    private static string MeasureBoardMemory(int scores)
    {
        // A forced, compacting collection before each reading keeps garbage out of the difference.
        // Without it, objects left from earlier work could be freed in between and make the board
        // look smaller than it is.
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        var before = GC.GetTotalMemory(forceFullCollection: true);
        var loader = new BoardLoader(lowerIsBetter: true);
        var random = new Random(3);
        var started = Stopwatch.GetTimestamp();
        for (var i = 0; i < scores; i++)
        {
            // Random.Next excludes its upper bound, so values run from 1 to 86,400, the same range
            // that seeding uses. The third argument, the sequence number, starts at 1 and is
            // unique.
            loader.Add(new StoredStatistic(PlayerId(i), random.Next(1, 86_401), i + 1, $"Player {i}"));
        }

        var board = new RankedBoard(lowerIsBetter: true, loaded: false);
        board.CompleteLoad(loader);
        var built = Stopwatch.GetElapsedTime(started);
        // The loader must be unreachable before the second reading, or whatever it still holds
        // would count as the board's memory.
        loader = null;
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        var after = GC.GetTotalMemory(forceFullCollection: true);
        // A growth of 80,000,000 bytes for 1,000,000 scores is reported as 76.3 MiB and 80.0 bytes
        // a score.
        var perScore = (after - before) / (double)scores;
        // Keeps the board reachable past the second reading. Otherwise the runtime could collect
        // it after its last use, and the difference would no longer contain it.
        GC.KeepAlive(board);
        return string.Create(CultureInfo.InvariantCulture,
            $"board memory: {scores:N0} scores (names like \"Player 123456\") take {(after - before) / 1048576.0:F1} MiB of managed heap, {perScore:F1} bytes a score; built from rows in {built.TotalMilliseconds:F0} ms");
    }

    /// <summary>Starts the server as its own process on a seeded SQLite folder: time to serve the top, to hold the whole board, and RSS.</summary>
    private static async Task<string> MeasureStartAsync(string folder, int count)
    {
        var serverDll = Path.Combine(AppContext.BaseDirectory, "Grimscope.Server.dll");
        var port = FreePort();
        var started = Stopwatch.GetTimestamp();
        using var process = Process.Start(new ProcessStartInfo("dotnet")
        {
            ArgumentList = { serverDll, "--urls", $"http://127.0.0.1:{port}", "--data-dir", folder, "--Logging:LogLevel:Default=Warning" },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        })!;
        // Both output streams are redirected, so something has to read them: a full pipe would
        // block the server in the middle of a write. The empty handlers read the text and discard
        // it.
        process.OutputDataReceived += static (_, _) => { };
        process.ErrorDataReceived += static (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}"), Timeout = TimeSpan.FromSeconds(60) };
            string? token = null;
            TimeSpan topReady = default;
            // Polls until the server accepts a sign-in. A refused connection costs a wait of 10
            // ms, so 3,000 attempts allow for at least 30 seconds of start-up. The token ends the
            // loop, and the top page is read in the same pass.
            for (var attempt = 0; attempt < 3000 && token is null; attempt++)
            {
                try
                {
                    using var signIn = await http.PostAsync("/v1/auth/custom", Json("{\"customId\":\"start-probe\",\"createAccount\":true}"));
                    using var body = JsonDocument.Parse(await signIn.Content.ReadAsStringAsync());
                    token = body.RootElement.GetProperty("sessionToken").GetString();
                    using var top = await SendAsync(http, HttpMethod.Get, "/v1/leaderboards/BestTime?start=0&max=65", token!, null);
                    topReady = Stopwatch.GetElapsedTime(started);
                }
                catch (HttpRequestException)
                {
                    await Task.Delay(10);
                }
            }

            // A deep page waits for the whole board.
            using var deep = await SendAsync(http, HttpMethod.Get, $"/v1/leaderboards/BestTime?start={Math.Max(0, count - 10)}&max=5", token!, null);
            var fullReady = Stopwatch.GetElapsedTime(started);
            // Has to be read while the process is alive, since its /proc entry goes away with it.
            // It also comes after the deep page, so that the loaded board is part of the figure.
            var (rss, file) = (ReadStatusKiB(process.Id, "VmRSS:"), ReadStatusKiB(process.Id, "RssFile:"));
            return string.Create(CultureInfo.InvariantCulture,
                $"start-up, {count,9:N0} scores: top served after {topReady.TotalMilliseconds,6:F0} ms (process start included), whole board after {fullReady.TotalMilliseconds,6:F0} ms, RSS then {rss / 1024.0,6:F0} MiB ({file / 1024.0:F0} MiB of it mapped files: the database and the runtime)");
        }
        finally
        {
            process.Kill(entireProcessTree: true);
            // Waiting for the exit matters because RunAsync may delete the folder next, and until
            // then the process can still have the database open.
            await process.WaitForExitAsync();
        }
    }

    /// <summary>
    /// The server as its own process (the real <c>Grimscope.Server</c> on the seeded folder) and the
    /// load generator as another (this program again, with <c>--scale-client</c>), each on its own
    /// cores when <c>--server-cpus</c> and <c>--load-cpus</c> are given, as Redis and redis-benchmark
    /// are: neither takes the other's garbage collector, thread pool or cores.
    /// </summary>
    private static async Task RunSeparateAsync(string store, string folder, ScaleOptions options, string[] args, List<string> report)
    {
        var url = $"http://127.0.0.1:{FreePort()}";
        // The settings callback that RunStoreAsync uses cannot reach another process, so the
        // limits are set on the command line, one argument per rule, such as
        // --RateLimits:SignInPerAddress:Burst=0.
        string[] off = [.. new[] { "RequestsPerAddress", "SignInPerAddress", "ReadsPerPlayer", "WritesPerPlayer", "AnalyticsPerAddress" }.Select(rule => $"--RateLimits:{rule}:Burst=0")];
        var opening = Stopwatch.GetTimestamp();
        using var server = Start(options.ServerCpus, [Path.Combine(AppContext.BaseDirectory, "Grimscope.Server.dll"), "--urls", url, "--data-dir", folder, "--Logging:LogLevel:Default=Warning", .. off], drain: true);
        try
        {
            using var http = new HttpClient { BaseAddress = new Uri(url), Timeout = TimeSpan.FromSeconds(60) };
            string? token = null;
            // Also stops when the server has exited, so a server that fails at start is reported
            // at once instead of after all the attempts.
            for (var attempt = 0; attempt < 3000 && token is null && !server.HasExited; attempt++)
            {
                try
                {
                    using var signIn = await http.PostAsync("/v1/auth/custom", Json("{\"customId\":\"separate-probe\",\"createAccount\":true}"));
                    using var body = JsonDocument.Parse(await signIn.Content.ReadAsStringAsync());
                    token = body.RootElement.GetProperty("sessionToken").GetString();
                }
                catch (HttpRequestException)
                {
                    await Task.Delay(10);
                }
            }

            if (token is null)
            {
                // A failed start becomes a row of the table rather than an exception, so the
                // remaining stores are still measured. The finally block runs on this return too.
                report.Add($"{store,-16} own process: the server did not start");
                return;
            }

            var top = Stopwatch.GetElapsedTime(opening);
            // The response is thrown away; what counts is that it arrives, because that marks the
            // moment the whole board is loaded and ends the second timing. It also keeps loading
            // out of the measured requests.
            using (await SendAsync(http, HttpMethod.Get, $"/v1/leaderboards/BestTime?start={Math.Max(0, options.Scores - 10)}&max=5", token, null))
            {
            }

            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{store} (own process): serving the top after {top.TotalMilliseconds:F0} ms, whole board after {Stopwatch.GetElapsedTime(opening).TotalMilliseconds:F0} ms"));
            // The child gets this run's own arguments, so --scale leads it back to RunAsync and
            // both sides agree on counts and times. The added --scale-client makes it the load
            // generator. Its output is not drained here because the loop below reads it.
            using var client = Start(options.LoadCpus, [Path.Combine(AppContext.BaseDirectory, "Grimscope.LoadTest.dll"), .. args, "--scale-client", url, "--client-store", store], drain: false);
            string? line;
            var rows = 0;
            // ReadLineAsync returns null once the child has closed its output, which ends the
            // loop. Lines without the mark, such as stray messages, are ignored.
            while ((line = await client.StandardOutput.ReadLineAsync()) is not null)
            {
                if (line.StartsWith(RowMark, StringComparison.Ordinal))
                {
                    report.Add(line[RowMark.Length..]);
                    rows++;
                }
            }

            await client.WaitForExitAsync();
            // An exit code of zero is not enough: a child that printed no rows has measured
            // nothing, and is reported as failed together with its error output.
            if (client.ExitCode != 0 || rows == 0)
            {
                report.Add($"{store,-16} own process: the load generator failed (exit {client.ExitCode}): {(await client.StandardError.ReadToEndAsync()).Trim()}");
            }
        }
        finally
        {
            server.Kill(entireProcessTree: true);
            await server.WaitForExitAsync();
        }
    }

    /// <summary>
    /// The contract between the two processes: ClientAsync puts it before each row, and
    /// RunSeparateAsync recognises rows by it and cuts it off, so the table shows only the text
    /// behind it.
    /// </summary>
    private const string RowMark = "row: ";

    /// <summary>The load generator's side of <see cref="RunSeparateAsync"/>: the rows, each on a line of its own.</summary>
    private static async Task<int> ClientAsync(Uri server, ScaleOptions options)
    {
        var report = new List<string>();
        // Store timing is off because its samples are collected in the server's memory, which this
        // process cannot see. For the same reason the garbage collection columns of these rows
        // cover the load generator alone.
        await LoadAsync(options.ClientStore ?? "server", server, redis: null, prefix: "", options, report, stubSubmits: false, storeTiming: false);
        report.ForEach(row => Console.WriteLine(RowMark + row));
        return 0;
    }

    /// <summary>Starts <c>dotnet</c> with <paramref name="arguments"/>, under <c>taskset -c</c> when cores are given and taskset is there.</summary>
    private static Process Start(string? cpus, string[] arguments, bool drain)
    {
        // Cores given on a system without taskset are ignored, and the process starts unpinned;
        // PinningNote is what tells the reader.
        var pinned = cpus is not null && Taskset is not null;
        var info = new ProcessStartInfo(pinned ? Taskset! : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Pinned to cores 0-7, the command becomes taskset -c 0-7 dotnet followed by the
        // arguments. Each goes into ArgumentList separately, so paths with spaces need no quoting.
        foreach (var argument in pinned ? ["-c", cpus!, "dotnet", .. arguments] : arguments)
        {
            info.ArgumentList.Add(argument);
        }

        var process = Process.Start(info)!;
        // With drain false the caller has to read the standard output itself, as RunSeparateAsync
        // does for the rows. Starting the asynchronous reader here would rule out its
        // ReadLineAsync calls.
        if (drain)
        {
            process.OutputDataReceived += static (_, _) => { };
            process.ErrorDataReceived += static (_, _) => { };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
        }

        return process;
    }

    /// <summary>
    /// Looked up once, when the class is initialised, and null where neither path exists.
    /// </summary>
    private static readonly string? Taskset = new[] { "/usr/bin/taskset", "/bin/taskset" }.FirstOrDefault(File.Exists);

    private static string PinningNote(ScaleOptions options) =>
        options.ServerCpus is null || options.LoadCpus is null
            ? "pinning: none (no --server-cpus and --load-cpus); the server and the load generator are separate processes on any core"
            : Taskset is null
                ? "pinning: none (no taskset); the server and the load generator are separate processes on any core"
                : $"pinning: the server process on cores {options.ServerCpus}, the load generator and redis-benchmark on cores {options.LoadCpus} (scale.sh puts redis-server on the server's cores)";

    /// <param name="stubSubmits">Submits return without writing (<see cref="SubmitStub"/>): the HTTP ceiling of a submit; reads are not run.</param>
    private static async Task RunStoreAsync(string store, string[] storeArgs, string? redis, ScaleOptions options, List<string> report, bool stubSubmits = false)
    {
        string[] args = ["--urls", "http://127.0.0.1:0", "--Logging:LogLevel:Default=Warning", .. storeArgs];
        // The slice keeps "bench" and 13 hex digits, so Redis keys look like
        // bench0123456789abc{BestTime}:scores. A new prefix per run keeps boards apart on a shared
        // Redis, and LoadAsync needs the same prefix to find and delete the keys.
        var prefix = $"bench{Guid.NewGuid():N}:"[..18];
        var opening = Stopwatch.GetTimestamp();
        await using var server = await GrimscopeServer.StartAsync(args, settings =>
        {
            settings.RateLimits = RateLimitOptions.Off;
            settings.Redis = redis is null ? null : new RedisBoardOptions { Configuration = redis, KeyPrefix = prefix };
            // Stubbing wins over timing, since a store call that writes nothing has no duration
            // worth recording. The last argument to LoadAsync below follows the same rule.
            settings.WrapStore = stubSubmits ? SubmitStub.Wrap : options.StoreTiming ? SubmitTiming.Wrap : null;
        });
        var opened = Stopwatch.GetElapsedTime(opening);
        // Both kinds of board can still be filling after the server has started. Waiting here
        // gives the second figure of the line below, and keeps the measured requests from
        // competing with the load.
        switch (server.Service.Leaderboards.Boards)
        {
            case MemoryBoards memory:
                await memory.Loaded;
                break;
            case RedisBoards redisBoards:
                await redisBoards.RebuildsDone;
                break;
        }

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{store}: serving the top after {opened.TotalMilliseconds:F0} ms, whole board after {Stopwatch.GetElapsedTime(opening).TotalMilliseconds:F0} ms"));
        await LoadAsync(store, server.Addresses[0], redis, prefix, options, report, stubSubmits, options.StoreTiming && !stubSubmits);
    }

    /// <summary>
    /// The requests of a store's rows against a server at <paramref name="address"/>, in this process
    /// or another. <paramref name="storeTiming"/> needs the server in this process.
    /// </summary>
    private static async Task LoadAsync(string store, Uri address, string? redis, string prefix, ScaleOptions options, List<string> report, bool stubSubmits, bool storeTiming)
    {
        // The eight spare connections leave room for the four deep readers beside the full set of
        // submitters; with 64 connections the limit is 72. Otherwise the two groups would queue
        // for connections under --httpclient.
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = options.Connections + 8, PooledConnectionLifetime = Timeout.InfiniteTimeSpan, UseProxy = false })
        {
            BaseAddress = address,
        };

        // The measured requests go through the lean client unless --httpclient asks for HttpClient.
        using var lean = new LeanHttpClient(address);
        // The lean client reports a broken connection as status 0, so comparing with 200 counts it
        // as an error. HttpClient throws instead, and ScenarioAsync catches that.
        async Task<bool> Ok(HttpMethod method, string path, string token, string? json) => options.HttpClient
            ? await OkAsync(http, method, path, token, json)
            : await lean.SendAsync(method.Method, path, token, json) == 200;

        // Makes the custom IDs new in each call, so a run on a database that earlier runs have
        // used gets fresh accounts without a best time.
        var run = Guid.NewGuid().ToString("N")[..8];
        var players = new string[options.Players];
        // Each request writes only the slot of its own index, so the workers need no lock. Signing
        // in gets four times the normal limit, 32 seconds by default, because the later phases
        // take their tokens from this array.
        await ScenarioAsync(options.Connections, options.Players, options.Seconds * 4, async i =>
        {
            using var response = await http.PostAsync("/v1/auth/custom", Json($"{{\"customId\":\"{run}-{i}\",\"createAccount\":true}}"));
            using var body = JsonDocument.Parse(await response.Content.ReadAsStreamAsync());
            players[i] = body.RootElement.GetProperty("sessionToken").GetString()!;
            return response.StatusCode == HttpStatusCode.OK;
        });

        // Warm-up, unrecorded, so compilation does not count.
        await ScenarioAsync(options.Connections, 20_000, options.Seconds, i => Ok(HttpMethod.Get, "/v1/leaderboards/BestTime?start=0&max=65", players[i % players.Length], null));

        if (!stubSubmits)
        {
            var top = await ScenarioAsync(options.Connections, options.Requests, options.Seconds, i =>
                Ok(HttpMethod.Get, "/v1/leaderboards/BestTime?start=0&max=65", players[i % players.Length], null));
            report.Add(Line(store, "read top 65", top));
        }

        // Each round beats the player's last, at depths all over the board.
        var submitBase = Enumerable.Range(0, players.Length).Select(i => 86_400 - ((i * 7919) % 40_000)).ToArray();
        var round = 0;
        // Turns a request index into a player and a round, three points lower each round. With
        // 2,000 players and a round base of 0, request 4,001 belongs to player 1 in round 2 and
        // sends 78,481 - 6 = 78,475.
        Func<int, Task<bool>> Submit(int roundBase) => i =>
        {
            var player = i % players.Length;
            var value = submitBase[player] - ((roundBase + (i / players.Length)) * 3);
            return Ok(HttpMethod.Post, "/v1/players/me/statistics", players[player], $"{{\"statistics\":[{{\"name\":\"BestTime\",\"value\":{value}}}]}}");
        };

        // Allows a player at most 1,000 rounds per pass. At three points a round, one pass lowers
        // a value by less than 3,000, which keeps the values positive over the few passes made
        // here.
        var submitCount = Math.Min(options.Requests, players.Length * 1000);

        // Unrecorded too: the submit path compiled and the store's pages read in, so that the first
        // measured run is not the cold one.
        var warm = await ScenarioAsync(options.Connections, submitCount, options.Seconds / 2, Submit(round));
        // Moves past the last round reached. If 45,000 requests ran for 2,000 players, the highest
        // index, 44,999, was in round 22, and 45,000 / 2,000 + 1 = 23 starts the next pass. A
        // repeated round would send values that are no longer improvements.
        round += (warm.Count / players.Length) + 1;
        var submits = await ScenarioAsync(options.Connections, submitCount, options.Seconds, Submit(round));
        round += (submits.Count / players.Length) + 1;
        report.Add(Line(store, "improving submit", submits));
        // The passes before this one went through the timing wrapper too when it is on. Clearing
        // leaves just the samples of the pass below.
        SubmitTiming.Samples.Clear();
        if (storeTiming)
        {
            // The measured submits again, timed inside the server from the store call to its continuation.
            var timed = await ScenarioAsync(options.Connections, submitCount, options.Seconds, Submit(round));
            round += (timed.Count / players.Length) + 1;
            var samples = SubmitTiming.Samples.Order().ToArray();
            SubmitTiming.Samples.Clear();
            // Samples are Stopwatch ticks, turned into milliseconds here. For 1,000 sorted samples
            // the 99th percentile is the one at index 990.
            double At(double p) => samples[Math.Min(samples.Length - 1, (int)(p * samples.Length))] * 1000.0 / Stopwatch.Frequency;
            report.Add(string.Create(CultureInfo.InvariantCulture, $"{store,-16} {"  store's part of a submit",-34} {samples.Length,9} {"",7} {"",9} {At(0.5),8:F3} {At(0.99),8:F3}"));
        }

        // The remaining rows depend on deep reads and real writes, so a stubbed run ends here.
        if (stubSubmits)
        {
            return;
        }

        // The same submits while 4 more connections read deep pages.
        using var stopDeep = new CancellationTokenSource();
        // With 1,000,000 scores the page starts at 499,950, and its 100 entries straddle the
        // middle of the board. Small boards start at zero.
        var deepStart = Math.Max(0, (options.Scores / 2) - 50);
        // Started without being awaited, so it runs beside the submits. The unlimited count and
        // doubled time keep the readers busy for the whole submit pass; it is the cancellation
        // that normally ends them.
        var deep = ScenarioAsync(4, int.MaxValue, options.Seconds * 2, i =>
            Ok(HttpMethod.Get, $"/v1/leaderboards/BestTime?start={deepStart}&max=100", players[i % players.Length], null), stopDeep.Token);
        var beside = await ScenarioAsync(options.Connections, submitCount, options.Seconds, Submit(round));
        await stopDeep.CancelAsync();
        // Cancelling only stops new reads. Awaiting lets the ones under way finish, so the result
        // is complete and no request is left when the clients are disposed.
        var deepResult = await deep;
        report.Add(Line(store, "improving submit + 4 deep readers", beside));
        report.Add(Line(store, $"  deep page start={deepStart}", deepResult));
        // For example, 12,000 submits a second beside the readers against 16,000 alone gives 0.75.
        // The floor of 1 avoids a division by zero when no submit completed.
        report.Add(string.Create(CultureInfo.InvariantCulture,
            $"{store,-16} {"  submits beside deep reads",-34} {beside.Rate / Math.Max(1, submits.Rate),9:F2} x the submits alone"));

        if (redis is not null)
        {
            // What the board costs in Redis: the sorted set and the names beside it.
            await using var admin = await ConnectionMultiplexer.ConnectAsync(redis);
            var database = admin.GetDatabase();
            long Usage(RedisResult r) => r.IsNull ? 0 : (long)r;
            // SAMPLES 0 makes Redis measure every element instead of estimating from a few, which
            // is slower but exact enough to divide by the number of members. A missing key answers
            // null and counts as 0.
            var scores = Usage(await database.ExecuteAsync("MEMORY", "USAGE", $"{prefix}{{BestTime}}:scores", "SAMPLES", "0"));
            var names = Usage(await database.ExecuteAsync("MEMORY", "USAGE", $"{prefix}{{BestTime}}:names", "SAMPLES", "0"));
            var members = await database.SortedSetLengthAsync($"{prefix}{{BestTime}}:scores");
            report.Add(string.Create(CultureInfo.InvariantCulture,
                $"{store,-16} {"  redis memory of the board",-34} {members,9} scores: {scores / (double)Math.Max(1, members):F0} B a score in the sorted set, {names / (double)Math.Max(1, members):F0} B in the names"));
            // Nothing else here removes the keys of this run's prefix, so without this each run
            // would leave a full board in Redis.
            await database.KeyDeleteAsync([$"{prefix}{{BestTime}}:scores", $"{prefix}{{BestTime}}:names", $"{prefix}{{BestTime}}:ready"]);
        }
    }

    /// <summary>
    /// The SQLite store alone, without HTTP: as many concurrent submitters as connections, each
    /// improving its own player's score, straight into <see cref="SqliteGameStore"/>.
    /// </summary>
    private static async Task<string> StoreAloneAsync(string path, ScaleOptions options)
    {
        // Opens the file directly, so the servers that used it must have stopped. RunAsync calls
        // this after the last SQLite server run.
        await using var store = new SqliteGameStore(path);
        await store.InitializeAsync(CancellationToken.None);
        // Seeded players, with values below any seeded one, so every submit is a new best.
        var players = Enumerable.Range(0, options.Players).Select(PlayerId).ToArray();
        var now = DateTimeOffset.UtcNow;
        async Task<bool> Submit(int i)
        {
            try
            {
                // Values fall with each request, -1, -2 and so on, while seeded ones are at least
                // 1. Since lower is better, each submit improves on what the player had.
                await store.SubmitStatisticAsync("BestTime", players[i % players.Length], -(i + 1L), lowerIsBetter: true, now, CancellationToken.None);
                return true;
            }
            catch (SqliteException)
            {
                return false;
            }
        }

        await ScenarioAsync(options.Connections, 20_000, options.Seconds / 2, Submit);
        // The offset continues below the warm-up: that pass went down to -20,000 at most, and this
        // one begins at -20,001. Starting again at -1 would measure submits that improve nothing.
        var alone = await ScenarioAsync(options.Connections, options.Requests, options.Seconds, i => Submit(i + 20_000));
        return Line("sqlite store", "  improving upsert, no HTTP", alone);
    }

    /// <summary>redis-benchmark on the same Redis: ZADD to and ZRANGE of the top 65 of a set as large as the board.</summary>
    private static async Task<List<string>> RedisAnchorAsync(string address, ScaleOptions options)
    {
        var lines = new List<string>();
        var key = $"bench-anchor-{Guid.NewGuid():N}";
        // The block closes the connection before redis-benchmark starts, so this process is no
        // client of Redis during the measurement.
        await using (var redis = await ConnectionMultiplexer.ConnectAsync(address))
        {
            var database = redis.GetDatabase();
            var random = new Random(5);
            for (var from = 0; from < options.Scores; from += 10_000)
            {
                // Sends the set in batches of 10,000, the last one shorter: 25,000 scores go as
                // 10,000, 10,000 and 5,000. This avoids both a round trip per member and one huge
                // command.
                var batch = Enumerable.Range(from, Math.Min(10_000, options.Scores - from))
                    .Select(i => new SortedSetEntry($"m:{i}", random.Next(1, 86_401))).ToArray();
                await database.SortedSetAddAsync(key, batch);
            }
        }

        var (host, port) = (address[..address.LastIndexOf(':')], address[(address.LastIndexOf(':') + 1)..]);
        // redis-benchmark replaces __rand_int__ in each request with a random number from the
        // range given by -r, here the number of scores. The second command reads 65 entries,
        // because ZRANGE includes both ends.
        foreach (var (name, command) in new[]
        {
            ("ZADD (random member, score)", new[] { "ZADD", key, "__rand_int__", "m:__rand_int__" }),
            ("ZRANGE 0 64 WITHSCORES", new[] { "ZRANGE", key, "0", "64", "WITHSCORES" }),
        })
        {
            var pinned = options.LoadCpus is not null && Taskset is not null;
            var info = new ProcessStartInfo(pinned ? Taskset! : options.RedisBenchmark)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            // When pinned, -c appears twice with different meanings: the first belongs to taskset
            // and lists cores, the second belongs to redis-benchmark and sets its connections. The
            // order of the parts decides which program reads which.
            foreach (var arg in (pinned ? new[] { "-c", options.LoadCpus!, options.RedisBenchmark } : []).Concat(new[] { "-h", host, "-p", port, "-c", options.Connections.ToString(CultureInfo.InvariantCulture), "-n", options.Requests.ToString(CultureInfo.InvariantCulture), "-r", options.Scores.ToString(CultureInfo.InvariantCulture), "--csv", "--precision", "3" }).Concat(command))
            {
                info.ArgumentList.Add(arg);
            }

            try
            {
                using var process = Process.Start(info)!;
                var output = await process.StandardOutput.ReadToEndAsync();
                await process.WaitForExitAsync();
                // "test","rps","avg_latency_ms","min_latency_ms","p50_latency_ms","p95_latency_ms","p99_latency_ms","max_latency_ms"
                var values = output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Last().Split(',').Select(v => v.Trim('"')).ToArray();
                double Value(int i) => double.Parse(values[i], CultureInfo.InvariantCulture);
                lines.Add(string.Create(CultureInfo.InvariantCulture,
                    $"{"redis-benchmark",-16} {name,-34} {options.Requests,9} {0,7} {Value(1),9:F0} {Value(4),8:F3} {Value(6),8:F3}"));
            }
            catch (Exception e) when (e is System.ComponentModel.Win32Exception or FormatException or IndexOutOfRangeException)
            {
                lines.Add($"{"redis-benchmark",-16} {name,-34} could not run: {e.Message}");
            }
        }

        await using (var redis = await ConnectionMultiplexer.ConnectAsync(address))
        {
            await redis.GetDatabase().KeyDeleteAsync(key);
        }

        return lines;
    }

    // ---- Seeding: straight into the store's tables, as a board that has grown over years would be ----

    private static async Task SeedSqliteAsync(string path, int count, string? cache)
    {
        // A seeded file kept from an earlier run (--seed-cache DIR) saves a minute a run when tuning.
        var cached = cache is null ? null : Path.Combine(cache, $"seeded-{count}.db");
        if (cached is not null && File.Exists(cached))
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // The servers write to the copy, so the cached file stays as it was seeded and the
            // next run starts from the same board.
            File.Copy(cached, path);
            return;
        }

        await SeedSqliteFileAsync(path, count);
        if (cached is not null)
        {
            Directory.CreateDirectory(cache!);
            // Saved before any server has opened the database. The seeding connection is already
            // closed, so the file holds the committed rows.
            File.Copy(path, cached);
        }
    }

    private static async Task SeedSqliteFileAsync(string path, int count)
    {
        // The service makes the schema; the rows go in by plain inserts in one transaction.
        await using (await GameBackendService.OpenSqliteAsync(path))
        {
        }

        // Without pooling, disposing the connection really closes the file. A pooled one would
        // keep it open while SeedSqliteAsync copies it and while servers start on it.
        await using var connection = new SqliteConnection($"Data Source={path};Pooling=False");
        await connection.OpenAsync();
        // One transaction for all rows avoids a commit, with its disk write, per insert. The
        // commands are created after it begins, so they take part in it.
        await using var transaction = (SqliteTransaction)await connection.BeginTransactionAsync();
        await using var account = connection.CreateCommand();
        account.CommandText = "INSERT INTO accounts (player_id, custom_id, created_at, display_name, display_name_key, display_name_fold_key, name_changed_at) VALUES ($p, $c, 0, $n, $k, $f, 0)";
        // The parameters are created once and only their values change per row, which lets both
        // prepared statements be reused for the whole load.
        var (p, c, n, k, f) = (account.Parameters.Add("$p", SqliteType.Text), account.Parameters.Add("$c", SqliteType.Text), account.Parameters.Add("$n", SqliteType.Text), account.Parameters.Add("$k", SqliteType.Text), account.Parameters.Add("$f", SqliteType.Text));
        await using var statistic = connection.CreateCommand();
        statistic.CommandText = "INSERT INTO statistics (name, player_id, value, seq, changed_at) VALUES ('BestTime', $p, $v, $s, 0)";
        var (sp, sv, ss) = (statistic.Parameters.Add("$p", SqliteType.Text), statistic.Parameters.Add("$v", SqliteType.Integer), statistic.Parameters.Add("$s", SqliteType.Integer));
        account.Prepare();
        statistic.Prepare();
        // The fixed seed gives the same scores in each run. SeedPostgresAsync uses the same seed
        // and range and also draws once per player, so both stores hold the same board.
        var random = new Random(1);
        for (var i = 0; i < count; i++)
        {
            var id = PlayerId(i);
            p.Value = id;
            c.Value = $"seed-{i}";
            var keys = NameKeysOf(i);
            n.Value = $"Player {i}";
            (k.Value, f.Value) = (keys.Shape, keys.Folded);
            account.ExecuteNonQuery();
            sp.Value = id;
            sv.Value = random.Next(1, 86_401);
            ss.Value = i + 1;
            statistic.ExecuteNonQuery();
        }

        // The store hands out sequence numbers after the last one it has recorded.
        await using (var sequence = connection.CreateCommand())
        {
            // After seeding 1,000 rows, this records 1,000, the highest number in use. Left at its
            // old value, the store would give new submits numbers that seeded rows already have.
            sequence.CommandText = "UPDATE statistic_sequence SET last = $last WHERE id = 0";
            sequence.Parameters.AddWithValue("$last", count);
            await sequence.ExecuteNonQueryAsync();
        }

        await transaction.CommitAsync();
    }

    private static async Task SeedPostgresAsync(string admin, string schema, string connectionString, int count)
    {
        await ExecutePostgresAsync(admin, $"CREATE SCHEMA {schema}");
        // Opening the backend and closing it again creates the tables in the new schema, which the
        // imports below need.
        await using (await Grimscope.Services.PostgresBackend.OpenAsync(connectionString))
        {
        }

        await using var connection = new NpgsqlConnection(connectionString);
        await connection.OpenAsync();
        var random = new Random(1);
        // The writes have to follow the column list in order. The import also occupies the
        // connection, so it must be disposed before the next COPY can begin.
        await using (var accounts = await connection.BeginBinaryImportAsync("COPY accounts (player_id, custom_id, created_at, display_name, display_name_key, display_name_fold_key, name_changed_at) FROM STDIN (FORMAT BINARY)"))
        {
            var epoch = DateTime.UnixEpoch;
            for (var i = 0; i < count; i++)
            {
                await accounts.StartRowAsync();
                await accounts.WriteAsync(PlayerId(i));
                await accounts.WriteAsync($"seed-{i}");
                // A timestamp with time zone needs a DateTime of kind UTC, which
                // DateTime.UnixEpoch is.
                await accounts.WriteAsync(epoch, NpgsqlTypes.NpgsqlDbType.TimestampTz);
                var keys = NameKeysOf(i);
                await accounts.WriteAsync($"Player {i}");
                await accounts.WriteAsync(keys.Shape);
                await accounts.WriteAsync(keys.Folded);
                await accounts.WriteAsync(epoch, NpgsqlTypes.NpgsqlDbType.TimestampTz);
            }

            // Commits the import. Disposing the importer without this call discards all the rows
            // written so far.
            await accounts.CompleteAsync();
        }

        await using (var statistics = await connection.BeginBinaryImportAsync("COPY statistics (name, player_id, value, seq, changed_at) FROM STDIN (FORMAT BINARY)"))
        {
            for (var i = 0; i < count; i++)
            {
                await statistics.StartRowAsync();
                await statistics.WriteAsync("BestTime");
                await statistics.WriteAsync(PlayerId(i));
                // Binary COPY converts nothing, so the type written decides the bytes sent. The
                // cast makes it a 64-bit value instead of the int that Next returns.
                await statistics.WriteAsync((long)random.Next(1, 86_401));
                await statistics.WriteAsync((long)(i + 1));
                await statistics.WriteAsync(DateTime.UnixEpoch, NpgsqlTypes.NpgsqlDbType.TimestampTz);
            }

            await statistics.CompleteAsync();
        }

        // Moves the sequence past the seeded numbers, which end at count; the extra one keeps the
        // value valid for a count of zero. ANALYZE gives the planner statistics for the new rows,
        // so the first queries are not planned as if the tables were empty.
        await using var sequence = new NpgsqlCommand($"SELECT setval('statistic_seq', {count + 1}); ANALYZE accounts; ANALYZE statistics", connection);
        await sequence.ExecuteNonQueryAsync();
    }

    private static async Task ExecutePostgresAsync(string connectionString, string sql)
    {
        // Schema names are made here from a GUID, never from input.
        await using var connection = new NpgsqlConnection(connectionString);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand(sql, connection);
        await command.ExecuteNonQueryAsync();
    }

    // ---- Running requests ----

    /// <param name="Collections">Garbage collections in the process (server and load generator) during the run.</param>
    /// <param name="PauseMs">Time the process stood paused by them.</param>
    internal sealed record Result(int Count, int Errors, double Rate, double P50, double P99, int Collections, double PauseMs);

    /// <summary>
    /// Runs a closed loop: each worker sends its next request only after the previous answer, so at
    /// most the given number of requests is in flight. It ends at the count, the deadline or the
    /// cancellation, whichever comes first.
    /// </summary>
    internal static async Task<Result> ScenarioAsync(int connections, int count, double seconds, Func<int, Task<bool>> request, CancellationToken stop = default)
    {
        // Starts at -1 because Interlocked.Increment returns the new value, which makes the first
        // index 0.
        var next = -1;
        var errors = 0;
        var deadline = Stopwatch.GetTimestamp() + (long)(seconds * Stopwatch.Frequency);
        // One list per worker, merged after all have finished, so that recording a latency needs
        // no lock.
        var latencies = new List<long>[connections];
        // Counting generation 0 covers all collections, because a collection of a higher
        // generation includes it. The readings belong to the whole process, so a server hosted
        // here or a scenario running at the same time adds to them.
        var (collections, paused) = (GC.CollectionCount(0), GC.GetTotalPauseDuration());
        var started = Stopwatch.GetTimestamp();
        // The stop token is not given to Task.Run. A worker cancelled before it started would
        // leave its list null and make WhenAll throw; this way each one starts, sees the token and
        // ends normally.
        await Task.WhenAll(Enumerable.Range(0, connections).Select(worker => Task.Run(async () =>
        {
            var mine = latencies[worker] = new List<long>(1024);
            int i;
            // The index is taken last, after both stop checks, so no index is used up without its
            // request being sent. The requests that ran are therefore exactly 0 to Count - 1,
            // which LoadAsync relies on when it works out the next round.
            while (!stop.IsCancellationRequested && Stopwatch.GetTimestamp() < deadline && (i = Interlocked.Increment(ref next)) < count)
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

                // Failed requests are recorded as well, so the count, rate and percentiles include
                // them, and the errors column says how many there were.
                mine.Add(Stopwatch.GetTimestamp() - before);
                if (!ok)
                {
                    Interlocked.Increment(ref errors);
                }
            }
        }, CancellationToken.None)));
        // Requests begun before the deadline are allowed to finish, so the true elapsed time can
        // exceed the limit. The rate divides by this time.
        var elapsed = Stopwatch.GetElapsedTime(started);
        var all = latencies.SelectMany(l => l).Order().ToArray();
        // Picks from the sorted latencies by position: of 1,000 values, the median is at index
        // 500. The bound keeps the index inside the array, and a run without requests yields 0.
        double Percentile(double p) => all.Length == 0 ? 0 : all[Math.Min(all.Length - 1, (int)(p * all.Length))] * 1000.0 / Stopwatch.Frequency;
        return new Result(all.Length, errors, all.Length / elapsed.TotalSeconds, Percentile(0.50), Percentile(0.99),
            GC.CollectionCount(0) - collections, (GC.GetTotalPauseDuration() - paused).TotalMilliseconds);
    }

    private static string Line(string store, string scenario, Result r) =>
        string.Create(CultureInfo.InvariantCulture, $"{store,-16} {scenario,-34} {r.Count,9} {r.Errors,7} {r.Rate,9:F0} {r.P50,8:F3} {r.P99,8:F3} {r.Collections,9} {r.PauseMs,9:F0}");

    private static async Task<bool> OkAsync(HttpClient http, HttpMethod method, string path, string token, string? json)
    {
        using var response = await SendAsync(http, method, path, token, json);
        return response.StatusCode == HttpStatusCode.OK;
    }

    /// <summary>
    /// The response comes back with its body already in memory, so a timed call includes receiving
    /// the whole body. The caller owns the response and has to dispose it.
    /// </summary>
    private static async Task<HttpResponseMessage> SendAsync(HttpClient http, HttpMethod method, string path, string token, string? json)
    {
        using var request = new HttpRequestMessage(method, path);
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        if (json is not null)
        {
            request.Content = Json(json);
        }

        var response = await http.SendAsync(request);
        await response.Content.LoadIntoBufferAsync();
        return response;
    }

    private static StringContent Json(string text) => new(text, Encoding.UTF8, "application/json");

    // Keys by the server's own rule, as names set through it have; any other key would have the
    // server re-key every name at start.
    private static Grimscope.Services.Names.NameKeys NameKeysOf(int i) => Grimscope.Services.Names.DisplayNames.Keys($"Player {i}");

    /// <summary>
    /// Yields 32 hex digits. The last 16 hold the index itself, which makes each ID unique; the
    /// first 16 hold a wrapping product that scatters the IDs, so they do not sort in the order of
    /// insertion. The result depends on the index alone, which lets StoreAloneAsync name seeded
    /// players again.
    /// </summary>
    private static string PlayerId(int i) => Convert.ToHexStringLower(BitConverter.GetBytes((ulong)i * 0x9E3779B97F4A7C15UL).Concat(BitConverter.GetBytes((long)i)).ToArray());

    private static long ReadStatusKiB(int pid, string field)
    {
        foreach (var line in File.ReadLines($"/proc/{pid}/status"))
        {
            if (line.StartsWith(field, StringComparison.Ordinal))
            {
                // A line such as "VmRSS: 204800 kB" splits on spaces into name, number and unit,
                // and yields 204800, which MeasureStartAsync prints as 200 MiB. A field that is
                // absent gives -1.
                return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);
            }
        }

        return -1;
    }

    private static int FreePort()
    {
        // Port 0 lets the system choose an unused port. The listener is closed on return, because
        // the server has to bind that port itself.
        using var listener = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}

/// <param name="Quick">Only the request rows: no start-up or board-memory measurements.</param>
/// <param name="StoreTiming">Adds a row with the store's own part of a submit's latency (<see cref="SubmitTiming"/>).</param>
/// <param name="SeedCache">A folder that keeps seeded SQLite files between runs, or null.</param>
/// <param name="InProcess">Also the SQLite rows with the server in the load generator's process (<c>--no-in-process</c> leaves them out).</param>
/// <param name="ServerCpus">Cores for the server's process (<c>taskset -c</c> list), or null for any.</param>
/// <param name="LoadCpus">Cores for the load generator's process and redis-benchmark, or null for any.</param>
/// <param name="Client">Set in the load generator's own process: the server's address.</param>
/// <param name="HttpClient">Measured requests through <see cref="System.Net.Http.HttpClient"/> rather than <see cref="LeanHttpClient"/>.</param>
internal sealed record ScaleOptions(int Scores, int Players, int Connections, int Requests, double Seconds, string? Postgres, string? Redis, string RedisBenchmark, bool Quick, bool HttpClient, string? SeedCache, bool StoreTiming, bool InProcess, string? ServerCpus, string? LoadCpus, string? Client, string? ClientStore)
{
    public static ScaleOptions Parse(string[] args)
    {
        string? Value(string name)
        {
            var index = Array.IndexOf(args, name);
            // An option given as the last argument has no value and counts as absent, so its
            // default applies. When an option is repeated, the first occurrence is used.
            return index >= 0 && index + 1 < args.Length ? args[index + 1] : null;
        }

        int Int(string name, int fallback) => Value(name) is { } text ? int.Parse(text, CultureInfo.InvariantCulture) : fallback;

        // For the PostgreSQL and Redis addresses the command line comes before the environment
        // variable, and with neither those rows are skipped. A number that does not parse throws
        // and ends the run before anything is seeded. The last two values are arguments that
        // RunSeparateAsync adds for its child process.
        return new ScaleOptions(
            Int("--scores", 1_000_000),
            Int("--players", 2000),
            Int("--connections", 64),
            Int("--requests", 300_000),
            Value("--seconds") is { } seconds ? double.Parse(seconds, CultureInfo.InvariantCulture) : 8,
            Value("--postgres") ?? Environment.GetEnvironmentVariable("GRIMSCOPE_LOADTEST_POSTGRES"),
            Value("--redis") ?? Environment.GetEnvironmentVariable("GRIMSCOPE_LOADTEST_REDIS"),
            Value("--redis-benchmark") ?? "redis-benchmark",
            args.Contains("--quick"),
            args.Contains("--httpclient"),
            Value("--seed-cache"),
            args.Contains("--store-timing"),
            !args.Contains("--no-in-process"),
            Value("--server-cpus"),
            Value("--load-cpus"),
            Value("--scale-client"),
            Value("--client-store"));
    }
}
