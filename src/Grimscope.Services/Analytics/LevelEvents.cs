using System.Globalization;

namespace Grimscope.Services.Analytics;

/// <summary>
/// Reads the level and the part an event plays in the game's level analytics from its name, once, when
/// it is stored, so that the summary is grouped by two columns. The names are plain concatenations
/// with the level number n (the build index less 3): "Level00" + n (progression start, complete, fail),
/// "Attempt Level00" + n and "Complete Level00" + n (design), "Reload-Level00" + build index (design).
/// </summary>
public static class LevelEvents
{
    public const string Start = "start";
    public const string Attempt = "attempt";
    public const string Completion = "completion";
    public const string FirstCompletion = "first_complete";
    public const string Failure = "fail";
    public const string Reload = "reload";

    public const string LevelPrefix = "Level00";

    public static (int? Level, string? Role) Classify(AnalyticsEvent e)
    {
        if (e.Kind == AnalyticsEventKind.Progression)
        {
            if (Number(e.Name, LevelPrefix) is not { } n) return (null, null);
            return e.Status switch
            {
                ProgressionStatus.Start => (n, Start),
                ProgressionStatus.Complete => (n, FirstCompletion),
                ProgressionStatus.Fail => (n, Failure),
                _ => (null, null),
            };
        }

        if (Number(e.Name, "Attempt " + LevelPrefix) is { } attempt) return (attempt, Attempt);
        if (Number(e.Name, "Complete " + LevelPrefix) is { } complete) return (complete, Completion);
        if (Number(e.Name, "Reload-" + LevelPrefix) is { } buildIndex) return (buildIndex - 3, Reload);
        return (null, null);
    }

    public static string Name(int level) => LevelPrefix + level.ToString(CultureInfo.InvariantCulture);

    private static int? Number(string name, string prefix)
    {
        if (!name.StartsWith(prefix, StringComparison.Ordinal)) return null;
        var digits = name.AsSpan(prefix.Length);
        if (digits.Length is < 1 or > 6) return null;
        foreach (var c in digits)
        {
            if (c is < '0' or > '9') return null;
        }

        return int.Parse(digits, NumberStyles.None, CultureInfo.InvariantCulture);
    }
}
