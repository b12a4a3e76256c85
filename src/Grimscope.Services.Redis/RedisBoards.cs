using System.Globalization;
using Grimscope.Services.Leaderboards;
using Grimscope.Services.Storage;
using StackExchange.Redis;

namespace Grimscope.Services.Redis;

/// <summary>
/// The leaderboards in Redis, shared by every server instance: one sorted set per statistic
/// (members the player ids) and one hash of display names beside it. The store stays the record
/// of every score; Redis is a ranked view of it.
/// <para>
/// A score is value and sequence in one number, so that Redis' own order is the contract's:
/// best first, equal values by who reached them first. For a lower-is-better statistic it is
/// (value − min) · 2^b + sequence, written with ZADD LT and read with ZRANGE; for higher-is-better
/// (value − min) · 2^b + (2^b − 1 − sequence), ZADD GT and ZRANGE REV. b is what 53 bits (a double's
/// exact integers) leave after the value's range: 36 for "BestTime".
/// </para>
/// <para>
/// Rebuilding: a board without its "ready" key (Redis new, flushed or restarted without its data)
/// is rebuilt from the store in the background, top rows first so that reads of the top are right
/// at once, while writes go on beside it (ZADD LT/GT makes the two commute). One instance rebuilds
/// at a time (a lock key). A write that reached the store but not Redis marks the board for a
/// rebuild as soon as Redis answers again.
/// </para>
/// <para>
/// Reads of the top 100 are kept here for <see cref="RedisBoardOptions.TopCacheTime"/> and dropped
/// when this instance writes into them, so another instance's new time shows within that time.
/// </para>
/// </summary>
public sealed class RedisBoards : IScoreBoards
{
    private const int TopSize = 100;

    // One round trip per read: the page and its names.
    private const string PageScript = """
        local ids
        if ARGV[3] == '1' then
          ids = redis.call('ZRANGE', KEYS[1], ARGV[1], ARGV[2], 'REV', 'WITHSCORES')
        else
          ids = redis.call('ZRANGE', KEYS[1], ARGV[1], ARGV[2], 'WITHSCORES')
        end
        if #ids == 0 then return {{}, {}} end
        local members = {}
        for i = 1, #ids, 2 do members[#members + 1] = ids[i] end
        return {ids, redis.call('HMGET', KEYS[2], unpack(members))}
        """;

    // The write, the name and the new position in one round trip.
    private const string ApplyScript = """
        redis.call('ZADD', KEYS[1], ARGV[4], ARGV[1], ARGV[2])
        if ARGV[3] ~= '' then redis.call('HSET', KEYS[2], ARGV[2], ARGV[3]) end
        if ARGV[4] == 'GT' then return redis.call('ZREVRANK', KEYS[1], ARGV[2]) end
        return redis.call('ZRANK', KEYS[1], ARGV[2])
        """;

    private const string FindScript = """
        local score = redis.call('ZSCORE', KEYS[1], ARGV[1])
        if not score then return false end
        local rank
        if ARGV[2] == '1' then rank = redis.call('ZREVRANK', KEYS[1], ARGV[1]) else rank = redis.call('ZRANK', KEYS[1], ARGV[1]) end
        return {rank, score, redis.call('HGET', KEYS[2], ARGV[1])}
        """;

    private const string RenameScript = """
        if redis.call('ZSCORE', KEYS[1], ARGV[1]) then redis.call('HSET', KEYS[2], ARGV[1], ARGV[2]) return 1 end
        return 0
        """;

    private const string UnlockScript = """
        if redis.call('GET', KEYS[1]) == ARGV[1] then return redis.call('DEL', KEYS[1]) end
        return 0
        """;

    private readonly RedisBoardOptions _options;
    private readonly Dictionary<string, Board> _boards = new(StringComparer.Ordinal);
    private readonly string _instance = Guid.NewGuid().ToString("N");
    private ConnectionMultiplexer? _redis;
    private IGameStore? _store;
    private Task _watch = Task.CompletedTask;
    private Action<Exception> _failed = static _ => { };

    public RedisBoards(RedisBoardOptions options)
    {
        _options = options;
    }

    public string Kind => "redis";

    /// <summary>Completes the rebuilds this instance has started so far; for tests and benchmarks.</summary>
    public Task RebuildsDone => Task.WhenAll(_boards.Values.Select(b => b.Rebuild ?? Task.CompletedTask));

    /// <summary>Where Redis is, without any password.</summary>
    public static string Describe(string configuration)
    {
        var parsed = ConfigurationOptions.Parse(configuration);
        return string.Join(",", parsed.EndPoints.Select(e => e.ToString()));
    }

