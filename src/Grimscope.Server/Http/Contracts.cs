using Grimscope.Services;

namespace Grimscope.Server.Http;

// The wire contract: JSON with camelCase names. Request fields are nullable so that a missing field
// is reported by the checks of the service, with its own error code, rather than as malformed JSON.

/// <summary><c>includeProfile</c> asks for the player's profile in the same answer.</summary>
public sealed record SignInRequest(string? CustomId, bool? CreateAccount, bool? IncludeProfile = null);

/// <summary><c>profile</c> is present when the sign-in asked for it.</summary>
public sealed record SignInResponse(string PlayerId, string SessionToken, bool NewlyCreated, PlayerProfile? Profile = null);

/// <summary>The player's profile: their id and display name (null until one is set).</summary>
public sealed record PlayerProfile(string PlayerId, string? DisplayName);

public sealed record DisplayNameRequest(string? DisplayName);

public sealed record DisplayNameResponse(string DisplayName);

public sealed record StatisticValue(string? Name, long Value);

public sealed record StatisticsRequest(List<StatisticValue>? Statistics);

public sealed record StatisticsResponse(IReadOnlyList<StatisticValue> Statistics);

public sealed record UserDataRequest(Dictionary<string, string?>? Data, string? Permission);

public sealed record UserDataResponse(IReadOnlyDictionary<string, string> Data);

public sealed record UserDataUpdatedResponse(int Keys);

public sealed record LeaderboardResponse(IReadOnlyList<LeaderboardEntry> Entries);

public sealed record OwnEntryResponse(LeaderboardEntry? Entry);

/// <summary>
/// An analytics event on the wire: <c>{"type":"progression","status":"complete","name":"Level002","score":76}</c>
/// or <c>{"type":"design","name":"Attempt Level002","value":3}</c>; <c>clientTime</c>, <c>id</c> (the
/// event's unique id: an event sent again with it is counted once) and <c>deviceId</c> are optional.
/// </summary>
public sealed record AnalyticsEventBody(string? Type, string? Name, string? Status, long? Score, double? Value, DateTimeOffset? ClientTime, string? Id = null, string? DeviceId = null);

public sealed record AnalyticsRequest(List<AnalyticsEventBody?>? Events);

/// <summary>All events of the batch are accepted; <c>duplicates</c> of them were stored before.</summary>
public sealed record AnalyticsResponse(int Accepted, int Duplicates);

public sealed record LevelSummariesResponse(IReadOnlyList<LevelSummary> Levels);

public sealed record HealthResponse(string Status, string Store);

public sealed record ErrorDetail(string Code, string Message);

public sealed record ErrorResponse(ErrorDetail Error);
