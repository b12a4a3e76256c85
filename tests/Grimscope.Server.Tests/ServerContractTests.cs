/*
 * Drives a running server through its HTTP API and checks status codes, error codes and bodies,
 * from sign-in and sessions to leaderboards, rate limits and the API description. Each test starts
 * its own server with the inherited StartAsync or StartApiAsync, signs players in for tokens and
 * sends requests with them. Tests about time move the inherited Clock forward instead of waiting.
 * Some reach past HTTP into server.Service and its Store to seed players, plant older data or
 * count what was kept. A restart disposes the first server before the second starts, except where
 * the store can be shared by both.
 */
using System.Net;
using System.Text;
using System.Text.Json;

namespace Grimscope.Server.Tests;

/// <summary>The HTTP contract, run once per store by the derived classes.</summary>
public abstract partial class ServerContractTests : ServerTestBase
{
    /// <summary>
    /// These paths have to stay const, because InlineData attributes further down use them and an
    /// attribute takes only compile-time constants.
    /// </summary>
    private const string SignInPath = "/v1/auth/custom";
    private const string NamePath = "/v1/players/me/display-name";
    private const string StatisticsPath = "/v1/players/me/statistics";
    private const string DataPath = "/v1/players/me/data";

    /// <summary>
    /// A batch holding one statistic: TimeBody(40) gives
    /// {"statistics":[{"name":"BestTime","value":40}]}.
    /// </summary>
    private static string TimeBody(long value) => ApiClient.Json(new { statistics = new[] { new { name = "BestTime", value } } });

    private static string NameBody(string displayName) => ApiClient.Json(new { displayName });

    // Sign-in

    [SkippableFact]
    public async Task Signing_in_twice_with_one_custom_id_creates_the_account_once_and_gives_two_different_tokens()
    {
        var api = await StartApiAsync();
        // The first call may create the account and the second may not, so the second can succeed
        // only by finding what the first one stored.
        var first = await api.SendAsync(HttpMethod.Post, SignInPath, """{"customId":"3f2b8c1e-0d4a-4e7b-9a61-2c5d8e9f0a1b","createAccount":true}""");
        var second = await api.SendAsync(HttpMethod.Post, SignInPath, """{"customId":"3f2b8c1e-0d4a-4e7b-9a61-2c5d8e9f0a1b","createAccount":false}""");

        Assert.Equal(HttpStatusCode.OK, first.Status);
        Assert.Equal(HttpStatusCode.OK, second.Status);
        Assert.True(first.Body.GetProperty("newlyCreated").GetBoolean());
        Assert.False(second.Body.GetProperty("newlyCreated").GetBoolean());
        Assert.Equal(first.Body.GetProperty("playerId").GetString(), second.Body.GetProperty("playerId").GetString());
        var tokens = new[] { first, second }.Select(r => r.Body.GetProperty("sessionToken").GetString()!).ToArray();
        Assert.NotEqual(tokens[0], tokens[1]);
        // 43 characters is the length of 32 bytes in base64url without padding: 256 bits at 6 bits
        // a character, rounded up.
        Assert.All(tokens, t => Assert.Equal(43, t.Length));
    }

    [SkippableFact]
    public async Task Signing_in_without_creating_an_account_for_an_unknown_custom_id_is_404()
    {
        var api = await StartApiAsync();
        // With createAccount false an unknown id has to be reported, not quietly turned into a new
        // account.
        var reply = await api.SendAsync(HttpMethod.Post, SignInPath, """{"customId":"never-seen","createAccount":false}""");
        reply.AssertError(HttpStatusCode.NotFound, "account_not_found");
    }

    /// <summary>
    /// In these raw strings \t reaches the server as a JSON escape and becomes a tab only when
    /// parsed. The body is therefore valid JSON, and the refusal comes from the check on the id,
    /// not as malformed_json. Every case allows creation, so a missing account cannot be the cause
    /// either.
    /// </summary>
    [SkippableTheory]
    [InlineData("""{"customId":"","createAccount":true}""")]
    [InlineData("""{"createAccount":true}""")]
    [InlineData("""{"customId":"tab\there","createAccount":true}""")]
    [InlineData("""{"customId":"aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa","createAccount":true}""")]
    public async Task Signing_in_with_an_empty_missing_unprintable_or_overlong_custom_id_is_400(string body)
    {
        var api = await StartApiAsync();
        (await api.SendAsync(HttpMethod.Post, SignInPath, body)).AssertError(HttpStatusCode.BadRequest, "invalid_custom_id");
    }

    // Sessions

    public static TheoryData<string, string, string?> GuardedRoutes => new()
    {
        { "PUT", NamePath, NameBody("Somebody") },
        { "POST", StatisticsPath, TimeBody(40) },
        { "PUT", DataPath, """{"data":{"GroupId":"0"}}""" },
        { "GET", "/v1/players/0123456789abcdef0123456789abcdef/data", null },
        { "GET", "/v1/leaderboards/BestTime", null },
    };

    /// <summary>
    /// The bodies are well formed and within the rules, so the 401 has to come from the session
    /// check. The player id in the data path is made up, so a 401 there instead of a 404 also shows
    /// that the token is judged before the player is looked up.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(GuardedRoutes))]
    public async Task Every_guarded_route_refuses_a_missing_a_forged_and_a_malformed_token_with_401(string method, string path, string? body)
    {
        var api = await StartApiAsync();
        // Leaves one live session in the store, so the tokens below are refused although sessions
        // exist, not because there are none.
        await api.SignInAsync("someone");
        // Has the shape of a real token, 32 bytes in base64url without padding, so it can be
        // refused only for being unknown. The string "not-a-token" covers a wrong shape, and null
        // the missing token.
        var forged = Convert.ToBase64String(new byte[32]).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        foreach (var token in new[] { null, forged, "not-a-token" })
        {
            var reply = await api.SendAsync(new HttpMethod(method), path, body, token);
            reply.AssertError(HttpStatusCode.Unauthorized, "unauthorized");
        }
    }

