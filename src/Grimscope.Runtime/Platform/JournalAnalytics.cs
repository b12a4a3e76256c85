using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Grimscope.Runtime.Platform;

/// <summary>How a <see cref="JournalAnalytics"/> keeps and sends its events.</summary>
public sealed class JournalAnalyticsOptions
{
    /// <summary>The journal file (analytics.jsonl in the data folder).</summary>
    public required string Path { get; init; }

    /// <summary>The device's id, asked for when the first event is written (on the game's thread).</summary>
    public required Func<string> DeviceId { get; init; }

    public IClock Clock { get; init; } = new SystemClock();

    public GameLog Log { get; init; } = new();

    /// <summary>Where batches go; null keeps the events in the journal only (no server configured).</summary>
    public IAnalyticsUploader? Uploader { get; init; }

    public int BatchSize { get; init; } = 100;

    /// <summary>
    /// Bound on the events kept while nothing acknowledges them (offline for a long time, or no server
    /// at all): at start the oldest beyond it are dropped, so the journal cannot fill the disk.
    /// </summary>
    public int MaxPendingEvents { get; init; } = 20_000;

    /// <summary>After an event, the sender waits this long so that the events of one moment share a batch.</summary>
    public TimeSpan FlushDelay { get; init; } = TimeSpan.FromSeconds(1);

    /// <summary>Waits between tries while the server is away grow from the first to the last.</summary>
    public TimeSpan FirstRetryDelay { get; init; } = TimeSpan.FromSeconds(2);

    public TimeSpan MaxRetryDelay { get; init; } = TimeSpan.FromMinutes(5);
}

/// <summary>
/// The game's analytics service. Every event is appended at once, as one JSON line, to a journal file,
/// so nothing is lost when the game is killed or offline:
/// <c>{"id":"…","deviceId":"…","clientTime":"2026-12-23T19:12:04.123Z","type":"progression","status":"complete","name":"Level002","score":76}</c>
/// (design events carry <c>"value"</c> instead of status and score). The lines are the server's wire
/// form, so a batch is the lines joined into <c>{"events":[…]}</c>.
/// <para>
/// Once initialised and with an uploader, a background sender posts the journal in batches; an
/// acknowledged batch is marked in a small side file (the id of its last event) and the journal is
/// emptied when everything in it is acknowledged. A batch that is sent again after a crash is counted
/// once by the server, which keys events by id. At start a torn last line (the game died while writing
/// it) and any unreadable line are dropped, and so are the lines already acknowledged.
/// </para>
/// <para>
/// The game's thread only formats a line and hands it to the file system (one write, no flush to disk,
/// no waiting on the network); a journal that cannot be written is logged once and the events are still
/// kept in memory and sent.
/// </para>
/// </summary>
public sealed class JournalAnalytics : IAnalyticsService, IDisposable
{
    private readonly JournalAnalyticsOptions _options;
    private readonly object _gate = new();
    private readonly List<byte[]> _pending = [];
    private readonly ArrayBufferWriter<byte> _line = new(256);
    private readonly Utf8JsonWriter _json;
    private readonly SemaphoreSlim _wake = new(0, 1);
    private readonly SemaphoreSlim _sending = new(1, 1);
    private readonly CancellationTokenSource _stopping = new();
    private FileStream? _file;
    private string? _deviceId;
    private Task? _sender;
    private bool _writeFailed;
    private bool _disposed;

    public JournalAnalytics(JournalAnalyticsOptions options)
    {
        _options = options;
        _json = new Utf8JsonWriter(_line, new JsonWriterOptions { SkipValidation = true });
        Recover();
    }

    public string JournalPath => _options.Path;

    private string MarkerPath => _options.Path + ".sent";

    public bool Initialized { get; private set; }

    /// <summary>Events written and not yet acknowledged by the server.</summary>
    public int PendingCount
    {
        get { lock (_gate) return _pending.Count; }
    }

    /// <summary>Starts the background sender (when an uploader is configured); later calls do nothing.</summary>
    public void Initialize()
    {
        lock (_gate)
        {
            if (Initialized || _disposed) return;
            Initialized = true;
            if (_options.Uploader != null) _sender = Task.Run(() => SendLoopAsync(_stopping.Token));
        }
    }

