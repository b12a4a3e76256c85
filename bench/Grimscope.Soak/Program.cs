/*
 * Drives two kill-and-check loops from top-level statements and ends with a report whose exit code
 * is 0 only when nothing was recorded. Local functions share the root folder, the options and one
 * failures list; a broken rule is appended there and the loop goes on, so one pass can report
 * several faults. GameSoak compares the settings read after a kill with those read before it.
 * ServerSoakAsync keeps its own record of what the server acknowledged and compares the restarted
 * server's answers with it. Both run Release builds found under the root, so these must exist
 * before the start.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Microsoft.Data.Sqlite;

// Crash soak, run on demand (bench/soak.sh builds first):
//  1. the headless game, on a profile with money, bullets, upgrades and achievements, is killed with
//     SIGKILL at a random moment of an autopilot level win, N times (default 100); after each kill the
//     settings file must pass its integrity check, nothing may be moved aside or set aside, and no
//     value may go backwards except by a rule of the game (bullets are spent by shots);
//  2. the server, under a load of time and user-data submissions, is killed with SIGKILL M times
//     (default 10); after each restart every acknowledged write must be there.
//
//   dotnet run -c Release --project bench/Grimscope.Soak -- [--game-kills 100] [--server-kills 10] [--postgres "Host=..."]
var root = FindRoot();
// A count of 0 or less skips that half altogether, so either soak can be run alone.
var gameKills = IntOption("--game-kills", 100);
var serverKills = IntOption("--server-kills", 10);
// Null keeps the server on its own data folder; a connection string moves it to PostgreSQL, with
// the same load and checks.
var postgres = StringOption("--postgres");
var failures = new List<string>();

if (gameKills > 0)
{
    GameSoak(gameKills);
}

if (serverKills > 0)
{
    await ServerSoakAsync(serverKills);
}

Console.WriteLine();
Console.WriteLine(failures.Count == 0 ? "soak: no fault found" : $"soak: {failures.Count} faults");
failures.ForEach(f => Console.WriteLine("  " + f));
// A script can rely on this: 1 as soon as one fault was recorded, whatever the number.
return failures.Count == 0 ? 0 : 1;

// Every run uses the same data folder, so each start has to cope with what the last kill left
// behind, and damage can build up over the runs.
void GameSoak(int kills)
{
    var game = Path.Combine(root, "src/Grimscope.Desktop/bin/Release/net10.0/Grimscope.Desktop.dll");
    var data = Path.Combine(Path.GetTempPath(), "grimscope-soak-game-" + Guid.NewGuid().ToString("N"));
    Directory.CreateDirectory(data);
    var prefs = Path.Combine(data, "prefs.db");
    // These are the starting values the checks compare against. Numbers go in as int but come back
    // from SQLite as long, which is why later reads go through Int.
    var profile = new Dictionary<string, object>
    {
        ["TutorialPlayed"] = 1, ["MoneyAmount"] = 5000, ["BulletAmount"] = 400, ["AttributesChanged"] = 1,
        ["Zoom_ATT"] = 3, ["Handling_ATT"] = 2, ["Damage_ATT"] = 4, ["Skin0Unlocked"] = 1, ["SkinSelected"] = 0,
        ["UniqueIdentifier"] = "5d0c3a4e-0000-4000-8000-50a050a050a0",
        ["Achievement0"] = 120, ["Achievement1"] = 10, ["Achievement2"] = 11, ["Achievement3"] = 12, ["Achievement4"] = 13, ["Achievement5"] = 300,
    };
    // Without pooling, disposing the connection really closes the file, so this process holds no
    // handle on it when the game opens it.
    using (var seed = new SqliteConnection($"Data Source={prefs};Pooling=False"))
    {
        seed.Open();
        // WAL mode is stored in the file and outlives this connection. The value column has no
        // declared type, so integers stay integers and text stays text.
        Exec(seed, "PRAGMA journal_mode=WAL; CREATE TABLE prefs(key TEXT PRIMARY KEY, value);");
        foreach (var (key, value) in profile)
        {
            using var insert = seed.CreateCommand();
            insert.CommandText = "INSERT INTO prefs VALUES ($k, $v)";
            insert.Parameters.AddWithValue("$k", key);
            insert.Parameters.AddWithValue("$v", value);
            insert.ExecuteNonQuery();
        }
    }

    // A fixed seed gives the same series of kill delays each time the soak is run, though where in
    // the level a kill lands still depends on the machine.
    var random = new Random(19);
    var previous = Read(prefs);
    var killTimes = new List<double>();
    var killsPerRun = new List<long>();
    var paidRuns = 0;
    var killsDuringPlay = 0;
    var totalShots = 0L;
    var clock = Stopwatch.StartNew();
    for (var run = 0; run < kills; run++)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
        // The run number is the game's seed, so the runs differ from each other but a failing one
        // can be started again with the same seed.
        foreach (var a in new[] { game, "--headless", "--data-dir", data, "--scene", "6", "--autopilot", "--quit-after", "600", "--seed", run.ToString(CultureInfo.InvariantCulture) })
        {
            info.ArgumentList.Add(a);
        }

        using var process = Process.Start(info)!;
        var stderr = new StringBuilder();
        // The handler runs on pool threads, hence the lock; null data only marks the end of the
        // stream.
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (stderr) stderr.AppendLine(e.Data); };
        // Output is read and dropped, because a full pipe would block the game and shift the
        // moment of the kill.
        process.OutputDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        process.BeginOutputReadLine();
        // A level win of the autopilot takes about 3 to 4.5 s of wall time headless, after about 0.6 s of
        // start-up, and its rewards land in the next 1.5 s; the kills spread over all of it.
        var killAt = 0.4 + random.NextDouble() * 7.1;
        // The delay lies from 0.4 s up to just under 7.5 s; a draw of 0.5 gives 0.4 + 3.55 = 3.95
        // s.
        killTimes.Add(killAt);
        var exited = process.WaitForExit(TimeSpan.FromSeconds(killAt));
        if (!exited)
        {
            process.Kill(); // SIGKILL on Unix
            // Kill only sends the signal. This waits until the process is gone and its redirected
            // output has been read to the end, so the file is released and the log is complete.
            process.WaitForExit();
            killsDuringPlay++;
        }

        var now = Read(prefs);
        var log = stderr.ToString();
        if (log.Contains("damaged", StringComparison.Ordinal) || log.Contains("cannot be saved", StringComparison.Ordinal) || log.Contains("prefs_aside", StringComparison.Ordinal))
        {
            failures.Add($"game run {run}: the store complained: {log.Trim()}");
        }

        // These values may only grow or stay. A key that vanished reads as 0, so a lost Zoom_ATT
        // of 3 shows up here as a step from 3 to 0.
        foreach (var key in new[] { "MoneyAmount", "Zoom_ATT", "Handling_ATT", "Damage_ATT", "Achievement0", "Achievement1", "Achievement2", "Achievement3", "Achievement4", "Achievement5" })
        {
            if (Int(now, key) < Int(previous, key))
            {
                failures.Add($"game run {run}: {key} went back from {Int(previous, key)} to {Int(now, key)}");
            }
        }

        // The previous values already include any top-up made after the last run, so 400 before
        // and 372 now means 28 bullets spent.
        var shots = Int(previous, "BulletAmount") - Int(now, "BulletAmount");
        totalShots += shots;
        // Equals compares the identifier's text, not the reference; a missing or null one is
        // unequal and counts as lost.
        if (Int(now, "BulletAmount") < 0 || !now.ContainsKey("TutorialPlayed") || !Equals(now.GetValueOrDefault("UniqueIdentifier"), profile["UniqueIdentifier"]))
        {
            failures.Add($"game run {run}: the profile lost its bullets, tutorial flag or device id");
        }

        // The growth of this counter within one run stands for the zombies killed in it, and the
        // summary uses it to tell cleared levels from interrupted ones.
        killsPerRun.Add(Int(now, "Achievement5") - Int(previous, "Achievement5"));
        var earned = Int(now, "MoneyAmount") - Int(previous, "MoneyAmount");
        if (earned > 0)
        {
            paidRuns++;
        }

        // The briefing pays 15 a landed icon: any other step is a payout torn by the kill.
        if (earned % 15 != 0)
        {
            failures.Add($"game run {run}: money moved by {earned}, not by whole rewards of 15");
        }

        if (Int(now, "BulletAmount") < 60)
        {
            // Keep shooting possible for the next runs: a purchase by hand, as the shop would.
            Write(prefs, "BulletAmount", 400);
            // Read again so that the next run is measured from 400; with the old count, the top-up
            // would appear as a negative number of shots.
            now = Read(prefs);
        }

        previous = now;
    }

    // A run whose zombie kills reached the most any run reached had cleared the level before the kill.
    var winsBeforeKill = killsPerRun.Count(k => k == killsPerRun.Max());
    var damaged = Directory.GetFiles(data, "*.damaged*");
    if (damaged.Length > 0)
    {
        failures.Add($"game: files were moved aside: {string.Join(", ", damaged)}");
    }

    // Min and Max throw on an empty list; the caller's check for a positive count guarantees at
    // least one run.
    Console.WriteLine($"game: {kills} runs in {clock.Elapsed.TotalSeconds:0} s, {killsDuringPlay} killed with SIGKILL while running (at {killTimes.Min():0.0} to {killTimes.Max():0.0} s), " +
        $"{winsBeforeKill} had cleared all {killsPerRun.Max()} of the level's zombies before the kill, {killsPerRun.Count(k => k > 0 && k < killsPerRun.Max())} were killed mid-level; {totalShots} bullets spent in all; money {profile["MoneyAmount"]} -> {Int(previous, "MoneyAmount")} (paid in {paidRuns} runs), " +
        $"kills {profile["Achievement5"]} -> {Int(previous, "Achievement5")}; integrity ok after every kill unless listed below; {damaged.Length} files moved aside");
    Directory.Delete(data, recursive: true);
}

async Task ServerSoakAsync(int kills)
{
    var serverDll = Path.Combine(root, "src/Grimscope.Server/bin/Release/net10.0/Grimscope.Server.dll");
    var data = Path.Combine(Path.GetTempPath(), "grimscope-soak-server-" + Guid.NewGuid().ToString("N"));
    // Chosen once and kept for every restart, since both the client's base address and the
    // server's arguments contain it.
    var port = FreePort();
    string[] store = postgres is null ? ["--data-dir", data] : ["--postgres", postgres];
    string[] args =
    [
        serverDll, "--urls", $"http://127.0.0.1:{port}", .. store, "--Logging:LogLevel:Default=Warning",
        // All load comes from one address; per-address limits would throttle the soak itself.
        "--RateLimits:RequestsPerAddress:Burst=0", "--RateLimits:SignInPerAddress:Burst=0", "--RateLimits:ReadsPerPlayer:Burst=0",
        "--RateLimits:WritesPerPlayer:Burst=0", "--RateLimits:AnalyticsPerAddress:Burst=0",
    ];
    // The trailing slash makes relative paths append to the address. A timeout surfaces as
    // TaskCanceledException, which the workers catch like a lost connection.
    using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}/"), Timeout = TimeSpan.FromSeconds(10) };
    var server = await StartServerAsync(args, http);

    const int Players = 200;
    var players = new (string Id, string Token)[Players];
    for (var i = 0; i < Players; i++)
    {
        // A new GUID for each account keeps players of an earlier soak apart when the same
        // PostgreSQL database is used again.
        using var reply = await http.PostAsync("v1/auth/custom", Json(new { customId = $"soak-{Guid.NewGuid():N}", createAccount = true }));
        var body = JsonDocument.Parse(await reply.Content.ReadAsStringAsync()).RootElement;
        // The tokens are fetched once, before the first kill, and used after each restart, so the
        // sessions have to survive the kills as well.
        players[i] = (body.GetProperty("playerId").GetString()!, body.GetProperty("sessionToken").GetString()!);
    }

    // Per player: the best time and the highest user-data sequence number the server acknowledged.
    var ackedTime = new ConcurrentDictionary<int, long>();
    // Both records carry over from round to round, so a write acknowledged in an early round is
    // still checked after later kills.
    var ackedSeq = new ConcurrentDictionary<int, long>();
    // Times count down from 86400 and sequence numbers count up from 0, so each new submission
    // improves on the last; the first ones sent are 86399 and 1.
    var nextTime = Enumerable.Repeat(86_400L, Players).ToArray();
    var nextSeq = new long[Players];
    long acknowledged = 0, refused = 0, missing = 0;
    var random = new Random(7);
    var restarts = new List<double>();
    for (var round = 0; round < kills; round++)
    {
        using var stop = new CancellationTokenSource();
        var workers = Enumerable.Range(0, 32).Select(w => Task.Run(async () =>
        {
            // The seed differs for each round and worker, since worker numbers stay below 100.
            var mine = new Random(round * 100 + w);
            while (!stop.IsCancellationRequested)
            {
                // Each worker owns the players with its own remainder, so per-player values rise in order.
                var p = w + (32 * mine.Next((Players - w + 31) / 32));
                // Workers 0 to 7 own seven players each and the others six: worker 7 reaches at
                // most 7 + 32 * 6 = 199, worker 8 at most 8 + 32 * 5 = 168.
                if (p >= Players)
                {
                    continue;
                }

                // The counter moves before the request is sent, so a failed or refused submission
                // leaves a gap but never reuses a value.
                using var request = mine.Next(2) == 0
                    ? new HttpRequestMessage(HttpMethod.Post, "v1/players/me/statistics") { Content = Json(new { statistics = new[] { new { name = "BestTime", value = Math.Max(1, --nextTime[p]) } } }) }
                    : new HttpRequestMessage(HttpMethod.Put, "v1/players/me/data") { Content = Json(new { data = new Dictionary<string, string> { ["Seq"] = (++nextSeq[p]).ToString(CultureInfo.InvariantCulture) }, permission = "public" }) };
                var isTime = request.RequestUri!.OriginalString.EndsWith("statistics", StringComparison.Ordinal);
                // Reading the counter back gives the value just sent, because no other worker
                // touches this player.
                var sent = isTime ? nextTime[p] : nextSeq[p];
                request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", players[p].Token);
                try
                {
                    using var reply = await http.SendAsync(request);
                    if (reply.StatusCode == HttpStatusCode.OK)
                    {
                        Interlocked.Increment(ref acknowledged);
                        // Plain assignment is enough: a worker awaits one reply before sending the
                        // next, so a later acknowledgement for a player is also the better value.
                        if (isTime) ackedTime[p] = sent; else ackedSeq[p] = sent;
                    }
                    else
                    {
                        Interlocked.Increment(ref refused);
                    }
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
                {
                    // The server died under this request: not acknowledged, so nothing is owed.
                    if (stop.IsCancellationRequested) break;
                }
            }
        })).ToArray();

        await Task.Delay(TimeSpan.FromSeconds(1 + random.NextDouble() * 2));
        // The kill comes before the stop signal so that the server dies with requests in flight;
        // stopping the workers first would let it go idle.
        server.Kill(); // SIGKILL on Unix
        server.WaitForExit();
        stop.Cancel();
        // The workers must be finished before the restart, or a late request could reach the new
        // server and the records could change during the check.
        await Task.WhenAll(workers);

        var clock = Stopwatch.StartNew();
        server = await StartServerAsync(args, http);
        // Measured from process start to the first successful readiness answer, so it includes up
        // to one polling pause of 50 ms.
        restarts.Add(clock.Elapsed.TotalSeconds);

        for (var p = 0; p < Players; p++)
        {
            var token = players[p].Token;
            if (ackedTime.TryGetValue(p, out var best))
            {
                using var own = await Get(http, "v1/leaderboards/BestTime/me", token);
                var entry = JsonDocument.Parse(await own.Content.ReadAsStringAsync()).RootElement.GetProperty("entry");
                // Lower is better, so only a higher stored value is a loss. With 86390
                // acknowledged, 86389 is fine, as the server may have stored it and died before
                // answering; 86391 is a fault.
                if (entry.ValueKind != JsonValueKind.Object || entry.GetProperty("value").GetInt64() > best)
                {
                    missing++;
                    failures.Add($"server round {round}: player {p}'s acknowledged time {best} is not kept ({entry})");
                }
            }

            if (ackedSeq.TryGetValue(p, out var seq))
            {
                using var mine = await Get(http, $"v1/players/{players[p].Id}/data", token);
                // A missing key counts as 0, which is below any acknowledged number, as those
                // start at 1.
                var value = JsonDocument.Parse(await mine.Content.ReadAsStringAsync()).RootElement.GetProperty("data").TryGetProperty("Seq", out var s)
                    ? long.Parse(s.GetString()!, CultureInfo.InvariantCulture) : 0;
                // A higher number is accepted for the same reason as a lower time: it was stored
                // but its reply was lost.
                if (value < seq)
                {
                    missing++;
                    failures.Add($"server round {round}: player {p}'s acknowledged data {seq} is not kept (found {value})");
                }
            }
        }
    }

    server.Kill();
    server.WaitForExit();
    Console.WriteLine($"server ({(postgres is null ? "sqlite" : "postgres")}): {kills} SIGKILLs under load of 32 connections, {acknowledged} writes acknowledged, {refused} refused, " +
        $"{missing} acknowledged writes missing after the restarts; restart to ready in {restarts.Min():0.00} to {restarts.Max():0.00} s");
    // Only the server creates this folder, and with PostgreSQL it is not even given the path, so
    // it may not exist.
    if (Directory.Exists(data))
    {
        Directory.Delete(data, recursive: true);
    }
}

// Returns only once the readiness check succeeds, so callers can send requests at once; the caller
// then owns the process and has to kill it.
static async Task<Process> StartServerAsync(string[] args, HttpClient http)
{
    var info = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
    foreach (var a in args)
    {
        info.ArgumentList.Add(a);
    }

    var process = Process.Start(info)!;
    process.OutputDataReceived += (_, _) => { };
    process.ErrorDataReceived += (_, e) => { if (e.Data != null) Console.Error.WriteLine("server: " + e.Data); };
    process.BeginOutputReadLine();
    process.BeginErrorReadLine();
    // 300 tries with 50 ms between them make the 15 s of the message; time spent in the requests
    // themselves comes on top.
    for (var i = 0; i < 300; i++)
    {
        try
        {
            using var ready = await http.GetAsync("health/ready");
            if (ready.IsSuccessStatusCode)
            {
                return process;
            }
        }
        catch (HttpRequestException)
        {
            // Not listening yet.
        }

        // A server that died at start is reported at once with its exit code instead of being
        // polled until the timeout.
        if (process.HasExited)
        {
            throw new InvalidOperationException($"the server exited with {process.ExitCode} at start");
        }

        await Task.Delay(50);
    }

    throw new TimeoutException("the server did not become ready within 15 s");
}

static async Task<HttpResponseMessage> Get(HttpClient http, string path, string token)
{
    using var request = new HttpRequestMessage(HttpMethod.Get, path);
    request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
    // Awaited here rather than returned as a task, since the request would otherwise be disposed
    // while still being sent. The caller disposes the response.
    return await http.SendAsync(request);
}

// The web options change property names to camel case but leave dictionary keys alone, so "Seq" is
// stored and looked up with its capital.
static StringContent Json(object value) => new(JsonSerializer.Serialize(value, JsonSerializerOptions.Web), Encoding.UTF8, "application/json");

static int FreePort()
{
    // Port 0 lets the system pick a free port; disposing the listener on return gives it up for
    // the server to bind.
    using var listener = new TcpListener(IPAddress.Loopback, 0);
    listener.Start();
    return ((IPEndPoint)listener.LocalEndpoint).Port;
}

// Problems go to the shared failures list instead of being thrown, so the values are still read
// and compared after a failed check.
Dictionary<string, object?> Read(string path)
{
    // As the next start of the game would: the log is replayed, then the file is checked.
    using var connection = new SqliteConnection($"Data Source={path};Pooling=False");
    connection.Open();
    using (var check = connection.CreateCommand())
    {
        check.CommandText = "PRAGMA integrity_check";
        var result = check.ExecuteScalar() as string;
        // SQLite answers with the single row "ok" or with rows of problems, of which only the
        // first is reported.
        if (result != "ok")
        {
            failures.Add($"the settings file fails its integrity check: {result}");
        }
    }

    using (var aside = connection.CreateCommand())
    {
        aside.CommandText = "SELECT count(*) FROM sqlite_master WHERE name = 'prefs_aside'";
        // The table is looked up first because counting rows in one that does not exist would
        // throw. An existing but empty table is no fault.
        if ((long)aside.ExecuteScalar()! > 0)
        {
            aside.CommandText = "SELECT count(*) FROM prefs_aside";
            if ((long)aside.ExecuteScalar()! > 0)
            {
                failures.Add("a stored value was set aside as unreadable");
            }
        }
    }

    var values = new Dictionary<string, object?>();
    using var read = connection.CreateCommand();
    read.CommandText = "SELECT key, value FROM prefs";
    using var reader = read.ExecuteReader();
    while (reader.Read())
    {
        values[reader.GetString(0)] = reader.IsDBNull(1) ? null : reader.GetValue(1);
    }

    return values;
}

// Changes an existing row only; a key that is not in the table stays absent.
static void Write(string path, string key, long value)
{
    using var connection = new SqliteConnection($"Data Source={path};Pooling=False");
    connection.Open();
    using var command = connection.CreateCommand();
    command.CommandText = "UPDATE prefs SET value = $v WHERE key = $k";
    command.Parameters.AddWithValue("$k", key);
    command.Parameters.AddWithValue("$v", value);
    command.ExecuteNonQuery();
}

// Missing keys, nulls and anything not stored as an integer read as 0, so a value that changed its
// type looks like a drop.
static long Int(Dictionary<string, object?> values, string key) => values.GetValueOrDefault(key) is long l ? l : 0;

static void Exec(SqliteConnection connection, string sql)
{
    using var command = connection.CreateCommand();
    command.CommandText = sql;
    command.ExecuteNonQuery();
}

// Climbs from the folder of the running binary until it meets the solution file, so the current
// directory does not matter. GetDirectoryName gives null above the drive root, which ends the
// loop.
string FindRoot()
{
    var folder = AppContext.BaseDirectory;
    while (folder != null && !File.Exists(Path.Combine(folder, "Grimscope.slnx")))
    {
        folder = Path.GetDirectoryName(folder);
    }

    return folder ?? throw new InvalidOperationException("run from inside the repository");
}

// The fallback applies when the option is absent or has nothing after it; text that is not a whole
// number throws.
int IntOption(string name, int fallback) => StringOption(name) is { } text ? int.Parse(text, CultureInfo.InvariantCulture) : fallback;

string? StringOption(string name)
{
    var i = Array.IndexOf(args, name);
    // Takes whatever follows the first occurrence of the name: "--game-kills 20" gives "20", while
    // the name as the last argument gives null.
    return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
}
