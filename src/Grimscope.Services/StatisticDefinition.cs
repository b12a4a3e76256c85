namespace Grimscope.Services;

/// <summary>A statistic the backend accepts, the range of values it takes and which end of it is best.</summary>
public sealed record StatisticDefinition(string Name, bool LowerIsBetter, long MinValue, long MaxValue)
{
    /// <summary>The time trial's best time in whole seconds: lower is better, a zero-second time is not a time.</summary>
    public static StatisticDefinition BestTime { get; } = new("BestTime", LowerIsBetter: true, MinValue: 1, MaxValue: 86_400);
}
