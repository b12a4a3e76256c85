/*
 * Tests an analytics journal that appends events to a file as JSON lines, uploads them in batches
 * and forgets them once they are answered. Fake uploaders decide the outcome of each batch, and
 * the tests compare three views of the same events: the file, PendingCount and what the server
 * stored. Reopening a journal on the same path stands for a restart. Most tests call FlushAsync
 * themselves to control when uploads happen; the last one uses Initialize to start the background
 * sender.
 */
using System.Text;
using System.Text.Json;
using Grimscope.Runtime.Platform;

namespace Grimscope.Runtime.Tests.Platform;

public sealed class JournalAnalyticsTests : IDisposable
{
    /// <summary>
    /// A fresh random folder for each test instance keeps journals of different tests apart. The
    /// folder may not exist yet, and Dispose removes it only if something created it.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "grimscope-journal-tests", Guid.NewGuid().ToString("N"));
    private readonly GameLog _log = new(echo: false);

    private string JournalPath => Path.Combine(_folder, "analytics.jsonl");

    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    /// <summary>Answers every batch with the outcome it is set to, and keeps the events of the accepted ones.</summary>
    private sealed class FakeServer : IAnalyticsUploader
    {
        /// <summary>
        /// Tests change this between flushes to play an outage followed by a recovery.
        /// </summary>
        public AnalyticsUploadOutcome Answer = AnalyticsUploadOutcome.Accepted;
        /// <summary>
        /// Counts each attempt, including those answered with Unavailable or Refused, whereas
        /// Stored grows only on acceptance. A batch that is retried therefore appears here twice.
        /// </summary>
        public readonly List<int> BatchSizes = [];
        public readonly List<JsonElement> Stored = [];

        /// <summary>
        /// Lets a test wait for the background sender. Continuations run asynchronously so the
        /// waiting test does not resume inside UploadAsync, before the batch has been recorded.
        /// </summary>
        public readonly TaskCompletionSource FirstBatch = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public Task<AnalyticsUploadOutcome> UploadAsync(ReadOnlyMemory<byte> body, int count, CancellationToken cancellationToken)
        {
            // Try, because this runs for each batch and a plain SetResult would throw on the
            // second.
            FirstBatch.TrySetResult();
            // The parsed document reads from the caller's buffer, so each event is cloned to
            // remain valid after this call returns.
            var events = JsonDocument.Parse(body).RootElement.GetProperty("events").EnumerateArray().Select(e => e.Clone()).ToList();
            Assert.Equal(count, events.Count);
            BatchSizes.Add(count);
            if (Answer == AnalyticsUploadOutcome.Accepted) Stored.AddRange(events);
            return Task.FromResult(Answer);
        }
    }

    private JournalAnalytics Open(IAnalyticsUploader? server = null, int maxPending = 20_000) => new(new JournalAnalyticsOptions
    {
        Path = JournalPath,
        DeviceId = () => "device-1",
        Clock = new ManualClock(new DateTime(2026, 12, 23, 19, 12, 4, 123, DateTimeKind.Utc)),
        Log = _log,
        Uploader = server,
        MaxPendingEvents = maxPending,
    });

    /// <summary>
    /// Empty entries are removed, so the final newline adds no extra line. It also means a missing
    /// final newline goes unnoticed here and has to be checked on the raw text.
    /// </summary>
    private string[] JournalLines() => File.ReadAllText(JournalPath).Split('\n', StringSplitOptions.RemoveEmptyEntries);

    [Fact]
    public void Each_event_is_one_whole_json_line_in_the_journal_as_soon_as_it_is_sent()
    {
        using var journal = Open();
        journal.ProgressionEvent(ProgressionStatus.Complete, "Level002", 76);
        journal.DesignEvent("Attempt Level002", 3);

        // Read while the service is still open: nothing waits for a flush or a close.
        var lines = JournalLines().Select(l => JsonDocument.Parse(l).RootElement).ToArray();
        Assert.Equal(2, lines.Length);
        Assert.True(File.ReadAllText(JournalPath).EndsWith('\n'));
        Assert.Equal(32, lines[0].GetProperty("id").GetString()!.Length);
        Assert.NotEqual(lines[0].GetProperty("id").GetString(), lines[1].GetProperty("id").GetString());
        Assert.Equal("device-1", lines[0].GetProperty("deviceId").GetString());
        Assert.Equal("2026-12-23T19:12:04.123Z", lines[0].GetProperty("clientTime").GetString());
        Assert.Equal(("progression", "complete", "Level002", 76), (lines[0].GetProperty("type").GetString(), lines[0].GetProperty("status").GetString(), lines[0].GetProperty("name").GetString(), lines[0].GetProperty("score").GetInt32()));
        Assert.Equal(("design", "Attempt Level002", 3.0), (lines[1].GetProperty("type").GetString(), lines[1].GetProperty("name").GetString(), lines[1].GetProperty("value").GetDouble()));
        // A design event leaves the status property out altogether rather than writing it as null.
        Assert.False(lines[1].TryGetProperty("status", out _));
    }

