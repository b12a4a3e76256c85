namespace Grimscope.Services;

/// <summary>Settings of the backend logic, the same for the hosted server and the in-process service.</summary>
public sealed class GameBackendOptions
{
    /// <summary>The statistics that may be submitted; each has a leaderboard.</summary>
    public IReadOnlyList<StatisticDefinition> Statistics { get; init; } = [StatisticDefinition.BestTime];

    /// <summary>A session ends when it has gone unused this long (each use renews it).</summary>
    public TimeSpan SessionLifetime { get; init; } = TimeSpan.FromDays(30);

    /// <summary>A used session's new expiry is written at most this often (or a tenth of the lifetime, if less).</summary>
    public TimeSpan SessionRenewInterval { get; init; } = TimeSpan.FromHours(1);

    /// <summary>
    /// With a store that other server instances write too (PostgreSQL), the in-memory leaderboards are
    /// brought up to date from the store this often, so another instance's write shows within about
    /// this interval plus one refresh. A store owned by this process alone needs no refresh.
    /// </summary>
    public TimeSpan LeaderboardRefreshInterval { get; init; } = TimeSpan.FromSeconds(1);

    /// <summary>Bound on the in-memory cache of sessions (found sessions only); it is emptied when full.</summary>
    public int SessionCacheCapacity { get; init; } = 100_000;

    public int MaxUserDataKeys { get; init; } = 50;

    public int MaxUserDataKeyLength { get; init; } = 64;

    public int MaxUserDataValueBytes { get; init; } = 1024;

    public int MaxAnalyticsEventsPerBatch { get; init; } = 500;

    /// <summary>Event names and ids, event ids and device ids are at most this many characters.</summary>
    public int MaxAnalyticsNameLength { get; init; } = 64;

    /// <summary>A batch with an event stamped further ahead of the server's clock than this is refused.</summary>
    public TimeSpan MaxAnalyticsClockAhead { get; init; } = TimeSpan.FromDays(1);

    /// <summary>
    /// Level numbers of the campaign, in play order (build index less 3: 2 to 11); the analytics summary
    /// gives each one's drop-off to the next. 0 (time trial) and 1 (range) are levels outside it.
    /// </summary>
    public int FirstCampaignLevel { get; init; } = 2;

    public int LastCampaignLevel { get; init; } = 11;

    public int MaxStatisticsPerSubmission { get; init; } = 25;
}
