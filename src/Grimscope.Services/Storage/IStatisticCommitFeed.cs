namespace Grimscope.Services.Storage;

/// <summary>
/// A store that reports each new best as its transaction commits, on the store's own writer
/// thread, before the submit's task completes. The in-process boards take the rows there, one
/// thread applying a whole committed batch, rather than every submit's continuation queueing for
/// the board's lock at once when the batch completes. The submit path still applies its row
/// itself afterwards, which then finds nothing left to do.
/// </summary>
public interface IStatisticCommitFeed
{
    /// <summary>Called with the statistic's name and the row as stored; must be quick and must not throw.</summary>
    Action<string, StoredStatistic>? StatisticCommitted { get; set; }
}
