namespace Grimscope.Services;

/// <summary>
/// The answer to a sign-in: who the player is and the bearer token for later requests, with the
/// player's profile (their display name, null until one is set).
/// </summary>
public sealed record SignInResult(string PlayerId, string SessionToken, bool NewlyCreated, DateTimeOffset ExpiresAt, string? DisplayName = null);

/// <summary>A signed-in session, as found from its token.</summary>
public sealed record SessionInfo(string PlayerId, DateTimeOffset ExpiresAt);

/// <summary>One statistic update of a submission.</summary>
public sealed record StatisticUpdate(string Name, long Value);

/// <summary>One row of a leaderboard; position 0 is the best.</summary>
public sealed record LeaderboardEntry(int Position, string PlayerId, string? DisplayName, long Value);

/// <summary>
/// A page of a leaderboard. <see cref="Version"/> names the state of the board it was read from:
/// two pages of the same range with the same version hold the same entries. It is -1 for pages past
/// the top 100, which are not meant to be cached.
/// </summary>
public sealed record LeaderboardPage(IReadOnlyList<LeaderboardEntry> Entries, long Version);

/// <summary>Who may read a user-data key: only its owner, or everyone.</summary>
public enum UserDataPermission
{
    Private,
    Public,
}

/// <summary>The two shapes of analytics event the game sends.</summary>
public enum AnalyticsEventKind
{
    Progression,
    Design,
}

/// <summary>The status of a progression event.</summary>
public enum ProgressionStatus
{
    Start,
    Complete,
    Fail,
}

/// <summary>
/// An analytics event: a progression event (status, name, optional score) or a design event
/// (event id in <see cref="Name"/>, floating-point <see cref="Value"/>). <see cref="Id"/> is the
/// client's unique id of the event: an event sent again with the same id is stored once.
/// <see cref="DeviceId"/> names the device that sent it.
/// </summary>
public sealed record AnalyticsEvent(
    AnalyticsEventKind Kind,
    string Name,
    ProgressionStatus? Status = null,
    long? Score = null,
    double? Value = null,
    DateTimeOffset? ClientTime = null,
    string? Id = null,
    string? DeviceId = null);

/// <summary>What became of a batch of analytics events.</summary>
public sealed record AnalyticsIngested(int Accepted, int Duplicates);

/// <summary>
/// How one level does, from the events of every device. Players are devices (or signed-in players
/// for events without a device). Times are the first completion of each player, in seconds.
/// <see cref="DropOff"/> counts players who started this campaign level and never started the next;
/// it is null for levels outside the campaign and for the last one.
/// </summary>
public sealed record LevelSummary(
    int Level,
    string Name,
    long PlayersStarted,
    long Attempts,
    long Completions,
    long Failures,
    long PlayersCompleted,
    double? MedianCompletionSeconds,
    double? P90CompletionSeconds,
    long? DropOff,
    double? DropOffRate);
