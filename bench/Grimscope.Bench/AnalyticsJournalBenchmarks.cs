using BenchmarkDotNet.Attributes;
using Grimscope.Runtime;
using Grimscope.Runtime.Platform;

namespace Grimscope.Bench;

/// <summary>
/// What one analytics event costs the game's thread: the line formatted and appended to the journal
/// file (no server, so nothing is sent). The line's bytes and its id are the allocations.
/// </summary>
[MemoryDiagnoser]
// A fixed number of events per iteration and a fresh journal for each, so the file stays small.
[SimpleJob(warmupCount: 3, iterationCount: 15, invocationCount: 100_000)]
public class AnalyticsJournalBenchmarks
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "grimscope-bench-journal", Guid.NewGuid().ToString("N"));
    private JournalAnalytics _journal = null!;
    private int _attempt;

    [IterationSetup]
    public void Setup()
    {
        _journal = new JournalAnalytics(new JournalAnalyticsOptions
        {
            Path = Path.Combine(_folder, "analytics.jsonl"),
            DeviceId = () => "3f2b8c1e-0a4d-4f6e-9b7a-5c2d1e0f9a8b",
            Clock = new ManualClock(new DateTime(2026, 12, 23, 20, 0, 0, DateTimeKind.Utc)),
            Log = new GameLog(echo: false),
        });
    }

    [IterationCleanup]
    public void Cleanup()
    {
        _journal.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Benchmark(Description = "design event appended to the journal")]
    public void DesignEvent() => _journal.DesignEvent("Attempt Level002", ++_attempt);

    [Benchmark(Description = "progression event with a score appended to the journal")]
    public void ProgressionEvent() => _journal.ProgressionEvent(ProgressionStatus.Complete, "Level002", 76);
}