    [Fact]
    public void A_kill_at_any_byte_leaves_every_whole_line_and_drops_only_the_torn_one()
    {
        // The journal is closed before the bytes are read, so the file can then be rewritten
        // freely at each cut.
        using (var journal = Open())
        {
            for (var i = 0; i < 4; i++) journal.DesignEvent($"Attempt Level00{i}", i);
        }
        var whole = File.ReadAllBytes(JournalPath);
        // Offsets just past each newline, which are the lengths at which the file holds only whole
        // lines.
        var ends = whole.Select((b, i) => (b, i)).Where(x => x.b == (byte)'\n').Select(x => x.i + 1).ToArray();

        // Tries each possible length, from an empty file to the full one. If the first line were
        // 100 bytes with its newline, a cut at 99 would leave no whole line and a cut at 100 one:
        // text without its newline counts as torn even when its JSON is complete.
        for (var cut = 0; cut <= whole.Length; cut++)
        {
            File.WriteAllBytes(JournalPath, whole[..cut]);
            var wholeLines = ends.Count(e => e <= cut);
            using var reopened = Open();
            Assert.Equal(wholeLines, reopened.PendingCount);

            // The next event starts on a line of its own, after exactly the lines that survived.
            reopened.DesignEvent("After", 1);
            var lines = JournalLines();
            Assert.Equal(wholeLines + 1, lines.Length);
            Assert.All(lines, l => JsonDocument.Parse(l));
            // The surviving bytes must be unchanged, not merely still parse. DefaultIfEmpty covers
            // cuts inside the first line, where no end qualifies and Max would throw on an empty
            // sequence.
            Assert.Equal(Encoding.UTF8.GetString(whole[..ends.Where(e => e <= cut).DefaultIfEmpty(0).Max()]), string.Concat(lines[..^1].Select(l => l + "\n")));
        }
    }

    [Fact]
    public async Task Batches_of_100_go_out_in_order_and_the_journal_is_emptied_only_once_all_are_acknowledged()
    {
        var server = new FakeServer();
        using var journal = Open(server);
        for (var i = 0; i < 250; i++) journal.DesignEvent("Attempt Level002", i);

        // An unavailable server ends the flush at the first batch and leaves all 250 events in
        // place, both in memory and in the file.
        server.Answer = AnalyticsUploadOutcome.Unavailable;
        Assert.False(await journal.FlushAsync());
        Assert.Equal(250, JournalLines().Length);
        Assert.Equal(250, journal.PendingCount);

        server.Answer = AnalyticsUploadOutcome.Accepted;
        Assert.True(await journal.FlushAsync());
        // The first 100 is the failed attempt; the other three batches are the successful flush.
        // The stored values running from 0 to 249 show that the retry neither lost, repeated nor
        // reordered events.
        Assert.Equal([100, 100, 100, 50], server.BatchSizes);
        Assert.Equal(Enumerable.Range(0, 250).Select(i => (double)i), server.Stored.Select(e => e.GetProperty("value").GetDouble()));
        Assert.Equal(0, journal.PendingCount);
        Assert.Empty(File.ReadAllBytes(JournalPath));
    }

    [Fact]
    public async Task A_restart_after_an_acknowledged_batch_sends_only_what_was_not_acknowledged()
    {
        // The first batch of 100 is accepted and the second is not, so the flush reports false
        // with 50 events left. Closing the journal here makes the next one rely on what is on disk
        // to know where to resume.
        var halfway = new StoppingServer(acceptBatches: 1);
        using (var journal = Open(halfway))
        {
            for (var i = 0; i < 150; i++) journal.DesignEvent("Attempt Level002", i);
            Assert.False(await journal.FlushAsync());
        }

        var later = new FakeServer();
        using var restarted = Open(later);
        Assert.Equal(50, restarted.PendingCount);
        Assert.True(await restarted.FlushAsync());
        Assert.Equal(Enumerable.Range(100, 50).Select(i => (double)i), later.Stored.Select(e => e.GetProperty("value").GetDouble()));
    }

