/*
 * Joins per-level totals, time percentiles and drop-off counts into one list ordered by level. The
 * totals decide which levels appear: a level present only in the other two maps gets no row.
 */
using Grimscope.Services.Analytics;

namespace Grimscope.Services.Storage;

/// <summary>Puts the three aggregate reads of a store together into one row per level.</summary>
internal static class AnalyticsSummaries
{
    public static IReadOnlyList<LevelSummary> Combine(
        IEnumerable<(int Level, long Started, long Attempts, long Completions, long Failures, long Completed)> totals,
        IReadOnlyDictionary<int, (double Median, double P90)> times,
        IReadOnlyDictionary<int, long> dropOffs,
        int firstCampaignLevel,
        int lastCampaignLevel)
    {
        var rows = new List<LevelSummary>();
        foreach (var t in totals.OrderBy(t => t.Level))
        {
            var hasTimes = times.TryGetValue(t.Level, out var time);
            // The last campaign level has no successor, so it gets null, as do levels outside the
            // campaign; within it, a missing entry means 0.
            long? dropOff = t.Level >= firstCampaignLevel && t.Level < lastCampaignLevel
                ? dropOffs.GetValueOrDefault(t.Level)
                : null;
            // One drop-off among 3 starters gives 0.3333; without starters the rate is null.
            double? rate = dropOff is { } d && t.Started > 0 ? Math.Round((double)d / t.Started, 4) : null;
            rows.Add(new LevelSummary(
                t.Level, LevelEvents.Name(t.Level), t.Started, t.Attempts, t.Completions, t.Failures, t.Completed,
                hasTimes ? time.Median : null, hasTimes ? time.P90 : null, dropOff, rate));
        }

        return rows;
    }
}