    [SkippableFact]
    public async Task A_session_lasts_thirty_days_from_its_last_use_and_is_refused_with_401_after()
    {
        var (server, api) = await StartAsync();
        var player = await api.SignInAsync("long-lived");

        // Each use renews it: played now and then, it never ends.
        for (var month = 0; month < 3; month++)
        {
            // Each round stops one minute short of the limit. Three rounds come to almost 90 days,
            // so a lifetime counted from the sign-in would already fail in the second one.
            Clock.Advance(TimeSpan.FromDays(30) - TimeSpan.FromMinutes(1));
            Assert.Equal(HttpStatusCode.OK, (await api.SendAsync(HttpMethod.Get, "/v1/leaderboards/BestTime", token: player.Token)).Status);
        }

        // The renewal is in the store: a restarted server honours it, and 30 unused days end it.
        await server.DisposeAsync();
        var (_, restarted) = await StartAsync();
        // Counted from the last read in the loop. Had the renewals stayed in the first server's
        // memory, the stored session would by now be almost 120 days old and be refused.
        Clock.Advance(TimeSpan.FromDays(30) - TimeSpan.FromMinutes(2));
        Assert.Equal(HttpStatusCode.OK, (await restarted.SendAsync(HttpMethod.Get, "/v1/leaderboards/BestTime", token: player.Token)).Status);
        // The read just above renewed the session once more, so this step lands one minute past
        // its new end.
        Clock.Advance(TimeSpan.FromDays(30) + TimeSpan.FromMinutes(1));
        (await restarted.SendAsync(HttpMethod.Get, "/v1/leaderboards/BestTime", token: player.Token)).AssertError(HttpStatusCode.Unauthorized, "unauthorized");
    }

    [SkippableFact]
    public async Task The_session_lifetime_is_a_setting()
    {
        var (_, api) = await StartAsync(extraArgs: ["--Sessions:LifetimeDays=1"]);
        var player = await api.SignInAsync("short-lived");
        // The session is unused since sign-in. 25 hours is past the one-day setting but far inside
        // the usual thirty days, so the 401 shows that the setting took effect.
        Clock.Advance(TimeSpan.FromHours(25));
        (await api.SendAsync(HttpMethod.Get, "/v1/leaderboards/BestTime", token: player.Token)).AssertError(HttpStatusCode.Unauthorized, "unauthorized");
    }

    [SkippableFact]
    public async Task Signing_out_ends_the_session_at_once_on_every_instance_and_leaves_other_sessions()
    {
        var (first, api) = await StartAsync();
        var player = await api.SignInAsync("leaving");
        // The same custom id gives a second session of the same account. A sign-out that ended
        // sessions by player instead of by token would fail the checks on this one.
        var otherDevice = await api.SignInAsync("leaving");
        // Uses the token first, so that the sign-out has to end a session this very instance has
        // just accepted.
        Assert.Equal(HttpStatusCode.OK, (await api.SendAsync(HttpMethod.Get, "/v1/leaderboards/BestTime", token: player.Token)).Status);

        // The token being ended is also what authorizes the request. A second sign-out with it is
        // therefore 401, not another 204.
        Assert.Equal(HttpStatusCode.NoContent, (await api.SendAsync(HttpMethod.Delete, "/v1/auth/session", token: player.Token)).Status);
        (await api.SendAsync(HttpMethod.Get, "/v1/leaderboards/BestTime", token: player.Token)).AssertError(HttpStatusCode.Unauthorized, "unauthorized");
        (await api.SendAsync(HttpMethod.Delete, "/v1/auth/session", token: player.Token)).AssertError(HttpStatusCode.Unauthorized, "unauthorized");
        Assert.Equal(HttpStatusCode.OK, (await api.SendAsync(HttpMethod.Get, "/v1/leaderboards/BestTime", token: otherDevice.Token)).Status);

        // Another instance (after a restart on SQLite, at the same time on PostgreSQL) knows it too.
        if (!first.Service.Store.IsShared)
        {
            await first.DisposeAsync();
        }

        var (_, other) = await StartAsync();
        (await other.SendAsync(HttpMethod.Get, "/v1/leaderboards/BestTime", token: player.Token)).AssertError(HttpStatusCode.Unauthorized, "unauthorized");
        // Ends the second session through the second instance, which turns the roles round for the
        // check below.
        Assert.Equal(HttpStatusCode.NoContent, (await other.SendAsync(HttpMethod.Delete, "/v1/auth/session", token: otherDevice.Token)).Status);
        // Only with a shared store is the first instance still running at this point. It accepted
        // this token a moment ago and must now refuse it, although the sign-out went to the other
        // instance.
        if (first.Service.Store.IsShared)
        {
            (await api.SendAsync(HttpMethod.Get, "/v1/leaderboards/BestTime", token: otherDevice.Token)).AssertError(HttpStatusCode.Unauthorized, "unauthorized");
        }
    }

    [SkippableFact]
    public async Task A_session_found_in_the_store_after_a_restart_still_works()
    {
        var (first, api) = await StartAsync();
        var player = await api.SignInAsync("survivor");
        await first.DisposeAsync();

        // A new instance has no session in memory: it must find the hashed token in the store.
        var (_, restarted) = await StartAsync();
        // Reads the player's own data, which is still empty. A 200 needs both the session and the
        // account to be found in the store.
        Assert.Equal(HttpStatusCode.OK, (await restarted.SendAsync(HttpMethod.Get, $"/v1/players/{player.Id}/data", token: player.Token)).Status);
    }

    // Display names

    [SkippableFact]
    public async Task A_display_name_is_trimmed_and_one_taken_in_any_letter_case_is_409()
    {
        var api = await StartApiAsync();
        var owner = await api.SignInAsync("owner");
        var other = await api.SignInAsync("other");

        var set = await api.SendAsync(HttpMethod.Put, NamePath, NameBody("  Deadeye  "), owner.Token);
        // The answer holds the name as kept, without the outer spaces, so a client can show that
        // instead of what was typed.
        Assert.Equal("Deadeye", set.Body.GetProperty("displayName").GetString());
        (await api.SendAsync(HttpMethod.Put, NamePath, NameBody("deadEYE"), other.Token)).AssertError(HttpStatusCode.Conflict, "display_name_taken");
        // Sending one's own name again is no conflict: the check for a taken name must leave out
        // the player who holds it.
        Assert.Equal(HttpStatusCode.OK, (await api.SendAsync(HttpMethod.Put, NamePath, NameBody("Deadeye"), owner.Token)).Status);

        // Once the owner moves on, the old name is free again.
        Assert.Equal(HttpStatusCode.OK, (await api.SendAsync(HttpMethod.Put, NamePath, NameBody("Hawkeye"), owner.Token)).Status);
        Assert.Equal(HttpStatusCode.OK, (await api.SendAsync(HttpMethod.Put, NamePath, NameBody("Deadeye"), other.Token)).Status);
    }