    public void ProgressionEvent(ProgressionStatus status, string name, int? score = null) =>
        Append(name, status, score, null);

    public void DesignEvent(string eventId, float value) => Append(eventId, null, null, value);

    private void Append(string name, ProgressionStatus? status, int? score, float? value)
    {
        lock (_gate)
        {
            if (_disposed) return;
            _deviceId ??= _options.DeviceId();
            _line.ResetWrittenCount();
            _json.Reset();
            _json.WriteStartObject();
            // Id and time formatted on the stack: the line itself is the only thing an event allocates.
            Span<char> text = stackalloc char[32];
            Guid.NewGuid().TryFormat(text, out var written, "N");
            _json.WriteString("id"u8, text[..written]);
            _json.WriteString("deviceId"u8, _deviceId);
            _options.Clock.UtcNow.TryFormat(text, out written, "yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);
            _json.WriteString("clientTime"u8, text[..written]);
            _json.WriteString("type"u8, status is null ? "design"u8 : "progression"u8);
            if (status is { } s) _json.WriteString("status"u8, StatusText(s));
            _json.WriteString("name"u8, name);
            if (score is { } points) _json.WriteNumber("score"u8, points);
            if (value is { } v) _json.WriteNumber("value"u8, float.IsFinite(v) ? v : 0f);
            _json.WriteEndObject();
            _json.Flush();
            var line = new byte[_line.WrittenCount + 1];
            _line.WrittenSpan.CopyTo(line);
            line[^1] = (byte)'\n';
            _pending.Add(line);
            WriteToJournal(line);
            // Without a server nothing leaves this run, so memory keeps only about the newest bound's worth
            // (the file keeps every line, and the next start trims it the same way). Dropping a quarter at a
            // time keeps the cost per event flat.
            var bound = _options.MaxPendingEvents;
            if (_options.Uploader == null && _pending.Count > bound + bound / 4) _pending.RemoveRange(0, _pending.Count - bound);
        }
        Wake();
    }

    private static ReadOnlySpan<byte> StatusText(ProgressionStatus status) => status switch
    {
        ProgressionStatus.Start => "start"u8,
        ProgressionStatus.Complete => "complete"u8,
        _ => "fail"u8,
    };

    // Called under the gate.
    private void WriteToJournal(byte[] line)
    {
        if (_writeFailed) return;
        try
        {
            _file ??= OpenForAppend();
            // One write of the whole line: a kill can tear only this line, which the next start drops.
            _file.Write(line);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _writeFailed = true;
            _options.Log.Error($"analytics: cannot write the journal {_options.Path} ({e.Message}); events of this run are kept in memory only");
        }
    }

    private FileStream OpenForAppend()
    {
        var directory = Path.GetDirectoryName(Path.GetFullPath(_options.Path));
        if (!string.IsNullOrEmpty(directory)) Directory.CreateDirectory(directory);
        // No buffer of our own: each line goes to the system at once, so a crash of the game loses none.
        var file = new FileStream(_options.Path, FileMode.OpenOrCreate, FileAccess.Write, FileShare.Read, bufferSize: 0);
        file.Seek(0, SeekOrigin.End);
        return file;
    }

    /// <summary>Reads the journal left by earlier runs: whole, readable lines that were not yet acknowledged.</summary>
    private void Recover()
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(_options.Path)) return;
            bytes = File.ReadAllBytes(_options.Path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _options.Log.Error($"analytics: cannot read the journal {_options.Path} ({e.Message}); it is left as it is");
            _writeFailed = true;
            return;
        }

        var acknowledged = ReadMarker();
        var lines = new List<(byte[] Line, string Id)>();
        var unreadable = 0;
        var start = 0;
        while (start < bytes.Length)
        {
            var end = Array.IndexOf(bytes, (byte)'\n', start);
            if (end < 0)
            {
                // The game died while writing this line.
                unreadable++;
                break;
            }
            if (end > start)
            {
                if (TryReadId(bytes.AsSpan(start, end - start)) is { } id) lines.Add((bytes[start..(end + 1)], id));
                else unreadable++;
            }
            start = end + 1;
        }

