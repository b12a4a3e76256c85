namespace Grimscope.Services.Storage;

/// <summary>How analytics enums are written in the stores: the same lower-case words as on the wire.</summary>
internal static class AnalyticsText
{
    public static string Kind(AnalyticsEventKind kind) => kind switch
    {
        AnalyticsEventKind.Progression => "progression",
        AnalyticsEventKind.Design => "design",
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    public static string Status(ProgressionStatus status) => status switch
    {
        ProgressionStatus.Start => "start",
        ProgressionStatus.Complete => "complete",
        ProgressionStatus.Fail => "fail",
        _ => throw new ArgumentOutOfRangeException(nameof(status)),
    };
}
