/*
 * Posts analytics events over HTTP and checks what the server keeps and what it reports. Small
 * helpers build events and batches as JSON text; the tests send them, then either count the stored
 * events directly in the store or read the level summary back through the API. Posting needs no
 * key, while the summary does, so just the summary tests start a server with one. The class is
 * abstract, so the tests run in the classes derived from it.
 */
using System.Net;
using System.Text.Json;

namespace Grimscope.Server.Tests;

// Analytics: idempotent batches, whole-batch refusal, and the per-level summary computed by the store.
public abstract partial class ServerContractTests
{
    private const string AnalyticsKey = "test-analytics-key";
    private const string LevelsPath = "/v1/analytics/levels";

    /// <summary>
    /// Arguments left out are sent as JSON nulls, not omitted. The client time is fixed at one
    /// minute before the time a new ManualClock shows.
    /// </summary>
    private static string Event(string id, string device, string type, string name, string? status = null, long? score = null, double? value = null) =>
        JsonSerializer.Serialize(new { id, deviceId = device, type, name, status, score, value, clientTime = "2026-01-01T11:59:00Z" });

    /// <summary>
    /// Joins the events as raw text, so a batch can carry JSON that the serializer would not
    /// produce.
    /// </summary>
    private static string Batch(params string[] events) => "{\"events\":[" + string.Join(",", events) + "]}";

    private Task<(GrimscopeServer Server, ApiClient Api)> StartWithAnalyticsKeyAsync() =>
        StartAsync(adjust: settings => settings.AnalyticsKey = AnalyticsKey);

