/*
 * Carries backend calls as JSON over one HttpClient and turns each reply into a BackendResult. A
 * public request builds a path and body and goes through SendAsync, which refuses early without a
 * session, sends through SendOnceAsync and, on a 401, renews the session and repeats the request
 * once. Read and Done then shape the reply into the caller's type. Sign-in must succeed first,
 * because it stores the token and custom id that the other requests share; a semaphore lets one
 * renewal run at a time.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Grimscope.Managers.Backend;

/// <summary>
/// The backend over HTTP and JSON (the server's /v1 contract). The session token lives only in memory
/// and in the Authorization header; it is never logged. A session the server has ended is replaced by
/// signing in again with the same custom id.
/// </summary>
public sealed class HttpBackendTransport : IBackendTransport, IDisposable
{
    /// <summary>Answers are small JSON documents; a reply past this is refused rather than buffered.</summary>
    public const int MaxReplyBytes = 4 * 1024 * 1024;

    private readonly HttpClient _http;
    private readonly SemaphoreSlim _signingIn = new(1, 1);
    // Written by whichever thread completes a sign-in, read by every request.
    private volatile string? _sessionToken;
    /// <summary>
    /// Null until the first sign-in succeeds. A renewal signs in with this id, so without it a 401
    /// goes back to the caller as it is.
    /// </summary>
    private volatile string? _customId;

    /// <summary>
    /// A handler passed in belongs to the client from here on and is disposed with it. Request
    /// paths such as v1/auth/custom are relative, so a base address with a path of its own needs a
    /// closing slash, or its last segment is dropped.
    /// </summary>
    public HttpBackendTransport(Uri baseAddress, HttpMessageHandler? handler = null)
    {
        _http = handler == null ? new HttpClient() : new HttpClient(handler);
        _http.BaseAddress = baseAddress;
        _http.Timeout = TimeSpan.FromSeconds(10);
        // The client buffers the whole body, so a larger reply (over 4,194,304 bytes) throws in
        // SendOnceAsync and, like the 10-second timeout above, comes back as "unreachable".
        _http.MaxResponseContentBufferSize = MaxReplyBytes;
    }

    public async Task<BackendResult<bool>> SignInWithCustomIdAsync(string customId, bool createAccount, CancellationToken cancellationToken = default)
    {
        var reply = await SendAsync(HttpMethod.Post, "v1/auth/custom", new JsonObject { ["customId"] = customId, ["createAccount"] = createAccount, ["includeProfile"] = true }, authorised: false, cancellationToken);
        // An answer that is not an object with a non-empty string token throws inside Read, which
        // turns it into "bad_reply": { "sessionToken": 5 } fails at TryGetValue.
        var token = Read(reply, "sign-in", json => json is JsonObject o && o["sessionToken"] is JsonValue v && v.TryGetValue<string>(out var t) && t.Length > 0
            ? t
            : throw new FormatException("it has no session token"));
        if (!token.IsSuccess) return BackendResult<bool>.Failure(token.Error!);
        // Stored only after success, so a failed sign-in leaves an earlier session as it was.
        _sessionToken = token.Value;
        _customId = customId;
        return BackendResult<bool>.Success(true);
    }

    public async Task<BackendResult<bool>> SetDisplayNameAsync(string displayName, CancellationToken cancellationToken = default) =>
        Done(await SendAsync(HttpMethod.Put, "v1/players/me/display-name", new JsonObject { ["displayName"] = displayName }, true, cancellationToken));

    public async Task<BackendResult<bool>> SubmitStatisticAsync(string statisticName, int value, CancellationToken cancellationToken = default) =>
        Done(await SendAsync(HttpMethod.Post, "v1/players/me/statistics",
            new JsonObject { ["statistics"] = new JsonArray(new JsonObject { ["name"] = statisticName, ["value"] = value }) }, true, cancellationToken));

    public async Task<BackendResult<IReadOnlyList<BackendLeaderboardEntry>>> GetLeaderboardAsync(string statisticName, int start, int max, CancellationToken cancellationToken = default)
    {
        // Escaping keeps the name one path segment: "a/b" is sent as "a%2Fb".
        var reply = await SendAsync(HttpMethod.Get, $"v1/leaderboards/{Uri.EscapeDataString(statisticName)}?start={start}&max={max}", null, true, cancellationToken);
        return Read<IReadOnlyList<BackendLeaderboardEntry>>(reply, "leaderboard", json =>
        {
            var entries = new List<BackendLeaderboardEntry>();
            // The ! marks do nothing at run time: a missing field or an empty body throws
            // NullReferenceException here, which Read reports as "bad_reply". One bad entry
            // therefore fails the whole board.
            foreach (var e in json!.AsObject()["entries"]!.AsArray())
            {
                var entry = e!.AsObject();
                // Only displayName may be absent. The value is read as long and narrowed under
                // checked, so 3000000000 overflows and is refused instead of wrapping to a
                // negative score.
                entries.Add(new BackendLeaderboardEntry(
                    entry["playerId"]!.GetValue<string>(),
                    entry["displayName"]?.GetValue<string>(),
                    checked((int)entry["value"]!.GetValue<long>())));
            }
            return entries;
        });
    }

    public async Task<BackendResult<IReadOnlyDictionary<string, string>>> GetUserDataAsync(string playerId, CancellationToken cancellationToken = default)
    {
        var reply = await SendAsync(HttpMethod.Get, $"v1/players/{Uri.EscapeDataString(playerId)}/data", null, true, cancellationToken);
        return Read<IReadOnlyDictionary<string, string>>(reply, "user-data", json =>
        {
            var data = new Dictionary<string, string>(StringComparer.Ordinal);
            // Looser than the leaderboard: a value that is not text is skipped, so { "a": "1",
            // "b": 2 } yields only a. A missing data object still fails.
            foreach (var (key, value) in json!.AsObject()["data"]!.AsObject())
                if (value is JsonValue v && v.TryGetValue<string>(out var s)) data[key] = s;
            return data;
        });
    }

    public async Task<BackendResult<bool>> SetUserDataAsync(IReadOnlyDictionary<string, string> data, bool isPublic, CancellationToken cancellationToken = default)
    {
        var map = new JsonObject();
        foreach (var (k, v) in data) map[k] = v;
        return Done(await SendAsync(HttpMethod.Put, "v1/players/me/data",
            new JsonObject { ["data"] = map, ["permission"] = isPublic ? "public" : "private" }, true, cancellationToken));
    }

    /// <summary>
    /// For requests whose answer carries nothing the caller needs: the body is dropped, so an empty
    /// one counts as success.
    /// </summary>
    private static BackendResult<bool> Done(BackendResult<JsonNode?> reply) =>
        reply.IsSuccess ? BackendResult<bool>.Success(true) : BackendResult<bool>.Failure(reply.Error!);

    /// <summary>
    /// Reads a successful answer; an answer of the wrong shape (an array, a number where text belongs,
    /// a missing field) is the failure "bad_reply", through the same path as any other failure.
    /// </summary>
    private static BackendResult<T> Read<T>(BackendResult<JsonNode?> reply, string what, Func<JsonNode?, T> read)
    {
        if (!reply.IsSuccess) return BackendResult<T>.Failure(reply.Error!);
        try
        {
            return BackendResult<T>.Success(read(reply.Value));
        }
        catch (Exception e) when (e is InvalidOperationException or NullReferenceException or OverflowException or FormatException or KeyNotFoundException or ArgumentException)
        {
            return BackendResult<T>.Failure("bad_reply", $"the {what} answer is not of the expected shape ({e.Message})");
        }
    }

    /// <summary>
    /// Sends a request. An authorised request that is told its session has ended (401) signs in again
    /// with the same custom id and is sent once more.
    /// </summary>
    private async Task<BackendResult<JsonNode?>> SendAsync(HttpMethod method, string path, JsonNode? body, bool authorised, CancellationToken cancellationToken)
    {
        if (authorised && _sessionToken == null) return BackendResult<JsonNode?>.Failure("not_signed_in", "sign in first");
        var token = _sessionToken;
        var (status, reply) = await SendOnceAsync(method, path, body, authorised ? token : null, cancellationToken).ConfigureAwait(false);
        if (!authorised || status != HttpStatusCode.Unauthorized || _customId == null) return reply;
        // If the renewal fails, the caller gets the first 401 reply, not the sign-in's error.
        if (!await RenewSessionAsync(token, cancellationToken).ConfigureAwait(false)) return reply;
        // Sent with the token now in the field. A second 401 is returned as it is, so there is no
        // loop.
        return (await SendOnceAsync(method, path, body?.DeepClone(), _sessionToken, cancellationToken).ConfigureAwait(false)).Reply;
    }

    /// <summary>One sign-in for any number of requests refused with the same ended session.</summary>
    private async Task<bool> RenewSessionAsync(string? endedToken, CancellationToken cancellationToken)
    {
        // Waiting before the try means a cancelled wait does not release a slot it never took.
        await _signingIn.WaitAsync(cancellationToken).ConfigureAwait(false);
        try
        {
            // Three requests refused with token A queue here: the first stores B, and the other
            // two find that B differs from A and return at once. If the first fails, the field
            // still holds A and the next one tries for itself.
            if (_sessionToken != endedToken) return _sessionToken != null; // another request renewed it
            return (await SignInWithCustomIdAsync(_customId!, createAccount: true, cancellationToken).ConfigureAwait(false)).IsSuccess;
        }
        finally
        {
            _signingIn.Release();
        }
    }

    private async Task<(HttpStatusCode? Status, BackendResult<JsonNode?> Reply)> SendOnceAsync(HttpMethod method, string path, JsonNode? body, string? token, CancellationToken cancellationToken)
    {
        using var request = new HttpRequestMessage(method, path);
        if (token != null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        if (body != null) request.Content = JsonContent.Create(body);
        try
        {
            using var response = await _http.SendAsync(request, cancellationToken).ConfigureAwait(false);
            var text = await response.Content.ReadAsStringAsync(cancellationToken).ConfigureAwait(false);
            JsonNode? json = null;
            try
            {
                if (!string.IsNullOrWhiteSpace(text)) json = JsonNode.Parse(text);
            }
            catch (JsonException)
            {
                // Only a success must be JSON; an HTML error page falls through and is reported by
                // its status.
                if (response.IsSuccessStatusCode) return (response.StatusCode, BackendResult<JsonNode?>.Failure("bad_reply", "the answer is not JSON"));
            }
            if (response.IsSuccessStatusCode) return (response.StatusCode, BackendResult<JsonNode?>.Success(json));
            var error = (json as JsonObject)?["error"] as JsonObject;
            // The server's own code wins; an empty 503 becomes "http_503".
            var code = Text(error?["code"]) ?? $"http_{(int)response.StatusCode}";
            var message = Text(error?["message"]) ?? response.ReasonPhrase ?? "request refused";
            return (response.StatusCode, BackendResult<JsonNode?>.Failure(code, message));
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
        {
            // A timeout, an oversized reply and a cancelled request end here too; the null status
            // keeps SendAsync from renewing the session.
            return (null, BackendResult<JsonNode?>.Failure("unreachable", $"cannot reach the backend at {_http.BaseAddress} ({e.Message})"));
        }
    }

    private static string? Text(JsonNode? node) => node is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;

    public void Dispose()
    {
        _http.Dispose();
        _signingIn.Dispose();
    }
}