    /// <summary>
    /// The padded case has 8 characters but only 2 after trimming, so the length is measured on the
    /// trimmed name. The alphabet has 26 letters, one more than allowed.
    /// </summary>
    [SkippableTheory]
    [InlineData("ab")]
    [InlineData("   ab   ")]
    [InlineData("abcdefghijklmnopqrstuvwxyz")]
    [InlineData("line\nbreak")]
    [InlineData(null)]
    public async Task A_display_name_shorter_than_3_longer_than_25_or_with_a_control_character_is_400(string? displayName)
    {
        var api = await StartApiAsync();
        var player = await api.SignInAsync("namer");
        // A null name gets the same error code as a bad one, not malformed_json.
        var reply = await api.SendAsync(HttpMethod.Put, NamePath, ApiClient.Json(new { displayName }), player.Token);
        reply.AssertError(HttpStatusCode.BadRequest, "invalid_display_name");
    }

    public static TheoryData<string, string> LookAlikes => new()
    {
        { "Ali\u200Bce", "zero-width space" },
        { "Ali\u00ADce", "soft hyphen" },
        { "Ali\u2060ce", "word joiner" },
        { "\u202EAlice", "right-to-left override" },
        { "Alice\u2066", "left-to-right isolate" },
        { "Ali\uFEFFce", "byte order mark" },
        { "Al\u3164ice", "Hangul filler" },
        { "\u0410lice", "Cyrillic capital A" },
        { "\u0391lice", "Greek capital Alpha" },
        { "\uFF21lice", "full-width A" },
        { "\uFF21\uFF4C\uFF49\uFF43\uFF45", "all full-width" },
        { "A\u217Cice", "Roman numeral fifty for l" },
        { "AIice", "capital I for l" },
        { "A1ice", "digit one for l" },
        { "ALICE", "letter case" },
        { "Alice ", "trailing space" },
        { "\u3000Alice", "ideographic space" },
        { "\uD835\uDC00lice", "mathematical bold A" },
    };

    [SkippableTheory]
    [MemberData(nameof(LookAlikes))]
    public async Task A_name_that_looks_like_a_taken_one_is_refused(string lookAlike, string how)
    {
        var api = await StartApiAsync();
        // The name has to be taken first by another player; mallory then tries each variant from
        // an account without a name.
        await api.SignUpAsync("alice", "Alice");
        var other = await api.SignInAsync("mallory");
        var reply = await api.SendAsync(HttpMethod.Put, NamePath, NameBody(lookAlike), other.Token);
        // Either refusal will do: a name may be turned down for a character it contains or for
        // clashing with "Alice". The test fixes only that it is not accepted, and the message
        // tells which variant got through.
        Assert.True(reply.Status is HttpStatusCode.Conflict or HttpStatusCode.BadRequest, $"{how}: {(int)reply.Status} {reply.Text}");
        // The status alone would let a 400 for another cause pass, such as malformed_json, so the
        // code is checked as well.
        Assert.Contains(reply.ErrorCode, new[] { "display_name_taken", "invalid_display_name" });
    }

    /// <summary>
    /// The foldings are those of Unicode NFKC: full-width letters become ASCII, the fi ligature
    /// becomes two letters, and e with a combining diaeresis becomes one character. NFC would leave
    /// the first two as sent. The last two cases must come back unchanged, which shows that
    /// accented and Chinese names are allowed.
    /// </summary>
    [SkippableTheory]
    [InlineData("\uFF2D\uFF41\uFF52\uFF4B", "Mark")]
    [InlineData("\uFB01sh and  chips", "fish and chips")]
    [InlineData("Zo\u0065\u0308", "Zo\u00EB")]
    [InlineData("Jos\u00E9 M\u00FCller", "Jos\u00E9 M\u00FCller")]
    [InlineData("\u5C0F\u660E\u540C\u5B66", "\u5C0F\u660E\u540C\u5B66")]
    public async Task A_name_is_stored_in_its_normal_form_with_one_space_between_words(string sent, string stored)
    {
        var api = await StartApiAsync();
        var player = await api.SignInAsync("normal");
        var reply = await api.SendAsync(HttpMethod.Put, NamePath, NameBody(sent), player.Token);
        Assert.Equal(HttpStatusCode.OK, reply.Status);
        Assert.Equal(stored, reply.Body.GetProperty("displayName").GetString());
    }

    [SkippableFact]
    public async Task Names_kept_under_the_old_upper_case_rule_still_block_look_alikes_after_an_upgrade()
    {
        var (server, api) = await StartAsync();
        var alice = await api.SignUpAsync("alice", "Alice");
        var bob = await api.SignUpAsync("bob", "B0B");
        // Takes a name that does not clash with "B0B". "BOB" itself counts as its look-alike, so
        // it is not sent over HTTP but written straight to the store below.
        var later = await api.SignUpAsync("later", "BOB-later");

        // As an older server stored them: the upper-case form as the key, two look-alikes side by side.
        await server.Service.Store.SetDisplayNameKeyAsync(alice.Id, "ALICE", null, CancellationToken.None);
        // Writing through the store goes round the service, which would work out the key by the
        // present rule.
        await server.Service.Store.SetDisplayNameKeyAsync(bob.Id, "B0B", null, CancellationToken.None);
        await server.Service.Store.TrySetDisplayNameAsync(later.Id, "BOB", "BOB", "BOB-old", DateTimeOffset.UtcNow.AddYears(1), CancellationToken.None);
        // The store keeps a note of the rule its keys were made by. It is set back here so that it
        // agrees with the planted keys when the next server starts.
        await server.Service.Store.WriteStoreNoteAsync("display_name_key_rule", "upper case", CancellationToken.None);
        // The planted rows have to be complete before this point, since the second server meets
        // them at its start.
        await server.DisposeAsync();

        var (upgraded, again) = await StartAsync();
        // "B0B" and "BOB" come to the same key under the present rule and only one player can hold
        // it, so one of the two is left without. "Alice" has no rival and gets its new key.
        Assert.Equal(1, upgraded.Service.NamesWithoutKey);
        var mallory = await again.SignInAsync("mallory");
        (await again.SendAsync(HttpMethod.Put, NamePath, NameBody("\u0410lice"), mallory.Token)).AssertError(HttpStatusCode.Conflict, "display_name_taken");
        (await again.SendAsync(HttpMethod.Put, NamePath, NameBody("bob"), mallory.Token)).AssertError(HttpStatusCode.Conflict, "display_name_taken");
        // The upgrade changes keys, not names: both look-alikes keep what they had, and mallory
        // has none after two refusals. The names are sorted here so the result does not hang on
        // the order the store returns. Ordinal order puts the digit 0 before the letter O.
        Assert.Equal(["Alice", "B0B", "BOB"], (await upgraded.Service.Store.ReadDisplayNamesAsync(CancellationToken.None)).Select(n => n.DisplayName).Order(StringComparer.Ordinal));
    }