        var skip = 0;
        if (acknowledged != null)
        {
            var at = lines.FindLastIndex(l => l.Id == acknowledged);
            if (at >= 0) skip = at + 1;
        }
        var overflow = Math.Max(0, lines.Count - skip - _options.MaxPendingEvents);
        if (overflow > 0)
            _options.Log.Warning($"analytics: the journal held {lines.Count - skip} unsent events; the oldest {overflow} are dropped");
        skip += overflow;
        for (var i = skip; i < lines.Count; i++) _pending.Add(lines[i].Line);
        if (unreadable > 0) _options.Log.Warning($"analytics: dropped {unreadable} torn or unreadable journal line(s) of {_options.Path}");
        if (unreadable == 0 && skip == 0) return;

        // Rewrite only what is still to send, then forget the marker: a crash between the two leaves a
        // marker whose id is no longer in the file, which keeps every line (at worst resent, counted once).
        try
        {
            var temporary = _options.Path + ".tmp";
            using (var rewrite = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                foreach (var line in _pending) rewrite.Write(line);
                rewrite.Flush(flushToDisk: true);
            }
            File.Move(temporary, _options.Path, overwrite: true);
            File.Delete(MarkerPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _options.Log.Error($"analytics: cannot rewrite the journal {_options.Path} ({e.Message}); events of this run are kept in memory only");
            _writeFailed = true;
        }
    }

