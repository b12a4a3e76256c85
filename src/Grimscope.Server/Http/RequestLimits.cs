using Grimscope.Server.Health;
using Microsoft.AspNetCore.Http.Features;

namespace Grimscope.Server.Http;

/// <summary>
/// Refusals that a client can act on, each with the JSON error envelope: 414 for an overlong address,
/// 431 for too many or too large headers, 413 for a body over 64 KiB (read to its end first, up to
/// 16 MiB, so the client sees the answer instead of a reset connection), 503 while the store is away,
/// and 500 for a fault of the server.
/// <para>
/// The HTTP layer (Kestrel) is given roomier limits than these so that ordinary excesses reach this
/// code; what passes even those (a request line over 64 KiB, headers over 64 KiB, a control byte in
/// the request line) is refused by Kestrel itself and closes the connection, with the envelope added
/// by <see cref="BareRefusalEnvelope"/>.
/// </para>
/// </summary>
public static class RequestLimits
{
    public const int MaxTargetLength = 8 * 1024;
    public const int MaxHeaderBytes = 32 * 1024;
    public const int MaxHeaderCount = 100;

    /// <summary>What Kestrel lets through, so that the checks here answer first.</summary>
    public const int TransportRequestLine = 64 * 1024;
    public const int TransportHeaderBytes = 64 * 1024;
    public const int TransportHeaderCount = 1000;

    /// <summary>How much of an oversized body is read and dropped so that the 413 reaches the client.</summary>
    public const long DrainBodyBytes = 16 * 1024 * 1024;

    public static void Use(WebApplication app)
    {
        var logger = app.Logger;
        app.Use(async (http, next) =>
        {
            if (Refusal(http) is { } refusal)
            {
                await DrainAsync(http);
                await refusal.ExecuteAsync(http);
                return;
            }

            try
            {
                await next(http);
            }
            catch (StoreUnavailableException)
            {
                // Logged once per outage by the store's monitor, not once per request.
                await AnswerAsync(http, () => StoreUnavailable(http));
            }
            catch (BadHttpRequestException e)
            {
                await AnswerAsync(http, () => e.StatusCode == StatusCodes.Status413PayloadTooLarge
                    ? ApiErrors.TooLarge()
                    : ApiErrors.Result(e.StatusCode, "bad_request", "The request could not be read: " + e.Message));
            }
            catch (OperationCanceledException) when (http.RequestAborted.IsCancellationRequested)
            {
                // The client went away; nobody is left to answer.
            }
            catch (Exception e)
            {
                logger.LogError(e, "Unexpected error on {Method} {Path}", http.Request.Method, http.Request.Path);
                await AnswerAsync(http, () => ApiErrors.Result(StatusCodes.Status500InternalServerError, "internal", "The server met an unexpected error."));
            }
        });
    }

    public static IResult StoreUnavailable(HttpContext http)
    {
        http.Response.Headers.RetryAfter = "5";
        return ApiErrors.Result(StatusCodes.Status503ServiceUnavailable, "store_unavailable", "The server cannot reach its store; try again shortly.");
    }

    private static IResult? Refusal(HttpContext http)
    {
        var target = http.Features.Get<IHttpRequestFeature>()?.RawTarget ?? "";
        if (target.Length > MaxTargetLength)
        {
            return ApiErrors.Result(StatusCodes.Status414UriTooLong, "uri_too_long", $"The address must be at most {MaxTargetLength / 1024} KiB.");
        }

        var headers = http.Request.Headers;
        long bytes = 0;
        var count = 0;
        foreach (var (name, values) in headers)
        {
            foreach (var value in values)
            {
                bytes += name.Length + (value?.Length ?? 0) + 4;
                count++;
            }
        }

        if (bytes > MaxHeaderBytes || count > MaxHeaderCount)
        {
            return ApiErrors.Result(StatusCodes.Status431RequestHeaderFieldsTooLarge, "headers_too_large",
                $"Send at most {MaxHeaderCount} headers of at most {MaxHeaderBytes / 1024} KiB in all.");
        }

        return null;
    }

    private static async Task AnswerAsync(HttpContext http, Func<IResult> result)
    {
        if (http.Response.HasStarted)
        {
            return;
        }

        http.Response.Clear();
        await DrainAsync(http);
        await result().ExecuteAsync(http);
    }

    /// <summary>
    /// Reads what is left of the body (at most <see cref="DrainBodyBytes"/>) and drops it: a client that
    /// is still sending when the answer comes would otherwise see its connection reset, not the answer.
    /// </summary>
    public static async Task DrainAsync(HttpContext http)
    {
        if (http.Request.ContentLength is 0 || (http.Request.ContentLength is null && !http.Request.Headers.TransferEncoding.Any()))
        {
            return;
        }

        if (http.Request.ContentLength > DrainBodyBytes)
        {
            http.Response.Headers.Connection = "close";
            return;
        }

        var buffer = new byte[16 * 1024];
        try
        {
            while (await http.Request.Body.ReadAsync(buffer, http.RequestAborted) > 0)
            {
            }
        }
        catch (Exception e) when (e is BadHttpRequestException or IOException or OperationCanceledException or InvalidOperationException)
        {
            // Too much, too slow or already read: close after the answer.
            http.Response.Headers.Connection = "close";
        }
    }
}
