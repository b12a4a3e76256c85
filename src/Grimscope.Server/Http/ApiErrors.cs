/*
 * Builds the server's JSON error answers. The named refusals and the mapping from service errors
 * all end in Result, so the envelope and its serializer options are set in one place.
 */
using Grimscope.Services;

namespace Grimscope.Server.Http;

/// <summary>Every error leaves as <c>{"error":{"code":"...","message":"..."}}</c> with one status per kind.</summary>
public static class ApiErrors
{
    public static IResult From(ServiceError error) => Result(StatusOf(error.Kind), error.Code, error.Message);

    public static IResult Result(int status, string code, string message) =>
        Results.Json(new ErrorResponse(new ErrorDetail(code, message)), ServerJson.Options, statusCode: status);

    public static IResult Malformed(string message) => Result(StatusCodes.Status400BadRequest, "malformed_json", message);

    /// <summary>
    /// The limit in the message comes from the constant by whole-number division, so a limit that
    /// is not a multiple of 1024 is shown rounded down.
    /// </summary>
    public static IResult TooLarge() =>
        Result(StatusCodes.Status413PayloadTooLarge, "body_too_large", $"The body must be at most {ServerJson.MaxBodyBytes / 1024} KiB.");

    public static IResult NotFound() => Result(StatusCodes.Status404NotFound, "not_found", "There is nothing at this address.");

    public static IResult RateLimited(HttpContext http, TimeSpan retryAfter)
    {
        // Rounded up so that clients do not return too early, and at least 1: 2.1 s gives 3, while
        // 0.2 s, zero or a negative span gives 1.
        var seconds = Math.Max(1, (int)Math.Ceiling(retryAfter.TotalSeconds));
        http.Response.Headers.RetryAfter = seconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return Result(StatusCodes.Status429TooManyRequests, "rate_limited", $"Too many requests; try again in {seconds} s.");
    }

    /// <summary>
    /// A kind without its own case is answered with 500, so a new kind needs a line here.
    /// </summary>
    private static int StatusOf(ServiceErrorKind kind) => kind switch
    {
        ServiceErrorKind.Invalid => StatusCodes.Status400BadRequest,
        ServiceErrorKind.Unauthorized => StatusCodes.Status401Unauthorized,
        ServiceErrorKind.NotFound => StatusCodes.Status404NotFound,
        ServiceErrorKind.Conflict => StatusCodes.Status409Conflict,
        ServiceErrorKind.Unavailable => StatusCodes.Status503ServiceUnavailable,
        _ => StatusCodes.Status500InternalServerError,
    };
}