    /// <summary>
    /// A null key sends no header at all, which is a different case from a wrong key. By default
    /// the matching key goes along.
    /// </summary>
    private static async Task<ApiClient.Reply> LevelsAsync(ApiClient api, string? key = AnalyticsKey)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, LevelsPath);
        if (key is not null)
        {
            request.Headers.Add("X-Analytics-Key", key);
        }

        return await api.SendAsync(request);
    }

    [SkippableFact]
    public async Task A_batch_sent_twice_is_counted_once_by_its_event_ids()
    {
        var (server, api) = await StartAsync();
        var batch = Batch(
            Event("e1", "d1", "progression", "Level002", status: "start"),
            Event("e2", "d1", "design", "Attempt Level002", value: 1),
            Event("e3", "d1", "progression", "Level002", status: "fail", score: 31));

        var first = await api.SendAsync(HttpMethod.Post, "/v1/analytics/events", batch);
        var again = await api.SendAsync(HttpMethod.Post, "/v1/analytics/events", batch);
        var overlapping = await api.SendAsync(HttpMethod.Post, "/v1/analytics/events", Batch(
            Event("e3", "d1", "progression", "Level002", status: "fail", score: 31),
            Event("e4", "d1", "design", "Attempt Level002", value: 2)));

        Assert.Equal((3, 0), (first.Body.GetProperty("accepted").GetInt32(), first.Body.GetProperty("duplicates").GetInt32()));
        // A resent event still counts as accepted, so a client can tell that its batch arrived;
        // the duplicates say how many of them were already held.
        Assert.Equal((3, 3), (again.Body.GetProperty("accepted").GetInt32(), again.Body.GetProperty("duplicates").GetInt32()));
        Assert.Equal(1, overlapping.Body.GetProperty("duplicates").GetInt32());
        // Ten events were sent in three requests, but they carry just four different ids, e1 to
        // e4.
        Assert.Equal(4, await server.Service.Store.CountAnalyticsAsync(CancellationToken.None));
    }

    /// <summary>
    /// Each row spoils one event in its own way: a name of 65 characters, a time 25 hours past the
    /// start of ManualClock, an id with spaces, an empty device id, a number out of range and an
    /// unknown type. The number has to be raw text: 1e999 is valid JSON but beyond what a double
    /// holds, about 1.8e308.
    /// </summary>
    public static TheoryData<string, string> BadEventsAfterAGoodOne => new()
    {
        { Event("x1", "d1", "design", new string('n', 65), value: 1), "invalid_events" },
        { """{"id":"x1","type":"design","name":"Attempt Level002","value":1,"clientTime":"2026-01-02T13:00:00Z"}""", "invalid_events" },
        { """{"id":"not an id","type":"design","name":"Attempt Level002","value":1}""", "invalid_events" },
        { """{"id":"x1","deviceId":"","type":"design","name":"Attempt Level002","value":1}""", "invalid_events" },
        { """{"id":"x1","type":"design","name":"Attempt Level002","value":1e999}""", "invalid_events" },
        { """{"id":"x1","type":"tap","name":"Attempt Level002","value":1}""", "invalid_events" },
    };

    [SkippableTheory]
    [MemberData(nameof(BadEventsAfterAGoodOne))]
    public async Task One_bad_event_refuses_the_whole_batch_with_a_clear_400_and_stores_nothing(string bad, string code)
    {
        var (server, api) = await StartAsync();
        var reply = await api.SendAsync(HttpMethod.Post, "/v1/analytics/events",
            Batch(Event("ok1", "d1", "progression", "Level002", status: "start"), bad));

        reply.AssertError(HttpStatusCode.BadRequest, code);
        // The message counts events from zero: the good one is event 0 and the bad one, second in
        // the batch, is event 1.
        Assert.Contains("Event 1", reply.Body.GetProperty("error").GetProperty("message").GetString(), StringComparison.Ordinal);
        // Zero, not one: the good event ahead of the bad one must not be stored either.
        Assert.Equal(0, await server.Service.Store.CountAnalyticsAsync(CancellationToken.None));
    }

    [SkippableFact]
    public async Task The_level_summary_counts_players_attempts_completions_failures_times_and_drop_off()
    {
        var (_, api) = await StartWithAnalyticsKeyAsync();
        string[] events =
        [
            // d1 fails level 2 once, completes it in 76 s, starts level 3.
            Event("a1", "d1", "progression", "Level002", status: "start"),
            Event("a2", "d1", "design", "Attempt Level002", value: 1),
            Event("a3", "d1", "progression", "Level002", status: "fail", score: 30),
            Event("a4", "d1", "design", "Attempt Level002", value: 2),
            Event("a5", "d1", "design", "Complete Level002", value: 2),
            Event("a6", "d1", "progression", "Level002", status: "complete", score: 76),
            Event("a7", "d1", "progression", "Level003", status: "start"),
            Event("a8", "d1", "design", "Attempt Level003", value: 1),
            // d2 completes level 2 in 40 s and stops; d3 fails it and stops.
            Event("b1", "d2", "progression", "Level002", status: "start"),
            Event("b2", "d2", "design", "Attempt Level002", value: 1),
            Event("b3", "d2", "design", "Complete Level002", value: 1),
            Event("b4", "d2", "progression", "Level002", status: "complete", score: 40),
            Event("c1", "d3", "progression", "Level002", status: "start"),
            Event("c2", "d3", "design", "Attempt Level002", value: 1),
            Event("c3", "d3", "progression", "Level002", status: "fail", score: 10),
            Event("c4", "d3", "design", "Reload-Level005", value: 1),
            // The range is level 1, outside the campaign.
            Event("r1", "d3", "progression", "Level001", status: "start"),
            Event("r2", "d3", "design", "Attempt Level001", value: 1),
            Event("g1", "d3", "progression", "GameFirstOpen", status: "start"),
        ];
        Assert.Equal(HttpStatusCode.OK, (await api.SendAsync(HttpMethod.Post, "/v1/analytics/events", Batch(events))).Status);
        // A resent batch changes nothing.
        Assert.Equal(HttpStatusCode.OK, (await api.SendAsync(HttpMethod.Post, "/v1/analytics/events", Batch(events[..6]))).Status);

        var reply = await LevelsAsync(api);
        Assert.Equal(HttpStatusCode.OK, reply.Status);
        var levels = reply.Body.GetProperty("levels").EnumerateArray().ToDictionary(l => l.GetProperty("level").GetInt32());
        // Level001 gets a row although it is outside the campaign. "Reload-Level005" makes none
        // for level 5, and GameFirstOpen belongs to no level.
        Assert.Equal([1, 2, 3], levels.Keys.Order());

        var two = levels[2];
        Assert.Equal("Level002", two.GetProperty("name").GetString());
        // Three devices start (a1, b1, c1) and there are four attempts (a2, a4, b2, c2). Each
        // completion is sent both as a design event and as a progression event but counts once,
        // which leaves two, by d1 and d2. The failures are a3 and c3.
        Assert.Equal((3L, 4L, 2L, 2L, 2L), (
            two.GetProperty("playersStarted").GetInt64(), two.GetProperty("attempts").GetInt64(), two.GetProperty("completions").GetInt64(),
            two.GetProperty("failures").GetInt64(), two.GetProperty("playersCompleted").GetInt64()));
        // The middle of the two completion times, 40 and 76. The scores of failed runs, 30 and 10,
        // must stay out of it.
        Assert.Equal(58.0, two.GetProperty("medianCompletionSeconds").GetDouble(), 6);
        // Interpolated between the two times: 40 + 0.9 * (76 - 40) = 72.4. Taking the nearest time
        // would give 76.
        Assert.Equal(72.4, two.GetProperty("p90CompletionSeconds").GetDouble(), 6);
        // Three players started level 2 and one of them started level 3, so two dropped off, a
        // rate of 2/3. d2 counts among them despite completing the level.
        Assert.Equal(2, two.GetProperty("dropOff").GetInt64());
        Assert.Equal(0.6667, two.GetProperty("dropOffRate").GetDouble(), 4);

        var three = levels[3];
        Assert.Equal((1L, 1L, 0L), (three.GetProperty("playersStarted").GetInt64(), three.GetProperty("attempts").GetInt64(), three.GetProperty("completions").GetInt64()));
        // Without a completion there is no median, and the answer must be null, not a zero that
        // reads as a time.
        Assert.Equal(JsonValueKind.Null, three.GetProperty("medianCompletionSeconds").ValueKind);
        // No one started a level 4, so the single player of level 3 counts as dropped off.
        Assert.Equal(1, three.GetProperty("dropOff").GetInt64());

        // Null and not a number, even though d3 started both level 1 and level 2: drop-off is not
        // worked out for a level outside the campaign.
        Assert.Equal(JsonValueKind.Null, levels[1].GetProperty("dropOff").ValueKind);
    }

    [SkippableFact]
    public async Task The_level_summary_needs_the_servers_analytics_key_and_is_off_without_one()
    {
        var (keyedServer, keyed) = await StartWithAnalyticsKeyAsync();
        (await LevelsAsync(keyed, key: null)).AssertError(HttpStatusCode.Unauthorized, "unauthorized");
        (await LevelsAsync(keyed, key: "wrong")).AssertError(HttpStatusCode.Unauthorized, "unauthorized");

        // One server at a time: a SQLite data folder takes only one.
        await keyedServer.DisposeAsync();
        // The request below does send a key. A server without one of its own answers 403 and not
        // 401, so a summary that is switched off can be told from a wrong key.
        var (_, keyless) = await StartAsync();
        (await LevelsAsync(keyless)).AssertError(HttpStatusCode.Forbidden, "analytics_disabled");
    }
}