    [SkippableFact]
    public async Task A_display_name_that_looks_like_SQL_is_stored_and_returned_verbatim()
    {
        var api = await StartApiAsync();
        // Exactly 25 characters, the longest name allowed. One more and the test would meet the
        // length rule instead of the database.
        const string Injection = "'; DROP TABLE accounts;--";
        var player = await api.SignUpAsync("bobby", Injection);
        // The player needs a time to have a row on the board, and the name is then read back
        // through the leaderboard query instead of the reply that set it.
        await api.SubmitTimeAsync(player, 33);

        var rows = await api.LeaderboardAsync(player);
        Assert.Equal(Injection, Assert.Single(rows).Name);

        // The accounts table is still there: an existing account signs in again.
        var again = await api.SendAsync(HttpMethod.Post, SignInPath, """{"customId":"bobby","createAccount":false}""");
        Assert.Equal(player.Id, again.Body.GetProperty("playerId").GetString());
    }

    // Statistics and leaderboards

    [SkippableFact]
    public async Task The_leaderboard_ranks_the_lowest_time_first_and_equal_times_by_who_set_them_first()
    {
        var api = await StartApiAsync();
        var a = await api.SignUpAsync("a", "Alpha");
        var b = await api.SignUpAsync("b", "Bravo");
        // This player never sets a name, which covers a ranked row whose name is null.
        var c = await api.SignInAsync("c");
        var d = await api.SignUpAsync("d", "Delta");
        // The two tied pairs are interleaved, so each tie is settled between players who did not
        // submit one right after the other.
        await api.SubmitTimeAsync(a, 50);
        await api.SubmitTimeAsync(b, 30);
        await api.SubmitTimeAsync(c, 50);
        await api.SubmitTimeAsync(d, 30);

        // Positions count from 0, and tied players get positions of their own: Bravo and Delta
        // share 30 seconds but stand at 0 and 1.
        Assert.Equal(
            [(0, b.Id, "Bravo", 30L), (1, d.Id, "Delta", 30L), (2, a.Id, "Alpha", 50L), (3, c.Id, null, 50L)],
            await api.LeaderboardAsync(a));

        // A worse time leaves the best in place; reaching a tie later ranks after those already there.
        await api.SubmitTimeAsync(b, 45);
        // The tie rule goes by when a player reached the present best. Player c comes down from 50
        // to 30 last and so lands behind b and d. The slower 45 must not renew b's moment, or b
        // would fall behind d.
        await api.SubmitTimeAsync(c, 30);
        Assert.Equal([b.Id, d.Id, c.Id, a.Id], (await api.LeaderboardAsync(a)).Select(r => r.PlayerId));
    }

    [SkippableFact]
    public async Task Submitting_a_time_answers_with_the_players_best_so_far()
    {
        var api = await StartApiAsync();
        var player = await api.SignInAsync("runner");
        await api.SubmitTimeAsync(player, 40);
        var reply = await api.SendAsync(HttpMethod.Post, StatisticsPath, TimeBody(55), player.Token);
        // The slower 55 is accepted, but the reply holds the best value, 40, not the one just
        // sent.
        Assert.Equal(40, reply.Body.GetProperty("statistics")[0].GetProperty("value").GetInt64());
    }

    [SkippableFact]
    public async Task Leaderboard_pages_start_where_asked_and_hold_at_most_100_entries()
    {
        var (server, api) = await StartAsync();
        var reader = await api.SignInAsync("reader");
        for (var i = 0; i < 105; i++)
        {
            // Seeds through the service instead of HTTP, which spares two requests a player. Every
            // value is different, so position p must hold 1000 + p.
            var signIn = await server.Service.SignInWithCustomIdAsync($"seeded-{i}", createAccount: true);
            await server.Service.SubmitStatisticsAsync(signIn.Value!.PlayerId, [new("BestTime", 1000 + i)]);
        }

        // A max above 100 is cut to 100 without an error. The reader has no time and so takes up
        // no position.
        var capped = await api.LeaderboardAsync(reader, "start=0&max=1000");
        Assert.Equal(Enumerable.Range(0, 100), capped.Select(r => r.Position));
        Assert.Equal(Enumerable.Range(1000, 100).Select(v => (long)v), capped.Select(r => r.Value));

        var middle = await api.LeaderboardAsync(reader, "start=63&max=4");
        Assert.Equal([(63, 1063L), (64, 1064L), (65, 1065L), (66, 1066L)], middle.Select(r => (r.Position, r.Value)));

        // Of 105 rows only positions 100 to 104 are left, so the page is shorter than the 65 asked
        // for.
        var tail = await api.LeaderboardAsync(reader, "start=100&max=65");
        Assert.Equal([100, 101, 102, 103, 104], tail.Select(r => r.Position));
        // A start past the end gives an empty page, not invalid_range.
        Assert.Empty(await api.LeaderboardAsync(reader, "start=500"));
    }

    [SkippableFact]
    public async Task A_restarted_server_streams_the_board_in_and_answers_deep_pages_and_own_rows()
    {
        var (first, _) = await StartAsync();
        var ids = new List<string>();
        for (var i = 0; i < 300; i++)
        {
            var signIn = await first.Service.SignInWithCustomIdAsync($"deep-{i}", createAccount: true);
            ids.Add(signIn.Value!.PlayerId);
            // The integer division gives players 2k and 2k+1 the same time, and later pairs better
            // ones: 2000 for players 0 and 1, down to 1851 for 298 and 299. Rank order is thus
            // nearly the reverse of sign-up order, so a board kept in insertion order would fail.
            await first.Service.SubmitStatisticsAsync(ids[^1], [new("BestTime", 2000 - (i / 2))]);
        }

        // A restart: one server at a time holds a SQLite data folder.
        await first.DisposeAsync();
        var api = (await StartAsync()).Api;
        // Submits no time, so it shifts no position and can stand for the unranked player at the
        // end.
        var reader = await api.SignInAsync("reader");
        // Pairs 149 down to 25 are better, which makes 125 pairs and fills positions 0 to 249.
        // Pair 24 comes next: players 48 and 49 with 2000 - 24 = 1976.
        var deep = await api.LeaderboardAsync(reader, "start=250&max=5");
        // Pairs share a time; the one that set it first (the even one) ranks first.
        Assert.Equal([(250, ids[48], 1976L), (251, ids[49], 1976L), (252, ids[46], 1977L), (253, ids[47], 1977L), (254, ids[44], 1978L)],
            deep.Select(r => (r.Position, r.PlayerId, r.Value)));

        // The id is known from the seeding, so only a fresh token is needed. The body may leave
        // out createAccount because the account already exists.
        var player = new ApiClient.Player(ids[49], (await api.SendAsync(HttpMethod.Post, SignInPath, ApiClient.Json(new { customId = "deep-49" }))).Body.GetProperty("sessionToken").GetString()!);
        var own = await api.SendAsync(HttpMethod.Get, "/v1/leaderboards/BestTime/me", token: player.Token);
        Assert.Equal(HttpStatusCode.OK, own.Status);
        // The player's own row must agree with the page read above, where the same player stood at
        // 251.
        Assert.Equal(251, own.Body.GetProperty("entry").GetProperty("position").GetInt32());
        Assert.Equal(1976, own.Body.GetProperty("entry").GetProperty("value").GetInt64());

        // A player without a time gets a null entry, while a statistic that does not exist is a
        // 404. A client can tell the two apart.
        var none = await api.SendAsync(HttpMethod.Get, "/v1/leaderboards/BestTime/me", token: reader.Token);
        Assert.Equal(JsonValueKind.Null, none.Body.GetProperty("entry").ValueKind);
        (await api.SendAsync(HttpMethod.Get, "/v1/leaderboards/Nope/me", token: reader.Token)).AssertError(HttpStatusCode.NotFound, "leaderboard_not_found");
    }