    private static string? TryReadId(ReadOnlySpan<byte> line)
    {
        try
        {
            var reader = new Utf8JsonReader(line);
            using var document = JsonDocument.ParseValue(ref reader);
            return document.RootElement.ValueKind == JsonValueKind.Object
                && document.RootElement.TryGetProperty("id", out var id) && id.ValueKind == JsonValueKind.String
                && document.RootElement.TryGetProperty("name", out var name) && name.ValueKind == JsonValueKind.String
                    ? id.GetString()
                    : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private string? ReadMarker()
    {
        try
        {
            return File.Exists(MarkerPath) ? File.ReadAllText(MarkerPath).Trim() : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private void Wake()
    {
        if (_sender == null) return;
        try
        {
            if (_wake.CurrentCount == 0) _wake.Release();
        }
        catch (SemaphoreFullException)
        {
            // Already awake.
        }
    }

    private async Task SendLoopAsync(CancellationToken stopping)
    {
        var retryDelay = _options.FirstRetryDelay;
        try
        {
            while (!stopping.IsCancellationRequested)
            {
                if (PendingCount == 0) await _wake.WaitAsync(stopping);
                await Task.Delay(_options.FlushDelay, stopping);
                while (true)
                {
                    var outcome = await SendBatchAsync(stopping);
                    if (outcome is null) break;
                    if (outcome == AnalyticsUploadOutcome.Unavailable)
                    {
                        await Task.Delay(retryDelay, stopping);
                        retryDelay = TimeSpan.FromTicks(Math.Min(retryDelay.Ticks * 2, _options.MaxRetryDelay.Ticks));
                        continue;
                    }
                    retryDelay = _options.FirstRetryDelay;
                }
            }
        }
        catch (OperationCanceledException)
        {
            // Stopping.
        }
    }

    /// <summary>
    /// Sends every pending event now, batch by batch, and returns true when all were acknowledged
    /// (false when there is no uploader or the server is away). For tests and for the game's exit.
    /// </summary>
    public async Task<bool> FlushAsync(CancellationToken cancellationToken = default)
    {
        if (_options.Uploader == null) return PendingCount == 0;
        while (true)
        {
            var outcome = await SendBatchAsync(cancellationToken);
            if (outcome is null) return true;
            if (outcome == AnalyticsUploadOutcome.Unavailable) return false;
        }
    }

    /// <summary>One batch from the head of the journal; null when there was nothing to send.</summary>
    private async Task<AnalyticsUploadOutcome?> SendBatchAsync(CancellationToken cancellationToken)
    {
        await _sending.WaitAsync(cancellationToken);
        try
        {
            byte[][] batch;
            lock (_gate) batch = [.. _pending.Take(_options.BatchSize)];
            if (batch.Length == 0) return null;

            AnalyticsUploadOutcome outcome;
            try
            {
                outcome = await _options.Uploader!.UploadAsync(Body(batch), batch.Length, cancellationToken);
            }
            catch (Exception e) when (e is not OperationCanceledException || !cancellationToken.IsCancellationRequested)
            {
                _options.Log.Warning($"analytics: sending a batch failed ({e.Message}); it is tried again later");
                outcome = AnalyticsUploadOutcome.Unavailable;
            }
            if (outcome == AnalyticsUploadOutcome.Unavailable) return outcome;
            if (outcome == AnalyticsUploadOutcome.Refused)
                _options.Log.Error($"analytics: the server refused a batch of {batch.Length} events; they are dropped");
            Acknowledge(batch);
            return outcome;
        }
        finally
        {
            _sending.Release();
        }
    }

    private static ReadOnlyMemory<byte> Body(byte[][] batch)
    {
        var size = "{\"events\":[]}"u8.Length + batch.Sum(l => l.Length);
        var body = new byte[size];
        var at = 0;
        "{\"events\":["u8.CopyTo(body);
        at += "{\"events\":["u8.Length;
        for (var i = 0; i < batch.Length; i++)
        {
            if (i > 0) body[at++] = (byte)',';
            // Each line without its newline.
            batch[i].AsSpan(0, batch[i].Length - 1).CopyTo(body.AsSpan(at));
            at += batch[i].Length - 1;
        }
        "]}"u8.CopyTo(body.AsSpan(at));
        at += 2;
        return body.AsMemory(0, at);
    }

    /// <summary>Drops an acknowledged batch from the head and records it, so a restart does not send it again.</summary>
    private void Acknowledge(byte[][] batch)
    {
        var lastId = TryReadId(batch[^1].AsSpan(0, batch[^1].Length - 1));
        lock (_gate)
        {
            _pending.RemoveRange(0, batch.Length);
            if (_writeFailed) return;
            try
            {
                // After disposal the journal is closed; only the marker is still written.
                if (_pending.Count == 0 && !_disposed)
                {
                    // Everything written so far is acknowledged: start the journal afresh.
                    _file ??= OpenForAppend();
                    _file.SetLength(0);
                    _file.Seek(0, SeekOrigin.Begin);
                    File.Delete(MarkerPath);
                    return;
                }
                var temporary = MarkerPath + ".tmp";
                File.WriteAllText(temporary, lastId, Encoding.UTF8);
                File.Move(temporary, MarkerPath, overwrite: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The marker is an optimisation: without it a restart resends, and the server counts once.
                _options.Log.Warning($"analytics: cannot record a sent batch in {MarkerPath} ({e.Message})");
            }
        }
    }

    /// <summary>Stops the sender after one last short try to send what is pending, and closes the journal.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
        }
        if (_sender != null)
        {
            try
            {
                using var last = new CancellationTokenSource(TimeSpan.FromSeconds(1));
                FlushAsync(last.Token).Wait(TimeSpan.FromSeconds(1.5));
            }
            catch (AggregateException)
            {
                // Whatever is not sent stays in the journal for the next run.
            }
            _stopping.Cancel();
            try
            {
                _sender.Wait(TimeSpan.FromSeconds(1));
            }
            catch (AggregateException)
            {
                // The sender ends by cancellation.
            }
        }
        lock (_gate)
        {
            _file?.Dispose();
            _file = null;
        }
        _json.Dispose();
    }
}

/// <summary>What became of a batch.</summary>
public enum AnalyticsUploadOutcome
{
    /// <summary>Stored (or already stored earlier): drop it from the journal.</summary>
    Accepted,

    /// <summary>Refused as malformed; sending it again would be refused again, so it is dropped.</summary>
    Refused,

    /// <summary>Not reached or busy: keep it and try again later.</summary>
    Unavailable,
}

/// <summary>Sends one batch: a JSON body <c>{"events":[…]}</c> of <paramref name="count"/> events.</summary>
public interface IAnalyticsUploader
{
    Task<AnalyticsUploadOutcome> UploadAsync(ReadOnlyMemory<byte> body, int count, CancellationToken cancellationToken);
}
