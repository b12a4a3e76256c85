/*
 * Maps the server's HTTP routes and holds their handlers, which turn requests into
 * GameBackendService calls and the results into JSON. A v1 handler first passes a check:
 * RequestGate for a session and the player's limit, a limit per address for sign-in and analytics,
 * or the analytics key for the level summaries. Only then is a body parsed through ServerJson, so
 * a refused request costs no parsing. A failed service result is answered through ApiErrors.From,
 * while a StoreUnavailableException is caught here only by ReadyAsync and otherwise left to the
 * RequestLimits middleware. The class keeps no state; handlers get their services as parameters.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Grimscope.Server.Health;
using Grimscope.Services;

namespace Grimscope.Server.Http;

/// <summary>The routes of the HTTP contract; each handler checks, calls the service and answers.</summary>
public static class Endpoints
{
    /// <summary>
    /// Produces, WithSummary and the error helpers only describe a route for the OpenAPI document.
    /// They enforce nothing, so when a handler gains or loses an answer, its chain here has to be
    /// changed by hand to match.
    /// </summary>
    public static void Map(WebApplication app)
    {
        app.MapGet("/health", (GameBackendService service) => Results.Json(new HealthResponse("ok", service.Store.Kind), ServerJson.Options))
            .WithName("Health").WithTags("Health").WithSummary("Liveness: the process answers.")
            .WithDescription("Says ok while the process runs, whether or not the store can be reached; use /health/ready to route traffic.")
            .Produces<HealthResponse>().WithTransportErrors();
        app.MapGet("/health/ready", ReadyAsync)
            .WithName("Ready").WithTags("Health").WithSummary("Readiness: the store can be reached.")
            .WithDescription("200 when a round trip to the store succeeds within 2 s, else 503 store_unavailable.")
            .Produces<HealthResponse>().Produces<ErrorResponse>(StatusCodes.Status503ServiceUnavailable).WithTransportErrors();

        // The version prefix covers the game's own routes; the two health routes stay outside it,
        // so a probe's address does not depend on the API version.
        var v1 = app.MapGroup("/v1");

        v1.MapPost("/auth/custom", SignInAsync).WithName("SignInWithCustomId").WithTags("Sessions").WithCommonErrors()
            .WithSummary("Sign in with the device's custom id, creating the account when asked.")
            .Accepts<SignInRequest>("application/json", "*/*").Produces<SignInResponse>().Produces<ErrorResponse>(StatusCodes.Status404NotFound);
        v1.MapDelete("/auth/session", SignOutAsync).WithName("SignOut").WithTags("Sessions").WithCommonErrors().WithSessionErrors()
            .WithSummary("Sign out: the session of this token ends at once, on every instance.")
            .Produces(StatusCodes.Status204NoContent);
        v1.MapPut("/players/me/display-name", SetDisplayNameAsync).WithName("SetDisplayName").WithTags("Players").WithCommonErrors().WithSessionErrors()
            .WithSummary("Set the player's display name (normalised; unique by how it looks).")
            .Accepts<DisplayNameRequest>("application/json", "*/*").Produces<DisplayNameResponse>()
            .Produces<ErrorResponse>(StatusCodes.Status409Conflict);
        v1.MapPost("/players/me/statistics", SubmitStatisticsAsync).WithName("SubmitStatistics").WithTags("Leaderboards").WithCommonErrors().WithSessionErrors()
            .WithSummary("Submit statistic values; the best of each is kept.")
            .Accepts<StatisticsRequest>("application/json", "*/*").Produces<StatisticsResponse>();
        v1.MapPut("/players/me/data", SetUserDataAsync).WithName("SetUserData").WithTags("Players").WithCommonErrors().WithSessionErrors()
            .WithSummary("Write the player's own user data keys.")
            .Accepts<UserDataRequest>("application/json", "*/*").Produces<UserDataUpdatedResponse>();
        v1.MapGet("/players/{playerId}/data", GetUserDataAsync).WithName("GetUserData").WithTags("Players").WithCommonErrors().WithSessionErrors()
            .WithSummary("Read a player's user data: every key for yourself, the public keys of others.")
            .Produces<UserDataResponse>().Produces<ErrorResponse>(StatusCodes.Status404NotFound);
        v1.MapGet("/leaderboards/{statisticName}", GetLeaderboardAsync).WithName("GetLeaderboard").WithTags("Leaderboards").WithCommonErrors().WithSessionErrors()
            .WithSummary("Read a page of a leaderboard, best first.")
            .Produces<LeaderboardResponse>().Produces<ErrorResponse>(StatusCodes.Status404NotFound);
        v1.MapGet("/leaderboards/{statisticName}/me", GetOwnEntryAsync).WithName("GetOwnLeaderboardEntry").WithTags("Leaderboards").WithCommonErrors().WithSessionErrors()
            .WithSummary("Read your own entry of a leaderboard, wherever it ranks.")
            .Produces<OwnEntryResponse>().Produces<ErrorResponse>(StatusCodes.Status404NotFound);
        // WithSessionErrors is left out because a session is optional here; the 401 is declared on
        // its own for a token that was sent but is not valid.
        v1.MapPost("/analytics/events", IngestAnalyticsAsync).WithName("IngestAnalytics").WithTags("Analytics").WithCommonErrors()
            .WithSummary("Store a batch of analytics events; a bearer token, when given, links them to the player.")
            .Accepts<AnalyticsRequest>("application/json", "*/*").Produces<AnalyticsResponse>().Produces<ErrorResponse>(StatusCodes.Status401Unauthorized);
        v1.MapGet("/analytics/levels", GetLevelSummariesAsync).WithName("GetLevelSummaries").WithTags("Analytics").WithCommonErrors()
            .WithSummary("Read each level's starts, completions, failures and drop-off, with the server's analytics key.")
            .Produces<LevelSummariesResponse>().Produces<ErrorResponse>(StatusCodes.Status401Unauthorized).Produces<ErrorResponse>(StatusCodes.Status403Forbidden);

        // The fallback finds a path's methods in the same endpoint source that routing uses, so a
        // new route needs no entry here. For example, POST on /v1/leaderboards/x matches only a
        // GET route and is answered 405 with Allow: GET.
        var fallback = new MethodFallback(app.Services.GetRequiredService<EndpointDataSource>());
        // The pattern is spelled out because the default one for MapFallback skips paths that look
        // like file names, such as /v1/a.txt, and those would then miss the JSON error envelope.
        app.MapFallback("{*path}", fallback.Answer).ExcludeFromDescription();
    }

    /// <summary>Refusals of any request, before it reaches its route.</summary>
    private static RouteHandlerBuilder WithTransportErrors(this RouteHandlerBuilder route) => route
        .Produces<ErrorResponse>(StatusCodes.Status414UriTooLong)
        .Produces<ErrorResponse>(StatusCodes.Status431RequestHeaderFieldsTooLarge)
        .Produces<ErrorResponse>(StatusCodes.Status500InternalServerError);

    /// <summary>
    /// Declares the refusals shared by the v1 routes: 400 and 413 concern the body or parameters,
    /// 429 comes from the rate limiters and 503 from a store that cannot be reached.
    /// </summary>
    private static RouteHandlerBuilder WithCommonErrors(this RouteHandlerBuilder route) => route
        .WithTransportErrors()
        .Produces<ErrorResponse>(StatusCodes.Status400BadRequest)
        .Produces<ErrorResponse>(StatusCodes.Status413PayloadTooLarge)
        .Produces<ErrorResponse>(StatusCodes.Status429TooManyRequests)
        .Produces<ErrorResponse>(StatusCodes.Status503ServiceUnavailable);

    /// <summary>
    /// Kept apart from the common errors because sign-in works without a session and so has no such
    /// 401 to declare.
    /// </summary>
    private static RouteHandlerBuilder WithSessionErrors(this RouteHandlerBuilder route) => route
        .Produces<ErrorResponse>(StatusCodes.Status401Unauthorized);

    /// <summary>
    /// Answers from a real round trip to the store, unlike /health, which reads only the store's
    /// kind.
    /// </summary>
    private static async Task<IResult> ReadyAsync(GameBackendService service, HttpContext http)
    {
        // The linked token ends the ping at whichever comes first, the client leaving or the 2
        // seconds running out. Without the limit, a store that hangs would hold the probe open
        // instead of failing it.
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(http.RequestAborted);
        timeout.CancelAfter(TimeSpan.FromSeconds(2));
        try
        {
            // PingAsync is reached through the cast, so the service's store must be a
            // MonitoredStore. Another type would throw InvalidCastException, which the filter
            // below does not catch, and the probe would get a 500 instead of a 503.
            await ((MonitoredStore)service.Store).PingAsync(timeout.Token);
            return Results.Json(new HealthResponse("ready", service.Store.Kind), ServerJson.Options);
        }
        catch (Exception e) when (e is StoreUnavailableException or OperationCanceledException)
        {
            // A timeout arrives as OperationCanceledException and is treated like an unreachable
            // store. Caught here, it becomes a 503 with Retry-After; left to the middleware, a
            // timeout with the client still connected would be logged and answered as a 500.
            return RequestLimits.StoreUnavailable(http);
        }
    }

    private static async Task<IResult> SignOutAsync(HttpContext http, GameBackendService service, RequestGate gate)
    {
        // Sign-out draws on the same limiter as the name, statistics and user data writes, so a
        // player who has used up that allowance gets 429 here too and the session stays open.
        var (playerId, denied) = await gate.AuthorizeAsync(http, gate.Limiters.WritesPerPlayer);
        if (playerId is null)
        {
            // AuthorizeAsync returns an error whenever the player id is null, which is what makes
            // the null-forgiving operator valid here and in the other handlers.
            return denied!;
        }

        await service.SignOutAsync(RequestGate.BearerToken(http), http.RequestAborted);
        return Results.NoContent();
    }

    private static async Task<IResult> SignInAsync(HttpContext http, GameBackendService service, RequestGate gate)
    {
        // There is no player to charge before sign-in, so the limit is kept per client address. It
        // comes before the body is read, so refused attempts reach neither the parser nor the
        // service.
        if (!gate.Limiters.SignInPerAddress.TryAcquire(RequestGate.ClientAddress(http), out var retryAfter))
        {
            return ApiErrors.RateLimited(http, retryAfter);
        }

        var (body, error) = await ServerJson.ReadAsync<SignInRequest>(http);
        if (body is null)
        {
            return error!;
        }

        // An absent createAccount counts as false, so a client has to ask for a new account
        // explicitly.
        var result = await service.SignInWithCustomIdAsync(body.CustomId, body.CreateAccount ?? false, http.RequestAborted);
        // The profile is filled only when includeProfile is true; both false and an absent value
        // leave it null.
        return result.IsSuccess
            ? Results.Json(new SignInResponse(result.Value.PlayerId, result.Value.SessionToken, result.Value.NewlyCreated,
                body.IncludeProfile == true ? new PlayerProfile(result.Value.PlayerId, result.Value.DisplayName) : null), ServerJson.Options)
            : ApiErrors.From(result.Error);
    }

    private static async Task<IResult> SetDisplayNameAsync(HttpContext http, GameBackendService service, RequestGate gate)
    {
        var (playerId, denied) = await gate.AuthorizeAsync(http, gate.Limiters.WritesPerPlayer);
        if (playerId is null)
        {
            return denied!;
        }

        var (body, error) = await ServerJson.ReadAsync<DisplayNameRequest>(http);
        if (body is null)
        {
            return error!;
        }

        // The raw name goes to the service, which does the checking. The answer carries the name
        // the service returned, which may differ from the one sent, so clients should show that
        // one.
        var result = await service.SetDisplayNameAsync(playerId, body.DisplayName, http.RequestAborted);
        return result.IsSuccess ? Results.Json(new DisplayNameResponse(result.Value), ServerJson.Options) : ApiErrors.From(result.Error);
    }

    private static async Task<IResult> SubmitStatisticsAsync(HttpContext http, GameBackendService service, RequestGate gate)
    {
        var (playerId, denied) = await gate.AuthorizeAsync(http, gate.Limiters.WritesPerPlayer);
        if (playerId is null)
        {
            return denied!;
        }

        var (body, error) = await ServerJson.ReadAsync<StatisticsRequest>(http);
        if (body is null)
        {
            return error!;
        }

        // Gaps are passed on rather than thrown on: a missing list stays null, a null entry
        // becomes an update with a null name and value 0, and an entry "wins" without a value
        // becomes ("wins", 0). Judging them is left to the service.
        var updates = body.Statistics?.Select(s => new StatisticUpdate(s?.Name!, s?.Value ?? 0)).ToList();
        var result = await service.SubmitStatisticsAsync(playerId, updates, http.RequestAborted);
        return result.IsSuccess
            ? Results.Json(new StatisticsResponse([.. result.Value.Select(s => new StatisticValue(s.Name, s.Value))]), ServerJson.Options)
            : ApiErrors.From(result.Error);
    }

    private static async Task<IResult> SetUserDataAsync(HttpContext http, GameBackendService service, RequestGate gate)
    {
        var (playerId, denied) = await gate.AuthorizeAsync(http, gate.Limiters.WritesPerPlayer);
        if (playerId is null)
        {
            return denied!;
        }

        var (body, error) = await ServerJson.ReadAsync<UserDataRequest>(http);
        if (body is null)
        {
            return error!;
        }

        // One permission covers all the keys of the request. Absent means private, so data is made
        // public only on request. Case is ignored, so "PUBLIC" works, while an empty string or
        // "friends" is refused before the service is called.
        UserDataPermission permission;
        if (body.Permission is null || string.Equals(body.Permission, "private", StringComparison.OrdinalIgnoreCase))
        {
            permission = UserDataPermission.Private;
        }
        else if (string.Equals(body.Permission, "public", StringComparison.OrdinalIgnoreCase))
        {
            permission = UserDataPermission.Public;
        }
        else
        {
            return ApiErrors.From(ServiceError.Invalid("invalid_permission", "permission must be \"public\" or \"private\"."));
        }

        var result = await service.SetUserDataAsync(playerId, body.Data, permission, http.RequestAborted);
        // Data is read only after success, so this relies on SetUserDataAsync refusing a null
        // Data. The count is of the keys sent, whether or not their values changed.
        return result.IsSuccess ? Results.Json(new UserDataUpdatedResponse(body.Data!.Count), ServerJson.Options) : ApiErrors.From(result.Error);
    }

    private static async Task<IResult> GetUserDataAsync(HttpContext http, string playerId, GameBackendService service, RequestGate gate)
    {
        // The read is charged to the player who asks, not to the one whose data is read.
        var (requesterId, denied) = await gate.AuthorizeAsync(http, gate.Limiters.ReadsPerPlayer);
        if (requesterId is null)
        {
            return denied!;
        }

        // Both ids are passed because what is returned depends on who asks: the requester comes
        // from the token, the owner from the route.
        var result = await service.GetUserDataAsync(requesterId, playerId, http.RequestAborted);
        return result.IsSuccess ? Results.Json(new UserDataResponse(result.Value), ServerJson.Options) : ApiErrors.From(result.Error);
    }

    private static async Task<IResult> GetLeaderboardAsync(HttpContext http, string statisticName, GameBackendService service, RequestGate gate, LeaderboardJsonCache cache)
    {
        var (playerId, denied) = await gate.AuthorizeAsync(http, gate.Limiters.ReadsPerPlayer);
        if (playerId is null)
        {
            return denied!;
        }

        // With ?start=10 alone the range is start 10 and max 65. Only the number format is checked
        // here; a negative or too large range goes on to the service.
        if (!TryQueryInt(http, "start", 0, out var start) || !TryQueryInt(http, "max", 65, out var max))
        {
            return ApiErrors.From(ServiceError.Invalid("invalid_range", "start and max must be whole numbers."));
        }

        var result = await service.GetLeaderboardPageAsync(statisticName, start, max, http.RequestAborted);
        // The page is fetched from the service on each request, since its version tells the cache
        // whether the stored JSON still holds. The cache therefore saves the serialising, not the
        // read.
        return result.IsSuccess ? cache.Answer(statisticName, start, max, result.Value) : ApiErrors.From(result.Error);
    }

    private static async Task<IResult> GetOwnEntryAsync(HttpContext http, string statisticName, GameBackendService service, RequestGate gate)
    {
        var (playerId, denied) = await gate.AuthorizeAsync(http, gate.Limiters.ReadsPerPlayer);
        if (playerId is null)
        {
            return denied!;
        }

        // The player id comes from the session and not from the address, so a caller can ask only
        // for their own entry.
        var result = await service.GetOwnEntryAsync(statisticName, playerId, http.RequestAborted);
        return result.IsSuccess ? Results.Json(new OwnEntryResponse(result.Value), ServerJson.Options) : ApiErrors.From(result.Error);
    }

    private static async Task<IResult> IngestAnalyticsAsync(HttpContext http, GameBackendService service, RequestGate gate)
    {
        // The limit is per address because events may come without a session, leaving no player id
        // to count by.
        if (!gate.Limiters.AnalyticsPerAddress.TryAcquire(RequestGate.ClientAddress(http), out var retryAfter))
        {
            return ApiErrors.RateLimited(http, retryAfter);
        }

        // No session is needed, but a given one must be valid: it links the events to the player.
        string? playerId = null;
        // BearerToken gives null for a missing header and for another scheme, so both leave
        // playerId null and the events unlinked.
        if (RequestGate.BearerToken(http) is { } token)
        {
            // Calls the service directly rather than AuthorizeAsync, so linked events use up none
            // of the player's read or write allowance.
            var session = await service.AuthenticateAsync(token, http.RequestAborted);
            if (!session.IsSuccess)
            {
                return ApiErrors.From(session.Error);
            }

            playerId = session.Value.PlayerId;
        }

        var (body, error) = await ServerJson.ReadAsync<AnalyticsRequest>(http);
        if (body is null)
        {
            return error!;
        }

        // Only a missing list is refused here; an empty one passes the loop and is left to the
        // service.
        if (body.Events is null)
        {
            return ApiErrors.From(ServiceError.Invalid("invalid_events", "events must be a list."));
        }

        var events = new List<AnalyticsEvent>(body.Events.Count);
        // All events are converted before the service is called, so one bad event refuses the
        // whole batch and nothing of it is stored. The index counts from 0: a fault in the third
        // event is reported as "Event 2".
        for (var i = 0; i < body.Events.Count; i++)
        {
            if (ToEvent(body.Events[i]) is not { } e)
            {
                return ApiErrors.From(ServiceError.Invalid("invalid_events", $"Event {i} needs type \"progression\" (with status start, complete or fail) or \"design\"."));
            }

            events.Add(e);
        }

        var result = await service.IngestAnalyticsAsync(playerId, events, http.RequestAborted);
        return result.IsSuccess ? Results.Json(new AnalyticsResponse(result.Value.Accepted, result.Value.Duplicates), ServerJson.Options) : ApiErrors.From(result.Error);
    }

    /// <summary>The per-level summary, for the people who run the game: it needs the server's analytics key.</summary>
    private static async Task<IResult> GetLevelSummariesAsync(HttpContext http, GameBackendService service, ServerSettings settings)
    {
        // A null or empty key turns the route off with 403, so the comparison below runs only
        // against a key that has been set.
        if (settings.AnalyticsKey is not { Length: > 0 } key)
        {
            return ApiErrors.Result(StatusCodes.Status403Forbidden, "analytics_disabled",
                $"The server has no analytics key; start it with --analytics-key or {ServerSettings.AnalyticsKeyVariable} to read the summary.");
        }

        // A missing header reads as an empty string, which KeysMatch rejects before hashing, so it
        // gets the same 401 as a wrong key.
        if (!KeysMatch(http.Request.Headers[AnalyticsKeyHeader].ToString(), key))
        {
            return ApiErrors.Result(StatusCodes.Status401Unauthorized, "unauthorized", $"Send the server's analytics key in the {AnalyticsKeyHeader} header.");
        }

        var levels = await service.ReadLevelSummariesAsync(http.RequestAborted);
        return Results.Json(new LevelSummariesResponse(levels), ServerJson.Options);
    }

    /// <summary>
    /// Shared by the lookup and the 401 message, so the name a client is told is the one that is
    /// read.
    /// </summary>
    public const string AnalyticsKeyHeader = "X-Analytics-Key";

    // Hashing first makes the comparison take the same time whatever the lengths.
    private static bool KeysMatch(string given, string expected) =>
        given.Length > 0 && CryptographicOperations.FixedTimeEquals(
            SHA256.HashData(Encoding.UTF8.GetBytes(given)), SHA256.HashData(Encoding.UTF8.GetBytes(expected)));

    /// <summary>
    /// Returns null for an event that cannot be understood, which the caller turns into the error
    /// naming its index. Only type and status are judged here; name, score, value and the ids pass
    /// through as sent.
    /// </summary>
    private static AnalyticsEvent? ToEvent(AnalyticsEventBody? body)
    {
        if (body is null)
        {
            return null;
        }

        if (string.Equals(body.Type, "design", StringComparison.OrdinalIgnoreCase))
        {
            // A design event has no status, so one sent with it is dropped rather than refused.
            return new AnalyticsEvent(AnalyticsEventKind.Design, body.Name!, null, body.Score, body.Value, body.ClientTime, body.Id, body.DeviceId);
        }

        if (!string.Equals(body.Type, "progression", StringComparison.OrdinalIgnoreCase))
        {
            return null;
        }

        // Lower-casing with the invariant culture makes "Complete" match whatever the server's
        // locale. A missing status falls to the default arm like an unknown one, so a progression
        // event without a status is refused.
        ProgressionStatus? status = body.Status?.ToLowerInvariant() switch
        {
            "start" => ProgressionStatus.Start,
            "complete" => ProgressionStatus.Complete,
            "fail" => ProgressionStatus.Fail,
            _ => null,
        };
        return status is null ? null : new AnalyticsEvent(AnalyticsEventKind.Progression, body.Name!, status, body.Score, body.Value, body.ClientTime, body.Id, body.DeviceId);
    }

    /// <summary>
    /// Returns false only for text that is present but not an int, which lets the caller tell a
    /// mistake from an omission.
    /// </summary>
    private static bool TryQueryInt(HttpContext http, string name, int fallback, out int value)
    {
        // An absent parameter and an empty one (?start=) both give "", so both take the fallback.
        // A repeated one is joined with a comma: ?start=1&start=2 gives "1,2", which does not
        // parse.
        var text = http.Request.Query[name].ToString();
        if (text.Length == 0)
        {
            value = fallback;
            return true;
        }

        // A sign and surrounding spaces are accepted, so "-5" gives -5. "1.5" and 3000000000,
        // which overflows an int, both give false.
        return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);
    }
}