    public async Task StartAsync(IGameStore store, IReadOnlyList<StatisticDefinition> statistics, Action<Exception> failed, CancellationToken stopping)
    {
        _store = store;
        _failed = failed;
        var configuration = ConfigurationOptions.Parse(_options.Configuration);
        // Up even while Redis is away (reads then answer 503), and commands fail at once rather
        // than queue behind a lost connection, so nothing waits on it.
        configuration.AbortOnConnectFail = false;
        configuration.BacklogPolicy = BacklogPolicy.FailFast;
        configuration.ConnectTimeout = (int)_options.Timeout.TotalMilliseconds;
        configuration.AsyncTimeout = (int)_options.Timeout.TotalMilliseconds;
        configuration.SyncTimeout = (int)_options.Timeout.TotalMilliseconds;
        configuration.ClientName ??= "grimscope-server";
        configuration.ReconnectRetryPolicy ??= new LinearRetry(500);
        _redis = await ConnectionMultiplexer.ConnectAsync(configuration);
        foreach (var statistic in statistics)
        {
            _boards[statistic.Name] = new Board(statistic, _options.KeyPrefix);
        }

        // The first look for lost boards happens now, without waiting for its rebuilds.
        await CheckAsync(stopping);
        _watch = WatchAsync(stopping);
    }

    /// <summary>Shared already: other instances' writes are in Redis as soon as they are made.</summary>
    public Task RefreshAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public async ValueTask<long?> BestOfAsync(string statistic, string playerId, CancellationToken cancellationToken)
    {
        var board = _boards[statistic];
        var score = await Call(() => Database.SortedSetScoreAsync(board.Set, playerId));
        return score is { } s ? board.ValueOf(s) : null;
    }

    public async ValueTask ApplyAsync(string statistic, StoredStatistic row, CancellationToken cancellationToken)
    {
        var board = _boards[statistic];
        try
        {
            var rank = await Call(() => Database.ScriptEvaluateAsync(ApplyScript, [board.Set, board.Names],
                [board.ScoreOf(row.Value, row.Sequence), row.PlayerId, row.DisplayName ?? "", board.LowerIsBetter ? "LT" : "GT"]));
            if (!rank.IsNull && (long)rank < TopSize)
            {
                board.DropTop();
            }
        }
        catch (BoardUnavailableException)
        {
            board.NeedsRebuild = true;
            throw;
        }
    }

    public async ValueTask RenameAsync(string playerId, string displayName, CancellationToken cancellationToken)
    {
        foreach (var board in _boards.Values)
        {
            try
            {
                await Call(() => Database.ScriptEvaluateAsync(RenameScript, [board.Set, board.Names], [playerId, displayName]));
                board.DropTop();
            }
            catch (BoardUnavailableException)
            {
                board.NeedsRebuild = true;
                throw;
            }
        }
    }

    public async ValueTask<LeaderboardPage> ReadAsync(string statistic, int start, int max, CancellationToken cancellationToken)
    {
        var board = _boards[statistic];
        if (start + max <= TopSize && _options.TopCacheTime > TimeSpan.Zero)
        {
            var top = await board.TopAsync(_options.TopCacheTime, () => ReadPageAsync(board, 0, TopSize));
            IReadOnlyList<LeaderboardEntry> entries = start >= top.Entries.Count
                ? Array.Empty<LeaderboardEntry>()
                : new ArraySegment<LeaderboardEntry>((LeaderboardEntry[])top.Entries, start, Math.Min(max, top.Entries.Count - start));
            return new LeaderboardPage(entries, top.Version);
        }

        return new LeaderboardPage(await ReadPageAsync(board, start, max), -1);
    }

    public async ValueTask<LeaderboardEntry?> FindAsync(string statistic, string playerId, CancellationToken cancellationToken)
    {
        var board = _boards[statistic];
        var found = await Call(() => Database.ScriptEvaluateAsync(FindScript, [board.Set, board.Names], [playerId, board.LowerIsBetter ? "0" : "1"]));
        if (found.IsNull)
        {
            return null;
        }

        var parts = (RedisResult[])found!;
        var score = double.Parse((string)parts[1]!, CultureInfo.InvariantCulture);
        return new LeaderboardEntry((int)(long)parts[0], playerId, parts[2].IsNull ? null : (string?)parts[2], board.ValueOf(score));
    }

