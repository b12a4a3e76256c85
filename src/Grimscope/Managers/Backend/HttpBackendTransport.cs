using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Grimscope.Managers.Backend;

/// <summary>
/// The backend over HTTP and JSON (the server's /v1 contract). The session token lives only in memory
/// and in the Authorization header; it is never logged.
/// </summary>
public sealed class HttpBackendTransport : IBackendTransport, IDisposable
{
    private readonly HttpClient _http;
    private string? _sessionToken;

    public HttpBackendTransport(Uri baseAddress, HttpMessageHandler? handler = null)
    {
        _http = handler == null ? new HttpClient() : new HttpClient(handler);
        _http.BaseAddress = baseAddress;
        _http.Timeout = TimeSpan.FromSeconds(10);
    }

    public async Task<BackendResult<bool>> SignInWithCustomIdAsync(string customId, bool createAccount, CancellationToken cancellationToken = default)
    {
        var reply = await SendAsync(HttpMethod.Post, "v1/auth/custom", new JsonObject { ["customId"] = customId, ["createAccount"] = createAccount }, authorised: false, cancellationToken);
        if (!reply.IsSuccess) return BackendResult<bool>.Failure(reply.Error!);
        var token = reply.Value?["sessionToken"]?.GetValue<string>();
        if (string.IsNullOrEmpty(token)) return BackendResult<bool>.Failure("bad_reply", "the sign-in answer has no session token");
        _sessionToken = token;
        return BackendResult<bool>.Success(true);
    }

    public async Task<BackendResult<bool>> SetDisplayNameAsync(string displayName, CancellationToken cancellationToken = default) =>
        Done(await SendAsync(HttpMethod.Put, "v1/players/me/display-name", new JsonObject { ["displayName"] = displayName }, true, cancellationToken));

    public async Task<BackendResult<bool>> SubmitStatisticAsync(string statisticName, int value, CancellationToken cancellationToken = default) =>
        Done(await SendAsync(HttpMethod.Post, "v1/players/me/statistics",
            new JsonObject { ["statistics"] = new JsonArray(new JsonObject { ["name"] = statisticName, ["value"] = value }) }, true, cancellationToken));

    public async Task<BackendResult<IReadOnlyList<BackendLeaderboardEntry>>> GetLeaderboardAsync(string statisticName, int start, int max, CancellationToken cancellationToken = default)
    {
        var reply = await SendAsync(HttpMethod.Get, $"v1/leaderboards/{Uri.EscapeDataString(statisticName)}?start={start}&max={max}", null, true, cancellationToken);
        if (!reply.IsSuccess) return BackendResult<IReadOnlyList<BackendLeaderboardEntry>>.Failure(reply.Error!);
        try
        {
            var entries = new List<BackendLeaderboardEntry>();
            foreach (var e in reply.Value?["entries"]?.AsArray() ?? [])
            {
                entries.Add(new BackendLeaderboardEntry(
                    e!["playerId"]!.GetValue<string>(),
                    e["displayName"]?.GetValue<string>(),
                    checked((int)e["value"]!.GetValue<long>())));
            }
            return BackendResult<IReadOnlyList<BackendLeaderboardEntry>>.Success(entries);
        }
        catch (Exception ex) when (ex is InvalidOperationException or NullReferenceException or OverflowException or FormatException)
        {
            return BackendResult<IReadOnlyList<BackendLeaderboardEntry>>.Failure("bad_reply", $"the leaderboard answer is malformed ({ex.Message})");
        }
    }

    public async Task<BackendResult<IReadOnlyDictionary<string, string>>> GetUserDataAsync(string playerId, CancellationToken cancellationToken = default)
    {
        var reply = await SendAsync(HttpMethod.Get, $"v1/players/{Uri.EscapeDataString(playerId)}/data", null, true, cancellationToken);
        if (!reply.IsSuccess) return BackendResult<IReadOnlyDictionary<string, string>>.Failure(reply.Error!);
        var data = new Dictionary<string, string>(StringComparer.Ordinal);
        if (reply.Value?["data"] is JsonObject map)
        {
            foreach (var (key, value) in map)
                if (value is JsonValue v && v.TryGetValue<string>(out var s)) data[key] = s;
        }
        return BackendResult<IReadOnlyDictionary<string, string>>.Success(data);
    }

    public async Task<BackendResult<bool>> SetUserDataAsync(IReadOnlyDictionary<string, string> data, bool isPublic, CancellationToken cancellationToken = default)
    {
        var map = new JsonObject();
        foreach (var (k, v) in data) map[k] = v;
        return Done(await SendAsync(HttpMethod.Put, "v1/players/me/data",
            new JsonObject { ["data"] = map, ["permission"] = isPublic ? "public" : "private" }, true, cancellationToken));
    }

    private static BackendResult<bool> Done(BackendResult<JsonNode?> reply) =>
        reply.IsSuccess ? BackendResult<bool>.Success(true) : BackendResult<bool>.Failure(reply.Error!);

    private async Task<BackendResult<JsonNode?>> SendAsync(HttpMethod method, string path, JsonNode? body, bool authorised, CancellationToken cancellationToken)
    {
        if (authorised && _sessionToken == null) return BackendResult<JsonNode?>.Failure("not_signed_in", "sign in first");
        using var request = new HttpRequestMessage(method, path);
        if (authorised) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", _sessionToken);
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
                if (response.IsSuccessStatusCode) return BackendResult<JsonNode?>.Failure("bad_reply", "the answer is not JSON");
            }
            if (response.IsSuccessStatusCode) return BackendResult<JsonNode?>.Success(json);
            var code = json?["error"]?["code"]?.GetValue<string>() ?? $"http_{(int)response.StatusCode}";
            var message = json?["error"]?["message"]?.GetValue<string>() ?? response.ReasonPhrase ?? "request refused";
            return BackendResult<JsonNode?>.Failure(code, message);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
        {
            return BackendResult<JsonNode?>.Failure("unreachable", $"cannot reach the backend at {_http.BaseAddress} ({e.Message})");
        }
    }

    public void Dispose() => _http.Dispose();
}