    /// <summary>Accepts a number of batches, then is away.</summary>
    private sealed class StoppingServer(int acceptBatches) : IAnalyticsUploader
    {
        /// <summary>
        /// Tested before it is decremented: starting at 1, the first call sees 1 and accepts, the
        /// second sees 0 and reports Unavailable, as do later ones.
        /// </summary>
        private int _left = acceptBatches;

        public Task<AnalyticsUploadOutcome> UploadAsync(ReadOnlyMemory<byte> body, int count, CancellationToken cancellationToken) =>
            Task.FromResult(_left-- > 0 ? AnalyticsUploadOutcome.Accepted : AnalyticsUploadOutcome.Unavailable);
    }

    [Fact]
    public async Task A_refused_batch_is_logged_and_dropped_rather_than_blocking_the_journal()
    {
        var server = new FakeServer { Answer = AnalyticsUploadOutcome.Refused };
        using var journal = Open(server);
        journal.DesignEvent("Attempt Level002", 1);
        // A refusal still counts as a finished flush, unlike Unavailable, because the batch is
        // given up and nothing is left to retry.
        Assert.True(await journal.FlushAsync());
        Assert.Equal(0, journal.PendingCount);
        Assert.True(_log.Contains("refused a batch of 1 events"));
    }

    [Fact]
    public void Without_a_server_the_journal_keeps_the_newest_events_up_to_its_bound()
    {
        using (var journal = Open())
        {
            for (var i = 0; i < 30; i++) journal.DesignEvent("Attempt Level002", i);
        }
        // The bound is applied on opening: of the values 0 to 29 the newest 10 stay, so the file
        // now begins with 20. The first journal used the larger default bound and kept all 30.
        using var reopened = Open(maxPending: 10);
        Assert.Equal(10, reopened.PendingCount);
        Assert.Equal(20.0, JsonDocument.Parse(JournalLines()[0]).RootElement.GetProperty("value").GetDouble());
        Assert.True(_log.Contains("the oldest 20 are dropped"));
    }

    [Fact]
    public void Without_a_server_a_long_run_keeps_memory_to_the_bound_and_every_line_in_the_file()
    {
        using var journal = Open(maxPending: 8);
        for (var i = 0; i < 100; i++) journal.DesignEvent("Attempt Level002", i);
        // The count may run slightly over the bound of 8, up to 10. Only memory is limited while
        // the journal is open; the file keeps each line.
        Assert.InRange(journal.PendingCount, 8, 10);
        Assert.Equal(100, JournalLines().Length);
    }

    [Fact]
    public async Task A_journal_that_cannot_be_written_is_reported_once_and_the_events_are_still_sent()
    {
        Directory.CreateDirectory(JournalPath); // a folder where the file should be
        var server = new FakeServer();
        using var journal = Open(server);
        journal.DesignEvent("Attempt Level002", 1);
        journal.DesignEvent("Attempt Level002", 2);
        // Both events meet the same failure, but only one log entry is expected. They stay pending
        // in memory, which is why the flush can still deliver them.
        Assert.Equal(1, _log.Recent.Count(l => l.Text.Contains("cannot write the journal", StringComparison.Ordinal)));
        Assert.True(await journal.FlushAsync());
        Assert.Equal(2, server.Stored.Count);
    }

    [Fact]
    public async Task Once_initialised_the_sender_uploads_by_itself()
    {
        var server = new FakeServer();
        using var journal = new JournalAnalytics(new JournalAnalyticsOptions
        {
            Path = JournalPath, DeviceId = () => "d", Log = _log, Uploader = server, FlushDelay = TimeSpan.Zero,
        });
        // Queued before the sender starts, so Initialize has to pick up events that are already
        // waiting. The second Initialize must do no harm: a single batch of 1 is expected.
        journal.DesignEvent("Attempt Level002", 1);
        journal.Initialize();
        journal.Initialize();
        // The signal comes at the start of the upload, before its outcome is handled, so the flush
        // afterwards waits for the journal to settle before the counts are read. The timeout turns
        // a sender that never starts into a failure instead of a hang.
        await server.FirstBatch.Task.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.True(await journal.FlushAsync());
        Assert.Equal([1], server.BatchSizes);
        Assert.Equal(0, journal.PendingCount);
    }
}