    /// <summary>
    /// The case with 20 followed by 0 is the one that tests the whole batch: its first entry is
    /// valid and must still be dropped. 42.5 is not a whole number and fails while the JSON is
    /// read, hence malformed_json and not invalid_value.
    /// </summary>
    [SkippableTheory]
    [InlineData("""{"statistics":[{"name":"BestTime","value":0}]}""", "invalid_value")]
    [InlineData("""{"statistics":[{"name":"BestTime","value":86401}]}""", "invalid_value")]
    [InlineData("""{"statistics":[{"name":"BestTime","value":-7}]}""", "invalid_value")]
    [InlineData("""{"statistics":[{"name":"BestTime","value":20},{"name":"BestTime","value":0}]}""", "invalid_value")]
    [InlineData("""{"statistics":[{"name":"Kills","value":20}]}""", "unknown_statistic")]
    [InlineData("""{"statistics":[]}""", "invalid_statistics")]
    [InlineData("""{"statistics":[{"name":"BestTime","value":42.5}]}""", "malformed_json")]
    public async Task A_time_outside_1_to_86400_or_an_unknown_statistic_is_400_and_nothing_is_kept(string body, string code)
    {
        var api = await StartApiAsync();
        var player = await api.SignInAsync("cheater");
        (await api.SendAsync(HttpMethod.Post, StatisticsPath, body, player.Token)).AssertError(HttpStatusCode.BadRequest, code);
        // Had the valid entry of a mixed batch been kept, its 20 would show up here.
        Assert.Empty(await api.LeaderboardAsync(player));
    }

    /// <summary>
    /// The last values inside the range; 0 and 86401, one step further at each end, are refused by
    /// the theory above.
    /// </summary>
    [SkippableTheory]
    [InlineData(86_400)]
    [InlineData(1)]
    public async Task The_bounds_1_and_86400_are_accepted(long seconds)
    {
        var api = await StartApiAsync();
        var player = await api.SignInAsync("edge");
        await api.SubmitTimeAsync(player, seconds);
        Assert.Equal(seconds, Assert.Single(await api.LeaderboardAsync(player)).Value);
    }

    /// <summary>
    /// A max of 0 is an error, although a max that is too large is only cut down. Text where a
    /// number belongs also has to come back as invalid_range.
    /// </summary>
    [SkippableTheory]
    [InlineData("/v1/leaderboards/Kills", HttpStatusCode.NotFound, "leaderboard_not_found")]
    [InlineData("/v1/leaderboards/BestTime?start=-1", HttpStatusCode.BadRequest, "invalid_range")]
    [InlineData("/v1/leaderboards/BestTime?max=0", HttpStatusCode.BadRequest, "invalid_range")]
    [InlineData("/v1/leaderboards/BestTime?start=first", HttpStatusCode.BadRequest, "invalid_range")]
    public async Task A_leaderboard_read_of_an_unknown_statistic_is_404_and_a_bad_range_is_400(string path, HttpStatusCode status, string code)
    {
        var api = await StartApiAsync();
        var player = await api.SignInAsync("looker");
        (await api.SendAsync(HttpMethod.Get, path, token: player.Token)).AssertError(status, code);
    }

    // User data

    [SkippableFact]
    public async Task Other_players_read_only_public_user_data_the_owner_reads_all_and_null_removes_a_key()
    {
        var api = await StartApiAsync();
        var owner = await api.SignInAsync("owner");
        var other = await api.SignInAsync("other");
        Assert.Equal(HttpStatusCode.OK, (await api.SendAsync(HttpMethod.Put, DataPath, """{"data":{"GroupId":"0","ElapsedTime":"37"},"permission":"public"}""", owner.Token)).Status);
        // Leaves out the permission, and the reads below show that such a key is private. It also
        // shows that a second write adds to the stored keys instead of replacing them all.
        Assert.Equal(HttpStatusCode.OK, (await api.SendAsync(HttpMethod.Put, DataPath, """{"data":{"Secret":"x"}}""", owner.Token)).Status);

        // Reads the owner's data as whichever player is passed in. The path stays the same, so any
        // difference between two results comes from the token alone.
        async Task<Dictionary<string, string>> ReadAsync(ApiClient.Player reader)
        {
            var reply = await api.SendAsync(HttpMethod.Get, $"/v1/players/{owner.Id}/data", token: reader.Token);
            Assert.Equal(HttpStatusCode.OK, reply.Status);
            return reply.Body.GetProperty("data").Deserialize<Dictionary<string, string>>()!;
        }

        Assert.Equal(new Dictionary<string, string> { ["GroupId"] = "0", ["ElapsedTime"] = "37" }, await ReadAsync(other));
        Assert.Equal(new Dictionary<string, string> { ["GroupId"] = "0", ["ElapsedTime"] = "37", ["Secret"] = "x" }, await ReadAsync(owner));

        // One request both removes a key and overwrites another: null deletes ElapsedTime, and
        // GroupId goes from 0 to 4.
        await api.SendAsync(HttpMethod.Put, DataPath, """{"data":{"ElapsedTime":null,"GroupId":"4"},"permission":"public"}""", owner.Token);
        Assert.Equal(new Dictionary<string, string> { ["GroupId"] = "4" }, await ReadAsync(other));
    }