    /// <summary>
    /// Looks for lost or marked boards now, as the background check does every
    /// <see cref="RedisBoardOptions.CheckInterval"/>, and waits for the rebuilds it starts.
    /// </summary>
    public async Task CheckNowAsync(CancellationToken cancellationToken)
    {
        await CheckAsync(cancellationToken);
        await RebuildsDone.WaitAsync(cancellationToken);
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            await _watch;
        }
        catch (OperationCanceledException)
        {
            // Stopping is the expected end of the watch.
        }

        try
        {
            await RebuildsDone;
        }
        catch (Exception e) when (e is OperationCanceledException or BoardUnavailableException)
        {
            // A rebuild cut short by stopping is started again by the next instance that finds the board not ready.
        }

        if (_redis is not null)
        {
            await _redis.CloseAsync();
            _redis.Dispose();
        }
    }

    private IDatabase Database => _redis!.GetDatabase();

    private async Task<LeaderboardEntry[]> ReadPageAsync(Board board, int start, int max)
    {
        var result = await Call(() => Database.ScriptEvaluateAsync(PageScript, [board.Set, board.Names],
            [start, start + max - 1, board.LowerIsBetter ? "0" : "1"]));
        var parts = (RedisResult[])result!;
        var pairs = (RedisResult[])parts[0]!;
        var names = (RedisResult[])parts[1]!;
        var entries = new LeaderboardEntry[pairs.Length / 2];
        for (var i = 0; i < entries.Length; i++)
        {
            var score = double.Parse((string)pairs[(2 * i) + 1]!, CultureInfo.InvariantCulture);
            entries[i] = new LeaderboardEntry(start + i, (string)pairs[2 * i]!, names[i].IsNull ? null : (string?)names[i], board.ValueOf(score));
        }

        return entries;
    }

    /// <summary>Runs a Redis call; a lost or slow Redis becomes <see cref="BoardUnavailableException"/>.</summary>
    private static async Task<T> Call<T>(Func<Task<T>> call)
    {
        try
        {
            return await call();
        }
        catch (Exception e) when (e is RedisConnectionException or RedisTimeoutException or RedisServerException or ObjectDisposedException)
        {
            throw new BoardUnavailableException("Redis is not answering.", e);
        }
    }

    private async Task WatchAsync(CancellationToken stopping)
    {
        using var timer = new PeriodicTimer(_options.CheckInterval);
        while (await timer.WaitForNextTickAsync(stopping))
        {
            await CheckAsync(stopping);
        }
    }

    /// <summary>Starts a rebuild of every board that is marked or has lost its ready key.</summary>
    private async Task CheckAsync(CancellationToken stopping)
    {
        foreach (var board in _boards.Values)
        {
            if (board.Rebuild is { IsCompleted: false })
            {
                continue;
            }

            try
            {
                if (board.NeedsRebuild || !await Call(() => Database.KeyExistsAsync(board.Ready)))
                {
                    board.Rebuild = Task.Run(() => RebuildBoardAsync(board, stopping), CancellationToken.None);
                }
            }
            catch (BoardUnavailableException e)
            {
                // Still away; the next check tries again.
                board.NeedsRebuild = true;
                _failed(e);
            }
        }
    }

    private async Task RebuildBoardAsync(Board board, CancellationToken stopping)
    {
        var token = $"{_instance}:{Guid.NewGuid():N}";
        try
        {
            if (!await Call(() => Database.StringSetAsync(board.Lock, token, _options.RebuildLockTime, When.NotExists)))
            {
                // Another instance is at it; it sets the ready key when done.
                return;
            }

            // Cleared before reading: a write that fails from here on marks it again.
            board.NeedsRebuild = false;
            var top = await _store!.ReadTopStatisticsAsync(board.Statistic.Name, board.LowerIsBetter, TopSize, stopping);
            await WriteRowsAsync(board, top);
            await _store.ReadAllStatisticsAsync(board.Statistic.Name, rows => new ValueTask(WriteRowsAsync(board, rows)), stopping);
            await Call(() => Database.StringSetAsync(board.Ready, DateTimeOffset.UtcNow.ToString("O", CultureInfo.InvariantCulture)));
            board.DropTop();
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            board.NeedsRebuild = true;
            _failed(e);
        }
        finally
        {
            try
            {
                await Call(() => Database.ScriptEvaluateAsync(UnlockScript, [board.Lock], [token]));
            }
            catch (BoardUnavailableException)
            {
                // The lock expires by itself.
            }
        }
    }

    private Task WriteRowsAsync(Board board, IReadOnlyList<StoredStatistic> rows)
    {
        var scores = new SortedSetEntry[rows.Count];
        var names = new List<HashEntry>(rows.Count);
        for (var i = 0; i < rows.Count; i++)
        {
            scores[i] = new SortedSetEntry(rows[i].PlayerId, board.ScoreOf(rows[i].Value, rows[i].Sequence));
            if (rows[i].DisplayName is { } name)
            {
                names.Add(new HashEntry(rows[i].PlayerId, name));
            }
        }

        var database = Database;
        var when = board.LowerIsBetter ? SortedSetWhen.LessThan : SortedSetWhen.GreaterThan;
        var writes = new List<Task> { Call(() => database.SortedSetAddAsync(board.Set, scores, when)) };
        if (names.Count > 0)
        {
            writes.Add(Call(async () =>
            {
                await database.HashSetAsync(board.Names, [.. names]);
                return true;
            }));
        }

        return Task.WhenAll(writes);
    }

    private sealed class Board
    {
        private readonly int _sequenceBits;
        private readonly object _topGate = new();
        private Task<TopPage>? _top;
        private long _topTaken;
        private long _version;

        public Board(StatisticDefinition statistic, string prefix)
        {
            Statistic = statistic;
            // The braces make every key of a board hash to one slot of a Redis cluster.
            var tag = $"{prefix}{{{statistic.Name}}}";
            Set = $"{tag}:scores";
            Names = $"{tag}:names";
            Ready = $"{tag}:ready";
            Lock = $"{tag}:rebuilding";
            var range = (ulong)(statistic.MaxValue - statistic.MinValue) + 1;
            _sequenceBits = 53 - (64 - (int)ulong.LeadingZeroCount(range));
            if (_sequenceBits < 20)
            {
                throw new ArgumentException($"{statistic.Name} spans too many values to rank in a Redis score beside a sequence number.");
            }
        }

        public StatisticDefinition Statistic { get; }

        public bool LowerIsBetter => Statistic.LowerIsBetter;

        public RedisKey Set { get; }

        public RedisKey Names { get; }

        public RedisKey Ready { get; }

        public RedisKey Lock { get; }

        public volatile bool NeedsRebuild;

        public Task? Rebuild { get; set; }

        public double ScoreOf(long value, long sequence)
        {
            var limit = 1L << _sequenceBits;
            if (sequence < 0 || sequence >= limit)
            {
                throw new InvalidOperationException($"Sequence {sequence} does not fit in {_sequenceBits} bits of a Redis score.");
            }

            var tie = LowerIsBetter ? sequence : limit - 1 - sequence;
            return (double)(((value - Statistic.MinValue) << _sequenceBits) + tie);
        }

        public long ValueOf(double score) => ((long)score >> _sequenceBits) + Statistic.MinValue;

        public void DropTop()
        {
            lock (_topGate)
            {
                _top = null;
            }
        }

        /// <summary>The cached top, fetched again (once, for every reader waiting) when older than <paramref name="maxAge"/>.</summary>
        public async Task<TopPage> TopAsync(TimeSpan maxAge, Func<Task<LeaderboardEntry[]>> fetch)
        {
            Task<TopPage> pending;
            lock (_topGate)
            {
                var now = Environment.TickCount64;
                if (_top is null || (_top.IsCompleted && now - _topTaken > maxAge.TotalMilliseconds) || _top.IsFaulted)
                {
                    _topTaken = now;
                    var version = ++_version;
                    _top = FetchAsync(fetch, version);
                }

                pending = _top;
            }

            return await pending;
        }

        private static async Task<TopPage> FetchAsync(Func<Task<LeaderboardEntry[]>> fetch, long version) => new(await fetch(), version);
    }

    private sealed record TopPage(IReadOnlyList<LeaderboardEntry> Entries, long Version);
}

/// <summary>How the server reaches Redis and keeps its boards there.</summary>
public sealed class RedisBoardOptions
{
    /// <summary>A StackExchange.Redis configuration: "HOST:PORT", optionally with ",password=..." and other settings.</summary>
    public required string Configuration { get; init; }

    /// <summary>Put before every key, so that several deployments can share one Redis.</summary>
    public string KeyPrefix { get; init; } = "grimscope:";

    /// <summary>How long a call may take before it counts as Redis being away.</summary>
    public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(2);

    /// <summary>How often the boards are looked at for a lost ready key or a missed write.</summary>
    public TimeSpan CheckInterval { get; init; } = TimeSpan.FromSeconds(1);

    /// <summary>How long this instance answers reads of the top from its own copy; zero reads Redis every time.</summary>
    public TimeSpan TopCacheTime { get; init; } = TimeSpan.FromMilliseconds(250);

    /// <summary>How long a rebuild may hold the lock before another instance may take over.</summary>
    public TimeSpan RebuildLockTime { get; init; } = TimeSpan.FromMinutes(2);
}
