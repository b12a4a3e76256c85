/*
 * Checks how HttpBackendTransport turns HTTP answers into results, without a network: Scripted
 * takes the place of the message handler and replays prepared replies. Tests that need a session
 * go through SignedInTransport, which uses up the first reply, so a script must begin with a
 * sign-in answer. The cases are replies of the wrong shape, errors without the usual envelope, and
 * a session that ends in mid-use.
 */
using System.Net;
using System.Text;
using Grimscope.Managers.Backend;

namespace Grimscope.Tests.Backend;

public class HttpBackendTransportTests
{
    /// <summary>Answers each request from a list of (status, body) in turn and records what was asked.</summary>
    private sealed class Scripted(params (HttpStatusCode Status, string Body)[] answers) : HttpMessageHandler
    {
        /// <summary>
        /// Counts requests and keeps rising past the end of the script, where Math.Min holds the
        /// index on the last answer. With five answers, a sixth request gets the fifth again.
        /// </summary>
        private int _next;
        public readonly List<(string Path, string? Token)> Requests = [];

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            // The token is null for a request without an Authorization header, which is how a
            // sign-in shows up in the record.
            Requests.Add((request.RequestUri!.AbsolutePath, request.Headers.Authorization?.Parameter));
            var (status, body) = answers[Math.Min(_next++, answers.Length - 1)];
            return Task.FromResult(new HttpResponseMessage(status) { Content = new StringContent(body, Encoding.UTF8, "application/json") });
        }
    }

    private const string SignedIn = """{"playerId":"p1","sessionToken":"tok-1","newlyCreated":false}""";

    private static async Task<HttpBackendTransport> SignedInTransport(Scripted handler)
    {
        var transport = new HttpBackendTransport(new Uri("http://backend.test/"), handler);
        // Asserted here so that a broken sign-in fails at its source and not later as a puzzling
        // error in the test proper.
        Assert.True((await transport.SignInWithCustomIdAsync("device", true)).IsSuccess);
        return transport;
    }

    [Theory]
    [InlineData("[]")]
    [InlineData("42")]
    [InlineData("""{"sessionToken":42}""")]
    [InlineData("""{"sessionToken":["a"]}""")]
    [InlineData("{}")]
    public async Task A_sign_in_answer_of_the_wrong_shape_is_a_bad_reply_failure(string body)
    {
        using var transport = new HttpBackendTransport(new Uri("http://backend.test/"), new Scripted((HttpStatusCode.OK, body)));
        var result = await transport.SignInWithCustomIdAsync("device", true);
        // The status is 200 in these cases, so the failure has to come from reading the body: a
        // root that is no object, a token that is no string, or no token. It must be returned as a
        // result, not thrown.
        Assert.Equal("bad_reply", result.Error?.Code);
    }

    [Theory]
    [InlineData("leaderboard", "[]")]
    [InlineData("leaderboard", """{"entries":{"a":1}}""")]
    [InlineData("leaderboard", """{"entries":[{"playerId":7,"value":1}]}""")]
    [InlineData("leaderboard", """{"entries":[{"playerId":"a","value":"fast"}]}""")]
    [InlineData("leaderboard", """{"entries":[5]}""")]
    [InlineData("data", "[]")]
    [InlineData("data", """{"data":[1,2]}""")]
    [InlineData("data", "\"text\"")]
    public async Task A_read_answer_of_the_wrong_shape_is_a_bad_reply_failure(string read, string body)
    {
        using var transport = await SignedInTransport(new Scripted((HttpStatusCode.OK, SignedIn), (HttpStatusCode.OK, body)));
        // Both reads share the rule, so one theory covers them; the first argument selects the
        // call.
        var error = read == "leaderboard"
            ? (await transport.GetLeaderboardAsync("BestTime", 0, 65)).Error
            : (await transport.GetUserDataAsync("p2")).Error;
        Assert.Equal("bad_reply", error?.Code);
    }

    [Fact]
    public async Task An_error_answer_without_the_envelope_still_fails_with_its_status()
    {
        using var transport = await SignedInTransport(new Scripted((HttpStatusCode.OK, SignedIn), (HttpStatusCode.BadGateway, """{"error":5}""")));
        // The error member is a number, so no code can be read from it and the status supplies
        // one: 502 becomes "http_502".
        Assert.Equal("http_502", (await transport.SubmitStatisticAsync("BestTime", 42)).Error?.Code);
    }

    [Fact]
    public async Task A_request_told_its_session_ended_signs_in_again_once_and_is_sent_again()
    {
        const string ended = """{"error":{"code":"unauthorized","message":"The session has ended; sign in again."}}""";
        // In order: the first sign-in, a refused statistic, a fresh sign-in with tok-2, and the
        // statistic accepted. The last refusal then serves the second submission and its sign-in.
        var handler = new Scripted(
            (HttpStatusCode.OK, SignedIn),
            (HttpStatusCode.Unauthorized, ended),
            (HttpStatusCode.OK, """{"playerId":"p1","sessionToken":"tok-2","newlyCreated":false}"""),
            (HttpStatusCode.OK, """{"statistics":[{"name":"BestTime","value":42}]}"""),
            (HttpStatusCode.Unauthorized, ended));
        using var transport = await SignedInTransport(handler);

        Assert.True((await transport.SubmitStatisticAsync("BestTime", 42)).IsSuccess);
        // The repeated statistic carries tok-2, which proves the new token replaced the old one;
        // both sign-ins go out without a token.
        Assert.Equal(
            [("/v1/auth/custom", null), ("/v1/players/me/statistics", "tok-1"), ("/v1/auth/custom", null), ("/v1/players/me/statistics", "tok-2")],
            handler.Requests);

        // A sign-in that is itself refused ends the attempt: no loop.
        Assert.Equal("unauthorized", (await transport.SubmitStatisticAsync("BestTime", 41)).Error?.Code);
        // Four requests from the first submission and its sign-in, then one refused statistic and
        // one refused sign-in. A further retry would make it seven or more.
        Assert.Equal(6, handler.Requests.Count);
    }
}
