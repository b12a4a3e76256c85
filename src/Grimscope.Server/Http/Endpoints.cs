using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Grimscope.Services;

namespace Grimscope.Server.Http;

/// <summary>The routes of the HTTP contract; each handler checks, calls the service and answers.</summary>
public static class Endpoints
{
    public static void Map(WebApplication app)
    {
        app.MapGet("/health", (GameBackendService service) => Results.Json(new HealthResponse("ok", service.Store.Kind), ServerJson.Options))
            .WithName("Health").Produces<HealthResponse>();

        var v1 = app.MapGroup("/v1");

        v1.MapPost("/auth/custom", SignInAsync).WithName("SignInWithCustomId").WithCommonErrors()
            .Accepts<SignInRequest>("application/json", "*/*").Produces<SignInResponse>().Produces<ErrorResponse>(StatusCodes.Status404NotFound);
        v1.MapPut("/players/me/display-name", SetDisplayNameAsync).WithName("SetDisplayName").WithCommonErrors()
            .Accepts<DisplayNameRequest>("application/json", "*/*").Produces<DisplayNameResponse>()
            .Produces<ErrorResponse>(StatusCodes.Status401Unauthorized).Produces<ErrorResponse>(StatusCodes.Status409Conflict);
        v1.MapPost("/players/me/statistics", SubmitStatisticsAsync).WithName("SubmitStatistics").WithCommonErrors()
            .Accepts<StatisticsRequest>("application/json", "*/*").Produces<StatisticsResponse>().Produces<ErrorResponse>(StatusCodes.Status401Unauthorized);
        v1.MapPut("/players/me/data", SetUserDataAsync).WithName("SetUserData").WithCommonErrors()
            .Accepts<UserDataRequest>("application/json", "*/*").Produces<UserDataUpdatedResponse>().Produces<ErrorResponse>(StatusCodes.Status401Unauthorized);
        v1.MapGet("/players/{playerId}/data", GetUserDataAsync).WithName("GetUserData").WithCommonErrors()
            .Produces<UserDataResponse>().Produces<ErrorResponse>(StatusCodes.Status401Unauthorized).Produces<ErrorResponse>(StatusCodes.Status404NotFound);
        v1.MapGet("/leaderboards/{statisticName}", GetLeaderboardAsync).WithName("GetLeaderboard").WithCommonErrors()
            .Produces<LeaderboardResponse>().Produces<ErrorResponse>(StatusCodes.Status401Unauthorized).Produces<ErrorResponse>(StatusCodes.Status404NotFound)
            .Produces<ErrorResponse>(StatusCodes.Status503ServiceUnavailable);
        v1.MapGet("/leaderboards/{statisticName}/me", GetOwnEntryAsync).WithName("GetOwnLeaderboardEntry").WithCommonErrors()
            .Produces<OwnEntryResponse>().Produces<ErrorResponse>(StatusCodes.Status401Unauthorized).Produces<ErrorResponse>(StatusCodes.Status404NotFound)
            .Produces<ErrorResponse>(StatusCodes.Status503ServiceUnavailable);
        v1.MapPost("/analytics/events", IngestAnalyticsAsync).WithName("IngestAnalytics").WithCommonErrors()
            .Accepts<AnalyticsRequest>("application/json", "*/*").Produces<AnalyticsResponse>();
        v1.MapGet("/analytics/levels", GetLevelSummariesAsync).WithName("GetLevelSummaries").WithCommonErrors()
            .Produces<LevelSummariesResponse>().Produces<ErrorResponse>(StatusCodes.Status401Unauthorized).Produces<ErrorResponse>(StatusCodes.Status403Forbidden);

        app.MapFallback("{*path}", () => ApiErrors.NotFound()).ExcludeFromDescription();
    }

    private static RouteHandlerBuilder WithCommonErrors(this RouteHandlerBuilder route) => route
        .Produces<ErrorResponse>(StatusCodes.Status400BadRequest)
        .Produces<ErrorResponse>(StatusCodes.Status413PayloadTooLarge)
        .Produces<ErrorResponse>(StatusCodes.Status429TooManyRequests);

    private static async Task<IResult> SignInAsync(HttpContext http, GameBackendService service, RequestGate gate)
    {
        if (!gate.Limiters.SignInPerAddress.TryAcquire(RequestGate.ClientAddress(http), out var retryAfter))
        {
            return ApiErrors.RateLimited(http, retryAfter);
        }

        var (body, error) = await ServerJson.ReadAsync<SignInRequest>(http);
        if (body is null)
        {
            return error!;
        }

        var result = await service.SignInWithCustomIdAsync(body.CustomId, body.CreateAccount ?? false, http.RequestAborted);
        return result.IsSuccess
            ? Results.Json(new SignInResponse(result.Value.PlayerId, result.Value.SessionToken, result.Value.NewlyCreated), ServerJson.Options)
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
        return result.IsSuccess ? Results.Json(new UserDataUpdatedResponse(body.Data!.Count), ServerJson.Options) : ApiErrors.From(result.Error);
    }

