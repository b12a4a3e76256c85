/*
 * Sends one analytics batch per call as a JSON POST and turns the reply into an outcome for the
 * caller. UploadAsync maps success to Accepted, 400 or 413 to Refused, and other statuses or
 * connection failures to Unavailable. Only a refusal goes through ErrorTextAsync, which digs out
 * the server's reason for the log. Nothing is retried here.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;

namespace Grimscope.Runtime.Platform;

/// <summary>Posts analytics batches to the game backend's <c>/v1/analytics/events</c>.</summary>
public sealed class HttpAnalyticsUploader : IAnalyticsUploader, IDisposable
{
    private readonly HttpClient _http;
    private readonly GameLog _log;

    public HttpAnalyticsUploader(Uri baseAddress, GameLog log, HttpMessageHandler? handler = null)
    {
        _http = handler == null ? new HttpClient() : new HttpClient(handler);
        // The relative request path resolves against this: a base path of /api/ keeps its segment,
        // /api without the slash loses it.
        _http.BaseAddress = baseAddress;
        _http.Timeout = TimeSpan.FromSeconds(15);
        _log = log;
    }

    public async Task<AnalyticsUploadOutcome> UploadAsync(ReadOnlyMemory<byte> body, int count, CancellationToken cancellationToken)
    {
        // Wraps the caller's memory without copying, so it must stay unchanged until the task
        // completes.
        using var content = new ReadOnlyMemoryContent(body);
        content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        HttpResponseMessage response;
        try
        {
            // Cancelling the caller's token throws out of this method; the 15-second timeout, also
            // a TaskCanceledException, becomes Unavailable.
            response = await _http.PostAsync("v1/analytics/events", content, cancellationToken);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException && !cancellationToken.IsCancellationRequested)
        {
            // Offline, refused or timed out: the batch stays in the journal.
            return AnalyticsUploadOutcome.Unavailable;
        }

        using (response)
        {
            if (response.IsSuccessStatusCode) return AnalyticsUploadOutcome.Accepted;
            var status = (int)response.StatusCode;
            // Only a batch the server finds malformed is given up; anything else (busy, down, a server
            // that does not know the route yet) keeps the events for a later try.
            if (response.StatusCode is not (HttpStatusCode.BadRequest or HttpStatusCode.RequestEntityTooLarge))
                return AnalyticsUploadOutcome.Unavailable;
            _log.Error($"analytics: the server answered {status} to a batch of {count} events: {await ErrorTextAsync(response, cancellationToken)}");
            return AnalyticsUploadOutcome.Refused;
        }
    }

    private static async Task<string> ErrorTextAsync(HttpResponseMessage response, CancellationToken cancellationToken)
    {
        try
        {
            using var document = JsonDocument.Parse(await response.Content.ReadAsStringAsync(cancellationToken));
            return document.RootElement.TryGetProperty("error", out var error) && error.TryGetProperty("message", out var message)
                ? message.GetString() ?? ""
                : "";
        }
        catch (JsonException)
        {
            // The body was empty or not JSON, such as an HTML error page.
            return "(no error text)";
        }
    }

    /// <summary>
    /// Also disposes a handler given to the constructor, since HttpClient owns it.
    /// </summary>
    public void Dispose() => _http.Dispose();
}