    [SkippableFact]
    public async Task Reading_the_user_data_of_an_unknown_player_is_404_and_of_a_player_without_data_is_empty()
    {
        var api = await StartApiAsync();
        var reader = await api.SignInAsync("reader");
        // Has an account but never writes data, which must give 200 with an empty object, unlike
        // an id that belongs to nobody.
        var quiet = await api.SignInAsync("quiet");
        (await api.SendAsync(HttpMethod.Get, "/v1/players/ffffffffffffffffffffffffffffffff/data", token: reader.Token)).AssertError(HttpStatusCode.NotFound, "player_not_found");
        var empty = await api.SendAsync(HttpMethod.Get, $"/v1/players/{quiet.Id}/data", token: reader.Token);
        Assert.Empty(empty.Body.GetProperty("data").EnumerateObject());
    }

    /// <summary>
    /// The size cases step just over a limit: 51 keys, a key of 65 characters, a value of 1025
    /// bytes. The one with 513 times é is only 513 characters but 1026 bytes in UTF-8, so it fails
    /// only if the limit counts bytes. A number as a value breaks the JSON reading itself and so
    /// has a different code.
    /// </summary>
    public static TheoryData<string, string> BadUserData => new()
    {
        { ApiClient.Json(new { data = Enumerable.Range(0, 51).ToDictionary(i => $"k{i}", i => "v") }), "invalid_user_data" },
        { ApiClient.Json(new { data = new Dictionary<string, string> { [new string('k', 65)] = "v" } }), "invalid_user_data" },
        { ApiClient.Json(new { data = new Dictionary<string, string> { [""] = "v" } }), "invalid_user_data" },
        { ApiClient.Json(new { data = new Dictionary<string, string> { ["k"] = new string('v', 1025) } }), "invalid_user_data" },
        { ApiClient.Json(new { data = new Dictionary<string, string> { ["k"] = new string('é', 513) } }), "invalid_user_data" },
        { """{"data":{}}""", "invalid_user_data" },
        { """{"data":{"k":"v"},"permission":"friends"}""", "invalid_permission" },
        { """{"data":{"k":7}}""", "malformed_json" },
    };

    [SkippableTheory]
    [MemberData(nameof(BadUserData))]
    public async Task User_data_with_over_50_keys_a_bad_key_a_value_over_1_KiB_or_a_bad_permission_is_400(string body, string code)
    {
        var api = await StartApiAsync();
        var player = await api.SignInAsync("writer");
        (await api.SendAsync(HttpMethod.Put, DataPath, body, player.Token)).AssertError(HttpStatusCode.BadRequest, code);
    }

    [SkippableFact]
    public async Task A_player_holds_at_most_50_user_data_keys_across_requests_and_a_refused_write_keeps_nothing()
    {
        var api = await StartApiAsync();
        var player = await api.SignInAsync("hoarder");
        var forty = ApiClient.Json(new { data = Enumerable.Range(0, 40).ToDictionary(i => $"a{i}", i => "v") });
        // Together 51 different keys, since the prefixes differ. Each request alone stays within
        // 50, so only a check against what is already stored can refuse the second; that is why
        // its code is too_many_keys and not invalid_user_data.
        var eleven = ApiClient.Json(new { data = Enumerable.Range(0, 11).ToDictionary(i => $"b{i}", i => "v") });
        Assert.Equal(HttpStatusCode.OK, (await api.SendAsync(HttpMethod.Put, DataPath, forty, player.Token)).Status);
        (await api.SendAsync(HttpMethod.Put, DataPath, eleven, player.Token)).AssertError(HttpStatusCode.BadRequest, "too_many_keys");

        var read = await api.SendAsync(HttpMethod.Get, $"/v1/players/{player.Id}/data", token: player.Token);
        // Ten of the eleven keys would still have fitted. A count of 40 shows that the write was
        // refused whole.
        Assert.Equal(40, read.Body.GetProperty("data").EnumerateObject().Count());
    }

    // Bodies

    [SkippableTheory]
    [InlineData(SignInPath, "POST", "{\"customId\":")]
    [InlineData(SignInPath, "POST", "customId=abc")]
    [InlineData(SignInPath, "POST", "")]
    [InlineData(SignInPath, "POST", "null")]
    [InlineData(SignInPath, "POST", "[1,2]")]
    [InlineData(NamePath, "PUT", "{\"displayName\":")]
    [InlineData(StatisticsPath, "POST", "{\"statistics\":{\"name\":\"BestTime\"}}")]
    [InlineData("/v1/analytics/events", "POST", "{\"events\":[{]}")]
    public async Task A_malformed_body_is_400_and_the_server_keeps_serving(string path, string method, string body)
    {
        // Not every case is broken JSON: null and [1,2] parse well but are not the object the
        // route needs, and the statistics case has an object in place of a list. All of them, the
        // empty body included, must give the same code.
        var api = await StartApiAsync();
        // The guarded routes look at the token first, so without a valid one these cases would end
        // in 401 before the body is read.
        var player = await api.SignInAsync("sloppy");
        (await api.SendAsync(new HttpMethod(method), path, body, player.Token)).AssertError(HttpStatusCode.BadRequest, "malformed_json");
        Assert.Equal(HttpStatusCode.OK, (await api.SendAsync(HttpMethod.Get, "/v1/leaderboards/BestTime", token: player.Token)).Status);
    }

    [SkippableTheory]
    [InlineData(SignInPath, "POST", true)]
    [InlineData(DataPath, "PUT", true)]
    [InlineData(DataPath, "PUT", false)]
    public async Task A_body_of_one_mebibyte_is_413_with_or_without_a_declared_length(string path, string method, bool declareLength)
    {
        var api = await StartApiAsync();
        var player = await api.SignInAsync("bulky");
        // The text around the 1,048,576 letters adds 17 bytes, so the body is just over one
        // mebibyte. It has no customId either, so the 413 on the sign-in path shows that size is
        // judged before content.
        var huge = Encoding.UTF8.GetBytes("{\"data\":{\"k\":\"" + new string('x', 1024 * 1024) + "\"}}");
        using var request = new HttpRequestMessage(new HttpMethod(method), path)
        {
            Content = declareLength ? new ByteArrayContent(huge) : new StreamContent(new MemoryStream(huge)),
        };
        if (!declareLength)
        {
            // StreamContent can work out the length of a seekable MemoryStream, so chunked
            // encoding has to be asked for to leave Content-Length out. The server can then notice
            // the size only while reading.
            request.Headers.TransferEncodingChunked = true;
        }

        (await api.SendAsync(request, player.Token)).AssertError(HttpStatusCode.RequestEntityTooLarge, "body_too_large");
        // The same server must still answer after turning away a body it may have read only in
        // part.
        Assert.Equal(HttpStatusCode.OK, (await api.SendAsync(HttpMethod.Get, "/v1/leaderboards/BestTime", token: player.Token)).Status);
    }

