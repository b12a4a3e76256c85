/*
 * Turns a request's bearer token into a player id through the service and charges that player's
 * limiter, giving handlers either the id or a ready error.
 */
using Grimscope.Server.RateLimiting;
using Grimscope.Services;

namespace Grimscope.Server.Http;

/// <summary>Finds the player behind a request's bearer token and applies their rate limit.</summary>
public sealed class RequestGate(GameBackendService service, RateLimiters limiters)
{
    public RateLimiters Limiters => limiters;

    /// <summary>
    /// Exactly one half of the pair is set, so callers test PlayerId and return Error when it is
    /// null.
    /// </summary>
    public async ValueTask<(string? PlayerId, IResult? Error)> AuthorizeAsync(HttpContext http, TokenBucketLimiter perPlayer)
    {
        var session = await service.AuthenticateAsync(BearerToken(http), http.RequestAborted);
        if (!session.IsSuccess)
        {
            http.Response.Headers.WWWAuthenticate = "Bearer";
            return (null, ApiErrors.From(session.Error));
        }

        // Charged after authentication and keyed by player, so a player's sessions share one
        // allowance.
        if (!perPlayer.TryAcquire(session.Value.PlayerId, out var retryAfter))
        {
            return (null, ApiErrors.RateLimited(http, retryAfter));
        }

        return (session.Value.PlayerId, null);
    }

    /// <summary>The token of an "Authorization: Bearer ..." header, or null without one.</summary>
    public static string? BearerToken(HttpContext http)
    {
        var header = http.Request.Headers.Authorization.ToString();
        const string Scheme = "Bearer ";
        return header.StartsWith(Scheme, StringComparison.OrdinalIgnoreCase) ? header[Scheme.Length..].Trim() : null;
    }

    /// <summary>
    /// Connections without a remote address share the key "unknown", and so one allowance.
    /// </summary>
    public static string ClientAddress(HttpContext http) => http.Connection.RemoteIpAddress?.ToString() ?? "unknown";
}
