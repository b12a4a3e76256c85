/*
 * Starts a real server on a throwaway SQLite folder and checks the refusals a client sees: broken
 * or oversized HTTP, wrong methods, a body that is too large, a folder already in use and a store
 * that is away. Tests get their server and client from the base class's StartAsync, which also
 * makes the store arguments on first use and remembers them for clean-up. Requests that HttpClient
 * would not send go through RawAsync as bytes, and AssertEnvelope then takes the raw answer apart.
 * The outage and readiness tests wrap the real store in FailingStore through the WrapStore
 * setting, keep a reference to the wrapper and switch it while the server is running.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Grimscope.Services;
using Grimscope.Services.Storage;
using Microsoft.Data.Sqlite;

namespace Grimscope.Server.Tests;

/// <summary>
/// How the server refuses what it cannot take, and how it tells the truth about itself: the error
/// envelope on every refusal, the folder lock, readiness and the outage log. On SQLite.
/// </summary>
public sealed class ServerRefusalTests : ServerTestBase
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the GUID gives each case a
    /// folder that no other shares, even when test classes run in parallel. Only the path is made
    /// here, not the folder.
    /// </summary>
    private readonly string _dataDirectory = Path.Combine(Path.GetTempPath(), "grimscope-server-tests", Guid.NewGuid().ToString("N"));

    protected override string? SkipReason => null;

    /// <summary>
    /// The base class caches this answer, so a second server started in the same test is pointed at
    /// the same folder.
    /// </summary>
    protected override Task<string[]> CreateStoreAsync() => Task.FromResult<string[]>(["--data-dir", _dataDirectory]);

    /// <summary>
    /// Runs after the base class has disposed the servers it started, and only if store arguments
    /// were made. A test that never asked for a store leaves nothing to delete.
    /// </summary>
    protected override Task DeleteStoreAsync()
    {
        // Pooled SQLite connections keep the database file open after they are closed, and on
        // Windows an open file makes the folder delete fail. The pools therefore have to be
        // emptied first.
        SqliteConnection.ClearAllPools();
        if (Directory.Exists(_dataDirectory))
        {
            Directory.Delete(_dataDirectory, recursive: true);
        }

        return Task.CompletedTask;
    }

    /// <summary>Sends raw bytes and reads the whole answer, for requests HttpClient will not send.</summary>
    private static async Task<(int Status, string Text)> RawAsync(Uri server, byte[] request)
    {
        using var socket = new TcpClient();
        await socket.ConnectAsync(server.Host, server.Port);
        var stream = socket.GetStream();
        await stream.WriteAsync(request);
        using var reader = new MemoryStream();
        // Reads until the server closes the connection, not until a Content-Length is reached. A
        // request passed in must therefore either ask for "Connection: close" or be one after
        // which the server hangs up, or this call would keep waiting.
        await stream.CopyToAsync(reader);
        var text = Encoding.Latin1.GetString(reader.ToArray());
        // The status is the second word of the answer: "HTTP/1.1 414 ..." split at spaces gives
        // "414" at index 1. An empty answer has no such word and fails the test here with an index
        // error.
        return (int.Parse(text.Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture), text);
    }

    /// <summary>
    /// Checks the status line, then that the body is JSON with the expected error.code and an
    /// error.message that is not blank. The wording of the message is left free.
    /// </summary>
    private static void AssertEnvelope(string rawAnswer, int status, string code)
    {
        Assert.StartsWith($"HTTP/1.1 {status} ", rawAnswer, StringComparison.Ordinal);
        var body = rawAnswer[(rawAnswer.IndexOf("\r\n\r\n", StringComparison.Ordinal) + 4)..];
        // A chunked body still has its framing around the JSON. Cutting after the first line break
        // drops the chunk size, and cutting at the last "\r\n0\r\n" drops the closing empty chunk,
        // so "1f\r\n{...}\r\n0\r\n\r\n" becomes "{...}". This holds for a body sent as a single
        // chunk; with more, size lines would be left inside the JSON.
        if (rawAnswer.Contains("Transfer-Encoding: chunked", StringComparison.OrdinalIgnoreCase))
        {
            body = body[(body.IndexOf("\r\n", StringComparison.Ordinal) + 2)..body.LastIndexOf("\r\n0\r\n", StringComparison.Ordinal)];
        }

        using var json = JsonDocument.Parse(body);
        Assert.Equal(code, json.RootElement.GetProperty("error").GetProperty("code").GetString());
        Assert.False(string.IsNullOrWhiteSpace(json.RootElement.GetProperty("error").GetProperty("message").GetString()));
    }

    public static TheoryData<string, int, string> RawRefusals => new()
    {
        { "GET /v1/" + new string('a', 20_000) + " HTTP/1.1\r\nHost: x\r\nConnection: close\r\n\r\n", 414, "uri_too_long" },
        { "GET /v1/leaderboards/BestTime HTTP/1.1\r\nHost: x\r\nX-Padding: " + new string('p', 40_000) + "\r\nConnection: close\r\n\r\n", 431, "headers_too_large" },
        { "GET /v1/leaderboards/BestTime HTTP/1.1\r\nHost: x\r\n" + string.Concat(Enumerable.Range(0, 150).Select(i => $"X-H{i}: v\r\n")) + "Connection: close\r\n\r\n", 431, "headers_too_large" },
        { "GET /v1/leaderboards/BestTime HTTP/1.1\r\nHost: x\r\nAuthorization: Bearer \u00ff\u00fe\u00e9\u00e9\r\nConnection: close\r\n\r\n", 401, "unauthorized" },
        { "GET /v1/leaderboards/BestTime HTTP/1.1\r\nHost: x\r\nAuthorization: \u00c9l\u00e8ve\r\nConnection: close\r\n\r\n", 401, "unauthorized" },
        { "GET /v1/lead\0erboards/BestTime HTTP/1.1\r\nHost: x\r\n\r\n", 400, "bad_request" },
        { "GET /v1/lead%00erboards/BestTime HTTP/1.1\r\nHost: x\r\n\r\n", 400, "bad_request" },
        { "GET /v1/" + new string('a', 70_000) + " HTTP/1.1\r\nHost: x\r\n\r\n", 414, "uri_too_long" },
        { "GET /v1/a HTTP/1.1\r\nHost: x\r\nX-Padding: " + new string('p', 70_000) + "\r\n\r\n", 431, "headers_too_large" },
        { "GET /v1/a HTTP/1.1\r\nBad Header\r\n\r\n", 400, "bad_request" },
        { "GET * HTTP/1.1\r\nHost: x\r\n\r\n", 405, "method_not_allowed" },
        { "GET /v1/a HTTP/2.0\r\nHost: x\r\n\r\n", 505, "http_version_not_supported" },
    };

    [SkippableTheory]
    [MemberData(nameof(RawRefusals))]
    public async Task Refusals_of_the_transport_carry_the_error_envelope_and_a_status_to_act_on(string request, int status, string code)
    {
        var (server, _) = await StartAsync();
        var (answered, text) = await RawAsync(server.Addresses[0], Encoding.Latin1.GetBytes(request));
        Assert.Equal(status, answered);
        AssertEnvelope(text, status, code);
    }

    /// <summary>
    /// A null in the last column means the address itself is unknown, so the case expects 404 and
    /// no Allow header instead of 405.
    /// </summary>
    [SkippableTheory]
    [InlineData("PATCH", "/v1/players/me/data", "PUT, GET")]
    [InlineData("GET", "/v1/auth/custom", "POST")]
    [InlineData("GET", "/v1/auth/session", "DELETE")]
    [InlineData("DELETE", "/v1/leaderboards/BestTime", "GET")]
    [InlineData("HEAD", "/v1/players/someone/data", "GET")]
    [InlineData("POST", "/openapi/v1.json", "GET")]
    [InlineData("GET", "/v1/players/me/statistic", null)]
    [InlineData("PUT", "/v1/leaderboards/BestTime/me/again", null)]
    [InlineData("GET", "/openapi/v2.json", null)]
    public async Task A_known_address_asked_with_another_method_is_405_naming_the_methods_it_takes(string method, string path, string? allowed)
    {
        var (_, api) = await StartAsync();
        using var request = new HttpRequestMessage(new HttpMethod(method), path);
        using var reply = await api.Http.SendAsync(request);
        Assert.Equal(allowed is null ? HttpStatusCode.NotFound : HttpStatusCode.MethodNotAllowed, reply.StatusCode);
        // The joined text is compared whole, so the order of the methods counts too: "PUT, GET"
        // does not match "GET, PUT". For an unknown address the empty string proves that no method
        // is offered.
        Assert.Equal(allowed ?? "", string.Join(", ", reply.Content.Headers.Allow));
        // An answer to HEAD carries no body, so there is no envelope to parse; the status and the
        // Allow header are what can be checked.
        if (method != "HEAD")
        {
            using var json = JsonDocument.Parse(await reply.Content.ReadAsStringAsync());
            Assert.Equal(allowed is null ? "not_found" : "method_not_allowed", json.RootElement.GetProperty("error").GetProperty("code").GetString());
        }
    }

    /// <summary>
    /// True sends a Content-Length, so the size is known from the headers. False sends the same
    /// bytes chunked, so the size shows only as the body is read.
    /// </summary>
    [SkippableTheory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_ten_megabyte_body_is_answered_413_with_the_envelope_before_the_client_gives_up(bool declaredLength)
    {
        var (_, api) = await StartAsync();
        var body = new byte[10 * 1024 * 1024];
        // Spaces are legal whitespace before a JSON value, so no byte of the body is a wrong token
        // in itself. Zero bytes would be.
        Array.Fill(body, (byte)' ');
        using var request = new HttpRequestMessage(HttpMethod.Post, "/v1/auth/custom")
        {
            Content = declaredLength ? new ByteArrayContent(body) : new StreamContent(new UnknownLengthStream(body)),
        };
        // Neither ByteArrayContent nor StreamContent sets a content type of its own, so it is
        // given here for both cases.
        request.Content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/json");
        var reply = await api.SendAsync(request);
        reply.AssertError(HttpStatusCode.RequestEntityTooLarge, "body_too_large");

        // The connection is still good for the next request.
        Assert.Equal(HttpStatusCode.OK, (await api.SendAsync(HttpMethod.Post, "/v1/auth/custom", """{"customId":"after-the-flood","createAccount":true}""")).Status);
    }

    [SkippableFact]
    public async Task A_second_server_on_the_same_sqlite_folder_refuses_to_start_with_a_clear_message()
    {
        var (_, api) = await StartAsync();
        // The first start has already made the store arguments, so this returns the same ones and
        // the second server meets the folder the first one holds.
        var args = await StoreArgsAsync();
        // Port 0 lets the system pick a free port, so the two servers cannot clash over an address
        // and the folder is what they compete for.
        var refused = await Assert.ThrowsAsync<DataFolderInUseException>(() => GrimscopeServer.StartAsync(["--urls", "http://127.0.0.1:0", .. args]));
        Assert.Contains("another Grimscope server is already using the data folder", refused.Message, StringComparison.Ordinal);
        Assert.Contains("PostgreSQL", refused.Message, StringComparison.Ordinal);

        // The first server carries on untouched.
        await api.SignInAsync("still-here");
    }

    [SkippableFact]
    public async Task Readiness_is_503_while_the_store_is_away_and_the_outage_is_logged_once_at_each_end_with_a_count()
    {
        var log = new CapturedLog();
        FailingStore? store = null;
        // The wrapper is created when the server calls WrapStore, and the assignment inside the
        // lambda is how the test gets hold of it. It is null until then, so it is used only after
        // StartAsync has returned.
        var (_, api) = await StartAsync(logging: log.AttachTo, adjust: s => s.WrapStore = inner => store = new FailingStore(inner));
        // Signs in while the store is still up, so that the token can be tried again after the
        // outage.
        var player = await api.SignInAsync("patient");
        Assert.Equal(HttpStatusCode.OK, (await api.SendAsync(HttpMethod.Get, "/health/ready")).Status);

        store!.Down = true;
        for (var i = 0; i < 40; i++)
        {
            var reply = await api.SendAsync(HttpMethod.Post, "/v1/auth/custom", """{"customId":"newcomer","createAccount":true}""");
            reply.AssertError(HttpStatusCode.ServiceUnavailable, "store_unavailable");
            Assert.NotNull(reply.RetryAfter);
        }

        (await api.SendAsync(HttpMethod.Get, "/health/ready")).AssertError(HttpStatusCode.ServiceUnavailable, "store_unavailable");
        // Plain health must stay 200 during the outage, as it tells that the process is alive,
        // while readiness tells whether it can serve.
        Assert.Equal(HttpStatusCode.OK, (await api.SendAsync(HttpMethod.Get, "/health")).Status);

        store.Down = false;
        Assert.Equal(HttpStatusCode.OK, (await api.SendAsync(HttpMethod.Get, "/health/ready")).Status);
        Assert.Equal(HttpStatusCode.OK, (await api.SendAsync(HttpMethod.Get, $"/v1/players/{player.Id}/data", token: player.Token)).Status);

        var outage = log.Lines.Where(l => l.Contains("Grimscope.Server.Store", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, outage.Count);
        Assert.Contains("Store unreachable", outage[0], StringComparison.Ordinal);
        Assert.Contains("Store reachable again", outage[1], StringComparison.Ordinal);
        // The 40 sign-ins and the one readiness check each fail on one store call, which makes 41.
        // The plain health check adds none. Changing the loop count or adding a request during the
        // outage changes this number.
        Assert.Contains("41 store calls failed", outage[1], StringComparison.Ordinal);
        // The outage may be reported as an error only under the store's own log category; a failed
        // request must not add an error line of its own elsewhere.
        Assert.DoesNotContain(log.Lines, l => l.StartsWith("Error", StringComparison.Ordinal) && !l.Contains("Grimscope.Server.Store", StringComparison.Ordinal));
    }

    [SkippableFact]
    public async Task Readiness_probes_that_come_together_share_one_round_trip_to_the_store()
    {
        FailingStore? store = null;
        var (_, api) = await StartAsync(adjust: s => s.WrapStore = inner => store = new FailingStore(inner));
        // Set after the start, so that nothing the server reads while starting can be held up. The
        // option keeps SetResult from running the waiting reads on the test's own thread.
        store!.HoldProbes = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // Select is lazy; ToList is what sends the 20 requests now, without waiting for any
        // answer. Left out, they would go out only once the list is awaited, after the check on
        // the count.
        var probes = Enumerable.Range(0, 20).Select(_ => api.SendAsync(HttpMethod.Get, "/health/ready")).ToList();
        while (store.Probes == 0)
        {
            await Task.Delay(10);
        }

        // The others come in meanwhile; however many have, they wait on the one read already out.
        await Task.Delay(300);
        // The one read is still held, so a probe that did not share it would have raised the count
        // to 2 by now.
        Assert.Equal(1, store.Probes);
        store.HoldProbes.SetResult();
        Assert.All(await Task.WhenAll(probes), reply => Assert.Equal(HttpStatusCode.OK, reply.Status));
    }

    /// <summary>A body of unknown length, so the client sends it chunked.</summary>
    private sealed class UnknownLengthStream(byte[] data) : MemoryStream(data)
    {
        /// <summary>
        /// StreamContent works out a length only from a stream that can seek. Saying no here leaves
        /// it without one, though the data is all in memory.
        /// </summary>
        public override bool CanSeek => false;
    }

    /// <summary>The real store, which can be switched off as a database that went away would be.</summary>
    private sealed class FailingStore(IGameStore inner) : IGameStore
    {
        /// <summary>
        /// Written by the test and read by the server's threads, so it is volatile to make the
        /// switch visible to them without a lock.
        /// </summary>
        public volatile bool Down;

        /// <summary>While set, the readiness probe's read waits for it; <see cref="Probes"/> counts those reads.</summary>
        public TaskCompletionSource? HoldProbes;

        public int Probes;

        /// <summary>
        /// Kind, IsShared, InitializeAsync and DisposeAsync go straight to the real store, so they
        /// keep working while it is switched off.
        /// </summary>
        public string Kind => inner.Kind;

        public bool IsShared => inner.IsShared;

        public Task InitializeAsync(CancellationToken cancellationToken) => inner.InitializeAsync(cancellationToken);

        public Task<StoredAccount?> FindAccountByCustomIdAsync(string customId, CancellationToken cancellationToken) => Guard(() => inner.FindAccountByCustomIdAsync(customId, cancellationToken));

        public Task<StoredAccount> CreateAccountAsync(string customId, string playerId, DateTimeOffset now, CancellationToken cancellationToken) => Guard(() => inner.CreateAccountAsync(customId, playerId, now, cancellationToken));

        /// <summary>
        /// An empty player id is taken as the mark of the readiness probe; look-ups with a real id
        /// are neither counted nor held. The body runs inside Guard, so a probe made while the
        /// store is down is not counted either.
        /// </summary>
        public Task<bool> AccountExistsAsync(string playerId, CancellationToken cancellationToken) => Guard(async () =>
        {
            if (playerId.Length == 0)
            {
                // Counted before the wait, so the test can see that a read has arrived while it is
                // still held. Interlocked keeps the count right when probes arrive on several
                // threads.
                Interlocked.Increment(ref Probes);
                if (HoldProbes is { } hold)
                {
                    await hold.Task;
                }
            }

            return await inner.AccountExistsAsync(playerId, cancellationToken);
        });

        /// <summary>
        /// The real call returns nothing, but Guard needs a result type. The 0 only fills that
        /// place, and callers see a plain Task.
        /// </summary>
        public Task CreateSessionAsync(byte[] tokenHash, string playerId, DateTimeOffset createdAt, DateTimeOffset expiresAt, CancellationToken cancellationToken) => Guard(async () =>
        {
            await inner.CreateSessionAsync(tokenHash, playerId, createdAt, expiresAt, cancellationToken);
            return 0;
        });

        public Task<StoredSession?> FindSessionAsync(byte[] tokenHash, CancellationToken cancellationToken) => Guard(() => inner.FindSessionAsync(tokenHash, cancellationToken));

        public Task<int> DeleteExpiredSessionsAsync(DateTimeOffset now, CancellationToken cancellationToken) => Guard(() => inner.DeleteExpiredSessionsAsync(now, cancellationToken));

        public Task<bool> RenewSessionAsync(byte[] tokenHash, DateTimeOffset expiresAt, DateTimeOffset now, CancellationToken cancellationToken) => Guard(() => inner.RenewSessionAsync(tokenHash, expiresAt, now, cancellationToken));

        public Task<bool> DeleteSessionAsync(byte[] tokenHash, CancellationToken cancellationToken) => Guard(() => inner.DeleteSessionAsync(tokenHash, cancellationToken));

        public Task<IReadOnlyList<StoredName>> ReadDisplayNamesAsync(CancellationToken cancellationToken) => Guard(() => inner.ReadDisplayNamesAsync(cancellationToken));

        public Task<string?> ReadStoreNoteAsync(string key, CancellationToken cancellationToken) => Guard(() => inner.ReadStoreNoteAsync(key, cancellationToken));

        public Task WriteStoreNoteAsync(string key, string value, CancellationToken cancellationToken) => Guard(async () =>
        {
            await inner.WriteStoreNoteAsync(key, value, cancellationToken);
            return true;
        });

        public Task<bool> SetDisplayNameKeyAsync(string playerId, string? nameKey, string? foldedKey, CancellationToken cancellationToken) => Guard(() => inner.SetDisplayNameKeyAsync(playerId, nameKey, foldedKey, cancellationToken));

        public Task<bool> TrySetDisplayNameAsync(string playerId, string displayName, string nameKey, string foldedKey, DateTimeOffset now, CancellationToken cancellationToken) => Guard(() => inner.TrySetDisplayNameAsync(playerId, displayName, nameKey, foldedKey, now, cancellationToken));

        public Task<StoredStatistic> SubmitStatisticAsync(string name, string playerId, long value, bool lowerIsBetter, DateTimeOffset now, CancellationToken cancellationToken) => Guard(() => inner.SubmitStatisticAsync(name, playerId, value, lowerIsBetter, now, cancellationToken));

        public Task<StatisticChanges> ReadStatisticChangesAsync(string name, DateTimeOffset? changedSince, CancellationToken cancellationToken) => Guard(() => inner.ReadStatisticChangesAsync(name, changedSince, cancellationToken));

        public Task<IReadOnlyList<StoredStatistic>> ReadTopStatisticsAsync(string name, bool lowerIsBetter, int count, CancellationToken cancellationToken) => Guard(() => inner.ReadTopStatisticsAsync(name, lowerIsBetter, count, cancellationToken));

        /// <summary>
        /// The switch is looked at once, before the read begins. Turning the store off between
        /// batches does not interrupt a read already under way.
        /// </summary>
        public Task<DateTimeOffset> ReadAllStatisticsAsync(string name, Func<IReadOnlyList<StoredStatistic>, ValueTask> onBatch, CancellationToken cancellationToken) => Guard(() => inner.ReadAllStatisticsAsync(name, onBatch, cancellationToken));

        public Task<IReadOnlyList<StoredUserData>> GetUserDataAsync(string playerId, CancellationToken cancellationToken) => Guard(() => inner.GetUserDataAsync(playerId, cancellationToken));

        public Task<bool> SetUserDataAsync(string playerId, IReadOnlyDictionary<string, string?> data, bool isPublic, int maxKeys, DateTimeOffset now, CancellationToken cancellationToken) => Guard(() => inner.SetUserDataAsync(playerId, data, isPublic, maxKeys, now, cancellationToken));

        public Task<int> InsertAnalyticsAsync(string? playerId, IReadOnlyList<AnalyticsEvent> events, DateTimeOffset receivedAt, CancellationToken cancellationToken) => Guard(() => inner.InsertAnalyticsAsync(playerId, events, receivedAt, cancellationToken));

        public Task<IReadOnlyList<LevelSummary>> ReadLevelSummariesAsync(int firstCampaignLevel, int lastCampaignLevel, CancellationToken cancellationToken) => Guard(() => inner.ReadLevelSummariesAsync(firstCampaignLevel, lastCampaignLevel, cancellationToken));

        public Task<long> CountAnalyticsAsync(CancellationToken cancellationToken) => Guard(() => inner.CountAnalyticsAsync(cancellationToken));

        public ValueTask DisposeAsync() => inner.DisposeAsync();

        /// <summary>
        /// While down, the real store is not called at all; the caller gets a task that has already
        /// failed with the refused connection a missing database server would give. The failure
        /// comes through the task instead of being thrown at the call, as with a real asynchronous
        /// store call. A new store method must pass through here to take part in the outage.
        /// </summary>
        private Task<T> Guard<T>(Func<Task<T>> call) =>
            Down ? Task.FromException<T>(new SocketException((int)SocketError.ConnectionRefused)) : call();
    }
}