    // Analytics

    [SkippableFact]
    public async Task Analytics_batches_are_stored_without_a_session_and_linked_to_a_player_with_one()
    {
        var (server, api) = await StartAsync();
        var player = await api.SignInAsync("tracked");
        // Covers the different accepted forms: a progression start, a design event with its value,
        // and a completion with a score and the client's own time.
        const string Batch = """
            {"events":[
              {"type":"progression","status":"start","name":"GameFirstOpen"},
              {"type":"design","name":"Attempt Level002","value":1},
              {"type":"progression","status":"complete","name":"Level002","score":76,"clientTime":"2026-01-01T12:00:00Z"}
            ]}
            """;
        var anonymous = await api.SendAsync(HttpMethod.Post, "/v1/analytics/events", Batch);
        var linked = await api.SendAsync(HttpMethod.Post, "/v1/analytics/events", Batch, player.Token);

        Assert.Equal(3, anonymous.Body.GetProperty("accepted").GetInt32());
        Assert.Equal(3, linked.Body.GetProperty("accepted").GetInt32());
        // Three events from each of the two batches, counted in the store itself, so that accepted
        // is not merely a number in the reply.
        Assert.Equal(6, await server.Service.Store.CountAnalyticsAsync(CancellationToken.None));
    }

    /// <summary>
    /// Each case breaks one rule: too many events, none at all, an unknown type, an unknown status,
    /// a design event without a value, an empty name. The 501 events are valid one by one, so only
    /// their number is wrong.
    /// </summary>
    public static TheoryData<string, HttpStatusCode, string> BadAnalytics => new()
    {
        { ApiClient.Json(new { events = Enumerable.Range(0, 501).Select(_ => new { type = "design", name = "x", value = 1 }) }), HttpStatusCode.BadRequest, "invalid_events" },
        { """{"events":[]}""", HttpStatusCode.BadRequest, "invalid_events" },
        { """{"events":[{"type":"purchase","name":"x"}]}""", HttpStatusCode.BadRequest, "invalid_events" },
        { """{"events":[{"type":"progression","status":"won","name":"Level002"}]}""", HttpStatusCode.BadRequest, "invalid_events" },
        { """{"events":[{"type":"design","name":"Attempt Level002"}]}""", HttpStatusCode.BadRequest, "invalid_events" },
        { """{"events":[{"type":"design","name":"","value":1}]}""", HttpStatusCode.BadRequest, "invalid_events" },
    };

    [SkippableTheory]
    [MemberData(nameof(BadAnalytics))]
    public async Task An_analytics_batch_over_500_events_or_with_a_bad_event_is_refused_whole(string body, HttpStatusCode status, string code)
    {
        var (server, api) = await StartAsync();
        (await api.SendAsync(HttpMethod.Post, "/v1/analytics/events", body)).AssertError(status, code);
        // Nothing may be left behind. For the batch of 501 this means it is refused and not cut
        // down to 500.
        Assert.Equal(0, await server.Service.Store.CountAnalyticsAsync(CancellationToken.None));
    }

    [SkippableFact]
    public async Task An_analytics_batch_with_a_forged_token_is_401()
    {
        var api = await StartApiAsync();
        // The route works without a token, but one that is sent and not known must be refused, not
        // treated as anonymous. This one has the length of a real token and the event is valid, so
        // nothing else can cause the refusal.
        var reply = await api.SendAsync(HttpMethod.Post, "/v1/analytics/events", """{"events":[{"type":"design","name":"x","value":1}]}""", new string('A', 43));
        reply.AssertError(HttpStatusCode.Unauthorized, "unauthorized");
    }

    // Rate limits

    [SkippableFact]
    public async Task Sign_in_past_the_address_limit_is_429_with_Retry_After_until_the_bucket_refills()
    {
        // Six a minute gives one token back every ten seconds, and the bucket holds three.
        var api = (await StartAsync(limits => limits.SignInPerAddress = new(burst: 3, perMinute: 6))).Api;
        for (var i = 0; i < 3; i++)
        {
            await api.SignInAsync($"device-{i}");
        }

        var limited = await api.SendAsync(HttpMethod.Post, SignInPath, """{"customId":"device-3","createAccount":true}""");
        limited.AssertError(HttpStatusCode.TooManyRequests, "rate_limited");
        // The test has not moved Clock since the burst, so the bucket is empty and the wait is a
        // full 60 / 6 = 10 seconds.
        Assert.Equal(TimeSpan.FromSeconds(10), limited.RetryAfter);

        // Waiting exactly as long as the reply said brings back one token, which the sign-in below
        // needs.
        Clock.Advance(TimeSpan.FromSeconds(10));
        await api.SignInAsync("device-3");
    }

    [SkippableFact]
    public async Task Reads_past_one_players_limit_are_429_for_that_player_only()
    {
        // Only reads are held this low. The sign-ins do not draw on this bucket, so both reads in
        // the loop still pass.
        var api = (await StartAsync(limits => limits.ReadsPerPlayer = new(burst: 2, perMinute: 1))).Api;
        var greedy = await api.SignInAsync("greedy");
        var patient = await api.SignInAsync("patient");
        for (var i = 0; i < 2; i++)
        {
            Assert.Equal(HttpStatusCode.OK, (await api.SendAsync(HttpMethod.Get, "/v1/leaderboards/BestTime", token: greedy.Token)).Status);
        }

        var limited = await api.SendAsync(HttpMethod.Get, "/v1/leaderboards/BestTime", token: greedy.Token);
        limited.AssertError(HttpStatusCode.TooManyRequests, "rate_limited");
        // Only the lower bound matters: a Retry-After of 0 would tell the client to try again at
        // once.
        Assert.True(limited.RetryAfter >= TimeSpan.FromSeconds(1));
        // Sent by the same client, so a bucket shared by address would refuse this one too.
        Assert.Equal(HttpStatusCode.OK, (await api.SendAsync(HttpMethod.Get, "/v1/leaderboards/BestTime", token: patient.Token)).Status);
    }