    private static async Task<IResult> GetUserDataAsync(HttpContext http, string playerId, GameBackendService service, RequestGate gate)
    {
        var (requesterId, denied) = await gate.AuthorizeAsync(http, gate.Limiters.ReadsPerPlayer);
        if (requesterId is null)
        {
            return denied!;
        }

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

        if (!TryQueryInt(http, "start", 0, out var start) || !TryQueryInt(http, "max", 65, out var max))
        {
            return ApiErrors.From(ServiceError.Invalid("invalid_range", "start and max must be whole numbers."));
        }

        var result = await service.GetLeaderboardPageAsync(statisticName, start, max, http.RequestAborted);
        return result.IsSuccess ? cache.Answer(statisticName, start, max, result.Value) : ApiErrors.From(result.Error);
    }

    private static async Task<IResult> GetOwnEntryAsync(HttpContext http, string statisticName, GameBackendService service, RequestGate gate)
    {
        var (playerId, denied) = await gate.AuthorizeAsync(http, gate.Limiters.ReadsPerPlayer);
        if (playerId is null)
        {
            return denied!;
        }

        var result = await service.GetOwnEntryAsync(statisticName, playerId, http.RequestAborted);
        return result.IsSuccess ? Results.Json(new OwnEntryResponse(result.Value), ServerJson.Options) : ApiErrors.From(result.Error);
    }

    private static async Task<IResult> IngestAnalyticsAsync(HttpContext http, GameBackendService service, RequestGate gate)
    {
        if (!gate.Limiters.AnalyticsPerAddress.TryAcquire(RequestGate.ClientAddress(http), out var retryAfter))
        {
            return ApiErrors.RateLimited(http, retryAfter);
        }

        // No session is needed, but a given one must be valid: it links the events to the player.
        string? playerId = null;
        if (RequestGate.BearerToken(http) is { } token)
        {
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

        if (body.Events is null)
        {
            return ApiErrors.From(ServiceError.Invalid("invalid_events", "events must be a list."));
        }

        var events = new List<AnalyticsEvent>(body.Events.Count);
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
        if (settings.AnalyticsKey is not { Length: > 0 } key)
        {
            return ApiErrors.Result(StatusCodes.Status403Forbidden, "analytics_disabled",
                $"The server has no analytics key; start it with --analytics-key or {ServerSettings.AnalyticsKeyVariable} to read the summary.");
        }

        if (!KeysMatch(http.Request.Headers[AnalyticsKeyHeader].ToString(), key))
        {
            return ApiErrors.Result(StatusCodes.Status401Unauthorized, "unauthorized", $"Send the server's analytics key in the {AnalyticsKeyHeader} header.");
        }

        var levels = await service.ReadLevelSummariesAsync(http.RequestAborted);
        return Results.Json(new LevelSummariesResponse(levels), ServerJson.Options);
    }

    public const string AnalyticsKeyHeader = "X-Analytics-Key";

    // Hashing first makes the comparison take the same time whatever the lengths.
    private static bool KeysMatch(string given, string expected) =>
        given.Length > 0 && CryptographicOperations.FixedTimeEquals(
            SHA256.HashData(Encoding.UTF8.GetBytes(given)), SHA256.HashData(Encoding.UTF8.GetBytes(expected)));

    private static AnalyticsEvent? ToEvent(AnalyticsEventBody? body)
    {
        if (body is null)
        {
            return null;
        }

        if (string.Equals(body.Type, "design", StringComparison.OrdinalIgnoreCase))
        {
            return new AnalyticsEvent(AnalyticsEventKind.Design, body.Name!, null, body.Score, body.Value, body.ClientTime, body.Id, body.DeviceId);
        }

        if (!string.Equals(body.Type, "progression", StringComparison.OrdinalIgnoreCase))
        {
            return null;
        }

        ProgressionStatus? status = body.Status?.ToLowerInvariant() switch
        {
            "start" => ProgressionStatus.Start,
            "complete" => ProgressionStatus.Complete,
            "fail" => ProgressionStatus.Fail,
            _ => null,
        };
        return status is null ? null : new AnalyticsEvent(AnalyticsEventKind.Progression, body.Name!, status, body.Score, body.Value, body.ClientTime, body.Id, body.DeviceId);
    }

    private static bool TryQueryInt(HttpContext http, string name, int fallback, out int value)
    {
        var text = http.Request.Query[name].ToString();
        if (text.Length == 0)
        {
            value = fallback;
            return true;
        }

        return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);
    }
}
