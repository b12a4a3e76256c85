/*
 * Sends requests to the server and hands back the status, the parsed body and the raw text, so
 * tests can check each of them. Both SendAsync overloads end in the one that takes a request
 * message, and the helpers for sign-in, statistics and leaderboards build on them. Those helpers
 * assert success themselves, so a failed setup step stops the test where it happened. SignInAsync
 * yields the Player whose token the later calls need.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;

namespace Grimscope.Server.Tests;

/// <summary>Speaks the HTTP contract with raw JSON text, so tests see exactly what goes on the wire.</summary>
public sealed class ApiClient(HttpClient http)
{
    public HttpClient Http => http;

    /// <summary>
    /// Without json the request has no content at all, which differs from sending an empty body.
    /// </summary>
    public async Task<Reply> SendAsync(HttpMethod method, string path, string? json = null, string? token = null)
    {
        using var request = new HttpRequestMessage(method, path);
        if (json is not null)
        {
            request.Content = new StringContent(json, Encoding.UTF8, "application/json");
        }

        // The await matters: returning the task directly would dispose the request while it was
        // still being sent.
        return await SendAsync(request, token);
    }

    /// <summary>
    /// The caller owns the request and disposes it. HttpClient refuses to send the same message
    /// twice, so each call needs a new one.
    /// </summary>
    public async Task<Reply> SendAsync(HttpRequestMessage request, string? token = null)
    {
        if (token is not null)
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        }

        using var response = await http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        // An empty or non-JSON reply leaves the body as a default element of kind Undefined, and
        // the text still shows what came. Clone detaches the element from its document, so the
        // Reply can keep it.
        var body = text.Length > 0 && response.Content.Headers.ContentType?.MediaType == "application/json"
            ? JsonDocument.Parse(text).RootElement.Clone()
            : default;
        // RetryAfter is null when the header is missing or holds a date in place of a number of
        // seconds.
        return new Reply(response.StatusCode, body, response.Headers.RetryAfter?.Delta, text);
    }

    /// <summary>
    /// Asks for the account to be created, so a test can use a fresh custom id without registering
    /// it first.
    /// </summary>
    public async Task<Player> SignInAsync(string customId)
    {
        var reply = await SendAsync(HttpMethod.Post, "/v1/auth/custom", Json(new { customId, createAccount = true }));
        Assert.Equal(HttpStatusCode.OK, reply.Status);
        return new Player(reply.Body.GetProperty("playerId").GetString()!, reply.Body.GetProperty("sessionToken").GetString()!);
    }

    /// <summary>
    /// The name is set by a second request, because it needs the token from signing in.
    /// </summary>
    public async Task<Player> SignUpAsync(string customId, string displayName)
    {
        var player = await SignInAsync(customId);
        var named = await SendAsync(HttpMethod.Put, "/v1/players/me/display-name", Json(new { displayName }), player.Token);
        Assert.Equal(HttpStatusCode.OK, named.Status);
        return player;
    }

    public async Task SubmitTimeAsync(Player player, long seconds)
    {
        var reply = await SendAsync(HttpMethod.Post, "/v1/players/me/statistics", Json(new { statistics = new[] { new { name = "BestTime", value = seconds } } }), player.Token);
        Assert.Equal(HttpStatusCode.OK, reply.Status);
    }

    /// <summary>
    /// Entries keep the order in which the server sent them, so tests can check the ranking. The
    /// name may be null, but the property must be present, or GetProperty throws.
    /// </summary>
    public async Task<List<(int Position, string PlayerId, string? Name, long Value)>> LeaderboardAsync(Player reader, string query = "start=0&max=65")
    {
        var reply = await SendAsync(HttpMethod.Get, $"/v1/leaderboards/BestTime?{query}", token: reader.Token);
        Assert.Equal(HttpStatusCode.OK, reply.Status);
        return [.. reply.Body.GetProperty("entries").EnumerateArray().Select(e => (
            e.GetProperty("position").GetInt32(),
            e.GetProperty("playerId").GetString()!,
            e.GetProperty("displayName").GetString(),
            e.GetProperty("value").GetInt64()))];
    }

    /// <summary>
    /// The web options write property names in camel case, so a C# property PlayerId would go out
    /// as playerId.
    /// </summary>
    public static string Json(object value) => JsonSerializer.Serialize(value, JsonSerializerOptions.Web);

    public sealed record Player(string Id, string Token);

    public sealed record Reply(HttpStatusCode Status, JsonElement Body, TimeSpan? RetryAfter, string Text)
    {
        /// <summary>
        /// The kind is checked first because TryGetProperty throws on anything but an object. A
        /// body without "error" gives null, while an error without a code throws.
        /// </summary>
        public string? ErrorCode => Body.ValueKind == JsonValueKind.Object && Body.TryGetProperty("error", out var error)
            ? error.GetProperty("code").GetString()
            : null;

        /// <summary>Asserts the status and that the body has the error shape with this code.</summary>
        public void AssertError(HttpStatusCode status, string code)
        {
            // The status comes first and its message includes the raw text, so an unexpected reply
            // can be read from the test output.
            Assert.True(status == Status, $"expected {(int)status} {code}, got {(int)Status}: {Text}");
            Assert.Equal(code, ErrorCode);
            Assert.False(string.IsNullOrWhiteSpace(Body.GetProperty("error").GetProperty("message").GetString()));
        }
    }
}