    /// <summary>
    /// A burst of 0 turns the rule off; it does not mean that nothing is let through. With a burst
    /// of 3, the sign-in and two reads use it up and the last read is refused.
    /// </summary>
    [SkippableTheory]
    [InlineData(3, new[] { HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests })]
    [InlineData(0, new[] { HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK })]
    public async Task Every_v1_request_counts_against_its_address_unless_the_rule_is_off(int burst, HttpStatusCode[] expected)
    {
        var api = (await StartAsync(limits => limits.RequestsPerAddress = new(burst, perMinute: 1))).Api;
        var player = await api.SignInAsync("counted");

        // The sign-in took the first token; then two reads, and a third that finds the bucket empty.
        var codes = new List<HttpStatusCode> { HttpStatusCode.OK };
        for (var i = 0; i < 3; i++)
        {
            codes.Add((await api.SendAsync(HttpMethod.Get, "/v1/leaderboards/BestTime", token: player.Token)).Status);
        }

        Assert.Equal(expected, codes);
    }

    [SkippableFact]
    public async Task The_default_limits_are_on_and_sign_in_is_stricter_than_reads()
    {
        // Puts the default rules into the options this server gets, so that the loop below meets
        // them and not whatever the test base sets. WritesPerPlayer is left alone because no
        // player writes are sent here.
        var (_, api) = await StartAsync(limits =>
        {
            var defaults = new RateLimiting.RateLimitOptions();
            limits.SignInPerAddress = defaults.SignInPerAddress;
            limits.ReadsPerPlayer = defaults.ReadsPerPlayer;
            limits.RequestsPerAddress = defaults.RequestsPerAddress;
        });
        var defaults = new RateLimiting.RateLimitOptions();
        Assert.True(defaults.SignInPerAddress.IsOn && defaults.ReadsPerPlayer.IsOn && defaults.WritesPerPlayer.IsOn && defaults.RequestsPerAddress.IsOn);
        Assert.True(defaults.SignInPerAddress.PerMinute < defaults.ReadsPerPlayer.PerMinute);

        var codes = new List<HttpStatusCode>();
        // The <= sends one request more than the burst. Each has a custom id of its own, so the
        // limit cannot be one per account. These requests count against RequestsPerAddress too, so
        // its burst may not be smaller than this one, or a 429 would come early.
        for (var i = 0; i <= defaults.SignInPerAddress.Burst; i++)
        {
            codes.Add((await api.SendAsync(HttpMethod.Post, SignInPath, ApiClient.Json(new { customId = $"d{i}", createAccount = true }))).Status);
        }

        Assert.Equal([.. Enumerable.Repeat(HttpStatusCode.OK, defaults.SignInPerAddress.Burst), HttpStatusCode.TooManyRequests], codes);
    }

    // Plumbing

    [SkippableFact]
    public async Task No_log_line_at_any_level_holds_a_session_token()
    {
        var log = new CapturedLog();
        // One read allowed, so that the second read below is refused and the rate limiter's path
        // is run with a real token as well.
        var (_, api) = await StartAsync(limits => limits.ReadsPerPlayer = new(burst: 1, perMinute: 1), log.AttachTo);
        var player = await api.SignInAsync("quiet-please");
        // A refused token must stay out of the log just like a valid one.
        var forged = new string('Z', 43);
        // From here on the requests take different ways through the server: a good write, a broken
        // body, a good read, a rate-limited read and an unknown token. Each could write log lines
        // of its own.
        await api.SendAsync(HttpMethod.Put, NamePath, NameBody("Whisper"), player.Token);
        await api.SendAsync(HttpMethod.Put, NamePath, "{\"displayName\":", player.Token);
        await api.SendAsync(HttpMethod.Get, "/v1/leaderboards/BestTime", token: player.Token);
        await api.SendAsync(HttpMethod.Get, "/v1/leaderboards/BestTime", token: player.Token);
        await api.SendAsync(HttpMethod.Get, "/v1/leaderboards/BestTime", token: forged);

        // The framework's own request lines are in the capture too, not only the server's.
        Assert.Contains(log.Lines, line => line.Contains("Microsoft.AspNetCore.Routing", StringComparison.Ordinal));
        // On an empty capture this would pass without testing anything; the check above rules that
        // out.
        Assert.DoesNotContain(log.Lines, line => line.Contains(player.Token, StringComparison.Ordinal) || line.Contains(forged, StringComparison.Ordinal));
    }

    [SkippableFact]
    public async Task An_unknown_route_is_404_in_the_error_shape()
    {
        // No token is sent, yet the answer is 404 and not 401, with the same JSON error body as
        // the other refusals.
        var api = await StartApiAsync();
        (await api.SendAsync(HttpMethod.Get, "/v1/nothing/here.json")).AssertError(HttpStatusCode.NotFound, "not_found");
    }

    [SkippableFact]
    public async Task Health_answers_and_the_OpenAPI_description_lists_every_route_and_which_need_a_token()
    {
        var api = await StartApiAsync();
        var health = await api.SendAsync(HttpMethod.Get, "/health");
        Assert.Equal("ok", health.Body.GetProperty("status").GetString());

        var openApi = await api.SendAsync(HttpMethod.Get, "/openapi/v1.json");
        var paths = openApi.Body.GetProperty("paths").EnumerateObject().Select(p => p.Name).ToHashSet();
        // The first set is the part that must be present, so further routes in the description do
        // no harm. The templates are compared as text: renaming a route parameter such as playerId
        // breaks this check.
        Assert.Superset(
            new HashSet<string> { "/health", SignInPath, NamePath, StatisticsPath, DataPath, "/v1/players/{playerId}/data", "/v1/leaderboards/{statisticName}", "/v1/analytics/events" },
            paths);

        // Looks only at the security list of the operation itself; one set for the whole document
        // would not count. GetProperty throws if the path or the method is missing, so a route
        // that is gone fails the test instead of reading as open. Methods are lower-case keys in
        // OpenAPI.
        bool NeedsBearer(string path, string method) =>
            openApi.Body.GetProperty("paths").GetProperty(path).GetProperty(method).TryGetProperty("security", out var security)
            && security.EnumerateArray().Any(r => r.TryGetProperty("Bearer", out _));
        Assert.True(NeedsBearer("/v1/leaderboards/{statisticName}", "get"));
        Assert.True(NeedsBearer(DataPath, "put"));
        Assert.False(NeedsBearer(SignInPath, "post"));
        // The operations refer to the scheme by the name Bearer, so it has to be defined under
        // that name for the description to hold together.
        Assert.Equal("bearer", openApi.Body.GetProperty("components").GetProperty("securitySchemes").GetProperty("Bearer").GetProperty("scheme").GetString());
    }
}
